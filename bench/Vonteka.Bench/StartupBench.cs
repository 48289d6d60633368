using System.Diagnostics;
using System.Globalization;

namespace Vonteka.Bench;

/// <summary>
/// Start-up to the first frame and exit, and the peak memory of the process, for the published game
/// against a Raylib-cs window of the bench's own that shows one textured quad with Raylib's default
/// shader (bench/EmptyWindow), both published the same way (the README's command: self-contained,
/// compiled to native code on Linux) and run in turns. Each run is timed and measured from outside by
/// GNU time (/usr/bin/time -v): wall time from exec to exit, and the maximum resident set size.
/// </summary>
static class StartupBench
{
    const int Pairs = 10;
    public const string Time = "/usr/bin/time";

    public static void Run()
    {
        if (!File.Exists(Time))
        {
            Console.WriteLine($"startup: needs GNU time at {Time} (Debian's package \"time\")");
            return;
        }
        string root = RepositoryRoot();
        string work = Path.Combine(Path.GetTempPath(), "vonteka-bench-startup-" + Environment.ProcessId);
        try
        {
            string game = Publish(root, "src/Vonteka", Path.Combine(work, "game"), "vonteka");
            string empty = Publish(root, "bench/EmptyWindow", Path.Combine(work, "empty"), "EmptyWindow");
            string data = Path.Combine(work, "data");
            string[] headlessArgs = { "--headless", "--frames", "1", "--start", "5", "stage", "--level", "2", "--seed", "1", "--data-dir", data };
            // Uncapped (--fps 0), as the one-quad window is: the run ends when its first frame is shown.
            string[] gameArgs = headlessArgs.Skip(1).Concat(new[] { "--fps", "0" }).ToArray();
            // The first runs fill the file cache; they do not count.
            Measure(game, headlessArgs, work);
            Measure(game, gameArgs, work);
            Measure(empty, Array.Empty<string>(), work);
            var headless = new List<(double, long)>();
            var windowed = new List<(double, long)>();
            var bare = new List<(double, long)>();
            bool window = RenderBench.HasDisplay;
            for (int i = 0; i < Pairs; i++)
            {
                headless.Add(Measure(game, headlessArgs, work));
                if (!window) continue;
                // Game and one-quad window take turns, the first of the pair alternating.
                if (i % 2 == 0) windowed.Add(Measure(game, gameArgs, work));
                bare.Add(Measure(empty, Array.Empty<string>(), work));
                if (i % 2 == 1) windowed.Add(Measure(game, gameArgs, work));
            }
            Console.WriteLine($"startup: published self-contained as the README says (native code on Linux); {Pairs} runs each, medians (GNU time: exec to exit, maximum resident set)");
            Report("headless game, first frame and exit", headless);
            if (!window)
            {
                Console.WriteLine("startup: no display: the windowed game and the one-quad window need one (run under xvfb-run)");
                return;
            }
            Report("windowed game, first frame and exit", windowed);
            Report("one-quad Raylib-cs window, one frame", bare);
            var (gameTime, gameMemory) = Medians(windowed);
            var (bareTime, bareMemory) = Medians(bare);
            Console.WriteLine($"startup: windowed game / one-quad window: time {gameTime / bareTime:F2}, peak memory {gameMemory / (double)bareMemory:F2}");
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    static void Report(string what, List<(double ms, long kb)> runs)
    {
        var (ms, kb) = Medians(runs);
        var times = runs.Select(r => r.ms).Order().ToArray();
        Console.WriteLine($"startup:   {what,-38} {ms,6:F0} ms ({times[0]:F0} to {times[^1]:F0}), peak {kb / 1024.0,6:F1} MiB");
    }

    static (double ms, long kb) Medians(List<(double ms, long kb)> runs) =>
        (runs.Select(r => r.ms).Order().ElementAt(runs.Count / 2), runs.Select(r => r.kb).Order().ElementAt(runs.Count / 2));

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vonteka.sln"))) return dir.FullName;
        throw new InvalidOperationException("the bench runs from inside the repository (Vonteka.sln not found above it)");
    }

    /// <summary>Publishes a project as the README's publish command does; returns the executable.</summary>
    public static string Publish(string root, string project, string output, string executable)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "--self-contained", "-o", output })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string log = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"dotnet publish {project} failed:\n{log}");
        return Path.Combine(output, executable);
    }

    /// <summary>One run under GNU time: wall milliseconds and maximum resident set in KiB.</summary>
    public static (double ms, long kb) Measure(string program, string[] args, string work)
    {
        string report = Path.Combine(work, "time.txt");
        var start = new ProcessStartInfo(Time) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "-o", report, program }.Concat(args)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} ended with {process.ExitCode}");
        double ms = double.NaN;
        long kb = 0;
        foreach (var line in File.ReadAllLines(report))
        {
            string t = line.Trim();
            if (t.StartsWith("Elapsed (wall clock) time", StringComparison.Ordinal)) ms = WallMilliseconds(t[(t.LastIndexOf(": ", StringComparison.Ordinal) + 2)..]);
            else if (t.StartsWith("Maximum resident set size (kbytes):", StringComparison.Ordinal)) kb = long.Parse(t[(t.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return (ms, kb);
    }

    /// <summary>GNU time's "h:mm:ss" or "m:ss.cc".</summary>
    static double WallMilliseconds(string text)
    {
        double seconds = 0;
        foreach (var part in text.Split(':')) seconds = seconds * 60 + double.Parse(part, CultureInfo.InvariantCulture);
        return seconds * 1000;
    }
}
