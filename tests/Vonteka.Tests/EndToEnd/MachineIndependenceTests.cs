using System.Text;
using Vonteka.Tests.Assets;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// A deterministic run depends on nothing outside its options and files: the same scripts write the
/// same bytes in every file whatever the machine's time zone or the account the program runs under.
/// </summary>
public sealed class MachineIndependenceTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-machine-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A finished game (boards, profile, record), a trip to the background (reminders) and "Rank" (dates on the board screen).</summary>
    static readonly string[] Scripts =
    {
        string.Concat(Enumerable.Range(0, 14).Select(i => $"{130 + 20 * i} tap b\n"))
            + "600 background\n620 foreground\n700 dump-state run/state.json\n",
        "5 tap start\n8 tap start\n11 tap start\n20 tap down\n30 tap a\n40 dump-scene run/rank.json\n41 quit\n",
    };

    static bool IsRoot => Environment.UserName == "root";

    /// <summary>Every file the two runs write, by path under the run folder; the run folder is the same path each time.</summary>
    Dictionary<string, byte[]> Files(string timeZone, string? user)
    {
        string run = Path.Combine(dir, "run");
        if (Directory.Exists(run)) Directory.Delete(run, recursive: true);
        Directory.CreateDirectory(run);
        // Another account writes here too.
        if (!OperatingSystem.IsWindows())
            foreach (var folder in new[] { dir, run }) File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        for (int i = 0; i < Scripts.Length; i++)
        {
            string script = Path.Combine(dir, $"script{i}.txt");
            File.WriteAllText(script, Scripts[i]);
            var args = new List<string> { "--headless", "--seed", "3", "--data-dir", "run/d", "--input", script, "--log", $"run/log{i}.txt" };
            if (i == 0) args.AddRange(new[] { "--start", "4", "endless", "--record", "run/replay.txt", "--dump-scene", "run/scene.json" });
            var (exit, _, stderr) = ProgramProcess.Run(args, new Dictionary<string, string?> { ["TZ"] = timeZone }, dir, user);
            Assert.True(exit == 0, $"run {i} as {user ?? "this user"} in {timeZone}: exit {exit}\n{stderr}");
        }
        return Directory.EnumerateFiles(run, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(run, f), File.ReadAllBytes);
    }

    [SkippableTheory]
    [InlineData("Asia/Tokyo", false)]
    [InlineData("UTC", true)]
    public void The_same_scripts_write_the_same_files_under_another_time_zone_or_user(string otherZone, bool otherUser)
    {
        if (otherUser) Requirement.SkipUnless(IsRoot, "a second account is taken with runuser, which needs root (the tests run as " + Environment.UserName + ")");
        var first = Files("UTC", null);
        var second = Files(otherZone, otherUser ? "nobody" : null);

        Assert.Contains(Path.Combine("d", "data", "profile.json"), first.Keys);
        Assert.Contains(Path.Combine("d", "data", "leaderboards.json"), first.Keys);
        Assert.Contains(Path.Combine("d", "data", "reminders.json"), first.Keys);
        Assert.Contains("\"PLAYER\"", Encoding.UTF8.GetString(first[Path.Combine("d", "data", "profile.json")]));
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (file, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[file]), $"{file} differs:\n{Encoding.UTF8.GetString(bytes)}\n---\n{Encoding.UTF8.GetString(second[file])}");
    }

    /// <summary>The game's own layers are held by the banned-API list; this covers the engine layer and the desktop host as well.</summary>
    [Fact]
    public void Only_the_machine_adapter_reads_the_time_zone_or_the_user()
    {
        string[] machineReads = { "ToLocalTime", "TimeZoneInfo.Local", "Environment.UserName" };
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetFiles.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || Path.GetFileName(file) == "MachineFacts.cs") continue;
            string text = File.ReadAllText(file);
            found.AddRange(machineReads.Where(m => text.Contains(m, StringComparison.Ordinal)).Select(m => $"{Path.GetFileName(file)}: {m}"));
        }
        Assert.Empty(found);
    }
}
