namespace Vonteka.Platform;

/// <summary>
/// The debug log: one line per event. The host decides where lines go (a file under --log,
/// standard error otherwise); tests can capture them.
/// </summary>
public static class Log
{
    static Action<string> sink = line => Console.Error.WriteLine(line);

    public static void SetSink(Action<string> lineSink) => sink = lineSink;

    public static void Write(string line) => sink(line);
}
