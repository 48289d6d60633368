using System.Diagnostics;

namespace Vonteka.Tests.Desktop;

/// <summary>The built program copied beside a test, and how the windowed tests start it under a virtual X server.</summary>
static class WindowedProgram
{
    /// <summary>The program as built beside the tests, copied into <paramref name="folder"/>.</summary>
    public static string CopyTo(string folder)
    {
        string source = AppContext.BaseDirectory;
        string program = Path.Combine(folder, "program");
        Directory.CreateDirectory(program);
        foreach (var file in Directory.GetFiles(source))
            if (file.EndsWith(".dll") || Path.GetFileName(file).StartsWith("vonteka."))
                File.Copy(file, Path.Combine(program, Path.GetFileName(file)));
        CopyTree(Path.Combine(source, "runtimes"), Path.Combine(program, "runtimes"));
        CopyTree(Path.Combine(source, "Resources"), Path.Combine(program, "Resources"));
        return program;
    }

    static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The tools a windowed test needs, or a skip message; under CI=true a missing tool fails the test
    /// instead, so a CI machine without them cannot pass by skipping.
    /// </summary>
    public static string? Missing(params string[] tools)
    {
        var missing = tools.Where(t => FindOnPath(t) == null).ToArray();
        if (missing.Length == 0) return null;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true",
            $"CI=true but {string.Join(", ", missing)} missing: .ci/run installs them");
        return $"SKIPPED: {string.Join(", ", missing)} not installed; the windowed test did not run";
    }

    public static (int exit, string log) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the program did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
