/*
 * Pairs the resource path of each sprite with the function that paints it and, for stretchable
 * ones, its nine-slice border. The list is built once, when the catalog is first used, but
 * building it paints nothing. AssetGenerator walks the list in order, calls each Paint and writes
 * the PNG, plus a border JSON where Border is set.
 */
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Art;

/// <summary>A sprite the game loads by path "Images/{Folder}/{Name}", with its nine-slice borders if it has any.</summary>
public sealed record SpriteAsset(string Folder, string Name, Func<Canvas> Paint, Border? Border = null)
{
    /// <summary>
    /// Has no extension, because the writer appends ".png" or ".border.json"; two entries with the
    /// same path would overwrite each other's files.
    /// </summary>
    public string ResourcePath => $"Images/{Folder}/{Name}";
}

/// <summary>Every sprite of the game.</summary>
public static class SpriteCatalog
{
    public static IReadOnlyList<SpriteAsset> All { get; } = Build();

    static List<SpriteAsset> Build()
    {
        var sprites = new List<SpriteAsset>();
        for (var style = 1; style <= Palette.Bodies.Length; style++)
        {
            // Copied to a local inside the loop because the lambda runs later: capturing style
            // instead would give every frame its final value, one past the last body. Names count
            // from 1, so gameboy_bg1 takes Bodies[0].
            var body = Palette.Bodies[style - 1];
            sprites.Add(new("gameboy", $"gameboy_bg{style}", () => ConsoleFrame.Paint(body), ConsoleFrame.Border));
        }
        sprites.Add(new("gameboy", "bt_normal_1", () => PadButtons.PaintBig(Palette.ButtonStyle1)));
        sprites.Add(new("gameboy", "bt_normal", () => PadButtons.PaintBig(Palette.ButtonStyle2)));
        sprites.Add(new("gameboy", "btn_2", PadButtons.PaintPill, PadButtons.PillBorder));
        sprites.Add(new("gameboy", "block_1", ScreenArt.PaintBlock));
        sprites.Add(new("gameboy", "game_bg", ScreenArt.PaintBoard));
        sprites.Add(new("gameboy", "bg_score", ScreenArt.PaintScorePanel));
        sprites.Add(new("gameboy", "bg_hold", ScreenArt.PaintHoldPanel));
        sprites.Add(new("gameboy", "bg_next", ScreenArt.PaintNextPanel));
        sprites.Add(new("gameboy", "deco_1", Ornaments.PaintTitleCrown));
        sprites.Add(new("gameboy", "deco_2", Ornaments.PaintTitleBase));
        sprites.Add(new("gameboy", "deco_4", Ornaments.PaintResultBorder));
        sprites.Add(new("gameboy", "title_bg", Ornaments.PaintHeadingPlate));
        sprites.Add(new("gameboy", "popup_bg", DialogArt.PaintPanel, DialogArt.PanelBorder));
        sprites.Add(new("gameboy", "star", DialogArt.PaintStar));
        sprites.Add(new("common", "bt_arrow", Ornaments.PaintArrow));
        sprites.Add(new("common", "bt_close_b", DialogArt.PaintCloseButton));
        sprites.Add(new("common", "bt_none_s", DialogArt.PaintButton, DialogArt.ButtonBorder));
        sprites.Add(new("common", "particle", DialogArt.PaintSparkle));
        sprites.Add(new("icons", "icon_0", AppIcons.PaintSmall));
        // Binds to the overload without parameters; packaging calls the one that takes a size.
        sprites.Add(new("icons", "icon_1", AppIcons.PaintLarge));
        return sprites;
    }
}
