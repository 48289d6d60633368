/*
 * Starts either the board server or, with --worker, the replay loop that the server's pool runs in
 * child processes; bad arguments and database errors print the usage and exit with 2.
 */
using Vonteka.BoardServer;

// BoardServer [--urls http://127.0.0.1:8788] [--database CONNECTION] [--sqlite FILE] [limits...]; BoardServer --worker
try
{
    var (settings, rest) = BoardSettings.Parse(args);
    // Checked before the server is created, so a worker opens no database or port.
    if (rest.Contains("--worker")) return ReplayWorker.Run(settings.ReplayTime);
    if (!rest.Contains("--urls")) rest = [.. rest, "--urls", "http://127.0.0.1:8788"];
    await using var server = await BoardApp.CreateAsync(settings, rest);
    Console.WriteLine($"BoardServer: boards in {server.Store.Kind}, {settings.Workers} replay workers");
    await server.RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or System.Data.Common.DbException)
{
    Console.Error.WriteLine($"BoardServer: {e.Message}");
    Console.Error.WriteLine(BoardSettings.Usage);
    return 2;
}
