using System.Diagnostics;
using System.Globalization;

namespace Vonteka.Bench;

/// <summary>
/// CPU use of the program sitting on its title screen in a window: the default pacing (vsync at
/// the display's rate, capped at it where vsync is not honoured) against a window that shows one
/// textured quad at 60 frames a second (bench/EmptyWindow --loop), both published as the README
/// says, and the game again at the phone's 300 frames per second and uncapped. Each run is a fresh
/// process; its CPU time (all threads, the software GL's included) is read from /proc over a
/// stretch after start-up, as cores kept busy. The kinds take turns, twice each.
/// </summary>
static class IdleCpuBench
{
    static readonly (string name, bool quad, string[] args)[] Kinds =
    {
        ("title screen, default (vsync, capped at the display rate)", false, Array.Empty<string>()),
        ("one-quad window at 60 fps (vsync)", true, new[] { "--loop" }),
        ("title screen, --fps 300 (the phone's request, no vsync)", false, new[] { "--fps", "300" }),
        ("title screen, --fps 0 (uncapped)", false, new[] { "--fps", "0" }),
    };
    static readonly TimeSpan Settle = TimeSpan.FromSeconds(3), Measured = TimeSpan.FromSeconds(6);
    const int Rounds = 2;

    public static int Run()
    {
        if (!File.Exists("/proc/self/stat"))
        {
            Console.WriteLine("cpu: needs /proc (Linux)");
            return 1;
        }
        string root = StartupBench.RepositoryRoot();
        string work = Path.Combine(Path.GetTempPath(), "vonteka-bench-cpu-" + Environment.ProcessId);
        var cores = new List<double>[Kinds.Length];
        for (int k = 0; k < Kinds.Length; k++) cores[k] = new List<double>();
        try
        {
            string game = StartupBench.Publish(root, "src/Vonteka", Path.Combine(work, "game"), "vonteka");
            string quad = StartupBench.Publish(root, "bench/EmptyWindow", Path.Combine(work, "empty"), "EmptyWindow");
            string[] data = { "--data-dir", Path.Combine(work, "data") };
            for (int round = 0; round < Rounds; round++)
                for (int k = 0; k < Kinds.Length; k++)
                    cores[k].Add(Kinds[k].quad ? Measure(quad, Kinds[k].args) : Measure(game, data.Concat(Kinds[k].args)));
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
        for (int k = 0; k < Kinds.Length; k++)
            Console.WriteLine($"cpu: {Kinds[k].name}: {cores[k].Average():F2} cores busy "
                + $"(runs {string.Join(", ", cores[k].Select(c => c.ToString("F2", CultureInfo.InvariantCulture)))}; {Measured.TotalSeconds:F0} s each)");
        int floor = Array.FindIndex(Kinds, k => k.quad);
        Console.WriteLine($"cpu: ratio title screen / one-quad window at 60 fps {cores[0].Average() / cores[floor].Average():F2}");
        return 0;
    }

    static double Measure(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Thread.Sleep(Settle);
            double before = CpuSeconds(process.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(Measured);
            double after = CpuSeconds(process.Id);
            if (process.HasExited) throw new InvalidOperationException($"the program ended early with {process.ExitCode}");
            return (after - before) / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>User and system time of a process, all its threads, in seconds.</summary>
    static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which may hold spaces) start at state, field 3.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }
}
