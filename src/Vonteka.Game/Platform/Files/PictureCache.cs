namespace Vonteka.Platform;

/// <summary>
/// The folder of cross-promotion pictures, one file per picture, named by the last segment of
/// the picture's address. A name from the network is used only when it is a plain file name of
/// letters, digits, '.', '_' and '-' ending in .png, .jpg or .jpeg, so no name can reach outside
/// the folder. Reads, decodes, encodes and writes run off the main thread.
/// </summary>
public sealed class PictureCache
{
    public const int MaxNameLength = 100;

    /// <summary>A 2048 x 2048 picture re-encoded by the game stays far below this.</summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    static readonly TimeSpan FileLimit = TimeSpan.FromSeconds(30);

    public PictureCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>
    /// The cache file name of a picture address: the text after its last '/', when that is a name
    /// the cache accepts; null otherwise (no banner is shown then).
    /// </summary>
    public static string? FileNameOf(string imageAddress)
    {
        string name = imageAddress[(imageAddress.LastIndexOf('/') + 1)..];
        return IsAcceptedName(name) ? name : null;
    }

    /// <summary>1 to 100 of letters, digits, '.', '_', '-'; a stem before .png, .jpg or .jpeg (any case).</summary>
    public static bool IsAcceptedName(string name)
    {
        if (name.Length < 1 || name.Length > MaxNameLength || name is "." or "..") return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        int dot = name.LastIndexOf('.');
        if (dot < 1) return false;
        string extension = name[(dot + 1)..].ToLowerInvariant();
        return extension is "png" or "jpg" or "jpeg";
    }

    /// <summary>PNG when the name's last three characters are "png" in any case, JPEG otherwise.</summary>
    public static bool IsPngName(string name) => name.Length >= 3 && name[^3..].Equals("png", StringComparison.OrdinalIgnoreCase);

    public string PathOf(string name)
    {
        if (!IsAcceptedName(name)) throw new ArgumentException($"\"{name}\" is not a picture name the cache accepts", nameof(name));
        return Path.Combine(Folder, name);
    }

    /// <summary>Whether the picture is cached as a regular file.</summary>
    public bool Contains(string name) => RegularFile.Exists(PathOf(name));

    /// <summary>
    /// Reads and decodes a cached picture. A file that does not decode is deleted, so that the next
    /// fetch downloads the picture again instead of failing on it forever.
    /// </summary>
    public Pending<Sprite> Load(string name)
    {
        string path = PathOf(name);
        return Pending<Sprite>.Run(_ => Task.FromResult(LoadNow(path, name)), FileLimit);
    }

    static Sprite LoadNow(string path, string name)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (UnusableFileException e)
        {
            Discard(path);
            throw new PictureException($"cached picture {e.Message}; removed");
        }
        try
        {
            return PictureCodec.Decode(bytes, name);
        }
        catch (PictureException e)
        {
            Discard(path);
            throw new PictureException($"cached picture \"{name}\" removed: {e.Message}");
        }
    }

    static void Discard(string path)
    {
        try
        {
            if (!Directory.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be removed is replaced by the next download's atomic write.
        }
    }

    /// <summary>
    /// Encodes the picture (PNG or JPEG by its name) and writes it atomically; the value is the file's
    /// path. The write takes the cache's lock (promo.lock beside the folder), under which the
    /// temporary files that cut-off stores of any picture left are removed: another copy of the game
    /// storing a picture at the same moment never loses its file in flight.
    /// </summary>
    public Pending<string> Store(string name, Sprite picture)
    {
        string path = PathOf(name);
        return Pending<string>.Run(_ =>
        {
            var bytes = PictureCodec.Encode(picture, IsPngName(name));
            using var held = FileLock.Acquire(Folder + FileDocument.LOCK_SUFFIX, FileLimit);
            AtomicFile.RemoveLeftoversIn(Folder);
            AtomicFile.WriteAllBytes(path, bytes);
            return Task.FromResult(path);
        }, FileLimit);
    }
}
