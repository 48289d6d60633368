using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// Resources read from a folder on disk (the game's Resources/ next to the program). Sprites are
/// read only as far as their size (the PNG header) and nine-slice borders (a sidecar
/// "name.border.json"), sounds as far as their WAVE header; the desktop renderer and audio layer
/// load the pixels and samples themselves. Everything is cached. Every file is read under the file
/// rules (regular files only, size caps), and a file that does not hold what its kind needs is an
/// <see cref="InvalidResourceException"/> naming the path.
/// </summary>
public sealed class FileResources : IResources
{
    static readonly string[] TextExtensions = { ".xml", ".plist", ".json", ".txt" };
    /// <summary>A WAVE file's chunks before its samples fit in this many bytes.</summary>
    const int WavHeadBytes = 64 << 10;
    const int MaxPictureSide = 16384;
    const string PictureExtension = ".png";

    readonly string root;
    readonly Dictionary<string, object> cache = new();

    public FileResources(string root)
    {
        this.root = root;
    }

    /// <summary>The Resources folder that ships with the running program.</summary>
    public static string DefaultRoot => RootFor(AppContext.BaseDirectory);

    /// <summary>
    /// Resources/ beside the program, or, in a macOS bundle (the program in Contents/MacOS), the
    /// bundle's Contents/Resources.
    /// </summary>
    public static string RootFor(string programFolder)
    {
        string beside = System.IO.Path.Combine(programFolder, "Resources");
        string bundle = System.IO.Path.GetFullPath(System.IO.Path.Combine(programFolder, "..", "Resources"));
        return !Directory.Exists(beside) && Directory.Exists(bundle) ? bundle : beside;
    }

    public string Root => root;

    /// <summary>The picture file of a sprite or font path, whether it exists or not.</summary>
    public string PictureFile(string path) => FileOf(path, PictureExtension);

    /// <summary>
    /// Loads each listed resource as far as start-up needs (headers, not samples or pixels), so a
    /// missing or corrupt one stops the program before its window opens.
    /// </summary>
    /// <exception cref="MissingResourceException">a listed path names nothing</exception>
    /// <exception cref="InvalidResourceException">a listed file is unreadable or not of its kind</exception>
    public void CheckAll(IEnumerable<(ResourceKind kind, string path)> resources)
    {
        foreach (var (kind, path) in resources) Check(kind, path);
    }

    public void Check(ResourceKind kind, string path)
    {
        switch (kind)
        {
            case ResourceKind.Sprite: LoadSprite(path); break;
            case ResourceKind.Sound: LoadClip(path); break;
            case ResourceKind.Font: LoadFont(path); break;
            case ResourceKind.Animation: LoadAnimation(path); break;
            case ResourceKind.Xml:
                // A stage map is read whole when its level starts; here only what it is.
                if (!LoadText(path).AsSpan().TrimStart().StartsWith("<"))
                    throw new InvalidResourceException(path, "map", "it is not an XML document");
                break;
            case ResourceKind.Json:
                Guarded(path, "text", () => JsonDocument.Parse(LoadText(path)).Dispose());
                break;
        }
    }

    public Sprite LoadSprite(string path) => Cached(path, "sprite", () =>
    {
        string file = Require(path, PictureExtension, "sprite");
        var (w, h) = ReadPngSize(file, path);
        return new Sprite(path, w, h, ReadBorder(path, w, h), file);
    });

    public AudioClip LoadClip(string path) => Cached(path, "sound", () =>
    {
        string file = Require(path, ".wav", "sound");
        return new AudioClip(path, file, ReadWavLength(file, path));
    });

    public BitmapFont LoadFont(string path) => Cached(path, "font", () =>
    {
        string metrics = Require(path, ".font.json", "font");
        string json = ReadText(metrics, path, "font");
        var atlas = LoadSprite(path);
        return Guarded(path, "font", () => BitmapFont.Parse(json, atlas, path));
    });

    public AnimationClip LoadAnimation(string path) => Cached(path, "animation", () =>
    {
        string json = ReadText(Require(path, ".json", "animation"), path, "animation");
        return Guarded(path, "animation", () => AnimationClip.Parse(json, path));
    });

    public string LoadText(string path)
    {
        foreach (var ext in TextExtensions)
        {
            string file = FileOf(path, ext);
            if (RegularFile.KindOf(file) != FileKind.Absent) return ReadText(file, path, "text");
        }
        throw new MissingResourceException(path, "text");
    }

    T Cached<T>(string path, string kind, Func<T> load) where T : class
    {
        string key = kind + ":" + path;
        if (cache.TryGetValue(key, out var found)) return (T)found;
        var value = load();
        cache[key] = value;
        return value;
    }

    string FileOf(string path, string ext) => System.IO.Path.Combine(root, path.Replace('/', System.IO.Path.DirectorySeparatorChar) + ext);

    string Require(string path, string ext, string kind)
    {
        string file = FileOf(path, ext);
        switch (RegularFile.KindOf(file))
        {
            case FileKind.Absent: throw new MissingResourceException(path, kind);
            case FileKind.Regular: return file;
            default: throw new InvalidResourceException(path, kind, "its file is not a regular file");
        }
    }

    static string ReadText(string file, string path, string kind)
    {
        try
        {
            return RegularFile.ReadAllText(file, RegularFile.SettingsCap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            throw new InvalidResourceException(path, kind, $"{System.IO.Path.GetFileName(file)} cannot be read ({e.Message})", e);
        }
    }

    /// <summary>A loader's own complaint about a file, as the error that names the resource.</summary>
    static T Guarded<T>(string path, string kind, Func<T> load)
    {
        try
        {
            return load();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidResourceException(path, kind, e.Message, e);
        }
    }

    static void Guarded(string path, string kind, Action load) => Guarded(path, kind, () => { load(); return 0; });

    SpriteBorder ReadBorder(string path, int width, int height)
    {
        string file = FileOf(path, ".border.json");
        if (RegularFile.KindOf(file) == FileKind.Absent) return default;
        string json = ReadText(file, path, "sprite border");
        var border = Guarded(path, "sprite border", () =>
        {
            using var doc = JsonDocument.Parse(json);
            var o = doc.RootElement;
            return new SpriteBorder(o.GetProperty("left").GetInt32(), o.GetProperty("bottom").GetInt32(),
                o.GetProperty("right").GetInt32(), o.GetProperty("top").GetInt32());
        });
        if (border.Left < 0 || border.Bottom < 0 || border.Right < 0 || border.Top < 0
            || border.Left + border.Right > width || border.Bottom + border.Top > height)
            throw new InvalidResourceException(path, "sprite border", $"the borders do not fit its {width} x {height} picture");
        return border;
    }

    static readonly byte[] PngSignature = { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A };

    static (int, int) ReadPngSize(string file, string path)
    {
        // Signature, then the IHDR chunk: length 13, "IHDR", width, height (big-endian), depth, colour type, ...
        Span<byte> head = stackalloc byte[33];
        int read;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidResourceException(path, "sprite", $"its picture cannot be read ({e.Message})", e);
        }
        if (read < head.Length || !head[..8].SequenceEqual(PngSignature)
            || BinaryPrimitives.ReadInt32BigEndian(head[8..]) != 13 || !head[12..16].SequenceEqual("IHDR"u8))
            throw new InvalidResourceException(path, "sprite", "it is not a PNG picture");
        int w = BinaryPrimitives.ReadInt32BigEndian(head[16..]), h = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
        if (w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide)
            throw new InvalidResourceException(path, "sprite", $"its picture size {w} x {h} is not one the game draws");
        return (w, h);
    }

    static float ReadWavLength(string file, string path)
    {
        var head = new byte[WavHeadBytes];
        int read;
        long length;
        try
        {
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            length = f.Length;
            read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidResourceException(path, "sound", $"its file cannot be read ({e.Message})", e);
        }
        var wav = WavInfo.ParseHeader(head.AsSpan(0, read), length)
            ?? throw new InvalidResourceException(path, "sound", "it is not a PCM WAVE file");
        return wav.Length;
    }
}
