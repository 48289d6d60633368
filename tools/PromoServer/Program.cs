using Vonteka.PromoServer;

// PromoServer [--catalog DIR] [--urls http://127.0.0.1:8787]
// The catalogue defaults to the sample beside the program.
string catalog = Path.Combine(AppContext.BaseDirectory, "catalog");
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--catalog" && i + 1 < args.Length) catalog = args[++i];
    else rest.Add(args[i]);
}
if (!rest.Contains("--urls")) rest.AddRange(["--urls", "http://127.0.0.1:8787"]);
try
{
    await using var server = PromoApp.Create(catalog, rest.ToArray());
    await server.RunAsync();
    return 0;
}
catch (InvalidDataException e)
{
    Console.Error.WriteLine($"PromoServer: {e.Message}");
    return 2;
}
