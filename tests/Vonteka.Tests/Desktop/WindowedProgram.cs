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
    /// Skips the test, with its reason, unless every tool a windowed test needs is installed; under
    /// CI=true a missing tool fails the test instead, so a CI machine without them cannot pass by skipping.
    /// </summary>
    public static void RequireTools(params string[] tools)
    {
        var missing = tools.Where(t => WindowedSmokeTests.FindOnPath(t) == null).ToArray();
        SkipWithoutXServer(missing.Length > 0, $"{string.Join(", ", missing)} not installed (.ci/run installs them)");
    }

    /// <summary>A run whose virtual X server could not start skips like a missing tool.</summary>
    public static void RequireXServerStarted(int exit, string log) =>
        SkipWithoutXServer(exit != 0 && log.Contains("Xvfb failed to start", StringComparison.Ordinal), "the virtual X server did not start:\n" + log);

    static void SkipWithoutXServer(bool missing, string reason) => Support.Requirement.SkipUnless(!missing, $"no X server: {reason}");
}
