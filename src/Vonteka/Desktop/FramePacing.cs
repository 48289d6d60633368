namespace Vonteka.Desktop;

/// <summary>
/// How often the window presents. The game asks for 300 frames per second, a phone's way of saying
/// "as fast as the display allows"; on the desktop that is vsync at the display's rate. Where the
/// driver does not honour vsync (a virtual X server, some compositors) the same rate is kept by a
/// frame cap: the monitor's refresh rate, or 60 when the monitor reports none. --fps N replaces
/// both with a cap of its own (0 = uncapped) for measurement. Game rules step by the measured
/// frame time, so none of this changes how the game plays.
/// </summary>
public static class FramePacing
{
    /// <summary>The cap when the monitor reports no refresh rate.</summary>
    public const int FallbackRate = 60;

    /// <summary>Whether to ask the driver for vsync: always, unless --fps sets a cap of its own.</summary>
    public static bool Vsync(int? fps) => fps == null;

    /// <summary>Frames per second to cap at (0 = no cap).</summary>
    public static int Cap(int? fps, int monitorRefreshRate) =>
        fps ?? (monitorRefreshRate > 0 ? monitorRefreshRate : FallbackRate);
}
