using System.Text;
using System.Text.Json;
using Vonteka.Tests.Settings;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// The attacks kept as tests, shortened to seconds: random input for tens of thousands of frames, and
/// kills at random moments while the game writes every file it keeps. Either fails on a crash, on a
/// file that does not read whole, or on a file the next start had to keep aside.
/// </summary>
public sealed class AttackTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    static readonly string[] Buttons = { "left", "right", "up", "down", "a", "b", "start", "pause" };
    static readonly string[] Keys = { "enter", "escape", "f1", "f2", "f3", "f4" };
    static readonly string[] Clicks = { "Ok Button", "Cancel Button", "Close", "BannerDownload", "PadPauseBtn", "No Such Button" };

    /// <summary>A player pressing anything at all: pad taps and holds, desktop keys, clicks, the mouse, the back key, leaving and coming back.</summary>
    static string RandomScript(int seed, int frames)
    {
        var random = new Random(seed);
        var script = new StringBuilder();
        for (int frame = 0; frame < frames - 2; frame++)
        {
            int roll = random.Next(100);
            string? line = roll switch
            {
                < 25 => $"tap {Buttons[random.Next(Buttons.Length)]}",
                < 28 => $"press {Buttons[random.Next(Buttons.Length)]}",
                < 31 => $"release {Buttons[random.Next(Buttons.Length)]}",
                < 33 => $"keydown {Buttons[random.Next(Buttons.Length)]}",
                < 35 => $"keyup {Buttons[random.Next(Buttons.Length)]}",
                36 => $"key {Keys[random.Next(Keys.Length)]}",
                37 => "back",
                38 => random.Next(2) == 0 ? "background" : "foreground",
                39 => $"click \"{Clicks[random.Next(Clicks.Length)]}\"",
                40 => $"pointer-down {random.Next(-400, 400)} {random.Next(-700, 700)}",
                41 => $"pointer-up {random.Next(-400, 400)} {random.Next(-700, 700)}",
                _ => null,
            };
            if (line != null) script.Append(frame).Append(' ').Append(line).Append('\n');
        }
        script.Append(frames - 1).Append(" dump-state state.json\n");
        return script.ToString();
    }

    /// <summary>Every file under <paramref name="dir"/> reads whole: each JSON one parses, and none was kept aside as unreadable.</summary>
    static void AssertWhole(string dir, string when)
    {
        var bad = Directory.GetFiles(dir, "*.bad", SearchOption.AllDirectories);
        Assert.True(bad.Length == 0, $"{when}: kept aside as unreadable: {string.Join(", ", bad)}");
        foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            try { JsonDocument.Parse(File.ReadAllBytes(file)).Dispose(); }
            catch (JsonException e) { Assert.Fail($"{when}: {file} is torn: {e.Message}"); }
        }
    }

    [Fact]
    public async Task Random_input_never_crashes_the_game_or_tears_a_file()
    {
        const int Runs = 4, Frames = 20_000;
        var runs = Enumerable.Range(0, Runs).Select(seed => Task.Run(() =>
        {
            string dir = folder[$"soak{seed}"];
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "script.txt"), RandomScript(seed, Frames));
            string[] start = seed % 2 == 0 ? ["--start", seed % 4 == 0 ? "3" : "5", seed % 4 == 0 ? "endless" : "stage"] : [];
            var (exit, _, stderr) = ProgramProcess.Run(["--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", "data", "--input", "script.txt", .. start], workingDirectory: dir);
            Assert.True(exit == 0, $"seed {seed}: exit {exit}\n{stderr}");
            Assert.DoesNotContain("Unhandled exception", stderr);
            AssertWhole(dir, $"seed {seed}");
        })).ToArray();
        await Task.WhenAll(runs);
    }

    [Fact]
    public async Task A_program_killed_at_any_moment_leaves_every_file_it_writes_whole()
    {
        const int Lanes = 3, KillsPerLane = 12;
        // Games that end often (boards, records), trips to the background (reminders), the controls
        // overlay (desktop settings) and a state dump every few frames: a write of some file in most frames.
        // The script up to a frame: the kills' runs play it all, the last start its first frames.
        static string Script(int frames)
        {
            var script = new StringBuilder();
            for (int frame = 1; frame < frames; frame++)
            {
                if (frame % 6 == 0) script.Append(frame).Append(" tap b\n");
                if (frame % 97 == 0) script.Append(frame).Append(" tap a\n");
                // Back from the background the game waits, paused, for the player to resume it.
                if (frame % 600 == 0) script.Append(frame).Append(" background\n");
                if (frame % 600 == 10 && frame + 1 < frames) script.Append(frame).Append(" foreground\n").Append(frame + 1).Append(" tap pause\n");
                if (frame % 5 == 0) script.Append(frame).Append(" dump-state state.json\n");
            }
            return script.ToString();
        }
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() =>
        {
            string dir = folder[$"kill{lane}"];
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "script.txt"), Script(20_000));
            var random = new Random(lane);
            string[] args = ["--headless", "--start", "4", "endless", "--data-dir", "data", "--input", "script.txt"];
            for (int kill = 0; kill < KillsPerLane; kill++)
            {
                using (var program = ProgramProcess.Start([.. args, "--seed", kill.ToString(System.Globalization.CultureInfo.InvariantCulture)], workingDirectory: dir))
                {
                    Thread.Sleep(random.Next(300, 1500));
                    program.Kill();
                }
                AssertWhole(dir, $"lane {lane}, after kill {kill}");
            }
            // A last start reads everything the kills left, and keeps nothing aside; it plays on to a
            // game over and a trip to the background, so every file is there even where a loaded
            // machine let no killed run get that far.
            const int LastFrames = 1200;
            File.WriteAllText(Path.Combine(dir, "last.txt"), Script(LastFrames));
            var (exit, _, stderr) = ProgramProcess.Run(["--headless", "--start", "4", "endless", "--data-dir", "data", "--input", "last.txt", "--frames", $"{LastFrames}"], workingDirectory: dir);
            Assert.True(exit == 0, $"lane {lane}: exit {exit}\n{stderr}");
            AssertWhole(dir, $"lane {lane}, after the last start");
            foreach (var kept in new[] { "preferences.json", "data/profile.json", "data/leaderboards.json", "data/reminders.json" })
                Assert.True(File.Exists(Path.Combine(dir, "data", kept)), $"lane {lane}: no {kept} was ever written");
        })).ToArray();
        await Task.WhenAll(lanes);
    }
}
