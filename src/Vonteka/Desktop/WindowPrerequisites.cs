using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// What the window needs before Raylib is asked for one: Raylib's own library, OpenGL, and on X11 the
/// server's GLX extension. Raylib goes on after its window library fails without them and takes the
/// process down (a segmentation fault, an access violation), so they are asked for first.
/// </summary>
static class WindowPrerequisites
{
    const string X11 = "libX11.so.6";

    /// <summary>Why no window can be had here, or null when it can.</summary>
    public static string? Missing()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out _))
            return "Raylib's native library (raylib) cannot be loaded";
        if (OperatingSystem.IsWindows())
            return NativeLibrary.TryLoad("opengl32.dll", out _) ? null : "no OpenGL (opengl32.dll cannot be loaded)";
        // macOS carries OpenGL in the system itself.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out _)) return "no OpenGL (libGL.so.1 cannot be loaded)";
        return XServerHasGlx() ? null : "the X server at DISPLAY has no GLX extension, so no OpenGL";
    }

    static bool XServerHasGlx()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            bool glx = XQueryExtension(display, "GLX", out _, out _, out _);
            _ = XCloseDisplay(display);
            return glx;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern bool XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);
}
