/*
 * Turns extensionless resource paths into files under one root folder and builds sprites, sounds,
 * fonts and animations from them. Each of those loaders runs through Cached, which calls its load
 * function only when the kind and path have no entry yet; Require inside it stops on a missing
 * file. Text is looked up separately, by trying several extensions. Sprite sizes come from the PNG
 * header and sound lengths from WavInfo, which walks the chunks of a WAVE file without decoding
 * samples.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>A resource path that names nothing on disk: a start-up error, never a silent blank.</summary>
public sealed class MissingResourceException : Exception
{
    public MissingResourceException(string path, string kind)
        : base($"Missing {kind} resource \"{path}\".")
    {
        Path = path;
    }

    public string Path { get; }
}

/// <summary>A sound by resource path with its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, string filePath, float length)
    {
        Path = path;
        FilePath = filePath;
        Length = length;
    }

    public string Path { get; }
    public string FilePath { get; }
    /// <summary>Seconds.</summary>
    public float Length { get; }
}

/// <summary>Resources by path without extension ("Images/gameboy/block_1", "Sounds/bgm", "MapData/action1").</summary>
public interface IResources
{
    Sprite LoadSprite(string path);
    AudioClip LoadClip(string path);
    BitmapFont LoadFont(string path);
    AnimationClip LoadAnimation(string path);
    string LoadText(string path);
}

/// <summary>
/// Resources read from a folder on disk (the game's Resources/ next to the program). Sprites are
/// read only as far as their size (the PNG header) and nine-slice borders (a sidecar
/// "name.border.json"); the desktop renderer loads the pixels itself. Everything is cached.
/// </summary>
public sealed class FileResources : IResources
{
    /// <summary>
    /// The order is the priority in LoadText: with both action1.xml and action1.json on disk, the
    /// XML is returned.
    /// </summary>
    static readonly string[] TextExtensions = { ".xml", ".plist", ".json", ".txt" };

    readonly string root;
    /// <summary>
    /// Keyed by kind and path, as in "sprite:Images/a". Entries stay for the life of this object,
    /// so a file changed on disk after its first load is not seen.
    /// </summary>
    readonly Dictionary<string, object> cache = new();

    public FileResources(string root)
    {
        this.root = root;
    }

    /// <summary>The Resources folder that ships next to the running program.</summary>
    public static string DefaultRoot => System.IO.Path.Combine(AppContext.BaseDirectory, "Resources");

    public string Root => root;

    public Sprite LoadSprite(string path) => Cached(path, "sprite", () =>
    {
        string file = Require(path, ".png", "sprite");
        var (w, h) = ReadPngSize(file, path);
        return new Sprite(path, w, h, ReadBorder(path), file);
    });

    public AudioClip LoadClip(string path) => Cached(path, "sound", () =>
    {
        string file = Require(path, ".wav", "sound");
        return new AudioClip(path, file, ReadWavLength(file, path));
    });

    /// <summary>
    /// A font needs two files under one path: name.font.json for the metrics and name.png for the
    /// glyph picture. The nested LoadSprite call caches that picture under its own "sprite" key.
    /// </summary>
    public BitmapFont LoadFont(string path) => Cached(path, "font", () =>
    {
        string metrics = Require(path, ".font.json", "font");
        return BitmapFont.Parse(File.ReadAllText(metrics), LoadSprite(path), path);
    });

    public AnimationClip LoadAnimation(string path) => Cached(path, "animation", () =>
        AnimationClip.Parse(File.ReadAllText(Require(path, ".json", "animation")), path));

    /// <summary>
    /// Bypasses the cache, so each call reads the disk again.
    /// </summary>
    public string LoadText(string path)
    {
        foreach (var ext in TextExtensions)
        {
            string file = FileOf(path, ext);
            if (File.Exists(file)) return File.ReadAllText(file);
        }
        throw new MissingResourceException(path, "text");
    }

    /// <summary>
    /// A load that throws stores nothing, so the next request for the same path tries again.
    /// </summary>
    T Cached<T>(string path, string kind, Func<T> load) where T : class
    {
        // The kind keeps a font and its sprite, which share a path, apart; without it the cast to
        // T below would fail.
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
        if (!File.Exists(file)) throw new MissingResourceException(path, kind);
        return file;
    }

    /// <summary>
    /// No sidecar file means zero borders. A sidecar that exists must hold all four members as
    /// whole numbers, otherwise reading it throws.
    /// </summary>
    SpriteBorder ReadBorder(string path)
    {
        string file = FileOf(path, ".border.json");
        if (!File.Exists(file)) return default;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var o = doc.RootElement;
        return new SpriteBorder(o.GetProperty("left").GetInt32(), o.GetProperty("bottom").GetInt32(),
            o.GetProperty("right").GetInt32(), o.GetProperty("top").GetInt32());
    }

    static (int, int) ReadPngSize(string file, string path)
    {
        // 24 bytes reach exactly to the end of the height: signature 0-7, chunk length 8-11,
        // "IHDR" 12-15, width 16-19, height 20-23.
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(file))
            if (f.Read(head) < 24) throw new InvalidDataException($"Sprite \"{path}\" is not a PNG file.");
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[12] != (byte)'I' || head[13] != (byte)'H')
            throw new InvalidDataException($"Sprite \"{path}\" is not a PNG file.");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    static float ReadWavLength(string file, string path)
    {
        var bytes = File.ReadAllBytes(file);
        var wav = WavInfo.Parse(bytes) ?? throw new InvalidDataException($"Sound \"{path}\" is not a PCM WAVE file.");
        return wav.Length;
    }
}

/// <summary>The facts of a PCM WAVE file that the game needs.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataOffset, int DataLength)
{
    /// <summary>
    /// Seconds are data bytes over bytes per second. For 16-bit stereo at 44100 Hz that is 44100 *
    /// 2 * 2 = 176400, so 352800 data bytes last 2 seconds. The float cast keeps the fraction.
    /// </summary>
    public float Length => DataLength / (float)(SampleRate * Channels * (BitsPerSample / 8));

    /// <summary>
    /// Returns null for anything but a PCM file whose "fmt " chunk comes before its "data" chunk.
    /// DataOffset counts from the start of the file.
    /// </summary>
    public static WavInfo? Parse(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b[8..12].SequenceEqual("WAVE"u8)) return null;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // A chunk that claims to run past the end of the file rejects the whole file.
            if (size < 0 || body + size > b.Length) return null;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                // Format tag 1 is uncompressed PCM; other encodings are refused.
                if (BinaryPrimitives.ReadInt16LittleEndian(b[body..]) != 1) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(b[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Still zero here when no "fmt " chunk has been read before the data.
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                return new WavInfo(channels, rate, bits, body, size);
            }
            // Chunks are padded to an even length, and the pad byte is not in the size: a 5-byte
            // body moves on by 6.
            pos = body + size + (size & 1);
        }
        return null;
    }
}
