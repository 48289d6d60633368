using System.Globalization;
namespace Vonteka.Platform;

/// <summary>
/// The node tree with its component registry and scheduler. Components step in the order they were
/// attached to the scene (a component added to an unattached node joins when the node is attached).
/// </summary>
public sealed class Scene
{
    readonly List<Component> steppers = new();
    readonly List<Component> animators = new();
    readonly List<Component> unparked = new();
    List<Component>? walking;
    long nextSerial;

    public Scene(IFrameClock clock, IResources resources, GameRandom random)
    {
        Clock = clock;
        Resources = resources;
        Random = random;
        Scheduler = new Scheduler(clock);
        Root = new Node("Root");
        Root.MakeRoot(this);
        Pointer = new PointerRouter(Root);
        Scheduler.Holds = Pointer.Modals.HoldsOwner;
        Scheduler.AnyHeld = () => Pointer.Modals.IsOpen;
        // The host scene: the panel everything is built in, and the layer dialogs are built under.
        new Node("BasePanel").SetParent(Root);
        new Node("CoverPanel").SetParent(Root);
    }

    public Node Root { get; }
    public IFrameClock Clock { get; }
    public IResources Resources { get; }
    /// <summary>The run's one random source.</summary>
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }
    public PointerRouter Pointer { get; }

    /// <summary>The open modal overlays; an overlay registers here when it opens (see <see cref="ModalStack"/>).</summary>
    public ModalStack Modals => Pointer.Modals;

    internal void Register(Component c)
    {
        if (c.registeredIn == this) return;
        c.registeredIn = this;
        c.serial = nextSerial++;
        (c.IsAnimation ? animators : steppers).Add(c);
    }

    /// <summary>A component switched back on rejoins the steps at its place in attachment order
    /// (from the next frame when that happens during the walk of its list).</summary>
    internal void Unpark(Component c)
    {
        c.parked = false;
        var list = c.IsAnimation ? animators : steppers;
        if (ReferenceEquals(walking, list)) unparked.Add(c);
        else InsertInOrder(list, c);
    }

    static void InsertInOrder(List<Component> list, Component c)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].serial < c.serial) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    /// <summary>The component steps of a frame, in attachment order.</summary>
    public void StepComponents(float dt) => Step(steppers, dt, onlyActive: true);

    /// <summary>The animation phase of a frame. Animations also see frames while hidden, so that
    /// showing their node again starts them afresh.</summary>
    public void StepAnimations(float dt) => Step(animators, dt, onlyActive: false);

    /// <summary>
    /// One walk over a step list. Components attached during the walk join the next frame. Destroyed
    /// components leave the list, and so do switched-off ones until they are switched on again, so
    /// the walk costs only what steps (a destroyed node has destroyed its components).
    /// </summary>
    void Step(List<Component> list, float dt, bool onlyActive)
    {
        int count = list.Count, write = 0, read = 0;
        bool holding = Modals.IsOpen;
        walking = list;
        try
        {
            for (; read < count; read++)
            {
                var c = list[read];
                if (c.IsDestroyed) continue;
                if (!c.Enabled)
                {
                    c.parked = true;
                    continue;
                }
                list[write++] = c;
                // Under an open overlay only the overlays' own components step.
                if (holding && Modals.Holds(c.Node)) continue;
                // A node taken out of the tree keeps its components for when it is put back; they rest meanwhile.
                if (c.Node.Scene == this && (!onlyActive || c.Node.ActiveInHierarchy)) c.Update(dt);
            }
        }
        finally
        {
            // After a fault in a step the components not yet walked keep their places.
            for (int r = read + 1; r < count; r++) list[write++] = list[r];
            list.RemoveRange(write, Math.Min(count, list.Count) - write);
            walking = null;
            foreach (var c in unparked)
                if (!c.IsDestroyed && c.Enabled && !c.parked) InsertInOrder(list, c);
            unparked.Clear();
        }
    }
}

/// <summary>The device's screen: pixel size, density and the safe area (pixels, y from the bottom).</summary>
public readonly record struct ScreenMetrics(int Width, int Height, float Dpi, float SafeX, float SafeY, float SafeWidth, float SafeHeight)
{
    public static ScreenMetrics Full(int width, int height, float dpi) => new(width, height, dpi, 0, 0, width, height);
}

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

    /// <summary>Steps other threads hand to the main thread; drained once per frame after the clock.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The display and video ad networks; the host picks them before the controller is created.</summary>
    public Ads.AdNetworks Ads { get; set; } = Vonteka.Platform.Ads.AdNetworks.Unreachable;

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

    /// <summary>The keys and gamepad buttons of each pad button; the desktop host reads them every frame.</summary>
    public PadControls Controls { get; } = new();

    /// <summary>The device's language; invariant where the run must not depend on the machine (tests, deterministic runs).</summary>
    public CultureInfo SystemLanguage { get; init; } = CultureInfo.InvariantCulture;

    /// <summary>The desktop-only settings (desktop.json) of a run of the program; null in tests that need none.</summary>
    public DesktopSettingsFile? DesktopSettings { get; set; }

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
        if (SystemUrlOpener.CheckAllowed(url)) UrlOpener.Open(url);
    }

    /// <summary>The game asked to quit; the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the runtime to reclaim memory (a full collection).</summary>
    public void ReclaimMemory() => GC.Collect();
}

/// <summary>The scene controller the host drives: created, started, stepped once per frame.</summary>
public interface ISceneController
{
    /// <summary>The creation step, once, before the scene starts.</summary>
    void OnCreate(Engine engine);

    /// <summary>The start step, once, after the creation step.</summary>
    void OnStart();

    /// <summary>The per-frame step, after the frame's input and before the component steps; held
    /// (not called) while a modal overlay is open.</summary>
    void OnUpdate(float dt);

    /// <summary>A desktop key (Enter, Escape, F1, ...) that no open modal overlay took.</summary>
    void OnKey(DesktopKey key) { }

    /// <summary>The input pressed while the controls wait for one (<see cref="PadControls.Capturing"/>).</summary>
    void OnCaptured(string input) { }

    /// <summary>The app leaves (true) or comes back to (false) the foreground.</summary>
    void OnApplicationPause(bool paused);
}
