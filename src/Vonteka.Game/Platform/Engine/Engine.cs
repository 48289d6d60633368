using System.Globalization;
namespace Vonteka.Platform;

/// <summary>
/// What the game is given by its host: the scene, clocks, resources, audio, the random source, the
/// screen, the preference store and the input of the current frame. One per run.
/// </summary>
public sealed class Engine
{
    public Engine(FramedClock clock, IWallClock wallClock, IResources resources, IAudioBackend audio,
        GameRandom random, ScreenMetrics screen, DeploymentSettings settings)
    {
        frameClock = clock;
        WallClock = wallClock;
        Resources = resources;
        Audio = audio;
        Random = random;
        Screen = screen;
        Settings = settings;
        Scene = new Scene(clock, resources, random);
    }

    readonly FramedClock frameClock;

    /// <summary>The frame clock; only the loop moves it, once at the start of each frame.</summary>
    public IFrameClock Clock => frameClock;

    internal void AdvanceClock(float seconds) => frameClock.Advance(seconds);

    public IWallClock WallClock { get; }
    public IResources Resources { get; }
    public IAudioBackend Audio { get; }
    public GameRandom Random { get; }
    public ScreenMetrics Screen { get; }
    public DeploymentSettings Settings { get; }
    public Scene Scene { get; }

    /// <summary>Takes every frame's time and input for the record of the game in progress; the controller sets it.</summary>
    public IFrameRecorder? FrameRecorder { get; set; }

    /// <summary>In a replay of a game record, where the steps between Stage levels come from; null in a run of the game.</summary>
    public IAdStepReplay? AdStepReplay { get; set; }

    /// <summary>Steps other threads hand to the main thread; drained once per frame after the clock.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>Where the stores are saved; a run of the program gives its writer thread, tests save at once.</summary>
    public IStoreWriter Writer { get; init; } = new InlineStoreWriter();

    /// <summary>
    /// This copy of the program among those that share its folders: saved entries made here carry it,
    /// so two copies' entries never share an id. Fixed in deterministic runs and tests.
    /// </summary>
    public string CopyId { get; init; } = "run";

    /// <summary>
    /// Frames per second the game asks for. The desktop host reads the game's 300 as "as fast as the
    /// display allows" and presents with vsync (see its frame pacing); headless runs step regardless.
    /// </summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Half the height of the view in layout units (the orthographic camera).</summary>
    public float CameraOrthoSize { get; set; } = 5f;

    /// <summary>The product name as the platform reports it, and the application id.</summary>
    public string ProductName { get; init; } = "Vonteka";
    public string ApplicationId { get; init; } = "com.korvestin.vonteka";

    /// <summary>True in the frame in which the back key went down.</summary>
    public bool BackKeyDown { get; internal set; }

    /// <summary>Where the game's own data files live (profile, leaderboards, reminders); memory unless the host gives a folder.</summary>
    public IDocumentFolder Documents { get; init; } = new MemoryDocumentFolder();

    /// <summary>The user name of the account the game runs under: the first display name of the player profile.</summary>
    public string AccountName { get; init; } = "PLAYER";

    /// <summary>Makes the player's secret for the world boards, once per profile; fixed unless the host gives the system's cryptographic source.</summary>
    public Func<string> NewPlayerSecret { get; init; } = () => FixedPlayerSecret;

    /// <summary>The secret of deterministic runs and tests.</summary>
    public const string FixedPlayerSecret = "fixed-player-secret-of-deterministic-runs";

    /// <summary>The world boards' server; null where no network is asked (deterministic headless runs, tests).</summary>
    public IBoardClient? Boards { get; set; }

    /// <summary>The keys and gamepad buttons of each pad button; the desktop host reads them every frame.</summary>
    public PadControls Controls { get; } = new();

    /// <summary>The pad's hold-repeat timings for this run (desktop.json's, or --hold-repeat's).</summary>
    public HoldRepeat HoldRepeat { get; } = new();

    /// <summary>The device's language; invariant where the run must not depend on the machine (tests, deterministic runs).</summary>
    public CultureInfo SystemLanguage { get; init; } = CultureInfo.InvariantCulture;

    /// <summary>The desktop-only settings (desktop.json) of a run of the program; null in tests that need none.</summary>
    public IDesktopSettingsStore? DesktopSettings { get; set; }

    /// <summary>The window, in a windowed run; F11 and Alt+Enter toggle its fullscreen.</summary>
    public IDesktopWindow? Window { get; set; }

    /// <summary>The desktop's notification service; the desktop host sets the session bus's, headless runs show nothing.</summary>
    public INotificationService NotificationService { get; set; } = new NoNotificationService();

    /// <summary>How links are opened; the desktop host sets the system's opener.</summary>
    public IUrlOpener UrlOpener { get; set; } = new LoggingUrlOpener();

    /// <summary>Sends cross-promotion and other requests; headless runs without --realtime have no network.</summary>
    public IWebClient Web { get; set; } = new OfflineWebClient();

    /// <summary>Opens a link through the allow-list (http, https and market: only), whatever the opener.</summary>
    public void OpenUrl(string url)
    {
        if (UrlAllowList.CheckAllowed(url)) UrlOpener.Open(url);
    }

    /// <summary>The game asked to quit; the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the runtime to reclaim memory (a full collection).</summary>
    public void ReclaimMemory() => GC.Collect();
}
