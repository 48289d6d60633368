using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old file or the new one: the new
/// content goes to a temporary file in the same folder, reaches the disk, and is renamed over the old.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        string temporary = WriteTemporary(path, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>The first half of a write: the new content, flushed to disk beside the untouched old file.</summary>
    internal static string WriteTemporary(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = path + ".tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(Encoding.UTF8.GetBytes(text));
            file.Flush(flushToDisk: true);
        }
        return temporary;
    }
}
