namespace Vonteka.Platform;

/// <summary>
/// The debug log: one line per event. The host decides where lines go (a file under --log,
/// standard error otherwise); tests can capture them. Services write from threads of their own,
/// so lines are handed to the sink one at a time.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static Action<string> sink = line => Console.Error.WriteLine(line);

    public static void SetSink(Action<string> lineSink)
    {
        lock (gate) sink = lineSink;
    }

    public static void Write(string line)
    {
        lock (gate) sink(line);
    }
}
