namespace Vonteka.Tests.Desktop;

/// <summary>Where a window cannot be had the program says why and ends with exit code 1, instead of dying inside Raylib.</summary>
public sealed class NoWindowTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-nowindow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        // An X server without OpenGL: Raylib's window library would crash the process.
        { "-screen 0 1280x1024x24 -extension GLX", "", "the X server at DISPLAY has no GLX extension" },
        { "-screen 0 1280x1024x24", "runtimes/linux-x64/native/libraylib.so", "raylib" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Without_opengl_or_raylibs_library_the_program_says_it_cannot_open_a_window(string server, string removed, string why)
    {
        WindowedProgram.RequireTools("xvfb-run");
        string program = WindowedProgram.CopyTo(folder);
        if (removed != "") File.Delete(Path.Combine(program, removed));

        // The program's own exit code, echoed: xvfb-run's may be its own (one that fails to clean up its folder exits with 5).
        var (exit, log) = WindowedSmokeTests.Run("xvfb-run", "-a", "-s", server, "sh", "-c", "\"$0\" \"$@\"; echo \"program exit $?\"",
            "dotnet", Path.Combine(program, "vonteka.dll"), "--frames", "10", "--data-dir", Path.Combine(folder, "data"));

        WindowedProgram.RequireXServerStarted(exit, log);
        Assert.True(log.Contains("program exit 1\n", StringComparison.Ordinal), $"exit {exit}:\n{log}");
        Assert.Matches($"vonteka: cannot open a window: [^\\n]*{why}", log);
    }
}
