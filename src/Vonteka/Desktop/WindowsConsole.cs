using System.Runtime.InteropServices;

namespace Vonteka.Desktop;

/// <summary>
/// The Windows program is a windowed one, so it opens no console of its own; started from a console,
/// it borrows that one for --help, --version and error messages. Output already sent elsewhere (a
/// pipe, a file) keeps going there.
/// </summary>
static class WindowsConsole
{
    const int AttachParentProcess = -1, StdOutput = -11, StdError = -12;
    const uint GenericWrite = 0x40000000, ShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Call before anything touches <see cref="Console"/>: it reads the standard handles once.</summary>
    public static void UseParentConsole()
    {
        if (!OperatingSystem.IsWindows() || Usable(GetStdHandle(StdOutput)) && Usable(GetStdHandle(StdError))) return;
        if (!AttachConsole(AttachParentProcess)) return;
        var console = CreateFileW("CONOUT$", GenericWrite, ShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (!Usable(console)) return;
        foreach (int stream in new[] { StdOutput, StdError })
            if (!Usable(GetStdHandle(stream))) _ = SetStdHandle(stream, console);
    }

    static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    [DllImport("kernel32.dll")] static extern bool AttachConsole(int processId);
    [DllImport("kernel32.dll")] static extern IntPtr GetStdHandle(int stream);
    [DllImport("kernel32.dll")] static extern bool SetStdHandle(int stream, IntPtr handle);
    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
