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
/// console's 660 : 1236 aspect. Each frame is drawn into a render texture of the logical screen and
/// then scaled into the window with bars, so a resized window shows the same picture larger or smaller.
/// </summary>
public sealed class GameWindow : IDisposable
{
    const float ReferenceWidth = 660, ReferenceHeight = 1236;
    const float MonitorShare = 0.9f;
    /// <summary>Density assumed when the monitor does not report its size.</summary>
    const float UnknownDpi = 96;

    // Alpha is accumulated rather than blended so the logical frame stays opaque where the game
    // draws translucent layers; the window and the screenshots then show exactly what was composed.
    const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    readonly RenderTexture2D target;
    readonly SceneRenderer renderer = new();

    GameWindow(ScreenMetrics screen)
    {
        Screen = screen;
        target = Raylib.LoadRenderTexture(screen.Width, screen.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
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

    /// <summary>The measured duration of the last frame, in seconds.</summary>
    public static float FrameTime => Raylib.GetFrameTime();

    public static void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);

    /// <summary>The logical screen's place in the window as it is now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Screen.Width, Screen.Height);

    public ScreenSpace SpaceOf(Engine engine) => ScreenSpace.Of(Screen.Width, Screen.Height, engine.CameraOrthoSize);

    /// <summary>Draws the scene into the logical frame and shows it in the window.</summary>
    public void Present(Engine engine)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        renderer.Draw(engine.Scene.Root, SpaceOf(engine));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var box = Letterbox;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Render textures are stored bottom-up: a negative source height turns the frame upright.
        var source = new Rectangle(0, 0, Screen.Width, -Screen.Height);
        Raylib.DrawTexturePro(target.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes the last logical frame as a PNG file, whole or not at all, under the file rules of
    /// <see cref="AtomicFile"/>: a device or folder named as the file is refused and logged.
    /// </summary>
    public void SaveScreenshot(string file)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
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

    public void Dispose()
    {
        renderer.Dispose();
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}
