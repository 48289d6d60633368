using Raylib_cs;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// The game's pictures decoded, premultiplied and given their mip levels (<see cref="MipChain"/>)
/// on worker threads, started before the window opens, so the first frame only uploads them. A
/// picture is handed over once: the renderer owns it from then on and frees it after the upload. A
/// file that was not started, or was already taken, is decoded on the spot.
/// </summary>
public sealed class PictureDecoder : IDisposable
{
    /// <summary>Pictures of at most this many pixels are worth decoding before anything asks for them.</summary>
    public const long AheadPixels = 256 * 1024;

    readonly Dictionary<string, Task<Raylib_cs.Image>> started = new();
    readonly HashSet<string> taken = new();

    /// <summary>Starts decoding each of <paramref name="files"/>.</summary>
    public static PictureDecoder Start(IEnumerable<string> files)
    {
        // The window library's notes on each picture it loads are not wanted, and these loads come first.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var decoder = new PictureDecoder();
        foreach (var file in files) decoder.Begin(file);
        return decoder;
    }

    void Begin(string file)
    {
        if (!taken.Contains(file) && !started.ContainsKey(file)) started[file] = Task.Run(() => Decode(file));
    }

    /// <summary>Starts decoding every picture file the tree under <paramref name="root"/> shows and nobody has asked for yet.</summary>
    public void Prefetch(Node root)
    {
        if (root.Image?.Sprite is { FilePath.Length: > 0, Levels: null } sprite) Begin(sprite.FilePath);
        foreach (var child in root.Children) Prefetch(child);
    }

    /// <summary>The picture in <paramref name="file"/> with its levels; no pixels (a width of 0) when it cannot be read. The caller unloads it.</summary>
    public Raylib_cs.Image Take(string file)
    {
        taken.Add(file);
        if (!started.Remove(file, out var task)) return Decode(file);
        return task.GetAwaiter().GetResult();
    }

    static unsafe Raylib_cs.Image Decode(string file)
    {
        var picture = Raylib.LoadImage(file);
        if (picture.Width <= 0 || picture.Height <= 0)
        {
            Raylib.UnloadImage(picture);
            return default;
        }
        Raylib.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
        int w = picture.Width, h = picture.Height, size = MipChain.ByteCount(w, h);
        byte* levels = (byte*)Raylib.MemAlloc((uint)size);
        MipChain.Build(new ReadOnlySpan<byte>(picture.Data, w * h * 4), w, h, new Span<byte>(levels, size));
        Raylib.UnloadImage(picture);
        return new Raylib_cs.Image { Data = levels, Width = w, Height = h, Mipmaps = MipChain.LevelCount(w, h), Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Frees what was decoded and never taken, once the pictures still running are done.</summary>
    public void Dispose()
    {
        foreach (var task in started.Values) Raylib.UnloadImage(task.GetAwaiter().GetResult());
        started.Clear();
    }
}
