using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Desktop;

/// <summary>
/// Runs the game in a window: measured frame times (or --dt), keyboard, gamepad and mouse input,
/// the Raylib sound device, and the same scripts, dumps and frame limit as the headless host.
/// </summary>
public static class DesktopHost
{
    /// <summary>A measured frame longer than this (a stall: the window dragged, the machine busy) counts as this much.</summary>
    public const float MaxFrameTime = 0.5f;

    /// <summary>The frame time the game is given for a measured one: gameplay never leaps ahead after a stall.</summary>
    public static float MeasuredFrameTime(float measured) => float.IsFinite(measured) ? Math.Clamp(measured, 0f, MaxFrameTime) : 0f;

    /// <summary>Runs a whole windowed session; returns the process exit code. The window takes the <paramref name="pictures"/> decoded ahead.</summary>
    public static int Run(LaunchOptions options, Func<RunSetup, ISceneController> controllerFactory, PictureDecoder? pictures = null)
    {
        // Folders, log and script first: a bad one is a message before any window opens.
        using var files = RunFiles.Open(options);
        using var window = GameWindow.Open(options, files.DesktopSettings, pictures);
        GamepadMappings.Apply(files.Paths.ConfigDir);
        var audio = RaylibAudio.Open();
        try
        {
            using var session = new RunSession(options, window.Screen, audio, controllerFactory, files);
            session.Engine.UrlOpener = new SystemUrlOpener();
            session.Engine.Window = window;
            using var notifications = DBusNotificationService.ForSession();
            session.Engine.NotificationService = notifications;
            if (audio is SilentAudio) Log.Write("audio: no sound device; the game runs silently");
            RunFrames(session, window, audio);
            session.Finish();
            if (options.Screenshot != null && !window.SaveScreenshot(session.Engine, options.Screenshot)) session.FileNotWritten();
            if (options.WindowShot != null && !window.SaveWindowShot(session.Engine, options.WindowShot)) session.FileNotWritten();
            return session.ExitCode;
        }
        finally
        {
            (audio as IDisposable)?.Dispose();
        }
    }

    static void RunFrames(RunSession session, GameWindow window, IAudioBackend audio)
    {
        var engine = session.Engine;
        var input = new DesktopInput(new RaylibInputDevice(), engine.Controls);
        var events = new List<InputEvent>();
        var screenshots = new List<Shot>();
        float? fixedDt = session.Options.Dt;
        session.Start();
        // The scene is built: what it shows and was not decoded ahead decodes while the first frame runs.
        window.PrefetchPictures(engine.Scene.Root);
        for (long frame = 0; !session.QuitRequested; frame++)
        {
            if (window.CloseRequested)
            {
                session.RequestClose();
                break;
            }
            events.Clear();
            var desktop = engine.DesktopSettings?.Current;
            if (desktop != null) input.PauseOnFocusLoss = desktop.PauseOnFocusLoss;
            input.Poll(window.Frame(engine), events);
            session.RunFrame(frame, fixedDt ?? MeasuredFrameTime(GameWindow.FrameTime), events, screenshots);
            if (desktop != null && audio is RaylibAudio device)
            {
                var (music, effects) = AudioMix.Gains(desktop, GameWindow.Focused);
                device.SetGains(music, effects);
            }
            audio.Update();
            window.Present(engine);
            foreach (var shot in screenshots)
                if (!(shot.Window ? window.SaveWindowShot(engine, shot.File) : window.SaveScreenshot(engine, shot.File))) session.FileNotWritten();
            screenshots.Clear();
            // A minimised window is not shown, so vsync does not pace it: the loop idles instead of spinning.
            if (GameWindow.Minimised) Thread.Sleep(MinimisedFrame);
        }
    }

    /// <summary>How long a frame lasts at least while the window is minimised and the game paused in the background.</summary>
    static readonly TimeSpan MinimisedFrame = TimeSpan.FromMilliseconds(30);
}
