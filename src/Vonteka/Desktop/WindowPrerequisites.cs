using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// What the window needs before Raylib is asked for one: Raylib's own library, OpenGL, and on X11 the
/// server's GLX extension. Raylib goes on after its window library fails without them and takes the
/// process down (a segmentation fault, an access violation), so they are asked for first.
/// </summary>
sealed class WindowPrerequisites : IDisposable
{
    const string X11 = "libX11.so.6";

    readonly IntPtr display;

    WindowPrerequisites(IntPtr display) => this.display = display;

    /// <summary>
    /// Checks them and holds the connection it asked the X server on: keep it until the window is
    /// open, since a server that loses its last client resets and refuses the next for a moment.
    /// </summary>
    /// <exception cref="NoWindowException">one of them is missing</exception>
    public static WindowPrerequisites Check()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            throw new NoWindowException("Raylib's native library (raylib) cannot be loaded");
        if (OperatingSystem.IsWindows())
            return WglProbe.Missing() is { } why ? throw new NoWindowException(why) : new(IntPtr.Zero);
        // macOS carries OpenGL in the system itself.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new(IntPtr.Zero);
        if (!NativeLibrary.TryLoad("libGL.so.1", out _)) throw new NoWindowException("no OpenGL (libGL.so.1 cannot be loaded)");
        var display = OpenDisplay();
        var held = new WindowPrerequisites(display);
        if (display == IntPtr.Zero || !XQueryExtension(display, "GLX", out _, out _, out _))
        {
            held.Dispose();
            throw new NoWindowException("the X server at DISPLAY has no GLX extension, so no OpenGL");
        }
        return held;
    }

    static IntPtr OpenDisplay()
    {
        try
        {
            return XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) _ = XCloseDisplay(display);
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
}
