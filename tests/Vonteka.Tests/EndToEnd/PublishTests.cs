using System.Diagnostics;
using Vonteka.Tests.Assets;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// The README's publish command for linux-x64 makes a self-contained program that starts and plays
/// headless on its own, and packaging/install.sh puts it, its menu entry and icon into the XDG
/// folders with a `vonteka` command that runs it. Publishing needs the runtime pack from NuGet.
/// </summary>
public sealed class PublishTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "vonteka-publish-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_published_program_starts_headless_and_the_install_script_makes_a_vonteka_command()
    {
        string published = Path.Combine(folder, "linux-x64");
        var (exit, output) = Run("dotnet", TimeSpan.FromMinutes(8), null, "publish", Path.Combine(AssetFiles.RepoRoot, "src", "Vonteka"),
            "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", published, "-nologo");
        Assert.True(exit == 0, $"publish ended with {exit}:\n{output}");
        Assert.True(File.Exists(Path.Combine(published, "vonteka")), "no vonteka executable was published");

        string state = Path.Combine(folder, "state.json");
        (exit, output) = Run(Path.Combine(published, "vonteka"), TimeSpan.FromMinutes(1), null,
            "--headless", "--frames", "120", "--start", "4", "endless", "--seed", "3", "--data-dir", Path.Combine(folder, "data"), "--dump-state", state);
        Assert.True(exit == 0, $"the published program ended with {exit}:\n{output}");
        Assert.Contains("\"isPlaying\"", File.ReadAllText(state));

        string home = Path.Combine(folder, "home"), data = Path.Combine(home, "share");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = data };
        (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, Path.Combine(AssetFiles.RepoRoot, "packaging", "install.sh"), published);
        Assert.True(exit == 0, $"install.sh ended with {exit}:\n{output}");
        string entry = File.ReadAllText(Path.Combine(data, "applications", "vonteka.desktop"));
        Assert.Contains($"Exec=\"{Path.Combine(data, "vonteka", "app", "vonteka")}\"", entry);
        Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", "128x128", "apps", "vonteka.png")));
        (exit, output) = Run(Path.Combine(home, ".local", "bin", "vonteka"), TimeSpan.FromMinutes(1), env,
            "--headless", "--frames", "10", "--data-dir", Path.Combine(folder, "data2"));
        Assert.True(exit == 0, $"the installed vonteka command ended with {exit}:\n{output}");

        (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, Path.Combine(AssetFiles.RepoRoot, "packaging", "install.sh"), "--uninstall");
        Assert.True(exit == 0, output);
        Assert.False(File.Exists(Path.Combine(home, ".local", "bin", "vonteka")));
        Assert.False(Directory.Exists(Path.Combine(data, "vonteka", "app")));
    }

    [Fact]
    public void The_install_script_refuses_a_folder_without_a_published_program()
    {
        Directory.CreateDirectory(folder);
        var env = new Dictionary<string, string> { ["HOME"] = folder, ["XDG_DATA_HOME"] = Path.Combine(folder, "share") };
        var (exit, output) = Run("bash", TimeSpan.FromMinutes(1), env, Path.Combine(AssetFiles.RepoRoot, "packaging", "install.sh"), folder);
        Assert.Equal(2, exit);
        Assert.Contains("no published program", output);
        Assert.False(Directory.Exists(Path.Combine(folder, "share", "vonteka")));
    }

    static (int exit, string output) Run(string file, TimeSpan limit, Dictionary<string, string>? env, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            return (-1, $"{file} did not end within {limit.TotalMinutes} minutes");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
