using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vonteka.Platform;

/// <summary>
/// A document in a file, under the file rules: only a regular file of at most <see cref="RegularFile.SettingsCap"/>
/// bytes of strict UTF-8 is read, and only such a file is copied aside; anything else there (a folder,
/// a FIFO, a device, a huge file) is left exactly as it is and never written over.
/// </summary>
public sealed class FileDocument : IDocumentFile
{
    readonly string path;

    public FileDocument(string path)
    {
        this.path = path;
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

    public bool Write(string text)
    {
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.WriteAllText(path, text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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
