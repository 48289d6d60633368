using System.Numerics;
using Raylib_cs;

namespace Vonteka.Desktop;

/// <summary>
/// The host's settings button, which the mouse reaches on every screen: beside the console (or the
/// screen, in the screen view) where the window has bars, otherwise in the window's top-right
/// corner. A click opens the F1 overlay as F1 does. It is drawn over the picture, outside the
/// scene, so the scene and its dumps do not know it. Where an open overlay, centred on the window
/// and larger than the screen, reaches the button's place, the button is not there (neither drawn
/// nor clicked) until the overlay closes: it never covers what the overlay shows, and the F1
/// overlay has its own CLOSE.
/// </summary>
public static class SettingsButton
{
    const float Share = 0.045f;
    const int MinSide = 28, Margin = 8;

    public static PixelRect Place(int windowWidth, int windowHeight, PixelRect picture)
    {
        int side = Math.Max(MinSide, (int)(windowHeight * Share));
        int right = picture.X + picture.Width;
        bool bar = windowWidth - right >= side + 2 * Margin;
        return bar
            ? new PixelRect(right + Margin, Math.Max(Margin, picture.Y + Margin), side, side)
            : new PixelRect(windowWidth - side - Margin, Margin, side, side);
    }

    /// <summary>The frame with the button's place in it: none while an open overlay reaches that place.</summary>
    public static ViewFrame Placed(int windowWidth, int windowHeight, in ViewFrame frame)
    {
        var at = Place(windowWidth, windowHeight, frame.Picture);
        return frame with { Settings = at.Overlaps(frame.OverlayArea) ? default : at };
    }

    /// <summary>A rounded key with three bars, lighter under the mouse; nothing where it has no place.</summary>
    public static void Draw(PixelRect at, Vector2 mouse)
    {
        if (at.Width <= 0 || at.Height <= 0) return;
        bool hot = at.Contains(mouse);
        var face = new Rectangle(at.X, at.Y, at.Width, at.Height);
        Raylib.DrawRectangleRounded(face, 0.25f, 4, hot ? new Raylib_cs.Color(96, 102, 128, 235) : new Raylib_cs.Color(60, 64, 84, 220));
        Raylib.DrawRectangleRoundedLinesEx(face, 0.25f, 4, 2, new Raylib_cs.Color(200, 204, 220, 255));
        float bar = MathF.Max(2, at.Height / 9f), inset = at.Width * 0.25f;
        for (int i = 0; i < 3; i++)
        {
            float y = at.Y + at.Height * (0.3f + 0.2f * i) - bar / 2;
            Raylib.DrawRectangleRec(new Rectangle(at.X + inset, y, at.Width - 2 * inset, bar), new Raylib_cs.Color(236, 238, 246, 255));
        }
    }
}
