using System.Diagnostics;
using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Bench;

/// <summary>
/// The saves of a played game, measured two ways: a whole headless process of random play (start,
/// 400,000 frames with about a hundred results and their saves, exit), timed from outside by GNU
/// time; and the longest frame of a run while another program holds every save lock for 5 s,
/// against the longest frame of the same run without it.
/// </summary>
static class SavesBench
{
    const int ProcessFrames = 400_000;
    const int ProcessRuns = 5;
    const string Lockholder = "/usr/bin/flock";

    /// <summary>The random player's taps: moves, turns and soft drops, and now and then a hard drop; "a" also takes "Retry" on the result view.</summary>
    static readonly string[] Taps = { "left", "right", "up", "down", "a" };

    /// <summary>One tap in this many is a hard drop: a game then lasts about a minute of game time, as a player's short game does.</summary>
    const int DropEvery = 40;

    /// <summary>A random-play input script: one tap every other frame, from a generator of the bench's own with a fixed seed.</summary>
    static string RandomPlay(string folder, int frames)
    {
        var random = new Random(20);
        string file = Path.Combine(folder, "random-play.txt");
        using var script = new StreamWriter(file);
        for (int frame = 20; frame < frames; frame += 2)
            script.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{frame} tap {(random.Next(DropEvery) == 0 ? "b" : Taps[random.Next(Taps.Length)])}"));
        return file;
    }

    static string[] PlayArgs(string script, string data, int frames) =>
        ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--start", "4", "endless",
            "--data-dir", data, "--input", script, "--log", Path.Combine(data, "log.txt")];

    /// <summary>
    /// Whole headless processes of random play with their saves. <paramref name="program"/> is a
    /// published game to time (an earlier build, for a before / after); without it the bench
    /// publishes this tree's.
    /// </summary>
    public static void WholeProcess(string? program = null)
    {
        if (!File.Exists(StartupBench.Time))
        {
            Console.WriteLine($"frames: the whole process needs GNU time at {StartupBench.Time} (Debian's package \"time\")");
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "vonteka-bench-saves-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            program ??= StartupBench.Publish(StartupBench.RepositoryRoot(), "src/Vonteka", Path.Combine(work, "game"), "vonteka");
            string script = RandomPlay(work, ProcessFrames);
            var times = new List<double>();
            int results = 0;
            for (int run = 0; run <= ProcessRuns; run++)
            {
                string data = Path.Combine(work, "data" + run);
                Directory.CreateDirectory(data);
                var (ms, _) = StartupBench.Measure(program, PlayArgs(script, data, ProcessFrames), work);
                // Earlier builds log no line per finished game.
                results = File.ReadLines(Path.Combine(data, "log.txt")).Count(l => l.StartsWith("game services: game ", StringComparison.Ordinal));
                // The first run fills the file cache; it does not count.
                if (run > 0) times.Add(ms);
            }
            times.Sort();
            double median = times[times.Count / 2];
            Console.WriteLine($"frames: whole headless process, {ProcessFrames} frames of random play{(results > 0 ? $" with {results} results" : "")} and their saves: "
                + $"median {median:F0} ms ({ProcessFrames / (median / 1000):F0} frames per second; {times[0]:F0} to {times[^1]:F0} ms over {ProcessRuns} runs, GNU time, exec to exit)");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Random play in this process for 8 s of wall time (a 1 ms sleep between frames), each frame's
    /// step timed; in turns without and with another program (flock(1)) holding the record's, the
    /// boards' and the profile's locks for 5 s from frame 300 (the first game under way). Writer steps come back through the
    /// main-thread queue, as in a window.
    /// </summary>
    public static void LockedFrames()
    {
        if (!File.Exists(Lockholder))
        {
            Console.WriteLine($"locks: needs {Lockholder} (util-linux) to hold the locks from another program");
            return;
        }
        string work = Path.Combine(Path.GetTempPath(), "vonteka-bench-locks-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        try
        {
            string script = RandomPlay(work, 20_000);
            // The first run warms the code up; it does not count.
            Longest(script, Path.Combine(work, "warm"), held: false);
            var pairs = new List<(double free, double held, int saves)>();
            for (int turn = 0; turn < 4; turn++)
            {
                bool held = turn % 2 == 1;
                var (longest, saves) = Longest(script, Path.Combine(work, "run" + turn), held);
                if (!held) pairs.Add((longest, 0, 0));
                else pairs[^1] = (pairs[^1].free, longest, saves);
            }
            foreach (var (free, held, saves) in pairs)
                Console.WriteLine($"locks: longest frame {held:F2} ms with the locks held 5 s ({saves} results saved meanwhile), "
                    + $"{free:F2} ms without: ratio {held / free:F2}");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    const int HoldFrom = 300;

    /// <summary>Another program, flock(1), holding the three save locks for 5 s: each flock holds its lock and runs the next, the last sleeps.</summary>
    static Process HoldLocks(string data)
    {
        var start = new ProcessStartInfo(Lockholder);
        var files = new[] { "preferences.json.lock", "data/leaderboards.json.lock", "data/profile.json.lock" };
        for (int i = 0; i < files.Length; i++)
        {
            start.ArgumentList.Add(Path.Combine(data, files[i]));
            if (i < files.Length - 1) start.ArgumentList.Add(Lockholder);
        }
        start.ArgumentList.Add("sleep");
        start.ArgumentList.Add("5");
        return Process.Start(start)!;
    }

    /// <summary>One run: its longest frame in milliseconds, and how many games ended while the locks were held.</summary>
    static (double ms, int saves) Longest(string script, string data, bool held)
    {
        Directory.CreateDirectory(Path.Combine(data, "data"));
        Process? holder = null;
        var options = LaunchOptions.Parse(PlayArgs(script, data, 20_000).Append("--realtime").ToArray());
        StaticData.Reset();
        using var session = new RunSession(options, HeadlessHost.ScreenOf(options), new SilentAudio(), GameController.ForRun);
        var none = Array.Empty<InputEvent>();
        var screenshots = new List<Shot>();
        session.Start();
        long longest = 0;
        int gamesWhileHeld = 0;
        Node? lastResult = null;
        var wall = Stopwatch.StartNew();
        for (long frame = 0; wall.Elapsed < TimeSpan.FromSeconds(8) && !session.QuitRequested; frame++)
        {
            // Once the first game is under way (start-up's own saves done), for 5 s.
            if (held && frame == HoldFrom) holder = HoldLocks(data);
            long start = Stopwatch.GetTimestamp();
            session.RunFrame(frame, HeadlessHost.DefaultDt, none, screenshots);
            longest = Math.Max(longest, Stopwatch.GetTimestamp() - start);
            var result = (session.Controller as GameController)?.mResultView;
            if (result != null && result != lastResult && holder is { HasExited: false }) gamesWhileHeld++;
            lastResult = result;
            Thread.Sleep(1);
        }
        session.Finish();
        holder?.WaitForExit();
        return (longest * 1000.0 / Stopwatch.Frequency, gamesWhileHeld);
    }
}
