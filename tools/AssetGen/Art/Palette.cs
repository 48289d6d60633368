using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>
/// Colours shared by every painter. Things drawn on the console's screen use the five LCD shades;
/// the console bodies come in the five theme colours, in the order of the colour styles 1 to 5.
/// </summary>
public static class Palette
{
    public static readonly Rgba LcdInk = new(34, 46, 32);
    public static readonly Rgba LcdDark = new(68, 86, 56);
    public static readonly Rgba LcdMid = new(112, 132, 86);
    public static readonly Rgba LcdFace = new(164, 180, 130);
    public static readonly Rgba LcdLight = new(196, 208, 162);

    /// <summary>Yellow, green, grey, red, blue.</summary>
    public static readonly Rgba[] Bodies =
    [
        new(238, 198, 70),
        new(124, 190, 104),
        new(190, 188, 180),
        new(224, 100, 86),
        new(100, 148, 216),
    ];

    public static readonly Rgba Bezel = new(66, 68, 84);
    public static readonly Rgba BezelEdge = new(32, 34, 44);
    public static readonly Rgba BezelPrint = new(172, 174, 190);
    public static readonly Rgba AccentMagenta = new(178, 54, 110);
    public static readonly Rgba AccentNavy = new(60, 74, 162);
    public static readonly Rgba Glass = new(28, 32, 28);
    public static readonly Rgba Led = new(240, 52, 60);

    /// <summary>Button faces of pad style 1 (magenta) and style 2 (charcoal).</summary>
    public static readonly Rgba ButtonStyle1 = new(176, 44, 100);
    public static readonly Rgba ButtonStyle2 = new(62, 64, 78);

    public static readonly Rgba Ink = new(30, 30, 38);
    public static readonly Rgba Paper = new(236, 232, 214);
    public static readonly Rgba Gold = new(250, 202, 56);
    public static readonly Rgba Alarm = new(206, 58, 58);
}
