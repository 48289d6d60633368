using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old file or the new one: the new
/// content goes to a temporary file in the same folder, reaches the disk, and is renamed over the old.
/// The temporary file has a fresh unpredictable name and is created exclusively, so a file or link
/// planted in the folder is never written through; the destination must be a regular file or
/// absent, so a device named as a destination is refused, never replaced.
/// </summary>
public static class AtomicFile
{
    const string TemporarySuffix = ".tmp";

    /// <param name="ownerOnly">The file is made readable and writable by its user alone (where the system has such modes).</param>
    public static void WriteAllText(string path, string text, bool ownerOnly = false) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text), ownerOnly);

    /// <exception cref="UnusableFileException">the destination is a folder, FIFO, device or socket</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string temporary = WriteTemporary(path, bytes, ownerOnly);
        try
        {
            // rename(2) replaces the directory entry: a link at the destination is replaced, not followed.
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Hex digits for a file name no other writer picks, from the runtime's shared unseeded source:
    /// never the game's seeded one (a draw there would change the game), and no cryptographic one
    /// (which loads OpenSSL at start). The exclusive create refuses the rare name already taken.
    /// </summary>
    internal static string UniqueSuffix(int bytes)
    {
        Span<byte> random = stackalloc byte[bytes];
        Random.Shared.NextBytes(random);
        return Convert.ToHexStringLower(random);
    }

    /// <summary>The first half of a write: the new content, flushed to disk beside the untouched old file.</summary>
    internal static string WriteTemporary(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string full = Path.GetFullPath(path);
        var kind = RegularFile.KindOf(full);
        if (kind is FileKind.Directory or FileKind.Special)
            throw new UnusableFileException(path, kind == FileKind.Directory ? "is a folder, not a file" : "is not a regular file (a FIFO, device or socket); it is not replaced");
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, TemporaryPrefix(full) + UniqueSuffix(8) + TemporarySuffix);
        try
        {
            // CreateNew is O_CREAT | O_EXCL: it fails on any existing name, a link included.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            // Made so from the start: the new content is never readable by others, even for a moment.
            if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var file = new FileStream(temporary, options);
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        return temporary;
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when they were
    /// cut off. Only safe while no other write of the same file can be running (under its lock).
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        RemoveMatching(Path.GetDirectoryName(full)!, TemporaryPrefix(full) + "*" + TemporarySuffix);
    }

    /// <summary>
    /// Deletes the temporary files that cut-off writes of any file left in <paramref name="folder"/>.
    /// Only safe while no other write into the folder can be running (under the folder's lock).
    /// </summary>
    public static void RemoveLeftoversIn(string folder) => RemoveMatching(Path.GetFullPath(folder), ".*" + TemporarySuffix);

    static void RemoveMatching(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) return;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, pattern))
                TryDelete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leftovers cost only space; the write itself goes on.
        }
    }

    /// <summary>".name." : temporary files are hidden and carry the name of the file they replace.</summary>
    static string TemporaryPrefix(string full) => "." + Path.GetFileName(full) + ".";

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
