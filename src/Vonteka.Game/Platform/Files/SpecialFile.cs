using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vonteka.Platform;

/// <summary>
/// Writing to a FIFO or device the player named (a log sent to a pipe or a terminal). Opening a FIFO
/// for writing waits for a reader, and a write to a full one waits for the reader to take it: here
/// neither waits. A FIFO without a reader is refused at once, and a write that would wait fails, so
/// whatever writes there (the log, which drops a failed sink) never holds up the game. .NET opens
/// files only in blocking mode, hence open(2) itself.
/// </summary>
public static class SpecialFile
{
    const int O_WRONLY = 0x1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int ENXIO = 6;

    [DllImport("libc", SetLastError = true)]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "The path is marshalled as UTF-8, as Linux takes it; the rule knows only ANSI and UTF-16.")]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags);

    /// <exception cref="UnusableFileException">a FIFO that no process reads</exception>
    /// <exception cref="IOException">it cannot be opened for writing</exception>
    public static FileStream OpenForWriting(string path)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        int fd = open(path, O_WRONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ENXIO) throw new UnusableFileException(path, "is a FIFO that no program reads");
            throw new IOException($"\"{path}\" cannot be opened for writing (error {errno})");
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
    }
}
