using System.Runtime.InteropServices;
using System.Text;

namespace Vonteka.Platform;

/// <summary>
/// A path the game will not read or write as a file: a FIFO, a device, a socket, a folder, or a file
/// beyond the size its reader accepts. An <see cref="IOException"/>, so every handler of a failed
/// read or write handles it as one.
/// </summary>
public sealed class UnusableFileException : IOException
{
    public UnusableFileException(string path, string why) : base($"\"{path}\" {why}")
    {
        FilePath = path;
    }

    public string FilePath { get; }
}

/// <summary>What a path names, after following symbolic links.</summary>
public enum FileKind
{
    /// <summary>Nothing, or a link to nothing.</summary>
    Absent,
    Regular,
    Directory,
    /// <summary>A FIFO, a device or a socket: opening one can block, and reading one may never end.</summary>
    Special,
}

/// <summary>
/// The file rules every reader of outside files follows: only regular files are read, and only up
/// to a size cap, so a FIFO, a link to a device or a huge file can neither hang the game nor exhaust
/// its memory. The check comes before the open because opening a FIFO blocks until a writer comes.
/// </summary>
public static class RegularFile
{
    /// <summary>The cap for preferences, settings, desktop settings, stage maps and the other small texts.</summary>
    public const int SettingsCap = 1 << 20;

    // Bytes that are not UTF-8 make a text unreadable rather than silently become other text.
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What <paramref name="path"/> names, following links.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
            return LinuxStat.KindOf(path);
        // Elsewhere .NET tells folders from files only; the size cap still bounds every read.
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Absent;
    }

    /// <summary>Whether <paramref name="path"/> names a regular file (a link to one counts).</summary>
    public static bool Exists(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>The whole file, when it is a regular file of at most <paramref name="cap"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">nothing is there</exception>
    /// <exception cref="UnusableFileException">something other than a regular file is there, or it is too large</exception>
    public static byte[] ReadAllBytes(string path, int cap)
    {
        RequireRegular(path);
        return ReadBounded(path, cap);
    }

    /// <summary>
    /// The text of a file the player named on the command line: a pipe is fine there (an input
    /// script from a process substitution), a folder is not, and no more than <paramref name="cap"/>
    /// bytes are read from anything (a link to /dev/zero ends at the cap).
    /// </summary>
    public static string ReadNamedText(string path, int cap)
    {
        switch (KindOf(path))
        {
            case FileKind.Absent: throw new FileNotFoundException($"\"{path}\" does not exist", path);
            case FileKind.Directory: throw new UnusableFileException(path, "is a folder, not a file");
        }
        return Decode(ReadBounded(path, cap));
    }

    static byte[] ReadBounded(string path, int cap)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // The length is not trusted: the file may grow while it is read, and a pipe has none.
        long length = file.CanSeek ? file.Length : 0;
        var buffer = new byte[Math.Min(cap + 1L, Math.Max(length, 4095) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > cap) throw TooLarge(path, cap);
                Array.Resize(ref buffer, (int)Math.Min(cap + 1L, buffer.Length * 2L));
            }
            int read = file.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > cap) throw TooLarge(path, cap);
        return total == buffer.Length ? buffer : buffer[..total];
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is skipped), under the rules of <see cref="ReadAllBytes"/>.</summary>
    /// <exception cref="DecoderFallbackException">the bytes are not UTF-8</exception>
    public static string ReadAllText(string path, int cap) => Decode(ReadAllBytes(path, cap));

    static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return StrictUtf8.GetString(bytes);
    }

    /// <summary>Throws unless <paramref name="path"/> is a regular file.</summary>
    public static void RequireRegular(string path)
    {
        switch (KindOf(path))
        {
            case FileKind.Absent: throw new FileNotFoundException($"\"{path}\" does not exist", path);
            case FileKind.Directory: throw new UnusableFileException(path, "is a folder, not a file");
            case FileKind.Special: throw new UnusableFileException(path, "is not a regular file (a FIFO, device or socket)");
        }
    }

    static UnusableFileException TooLarge(string path, int cap) =>
        new(path, $"is larger than {cap} bytes");

    /// <summary>
    /// The file type through statx(2), whose record has one layout on every Linux architecture
    /// (unlike stat's); .NET itself tells only folders from everything else.
    /// </summary>
    static class LinuxStat
    {
        const int AT_FDCWD = -100;
        const uint STATX_TYPE = 0x1;
        const int ModeOffset = 0x1C;
        const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
        const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, ENAMETOOLONG = 36, ELOOP = 40;

        [DllImport("libc", SetLastError = true)]
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The path is marshalled as UTF-8, as Linux takes it; the rule knows only ANSI and UTF-16.")]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] statxbuf);

        public static FileKind KindOf(string path)
        {
            var buffer = new byte[256];
            if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    ENOENT or ENOTDIR => FileKind.Absent,
                    EACCES => throw new UnauthorizedAccessException($"\"{path}\": permission denied"),
                    ENAMETOOLONG => throw new PathTooLongException($"\"{path}\": the name is too long"),
                    ELOOP => throw new UnusableFileException(path, "is a loop of symbolic links"),
                    _ => throw new IOException($"\"{path}\": cannot be examined (error {errno})"),
                };
            }
            int mode = BitConverter.ToUInt16(buffer, ModeOffset) & S_IFMT;
            return mode switch
            {
                S_IFREG => FileKind.Regular,
                S_IFDIR => FileKind.Directory,
                _ => FileKind.Special,
            };
        }
    }
}
