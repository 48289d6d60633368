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
        WindowedSmokeTests.CopyTree(Path.Combine(source, "runtimes"), Path.Combine(program, "runtimes"));
        WindowedSmokeTests.CopyTree(Path.Combine(source, "Resources"), Path.Combine(program, "Resources"));
        return program;
    }

    /// <summary>
    /// The tools a windowed test needs, or a skip message; under CI=true a missing tool fails the test
    /// instead, so a CI machine without them cannot pass by skipping.
    /// </summary>
    public static string? Missing(params string[] tools)
    {
        var missing = tools.Where(t => WindowedSmokeTests.FindOnPath(t) == null).ToArray();
        if (missing.Length == 0) return null;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true",
            $"CI=true but {string.Join(", ", missing)} missing: .ci/run installs them");
        return $"SKIPPED: {string.Join(", ", missing)} not installed; the windowed test did not run";
    }
}
