using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// A document in a file, under the file rules: only a regular file of at most <see cref="RegularFile.SettingsCap"/>
/// bytes of strict UTF-8 is read, and only such a file is copied aside; anything else there (a folder,
/// a FIFO, a device, a huge file) is left exactly as it is and never written over.
/// </summary>
public sealed class FileDocument : IDocumentFile
{
    public const string LOCK_SUFFIX = ".lock";

    /// <summary>
    /// Saves wait for the lock on the store writer, not in a frame: long enough for another copy's
    /// write on a slow disk; a copy that hangs holding the lock costs this one its save after that.
    /// </summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(60);

    readonly string path;
    readonly bool ownerOnly;

    /// <param name="ownerOnly">Written readable by its user alone.</param>
    public FileDocument(string path, bool ownerOnly = false)
    {
        this.path = path;
        this.ownerOnly = ownerOnly;
    }

    public string Name => path;

    public DocumentText Read()
    {
        try
        {
            if (RegularFile.KindOf(path) == FileKind.Absent) return DocumentText.Missing;
            return new(DocumentState.Read, RegularFile.ReadAllText(path, RegularFile.SettingsCap), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return new(DocumentState.Unreadable, "", e.Message);
        }
    }

    public bool Write(string text) => Update(_ => text);

    public bool Update(Func<DocumentText, string?> merge)
    {
        try
        {
            using var held = FileLock.Acquire(path + LOCK_SUFFIX, LockWait);
            // Under the lock no other write of the file is running: what is left is from writes cut off.
            AtomicFile.RemoveLeftovers(path);
            if (merge(Read()) is { } text) AtomicFile.WriteAllText(path, text, ownerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            Log.Write($"data: cannot write {path}: {e.Message}");
            return false;
        }
    }

    public bool KeepAside()
    {
        try
        {
            var kind = RegularFile.KindOf(path);
            if (kind == FileKind.Absent) return true;
            if (kind != FileKind.Regular || new FileInfo(path).Length > RegularFile.SettingsCap)
            {
                Log.Write($"data: {path} is not a file of the game's; it is left as it is and not replaced");
                return false;
            }
            string copy = BadCopies.FreePath(path);
            File.Copy(path, copy, overwrite: false);
            Log.Write($"data: kept a copy of {path} as {copy}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"data: cannot keep a copy of {path} ({e.Message}); it is not replaced");
            return false;
        }
    }
}
