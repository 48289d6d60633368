using Vonteka.Platform.Automation;

namespace Vonteka.Platform;

/// <summary>
/// Runs the game without a window or audio device, on a fixed frame time, as fast as the CPU
/// allows. Its wall clock is fixed so that the same options and inputs give the same files.
/// With --realtime the frames are paced to wall time and the wall clock is the system's: the run
/// then meets the world (other programs, the network) as a windowed one does.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultDt = 1f / 60f;
    /// <summary>Without --frames, a run without a script lasts ten seconds of game time.</summary>
    public const long DefaultFrames = 600;

    public static ScreenMetrics ScreenOf(LaunchOptions o)
    {
        var (w, h) = o.Screen ?? (1080, 2400);
        float dpi = o.Dpi ?? 420;
        var safe = o.SafeArea ?? (0, 0, w, h);
        return new ScreenMetrics(w, h, dpi, safe.x, safe.y, safe.width, safe.height);
    }

    /// <summary>Runs a whole headless session; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, Func<RunSetup, ISceneController> controllerFactory)
    {
        var audio = new SilentAudio();
        using var files = RunFiles.Open(options);
        using var session = new RunSession(options, ScreenOf(options), audio, controllerFactory, files);
        // Without --frames a script runs to its end (waits included), and a run without one lasts the default.
        long? frames = options.Frames ?? (session.Script.IsEmpty ? DefaultFrames : null);
        float dt = options.Dt ?? DefaultDt;
        var none = Array.Empty<InputEvent>();
        var screenshots = new List<Shot>();
        var pacer = options.Realtime ? new FramePacer(dt) : null;
        session.Start();
        for (long frame = 0; (frames == null ? !session.Script.IsDone : frame < frames) && !session.QuitRequested; frame++)
        {
            session.RunFrame(frame, dt, none, screenshots);
            pacer?.WaitForNextFrame();
            foreach (var shot in screenshots) Log.Write($"screenshot {shot.File}: needs a window; skipped in a headless run");
            screenshots.Clear();
        }
        session.Finish();
        return session.ExitCode;
    }
}
