using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Vonteka.PromoServer;

/// <summary>
/// The cross-promotion server: <c>GET /cross/?title=KEY&amp;platform=P&amp;lang=L</c> answers
/// "picture address|store link" from the catalogue (404 with an empty body for an unknown key),
/// and <c>GET /pictures/NAME</c> serves the catalogue's pictures. Every request is logged as one
/// line, "METHOD PATH?QUERY STATUS", to standard output and to <see cref="Requests"/>.
/// </summary>
public sealed class PromoApp : IAsyncDisposable
{
    readonly WebApplication app;

    PromoApp(WebApplication app)
    {
        this.app = app;
    }

    /// <summary>The request log lines, oldest first.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The first address the server listens on ("http://127.0.0.1:8787").</summary>
    public string Address => app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    /// <summary>A server of the catalogue in <paramref name="catalogFolder"/>; <paramref name="args"/> are ASP.NET Core's (--urls ...).</summary>
    public static PromoApp Create(string catalogFolder, string[] args, bool echo = true)
    {
        var catalog = PromoCatalog.Load(catalogFolder);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = catalog.Folder });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        var promo = new PromoApp(app);
        // Logged as the response starts, so the line is there before the client has a byte of it.
        app.Use((context, next) =>
        {
            context.Response.OnStarting(() =>
            {
                var request = context.Request;
                string line = $"{request.Method} {request.Path}{request.QueryString} {context.Response.StatusCode}";
                promo.Requests.Enqueue(line);
                if (echo) Console.WriteLine(line);
                return Task.CompletedTask;
            });
            return next(context);
        });
        app.MapGet("/cross/", (HttpRequest request, string? title, string? platform, string? lang) =>
        {
            var entry = catalog.Find(title ?? "", lang ?? "");
            if (entry == null) return Results.Text("", statusCode: StatusCodes.Status404NotFound);
            string picture = Uri.TryCreate(entry.Picture, UriKind.Absolute, out _)
                ? entry.Picture
                : $"{request.Scheme}://{request.Host}{request.PathBase}/pictures/{Uri.EscapeDataString(entry.Picture)}";
            return Results.Text(picture + "|" + entry.Link, "text/plain; charset=utf-8");
        });
        app.MapGet("/pictures/{name}", (string name) =>
        {
            string? file = catalog.PictureFile(name);
            if (file == null) return Results.NotFound();
            string type = Path.GetExtension(file).Equals(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "image/jpeg";
            return Results.File(file, type);
        });
        return promo;
    }

    public Task StartAsync() => app.StartAsync();

    public Task RunAsync() => app.RunAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
