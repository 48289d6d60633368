/*
 * Runs the bench that the first argument names, or the "all" set when there is none, and sets the
 * process exit code. Modes that return a value hand it on as that code; the others only print,
 * leave the switch and end at 0. A mode that matches no case prints the usage text and ends at 2.
 */
using System.Globalization;
using Vonteka.Bench;
using Vonteka.Platform;

// Performance of the game and its desktop host: managed allocations per frame in steady play,
// headless frames per second, start-up to the first frame, peak memory, and the frame cost of the
// busiest screen against one full-window textured quad (needs a display, e.g. under xvfb-run).
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Log lines go to standard error, so they stay out of the figures the benches print to standard
// output.
Log.SetSink(line => Console.Error.WriteLine(line));
string mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "alloc": Measurements.Allocations(); break;
    case "frames":
        Measurements.FramesPerSecond();
        SavesBench.WholeProcess(args.Length > 1 ? args[1] : null);
        break;
    case "saves": SavesBench.WholeProcess(args.Length > 1 ? args[1] : null); break;
    case "locks": SavesBench.LockedFrames(); break;
    case "startup": StartupBench.Run(); break;
    case "render": RenderBench.Run(); break;
    case "pixels": return PixelBench.Run(args.Length > 1 ? args[1] : null);
    case "cpu": return IdleCpuBench.Run();
    // With "shot" alone the range is an empty array, not an error, so the callee receives zero
    // arguments.
    case "shot": return ShotMeasure.Run(args[1..]);
    case "layer": return LayerCheck.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6000);
    // Without a file name the guard fails and the default case answers with the usage text.
    case "script" when args.Length > 1:
        // The writer is disposed before the player, which flushes its last buffered lines to the
        // file.
        using (var play = new ScriptedPlay(Workload.StageGame, topOutEvery: 3, stayOnLevel: false))
        using (var file = new StreamWriter(args[1]))
            play.WriteScript(file, args.Length > 2 ? long.Parse(args[2], CultureInfo.InvariantCulture) : 20_000);
        break;
    case "queue": QueueBench.Run(); break;
    case "boards": return BoardLoad.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300);
    case "audio-play": return AudioCheck.Play();
    case "audio-report" when args.Length > 1: return AudioCheck.Report(args[1]);
    case "audio-busy": return AudioCheck.Busy(limited: !args.Contains("--no-limiter"));
    case "audio-clipping" when args.Length > 1: return AudioCheck.Clipping(args[1]);
    // Modes that return an exit code are left out, so this run ends at 0 unless something throws.
    case "all":
        Measurements.Allocations();
        Measurements.FramesPerSecond();
        SavesBench.WholeProcess();
        SavesBench.LockedFrames();
        QueueBench.Run();
        StartupBench.Run();
        if (RenderBench.HasDisplay) RenderBench.Run();
        else Console.WriteLine("render: no display (run under xvfb-run for the render comparison)");
        break;
    default:
        Console.Error.WriteLine("usage: Vonteka.Bench [alloc|frames [PROGRAM]|saves [PROGRAM]|locks|queue|startup|render|pixels [DIR]|cpu|layer [FRAMES]|shot board FILE|shot ink FILE X Y W H|all|script FILE [FRAMES]|audio-play|audio-report RECORDING.wav|audio-busy [--no-limiter]|audio-clipping RECORDING.wav|boards [PLAYERS]]");
        return 2;
}
return 0;
