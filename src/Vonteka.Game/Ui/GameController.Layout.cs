/*
 * Sets up the controller in two steps: OnCreate finds the host's panels, computes the layout and
 * loads the audio, then OnStart builds the visible tree from those results. ComputeLayout turns
 * screen pixels into layout units, and its sizes are shared through fields by the camera, the
 * panels and the frame. AdjustLayout repeats only the part that depends on BANNER_HEIGHT, so that
 * field must be updated before it is called.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The creation and start steps: the layout space fitted to the safe area, the console frame and
/// its screen, the audio players, and the order in which every screen is built.
/// </summary>
public partial class GameController
{
    /// <summary>The float nearest to 660 / 1236: wider screens grow the layout sideways.</summary>
    const float ReferenceAspect = 0.5339806f;

    /// <summary>
    /// All in layout units: S_ is the whole screen, W_ the safe area within it.
    /// </summary>
    public float S_WSIZE, S_HSIZE, W_WSIZE, W_HSIZE, BANNER_HEIGHT;
    /// <summary>
    /// Offset of the safe area's centre from the screen's centre; zero when the margins on opposite
    /// sides are equal.
    /// </summary>
    public Vector3 W_POSITION;
    public Vector2 screenSize;

    /// <summary>
    /// This panel and coverPanel come from the host scene; the other nodes here are created in
    /// OnStart.
    /// </summary>
    public Node basePanel = null!;
    public Node coverPanel = null!;
    public Image gameImage = null!;
    public Node screenPanel = null!;
    public Node indicatorLayer = null!;

    public AudioSource audioSource = null!;
    public AudioSource effectSource = null!;
    public AudioClip bgmClip = null!, clearLineClip = null!, fallClip = null!, moveClip = null!, rotateClip = null!,
        garbageClip = null!, landingClip = null!, rmClip = null!, keyClip = null!;

    /// <summary>The creation step: runs once, before the scene starts.</summary>
    public void OnCreate(Engine host)
    {
        engine = host;
        host.FrameRecorder = gameRecorder;
        widgetResources = host.Resources;
        host.TargetFrameRate = 300;
        controllerNode = new Node("GameController");
        controllerNode.SetParent(host.Scene.Root);
        runner = controllerNode.AddComponent<ControllerRunner>();
        basePanel = host.Scene.Root.Find("BasePanel") ?? throw new InvalidOperationException("The host scene has no \"BasePanel\".");
        coverPanel = host.Scene.Root.Find("CoverPanel") ?? throw new InvalidOperationException("The host scene has no \"CoverPanel\".");
        // Covers every modal opened through the scene, so a screen such as the desktop settings
        // needs no pause call of its own.
        host.Scene.Modals.Opened += _ => PauseUnderOverlay();

        ComputeLayout(host.Screen);
        // Needs S_HSIZE from ComputeLayout; the orthographic size is half the visible height.
        host.CameraOrthoSize = S_HSIZE * 0.5f;

        LoadSettings(host);
        CreateReminderSchedule();
        CreateAdComponents(host);

        StaticData.resources = new List<Sprite> { host.Resources.LoadSprite(GameResources.Block(1)) };
        LoadClips(host.Resources);
        // LoadClips must have run by now, as bgmClip is read here. The effects player gets no
        // clip, because PlayEffect passes one with each call.
        audioSource = new AudioSource(host.Audio) { Clip = bgmClip, Loop = true };
        if (StaticData.isSound) audioSource.Play();
        effectSource = new AudioSource(host.Audio);
    }

    /// <summary>Layout space, camera and banner estimate from the screen metrics (creation steps 3 to 8).</summary>
    public void ComputeLayout(ScreenMetrics screen)
    {
        float aspect = screen.SafeWidth / screen.SafeHeight;
        // At least 660 x 1236 units always fit. A 1000 x 1000 safe area becomes 1236 x 1236; one
        // of 1080 x 2400 (aspect 0.45) becomes 660 wide and about 1467 high.
        if (aspect > ReferenceAspect)
        {
            W_HSIZE = 1236f;
            W_WSIZE = aspect * 1236f;
        }
        else
        {
            W_WSIZE = 660f;
            W_HSIZE = screen.SafeHeight / screen.SafeWidth * 660f;
        }
        // Layout units per pixel, the same for both axes because either branch keeps the safe
        // area's aspect.
        float scale = W_HSIZE / screen.SafeHeight;
        S_WSIZE = scale * screen.Width;
        S_HSIZE = scale * screen.Height;
        W_POSITION = new Vector3(screen.SafeX * scale - (S_WSIZE - W_WSIZE) / 2f, screen.SafeY * scale - (S_HSIZE - W_HSIZE) / 2f, 0f);
        // 90 density-independent pixels (160 dpi is one density unit), capped at 15 % of the screen.
        BANNER_HEIGHT = MathF.Min(S_HSIZE * (screen.Dpi * 90f / 160f) / screen.Height, S_HSIZE * 0.15f);
    }

    /// <summary>
    /// File names and fields differ: the line-clear sound is "Sounds/remove", while SOUND_REMOVE
    /// plays rmClip from "Sounds/gameboy2".
    /// </summary>
    void LoadClips(IResources resources)
    {
        bgmClip = resources.LoadClip("Sounds/bgm");
        clearLineClip = resources.LoadClip("Sounds/remove");
        fallClip = resources.LoadClip("Sounds/fall");
        moveClip = resources.LoadClip("Sounds/move");
        rotateClip = resources.LoadClip("Sounds/rotate");
        garbageClip = resources.LoadClip("Sounds/garbage");
        landingClip = resources.LoadClip("Sounds/landing");
        rmClip = resources.LoadClip("Sounds/gameboy2");
        keyClip = resources.LoadClip("Sounds/click");
    }

    /// <summary>The start step: runs once, after the creation step.</summary>
    public void OnStart()
    {
        basePanel.LocalPosition = W_POSITION;
        basePanel.Size = new Vector2(W_WSIZE, W_HSIZE);
        coverPanel.Size = new Vector2(S_WSIZE, S_HSIZE);
        // Hidden until an overlay needs it; ShowDesktopSettings, for one, switches it on.
        coverPanel.SetActive(false);

        // Leaves room for the banner at the bottom. With a height of 1236 and a banner of 100, the
        // frame is 1116 high and centred at 50, so 110 units stay free below it and 10 above.
        var frame = CreateImage("GameBoy", GameResources.Frame(StaticData.colorStyle),
            new Vector2(640, W_HSIZE - BANNER_HEIGHT - 20), ImageType.Sliced);
        frame.SetParent(basePanel);
        frame.LocalPosition = new Vector3(0, BANNER_HEIGHT / 2, 0);
        gameImage = frame.Image!;

        screenSize = new Vector2(420, 540);
        screenPanel = CreateImage("Screen", "", screenSize, new Color(0, 0, 0, 10f / 255f), ImageType.Sliced);
        screenPanel.SetParent(basePanel);
        // Measured from the top edge, 370 units down to the centre, so a change of banner height
        // does not move the screen.
        screenPanel.LocalPosition = new Vector3(-1, W_HSIZE / 2 - 370, 0);
        // Cuts off whatever the screens inside draw beyond its edges.
        screenPanel.Clips = true;

        CreateGameboyPad();
        engine.Scene.Pointer.Targets = this;
        // The screens come after screenPanel, which CreateGameScreen uses as its parent.
        CreateMainScreen();
        CreateSelectScreen();
        CreateGameScreen();
        CreateOptionScreen();

        indicatorLayer = CreateImage("Indicator", "", new Vector2(W_WSIZE, W_HSIZE), new Color(0, 0, 0, 128f / 255f), ImageType.Sliced);
        indicatorLayer.SetParent(basePanel);
        indicatorController = indicatorLayer.AddComponent<IndicatorController>();
        indicatorController.Init(indicatorLayer, W_WSIZE, W_HSIZE);

        CreateGameOverLayer();
        SignInSilently();
        StartWorldBoards();
        RegisterNotificationChannel();
        StartAds();
        // Handed to the main thread's queue instead of being called in the middle of the start
        // step, and only when start options were given.
        if (start != null) engine.MainThread.Post(StartFromOptions);
    }

    /// <summary>Re-lays the console frame and the pad after the banner height changed.</summary>
    public void AdjustLayout()
    {
        // The same size and position formulas as in OnStart; change both together, or the frame
        // will jump when the banner height changes.
        gameImage.Node!.Size = new Vector2(640, W_HSIZE - BANNER_HEIGHT - 20);
        gameImage.Node!.LocalPosition = new Vector3(0, BANNER_HEIGHT / 2, 0);
        LayPad();
    }
}
