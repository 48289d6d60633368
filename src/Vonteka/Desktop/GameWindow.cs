using System.Numerics;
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
/// The game's window: portrait, resizable, first sized to about 90 % of the monitor height at the
/// console's 660 : 1236 aspect. Each frame is drawn straight into the window: the logical screen
/// scaled into it with bars by the drawing transform and a scissor, with no intermediate picture,
/// so a resized window shows the same picture larger or smaller at the cost of one pass.
/// Screenshots draw the same way into a picture of the logical screen's size.
/// </summary>
public sealed class GameWindow : IDisposable
{
    const float ReferenceWidth = 660, ReferenceHeight = 1236;
    const float MonitorShare = 0.9f;
    /// <summary>Density assumed when the monitor does not report its size.</summary>
    const float UnknownDpi = 96;

    readonly SceneRenderer renderer = new();
    RenderTexture2D picture;

    GameWindow(ScreenMetrics screen)
    {
        Screen = screen;
    }

    /// <summary>The logical screen the game is laid out for.</summary>
    public ScreenMetrics Screen { get; }

    /// <summary>
    /// Opens the window. The logical screen is --screen, --dpi and --safe-area where given, otherwise
    /// the first window size and the monitor's density.
    /// </summary>
    public static GameWindow Open(LaunchOptions options)
    {
        // Raylib's window library takes the process down when no display answers, so ask first.
        if (!XDisplay.Answers()) throw new NoWindowException("no X display answers at DISPLAY");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib stops its loop while the window is minimised unless told to run always: the game
        // must go on to pause itself (minimised is "in the background") and to see a close request.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (FramePacing.Vsync(options.Fps) ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow((int)ReferenceWidth / 2, (int)ReferenceHeight / 2, "Vonteka");
        if (!Raylib.IsWindowReady()) throw new NoWindowException("the window system refused it");
        // Escape is the game's back key, not a way out of the program.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Mirrored nodes turn their quads around; nothing in 2D needs culling.
        Rlgl.DisableBackfaceCulling();

        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = FirstSize(monitorWidth, monitorHeight);
        Raylib.SetWindowSize(width, height);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (monitorWidth - width) / 2, (int)origin.Y + (monitorHeight - height) / 2);

        Raylib.SetTargetFPS(FramePacing.Cap(options.Fps, Raylib.GetMonitorRefreshRate(monitor)));

        var (w, h) = options.Screen ?? (width, height);
        float dpi = options.Dpi ?? MonitorDpi(monitorHeight, Raylib.GetMonitorPhysicalHeight(monitor));
        var safe = options.SafeArea ?? (0, 0, w, h);
        return new GameWindow(new ScreenMetrics(w, h, dpi, safe.x, safe.y, safe.width, safe.height));
    }

    /// <summary>About 90 % of the monitor height at the console's aspect, narrowed to fit a narrow monitor.</summary>
    static (int width, int height) FirstSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return ((int)ReferenceWidth / 2, (int)ReferenceHeight / 2);
        float height = MathF.Min(monitorHeight * MonitorShare, monitorWidth * MonitorShare * ReferenceHeight / ReferenceWidth);
        return ((int)MathF.Round(height * ReferenceWidth / ReferenceHeight), (int)MathF.Round(height));
    }

    static float MonitorDpi(int heightPixels, int heightMillimetres) =>
        heightPixels > 0 && heightMillimetres > 0 ? heightPixels * 25.4f / heightMillimetres : UnknownDpi;

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Whether the window is minimised: nothing of it shows, and swapping its buffers may not wait for the display.</summary>
    public static bool Minimised => Raylib.IsWindowMinimized();

    /// <summary>The measured duration of the last frame, in seconds.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    /// <summary>Replaces the frame cap (0 = none), for the bench's uncapped runs.</summary>
    public static void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>The logical screen's place in the window as it is now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Width, Screen.Height);

    public static ScreenSpace SpaceOf(Engine engine) => ScreenSpace.Of(engine.Screen.Width, engine.Screen.Height, engine.CameraOrthoSize);

    /// <summary>Draws the scene straight into the window, letterboxed.</summary>
    public void Present(Engine engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(engine.Scene.Root, SpaceOf(engine), Letterbox);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws the scene as the window draws it into a picture of the logical screen and writes it as
    /// a PNG file, whole or not at all, under the file rules of <see cref="AtomicFile"/>: a device or
    /// folder named as the file is refused and logged.
    /// </summary>
    public void SaveScreenshot(Engine engine, string file)
    {
        var image = Capture(engine, engine.Screen.Width, engine.Screen.Height);
        try
        {
            var png = EncodePng(image);
            if (png == null)
            {
                Log.Write($"screenshot {file}: could not be encoded");
                return;
            }
            AtomicFile.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Write($"screenshot {file}: cannot be written: {e.Message}");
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

    /// <summary>The scene drawn into a picture of the given size, top row first; the caller unloads it.</summary>
    public Raylib_cs.Image Capture(Engine engine, int width, int height)
    {
        if (picture.Id == 0 || picture.Texture.Width != width || picture.Texture.Height != height)
        {
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            picture = Raylib.LoadRenderTexture(width, height);
        }
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(engine.Scene.Root, SpaceOf(engine), Letterbox.Fit(width, height, engine.Screen.Width, engine.Screen.Height));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(picture.Texture);
        // Render textures are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    public void Dispose()
    {
        renderer.Dispose();
        if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
        Raylib.CloseWindow();
    }
}
