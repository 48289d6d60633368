using Vonteka.Platform;

namespace Vonteka.Tests.Settings;

/// <summary>A fresh folder under the system's temporary folder, deleted with its contents afterwards.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vonteka-settings-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>
/// Collects the debug-log lines written on the calling test's own flow, so tests running side by side
/// each see only their own lines, and a run of the program logging to its file beside them keeps its lines.
/// </summary>
static class LogCapture
{
    public static List<string> Start()
    {
        var lines = new List<string>();
        // Log.Write hands lines to a sink one at a time.
        Log.SetFlowSink(lines.Add);
        return lines;
    }
}
