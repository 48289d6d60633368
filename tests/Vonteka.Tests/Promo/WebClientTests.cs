/*
 * Exercises HttpWebClient over real connections to a LoopbackServer that is started anew for each
 * test, with one route per behaviour: good answers, oversized or broken bodies, a stall and
 * redirects. A test starts GetText or GetPicture, gets a Pending at once and passes it to Finish
 * or Failure, which both poll through Wait before they read the value or the error. Refused
 * addresses and the offline client are the exceptions: their requests must be done on return, so
 * those tests check IsDone without waiting.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Promo;

/// <summary>The network layer against a real loopback server: answers, limits and redirects.</summary>
public sealed class WebClientTests : IAsyncLifetime
{
    LoopbackServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackServer.Start(app =>
    {
        app.MapGet("/text", () => Results.Text("http://h/a.png|https://store/x"));
        app.MapGet("/missing", () => Results.NotFound());
        app.MapGet("/png", () => Results.Bytes(Pictures.Png(30, 20), "image/png"));
        app.MapGet("/gif", () => Results.Bytes(Pictures.Gif, "image/gif"));
        app.MapGet("/huge-png", () => Results.Bytes(Pictures.PngClaiming(40000, 40000), "image/png"));
        app.MapGet("/truncated", () => Results.Bytes(Pictures.Png(300, 200)[..700], "image/png"));
        app.MapGet("/exactly-16k", () => Results.Bytes(new byte[16 * 1024], "text/plain"));
        // Ten megabytes without a length: the cap must hold while the body streams in.
        app.MapGet("/ten-mb", async (HttpContext context) =>
        {
            // 160 chunks of 65,536 bytes make 10,485,760 bytes; the loop stops early once the
            // client hangs up.
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < 160 && !context.RequestAborted.IsCancellationRequested; i++)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        });
        // The same size, but with a Content-Length, so the client can refuse it by the header; the
        // expected message quotes the declared 10485760.
        app.MapGet("/ten-mb-declared", () => Results.Bytes(new byte[10 * 1024 * 1024], "image/png"));
        app.MapGet("/stall", async (HttpContext context) =>
        {
            // Sends the headers and then no body, so a time limit on the wait for headers alone
            // would not end this request.
            await context.Response.StartAsync();
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
        });
        // /hop/n redirects n times before it answers: /hop/3 leads to 2, 1 and 0. With a limit of
        // three, /hop/3 arrives and /hop/4 fails.
        app.MapGet("/hop/{n:int}", (int n) => n == 0 ? Results.Text("arrived") : Results.Redirect($"/hop/{n - 1}"));
        app.MapGet("/to-file", () => Results.Redirect("file:///etc/passwd"));
        app.MapGet("/to-ftp", () => Results.Redirect("ftp://127.0.0.1/x.png"));
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    static T Finish<T>(Pending<T> pending) where T : class
    {
        Wait(pending);
        Assert.True(pending.Succeeded, pending.Error);
        return pending.Value;
    }

    /// <summary>
    /// Counterpart of Finish for requests that are meant to fail: an unexpected success fails the
    /// test, otherwise the reason is returned for comparison.
    /// </summary>
    static string Failure<T>(Pending<T> pending) where T : class
    {
        Wait(pending);
        Assert.False(pending.Succeeded);
        return pending.Error;
    }

    static void Wait<T>(Pending<T> pending) where T : class
    {
        var until = Stopwatch.StartNew();
        while (!pending.IsDone && until.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        Assert.True(pending.IsDone, "the request never ended");
    }

    [Fact]
    public void A_text_answer_and_a_picture_arrive()
    {
        var web = new HttpWebClient();
        using var text = web.GetText(server.Url("/text"));
        Assert.Equal("http://h/a.png|https://store/x", Finish(text));
        using var picture = web.GetPicture(server.Url("/png"), "p.png");
        var sprite = Finish(picture);
        Assert.Equal(("p.png", 30, 20), (sprite.Path, sprite.Width, sprite.Height));
    }

    /// <summary>
    /// The flag picks GetPicture (true) or GetText (false), which have caps of their own: 2,097,152
    /// bytes against 16,384. /ten-mb runs through both to show each cap at work on a body of
    /// undeclared length.
    /// </summary>
    public static TheoryData<string, bool, string> Failures => new()
    {
        { "/missing", false, "HTTP 404" },
        { "/ten-mb", false, "larger than the 16384 bytes" },
        { "/ten-mb", true, "larger than the 2097152 bytes" },
        { "/ten-mb-declared", true, "10485760 bytes is larger than the 2097152" },
        { "/gif", true, "not a PNG or JPEG" },
        { "/huge-png", true, "larger than 2048 x 2048" },
        { "/truncated", true, "does not decode" },
        { "/hop/4", false, "more than 3 redirects" },
        { "/to-file", false, "redirect to \"file:///etc/passwd\" refused" },
        { "/to-ftp", true, "refused: not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Hostile_or_failed_answers_end_as_failures_with_their_reason(string path, bool picture, string reason)
    {
        var web = new HttpWebClient();
        if (picture)
        {
            using var request = web.GetPicture(server.Url(path), "x.png");
            Assert.Contains(reason, Failure(request));
        }
        else
        {
            using var request = web.GetText(server.Url(path));
            Assert.Contains(reason, Failure(request));
        }
    }

    [Fact]
    public void Three_redirects_are_followed_and_a_body_at_the_cap_is_taken()
    {
        var web = new HttpWebClient();
        using var hops = web.GetText(server.Url("/hop/3"));
        Assert.Equal("arrived", Finish(hops));
        using var full = web.GetText(server.Url("/exactly-16k"));
        // The body is all zero bytes, which decode to one character each, so the string length
        // equals the byte count of 16,384.
        Assert.Equal(16 * 1024, Finish(full).Length);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData("not an address")]
    // A server's picture address reaches the log through the error: cut, and without its escapes.
    [InlineData("\u001b]0;owned\u0007\0xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    public void Only_http_and_https_addresses_are_requested(string url)
    {
        using var request = new HttpWebClient().GetPicture(url, "x.png");
        // Done on return, without a Wait: the address is judged before a request goes out.
        Assert.True(request.IsDone);
        Assert.Contains("not an http or https address", request.Error);
        Assert.DoesNotContain(request.Error, char.IsControl);
        Assert.InRange(request.Error.Length, 0, 140);
    }

    [Fact]
    public void A_stalled_answer_is_abandoned_at_the_whole_request_limit()
    {
        // Lowers the whole-request limit to one second and leaves the other limits as WebLimits
        // sets them.
        var web = new HttpWebClient(new WebLimits { Whole = TimeSpan.FromSeconds(1) });
        var clock = Stopwatch.StartNew();
        using var request = web.GetText(server.Url("/stall"));
        Assert.Contains("no answer within 1 s", Failure(request));
        // 0.9 leaves room for timer slack. 5 is far below the 30 seconds the server stalls, so the
        // end must have come from the client's limit.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void A_refused_connection_fails()
    {
        using var request = new HttpWebClient().GetText("http://127.0.0.1:1/cross/");
        // A reason must be given, but its wording is left open.
        Assert.NotEmpty(Failure(request));
    }

    [Fact]
    public void Offline_requests_fail_at_once()
    {
        var web = new OfflineWebClient();
        using var text = web.GetText(server.Url("/text"));
        Assert.True(text.IsDone);
        Assert.Equal(OfflineWebClient.Reason, text.Error);
        // The server is up and reachable, so an empty request list shows that nothing was sent.
        Assert.Empty(server.Requests);
    }
}
