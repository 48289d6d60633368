using System.Globalization;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Every resource path the game names, in one list: the program checks each at start (present,
/// readable, a file of its kind), so a missing or corrupt asset is a message naming it before the
/// window opens, not a blank or a crash in the middle of a game. The paths the code builds from a
/// number come from the builders here, and every path written out in the code is in the list (a
/// test reads the sources for them).
/// </summary>
public static class GameResources
{
    public const string FONT = "Fonts/PressStart2P-Regular";
    public const string START_VIEW = "Animations/startView";
    public const string GAME_OVER = "Animations/gameOver";
    public const string HOUSE_ADS = Platform.Ads.HouseAdCatalog.ResourcePath;
    public const int COLOR_COUNT = 5;

    /// <summary>The console frame of colour style <paramref name="colorStyle"/> (1 to 5).</summary>
    public static string Frame(int colorStyle) => string.Format(CultureInfo.InvariantCulture, "Images/gameboy/gameboy_bg{0:D}", colorStyle);

    /// <summary>The cell picture of style <paramref name="style"/>; the game draws style 1.</summary>
    public static string Block(int style) => string.Format(CultureInfo.InvariantCulture, "Images/gameboy/block_{0:D}", style);

    /// <summary>The stage map numbered <paramref name="number"/> in the map tables.</summary>
    public static string Map(int number) => string.Format(CultureInfo.InvariantCulture, "MapData/action{0:D}", number);

    /// <summary>A notification icon ("icon_0", "icon_1").</summary>
    public static string Icon(string name) => "Images/icons/" + name;

    public static readonly string[] Icons = { "icon_0", "icon_1" };

    static readonly string[] Sprites =
    {
        "Images/common/bt_arrow", "Images/common/bt_close_b", "Images/common/bt_none_s", "Images/common/particle",
        "Images/gameboy/bg_hold", "Images/gameboy/bg_next", "Images/gameboy/bg_score", "Images/gameboy/bt_normal",
        "Images/gameboy/bt_normal_1", "Images/gameboy/btn_2", "Images/gameboy/deco_1", "Images/gameboy/deco_2",
        "Images/gameboy/deco_4", "Images/gameboy/game_bg", "Images/gameboy/popup_bg", "Images/gameboy/star",
        "Images/gameboy/title_bg",
    };

    static readonly string[] Sounds =
    {
        "Sounds/bgm", "Sounds/click", "Sounds/fall", "Sounds/gameboy2", "Sounds/garbage", "Sounds/landing",
        "Sounds/move", "Sounds/remove", "Sounds/rotate",
    };

    /// <summary>Every resource the game names, with its kind; the stage maps are those of the three map tables.</summary>
    public static IEnumerable<(ResourceKind kind, string path)> All
    {
        get
        {
            yield return (ResourceKind.Font, FONT);
            yield return (ResourceKind.Animation, START_VIEW);
            yield return (ResourceKind.Animation, GAME_OVER);
            yield return (ResourceKind.Json, HOUSE_ADS);
            yield return (ResourceKind.Sprite, Block(1));
            for (int style = 1; style <= COLOR_COUNT; style++) yield return (ResourceKind.Sprite, Frame(style));
            foreach (var icon in Icons) yield return (ResourceKind.Sprite, Icon(icon));
            foreach (var sprite in Sprites) yield return (ResourceKind.Sprite, sprite);
            foreach (var sound in Sounds) yield return (ResourceKind.Sound, sound);
            foreach (int map in StaticData.MAP_DATA_3.Concat(StaticData.MAP_DATA_4).Concat(StaticData.MAP_DATA_5).Distinct().Order())
                yield return (ResourceKind.Xml, Map(map));
        }
    }
}
