using Raylib_cs;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Desktop;

/// <summary>No window could be opened (no display, no OpenGL).</summary>
public sealed class NoWindowException : Exception
{
    public NoWindowException(string why) : base($"cannot open a window: {why}; --headless runs without one") { }
}

/// <summary>
/// The game's window: portrait, resizable down to a minimum, titled "Vonteka" with the console icon,
/// opened where it was when the program last ended or else at about 90 % of the monitor height at the
/// console's 660 : 1236 aspect (<see cref="WindowPlacement"/>). Each frame is drawn straight into the
/// window: the logical screen scaled into it with bars by the drawing transform and a scissor, with
/// no intermediate picture, so a resized window shows the same picture larger or smaller at the cost
/// of one pass. Screenshots draw the same way into a picture of the logical screen's size.
/// F11 and Alt+Enter toggle borderless fullscreen over the current monitor. F3 changes between the
/// console view and the screen view (<see cref="Desktop.ScreenView"/>); each view keeps a window place
/// of its own, and the logical screen is the console view's in both.
/// </summary>
public sealed class GameWindow : IDisposable, IDesktopWindow
{
    /// <summary>Density assumed when the monitor does not report its size.</summary>
    const float UnknownDpi = 96;
    const string Title = "Vonteka";
    const string IconSprite = "Images/icons/icon_1";

    readonly SceneRenderer renderer;
    readonly DesktopSettingsFile? settings;
    ScreenView? screenView;
    RenderTexture2D picture;
    float logicalPixelsPerUnit;
    // The windowed place, kept while fullscreen so that leaving it (and the next start) goes back there.
    (int x, int y, int width, int height) windowed;

    GameWindow(ScreenMetrics screen, DesktopSettingsFile? settings, PictureDecoder? pictures, bool inScreenView)
    {
        renderer = new SceneRenderer(pictures);
        Screen = screen;
        this.settings = settings;
        InScreenView = inScreenView;
    }

    /// <summary>The logical screen the game is laid out for.</summary>
    public ScreenMetrics Screen { get; }

    /// <summary>
    /// Opens the window. The logical screen is --screen, --dpi and --safe-area where given, otherwise
    /// the first window size and the monitor's density. <paramref name="settings"/> (desktop.json)
    /// gives the remembered place and the integer-scale mode, and takes the place back on <see cref="Dispose"/>.
    /// The window's renderer takes <paramref name="pictures"/>, decoded meanwhile, and frees them with the window.
    /// </summary>
    public static GameWindow Open(LaunchOptions options, DesktopSettingsFile? settings = null, PictureDecoder? pictures = null)
    {
        // Raylib's window library takes the process down when no display answers, so ask first.
        if (!XDisplay.Answers()) throw new NoWindowException("no X display answers at DISPLAY");
        using var prerequisites = WindowPrerequisites.Check();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib stops its loop while the window is minimised unless told to run always: the game
        // must go on to pause itself (minimised is "in the background") and to see a close request.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (FramePacing.Vsync(options.Fps) ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow((int)WindowPlacement.ReferenceWidth / 2, (int)WindowPlacement.ReferenceHeight / 2, Title);
        if (!Raylib.IsWindowReady()) throw new NoWindowException("the window system refused it");
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored nodes turn their quads around; nothing in 2D needs culling.
        Rlgl.DisableBackfaceCulling();
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon();

        var current = settings?.Current;
        bool inScreenView = options.StartsInScreenView(current);
        var monitors = Monitors();
        bool integerScale = current?.IntegerScale ?? false;
        var place = WindowPlacement.Choose(inScreenView ? current?.ScreenWindow : current?.Window, monitors, Raylib.GetCurrentMonitor(), integerScale, inScreenView);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        int monitor = place.Monitor;
        Raylib.SetTargetFPS(FramePacing.Cap(options.Fps, Raylib.GetMonitorRefreshRate(monitor)));

        // The layout is the console view's in both views, so that a game is the same in either.
        var console = inScreenView ? WindowPlacement.Choose(current?.Window, monitors, monitor, integerScale) : place;
        var (w, h) = options.Screen ?? (console.Width, console.Height);
        float dpi = options.Dpi ?? MonitorDpi(Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorPhysicalHeight(monitor));
        var safe = options.SafeArea ?? (0, 0, w, h);
        var window = new GameWindow(new ScreenMetrics(w, h, dpi, safe.x, safe.y, safe.width, safe.height), settings, pictures, inScreenView)
        {
            windowed = (place.X, place.Y, place.Width, place.Height),
        };
        if (options.StartFullscreen ?? place.Fullscreen) window.ToggleFullscreen();
        return window;
    }

    static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea(Raylib.GetMonitorName_(i), (int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return monitors;
    }

    /// <summary>The console picture as the window's icon; without it the window keeps the system's.</summary>
    static void SetIcon()
    {
        string file = Path.Combine(FileResources.DefaultRoot, IconSprite + ".png");
        var icon = Raylib.LoadImage(file);
        if (icon.Width == 0)
        {
            Log.Write($"window: no icon (\"{IconSprite}\" cannot be read)");
            return;
        }
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    static float MonitorDpi(int heightPixels, int heightMillimetres) =>
        heightPixels > 0 && heightMillimetres > 0 ? heightPixels * 25.4f / heightMillimetres : UnknownDpi;

    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullscreen()
    {
        if (!Fullscreen) windowed = WindowedRect();
        Raylib.ToggleBorderlessWindowed();
        Log.Write(Fullscreen ? "window: fullscreen" : "window: windowed");
    }

    public bool InScreenView { get; private set; }

    /// <summary>
    /// Changes the view and keeps it in desktop.json. A window that is neither fullscreen nor
    /// maximised takes the other view's place: where it last was, or its first size.
    /// </summary>
    public void ToggleView()
    {
        var current = settings?.Current;
        bool resize = !Fullscreen && !Raylib.IsWindowMaximized();
        if (resize) RememberPlace();
        InScreenView = !InScreenView;
        var place = WindowPlacement.Choose(InScreenView ? current?.ScreenWindow : current?.Window, Monitors(), Raylib.GetCurrentMonitor(),
            current?.IntegerScale ?? false, InScreenView);
        if (resize)
        {
            Raylib.SetWindowSize(place.Width, place.Height);
            Raylib.SetWindowPosition(place.X, place.Y);
        }
        else windowed = (place.X, place.Y, place.Width, place.Height);
        if (current != null)
        {
            current.ScreenView = InScreenView;
            settings!.Save();
        }
        Log.Write(InScreenView ? "window: screen view" : "window: console view");
    }

    public bool IntegerScale
    {
        get => settings?.Current.IntegerScale ?? false;
        set
        {
            if (settings == null || settings.Current.IntegerScale == value) return;
            settings.Current.IntegerScale = value;
            if (!value || InScreenView || Fullscreen || Raylib.IsWindowMaximized()) return;
            // Snap the window itself to the picture, where the monitor holds one whole pixel per unit.
            var box = Letterbox;
            int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);
            if (w >= WindowPlacement.MinWidth && h >= WindowPlacement.MinHeight) Raylib.SetWindowSize(w, h);
        }
    }

    static (int, int, int, int) WindowedRect()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Writes the window's place in the view it shows into desktop.json, for the next start.</summary>
    void RememberPlace()
    {
        if (settings == null) return;
        bool fullscreen = Fullscreen;
        var (x, y, width, height) = fullscreen ? windowed : WindowedRect();
        int monitor = Raylib.GetCurrentMonitor();
        var place = new WindowPlace(Raylib.GetMonitorName_(monitor), monitor, x, y, width, height, fullscreen);
        if (InScreenView) settings.Current.ScreenWindow = place;
        else settings.Current.Window = place;
        settings.Save();
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether the window is minimised: nothing of it shows, and swapping its buffers may not wait for the display.</summary>
    public static bool Minimised => Raylib.IsWindowMinimized();

    public static bool Focused => Raylib.IsWindowFocused();

    /// <summary>The measured duration of the last frame, in seconds.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    /// <summary>Replaces the frame cap (0 = none), for the bench's uncapped runs.</summary>
    public static void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>The logical screen's place in the window as it is now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Width, Screen.Height,
        IntegerScale ? logicalPixelsPerUnit : 0);

    public static ScreenSpace SpaceOf(Engine engine) => ScreenSpace.Of(engine.Screen.Width, engine.Screen.Height, engine.CameraOrthoSize);

    /// <summary>Where the scene's layers lie in the window now, in the view it shows; the pointer is mapped by it.</summary>
    public ViewFrame Frame(Engine engine) => FrameOf(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), InScreenView, IntegerScale);

    /// <summary>Where the layers would lie in a window of this size in a view (without the integer scale).</summary>
    public ViewFrame FrameOf(Engine engine, int width, int height, bool inScreenView) => FrameOf(engine, width, height, inScreenView, false);

    ViewFrame FrameOf(Engine engine, int width, int height, bool inScreenView, bool integerScale)
    {
        var space = SpaceOf(engine);
        logicalPixelsPerUnit = 1 / space.UnitsPerPixel;
        var box = Letterbox.Fit(width, height, Screen.Width, Screen.Height, integerScale && !inScreenView ? logicalPixelsPerUnit : 0);
        ViewFrame frame;
        if (!inScreenView) frame = ViewFrame.Console(box, space);
        else
        {
            if (screenView?.Root != engine.Scene.Root) screenView = new ScreenView(engine.Scene.Root);
            frame = screenView.Frame(width, height, WorldToWindow.Of(box, space), integerScale);
        }
        return SettingsButton.Placed(width, height, frame);
    }

    /// <summary>
    /// Draws the scene straight into the window in the view it shows, what has not changed for a
    /// while from one picture (<see cref="QuadLayer"/>).
    /// </summary>
    public void Present(Engine engine)
    {
        Raylib.BeginDrawing();
        DrawWindow(engine);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the frame into the window quad by quad and reads it back, then presents it as
    /// <see cref="Present"/> does and reads that back (top row first): the bench's check that the
    /// layer changes no pixel of the window. The caller unloads both.
    /// </summary>
    public (Raylib_cs.Image shown, Raylib_cs.Image direct) PresentAndCompare(Engine engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        DrawView(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), InScreenView, IntegerScale, settingsButton: true);
        Rlgl.DrawRenderBatchActive();
        var direct = Raylib.LoadImageFromScreen();
        DrawWindow(engine);
        Rlgl.DrawRenderBatchActive();
        var shown = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return (shown, direct);
    }

    /// <summary>Starts decoding the pictures a tree shows that were not decoded ahead (<see cref="PictureDecoder.Prefetch"/>).</summary>
    public void PrefetchPictures(Node root) => renderer.Pictures.Prefetch(root);

    /// <summary>Whether the board's background and boxes are drawn as one picture of them (<see cref="SceneRenderer.Composes"/>).</summary>
    public bool ComposesGroups
    {
        get => renderer.Composes;
        set => renderer.Composes = value;
    }

    /// <summary>Frames that drew the layer of what has not changed anew, and frames that showed it as it was.</summary>
    public (long Built, long Shown) LayerUse => renderer.LayerUse;

    void DrawWindow(Engine engine)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Only the window's own passes: pictures (screenshots) are drawn quad by quad.
        renderer.Layered = true;
        DrawView(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), InScreenView, IntegerScale, settingsButton: true);
        renderer.Layered = false;
    }

    void DrawView(Engine engine, int width, int height, bool inScreenView, bool integerScale, bool settingsButton)
    {
        var frame = FrameOf(engine, width, height, inScreenView, integerScale);
        if (inScreenView) screenView!.Draw(renderer, frame, width, height);
        else renderer.Draw(engine.Scene.Root, SpaceOf(engine), Letterbox.Fit(width, height, Screen.Width, Screen.Height,
            integerScale ? logicalPixelsPerUnit : 0));
        if (settingsButton) SettingsButton.Draw(frame.Settings, Raylib.GetMousePosition());
    }

    /// <summary>
    /// Draws the scene as the console view draws it into a picture of the logical screen and writes
    /// it as a PNG file, whole or not at all, under the file rules of <see cref="AtomicFile"/>: a
    /// device or folder named as the file is refused and logged. False when no file was written.
    /// </summary>
    public bool SaveScreenshot(Engine engine, string file) => SavePng(Capture(engine, engine.Screen.Width, engine.Screen.Height), file);

    /// <summary>The window's picture as it shows now, at the window's size and in its view, as a PNG file (as <see cref="SaveScreenshot"/>).</summary>
    public bool SaveWindowShot(Engine engine, string file) =>
        SavePng(Capture(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), InScreenView, IntegerScale, settingsButton: true), file);

    static bool SavePng(Raylib_cs.Image image, string file)
    {
        try
        {
            var png = EncodePng(image);
            if (png == null)
            {
                Log.Write($"screenshot {file}: could not be encoded");
                return false;
            }
            AtomicFile.WriteAllBytes(file, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"screenshot {file}: cannot be written: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static unsafe byte[]? EncodePng(Raylib_cs.Image image)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null) return null;
        try
        {
            return new ReadOnlySpan<byte>(data, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>The scene drawn into a picture of the given size in a view, top row first; the caller unloads it.</summary>
    public Raylib_cs.Image Capture(Engine engine, int width, int height, bool inScreenView = false, bool integerScale = false, bool settingsButton = false)
    {
        if (picture.Id == 0 || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Target = picture;
        DrawView(engine, width, height, inScreenView, integerScale, settingsButton);
        renderer.Target = null;
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public void Dispose()
    {
        RememberPlace();
        renderer.Dispose();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        Raylib.CloseWindow();
    }
}
