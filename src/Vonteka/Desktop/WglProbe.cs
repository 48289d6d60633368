using System.Runtime.InteropServices;

namespace Vonteka.Desktop;

/// <summary>
/// Whether Windows gives this program OpenGL: a hidden window of its own asks for a pixel format and
/// a context as the window library will. opengl32.dll is always there, but with no driver behind it
/// (or under Wine without GLX) Raylib's window creation ends in an access violation.
/// </summary>
static class WglProbe
{
    const uint DrawToWindow = 0x4, SupportOpenGl = 0x20, DoubleBuffer = 0x1;

    [StructLayout(LayoutKind.Sequential)]
    struct PixelFormatDescriptor
    {
        public ushort Size, Version;
        public uint Flags;
        public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift;
        public byte AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits, DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
        public uint LayerMask, VisibleMask, DamageMask;
    }

    /// <summary>Why there is no OpenGL, or null when a context could be made.</summary>
    public static string? Missing()
    {
        // STATIC is a window class the system defines: nothing to register.
        var window = CreateWindowExW(0, "STATIC", "", 0, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero) return "no window could be made to ask for OpenGL";
        var dc = GetDC(window);
        try
        {
            var wanted = new PixelFormatDescriptor
            {
                Size = (ushort)Marshal.SizeOf<PixelFormatDescriptor>(),
                Version = 1,
                Flags = DrawToWindow | SupportOpenGl | DoubleBuffer,
                ColorBits = 24,
                AlphaBits = 8,
                DepthBits = 24,
                StencilBits = 8,
            };
            int format = ChoosePixelFormat(dc, ref wanted);
            if (format == 0 || !SetPixelFormat(dc, format, ref wanted)) return "no OpenGL pixel format (no OpenGL driver)";
            var context = wglCreateContext(dc);
            if (context == IntPtr.Zero) return "no OpenGL context (no OpenGL driver)";
            _ = wglDeleteContext(context);
            return null;
        }
        finally
        {
            _ = ReleaseDC(window, dc);
            _ = DestroyWindow(window);
        }
    }

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    static extern IntPtr CreateWindowExW(uint exStyle, string className, string name, uint style, int x, int y, int width, int height,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);
    [DllImport("user32.dll")] static extern bool DestroyWindow(IntPtr window);
    [DllImport("user32.dll")] static extern IntPtr GetDC(IntPtr window);
    [DllImport("user32.dll")] static extern int ReleaseDC(IntPtr window, IntPtr dc);
    [DllImport("gdi32.dll")] static extern int ChoosePixelFormat(IntPtr dc, ref PixelFormatDescriptor descriptor);
    [DllImport("gdi32.dll")] static extern bool SetPixelFormat(IntPtr dc, int format, ref PixelFormatDescriptor descriptor);
    [DllImport("opengl32.dll")] static extern IntPtr wglCreateContext(IntPtr dc);
    [DllImport("opengl32.dll")] static extern bool wglDeleteContext(IntPtr context);
}
