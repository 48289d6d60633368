using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>A monitor's place on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens: the place it had when the program last ended, when that monitor is
/// still there (found by name, the same number first), moved and shrunk to lie on it whole;
/// otherwise about 90 % of the current monitor's height at the console's 660 : 1236 aspect,
/// centred (in the screen view a landscape window about 80 % of the monitor's height). In the
/// integer-scale mode a first console window is a whole number of pixels per layout unit high where
/// the monitor holds one.
/// </summary>
public static class WindowPlacement
{
    public const float ReferenceWidth = 660, ReferenceHeight = 1236;
    const float MonitorShare = 0.9f;
    /// <summary>The screen view's first window: this share of the monitor's height, at 4 : 3.</summary>
    const float ScreenViewShare = 0.8f, ScreenViewAspect = 4f / 3f;

    /// <summary>The smallest window: a third of the reference size, where every text still shows.</summary>
    public const int MinWidth = 220, MinHeight = 412;

    /// <summary>The monitor to open on and the windowed rectangle; whether to go fullscreen there.</summary>
    public readonly record struct Place(int Monitor, int X, int Y, int Width, int Height, bool Fullscreen);

    public static Place Choose(WindowPlace? saved, IReadOnlyList<MonitorArea> monitors, int current, bool integerScale, bool screenView = false)
    {
        if (saved != null && Find(saved, monitors) is int m)
        {
            var area = monitors[m];
            int w = Math.Clamp(saved.Width, Math.Min(MinWidth, area.Width), Math.Max(1, area.Width));
            int h = Math.Clamp(saved.Height, Math.Min(MinHeight, area.Height), Math.Max(1, area.Height));
            int x = Math.Clamp(saved.X, area.X, area.X + area.Width - w);
            int y = Math.Clamp(saved.Y, area.Y, area.Y + area.Height - h);
            return new Place(m, x, y, w, h, saved.Fullscreen);
        }
        if (current < 0 || current >= monitors.Count)
            return new Place(Math.Max(0, current), 0, 0, (int)ReferenceWidth / 2, (int)ReferenceHeight / 2, false);
        var on = monitors[current];
        var (width, height) = screenView ? ScreenViewFirstSize(on.Width, on.Height) : FirstSize(on.Width, on.Height, integerScale);
        return new Place(current, on.X + (on.Width - width) / 2, on.Y + (on.Height - height) / 2, width, height, false);
    }

    static int? Find(WindowPlace saved, IReadOnlyList<MonitorArea> monitors)
    {
        if (saved.MonitorIndex >= 0 && saved.MonitorIndex < monitors.Count && monitors[saved.MonitorIndex].Name == saved.Monitor)
            return saved.MonitorIndex;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Name == saved.Monitor) return i;
        return null;
    }

    /// <summary>About 90 % of the monitor height at the console's aspect, narrowed to fit a narrow monitor.</summary>
    public static (int width, int height) FirstSize(int monitorWidth, int monitorHeight, bool integerScale)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return ((int)ReferenceWidth / 2, (int)ReferenceHeight / 2);
        float height = MathF.Min(monitorHeight * MonitorShare, monitorWidth * MonitorShare * ReferenceHeight / ReferenceWidth);
        if (integerScale && MathF.Floor(height / ReferenceHeight) >= 1) height = MathF.Floor(height / ReferenceHeight) * ReferenceHeight;
        return ((int)MathF.Round(height * ReferenceWidth / ReferenceHeight), (int)MathF.Round(height));
    }

    /// <summary>About 80 % of the monitor height, landscape, narrowed to fit a narrow monitor.</summary>
    public static (int width, int height) ScreenViewFirstSize(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return ((int)ReferenceWidth / 2, (int)ReferenceHeight / 2);
        float height = MathF.Min(monitorHeight * ScreenViewShare, monitorWidth * MonitorShare / ScreenViewAspect);
        return ((int)MathF.Round(height * ScreenViewAspect), (int)MathF.Round(height));
    }
}
