using System.Diagnostics;

namespace Vonteka.Bench;

/// <summary>Headless measurements of the scripted game.</summary>
static class Measurements
{
    const int WarmUpFrames = 600;
    const int MeasuredFrames = 6000;

    public static void Allocations()
    {
        using var play = new ScriptedPlay();
        for (int i = 0; i < WarmUpFrames; i++) play.Step();
        long total = 0, inPlay = 0, worst = 0, worstFrame = 0;
        int clean = 0, playing = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes == 0) clean++;
            if (bytes > worst) { worst = bytes; worstFrame = play.Frame - 1; }
            if (!play.Game.isPlaying) continue;
            playing++;
            inPlay += bytes;
        }
        Console.WriteLine($"alloc: {total / (double)MeasuredFrames:F1} managed bytes per frame over {MeasuredFrames} frames, "
            + $"{inPlay / (double)Math.Max(1, playing):F1} in the {playing} frames of play (game overs and retries between); "
            + $"{clean} frames allocated nothing, the worst {worst} bytes at frame {worstFrame}");
    }

    public static void FramesPerSecond()
    {
        using var play = new ScriptedPlay();
        for (int i = 0; i < WarmUpFrames; i++) play.Step();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++) play.Step();
        clock.Stop();
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"frames: {MeasuredFrames / seconds:F0} headless frames per second ({seconds * 1e6 / MeasuredFrames:F1} us per frame)");
        Console.WriteLine($"memory: peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB after {play.Frame} frames");
    }

    /// <summary>The program from launch to the end of its first frame, as a fresh process (median of runs).</summary>
    public static void StartUp()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "vonteka.dll");
        string data = Path.Combine(Path.GetTempPath(), "vonteka-bench-startup-" + Environment.ProcessId);
        Console.WriteLine($"startup: headless {MedianRun(program, data, "--headless"):F0} ms to the first frame (process start to exit, median of 5)");
        if (RenderBench.HasDisplay)
            Console.WriteLine($"startup: windowed {MedianRun(program, data):F0} ms to the first frame (window, audio device, first present; median of 5)");
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    static double MedianRun(string program, string data, params string[] extra)
    {
        var times = new List<double>();
        for (int run = 0; run < 5; run++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { program, "--frames", "1", "--start", "4", "endless", "--data-dir", data }) start.ArgumentList.Add(a);
            foreach (var a in extra) start.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            times.Add(clock.Elapsed.TotalMilliseconds);
            if (process.ExitCode != 0) throw new InvalidOperationException($"the program ended with {process.ExitCode}");
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
