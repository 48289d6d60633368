/*
 * Stands in for the game's resource loader so that tests run without real images or sounds.
 * Sprites, clips and the font are made up from their path alone, while texts and animations go
 * through LoadText, which looks in the Texts dictionary before it tries a file on disk. A test
 * changes what the game sees by editing Texts or calling WithStageMap before the resource is
 * loaded.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Support;

/// <summary>
/// Resources for game tests: sprites of the sizes the layout expects, silent clips, the font and
/// the two animations, plus the real stage maps when they ship. Text resources can be overridden.
/// </summary>
public sealed class FixtureResources : IResources
{
    /// <summary>
    /// Paths missing from this table get 64 by 64 in LoadSprite, so an entry is needed only where a
    /// test depends on the picture's size or shape.
    /// </summary>
    static readonly Dictionary<string, (int w, int h)> SpriteSizes = new()
    {
        ["Images/gameboy/block_1"] = (24, 24),
        ["Images/gameboy/game_bg"] = ((int)Vonteka.Game.BoardLayout.BoardSize.X, (int)Vonteka.Game.BoardLayout.BoardSize.Y),
        ["Images/gameboy/bg_score"] = (124, 190),
        ["Images/gameboy/bg_hold"] = (124, 92),
        ["Images/gameboy/bg_next"] = (124, 226),
        ["Images/gameboy/deco_4"] = (400, 40),
        ["Images/common/bt_arrow"] = (48, 48),
        ["Images/common/particle"] = (32, 32),
        ["Fonts/PressStart2P-Regular"] = (512, 192),
        // A full-screen spot is fitted to the screen by its picture's shape.
        ["Ads/spot_stage"] = (Vonteka.AssetGen.Art.AdArt.SpotWidth, Vonteka.AssetGen.Art.AdArt.SpotHeight),
        ["Ads/video_0"] = (Vonteka.AssetGen.Art.AdArt.SpotWidth, Vonteka.AssetGen.Art.AdArt.SpotHeight),
    };

    /// <summary>
    /// Each key is a time and an x position. ReadyLabel slides in by 0.3, rests until 0.7 and is
    /// out at 0.8, the moment GoLabel starts in; that one rests from 1.0 to 1.3 and is gone at 1.5,
    /// the clip's length.
    /// </summary>
    public const string StartViewJson = """
        {"length":1.5,"tracks":[
          {"target":"ReadyLabel","property":"x","keys":[[0,-640],[0.3,0],[0.7,0],[0.8,640]]},
          {"target":"GoLabel","property":"x","keys":[[0,-640],[0.8,-640],[1.0,0],[1.3,0],[1.5,640]]}]}
        """;

    /// <summary>
    /// The movement ends at 0.3 although the clip lasts 1.5, so the length cannot be derived from
    /// the last key.
    /// </summary>
    public const string GameOverJson = """
        {"length":1.5,"trigger":"GameOver","tracks":[{"target":"","property":"x","keys":[[0,-640],[0.3,0]]}]}
        """;

    /// <summary>
    /// Belongs to the instance, so one test's overrides do not reach another's resources.
    /// </summary>
    public readonly Dictionary<string, string> Texts = new()
    {
        ["Animations/startView"] = StartViewJson,
        ["Animations/gameOver"] = GameOverJson,
    };

    /// <summary>Makes every stage map of the three map tables the same small map of these cells.</summary>
    public FixtureResources WithStageMap(params (int x, int y)[] cells)
    {
        // The tripled braces print a literal brace around the two numbers, so cell (2, 3) becomes
        // {2,3}. With no cells the array is empty.
        string records = string.Concat(cells.Select(c =>
            $"<dict><key>type</key><string>2</string><key>position</key><string>{{{c.x},{c.y}}}</string></dict>"));
        string xml = $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0"><dict><key>blocks</key><array>{records}</array></dict></plist>
            """;
        // The maps are stored under the paths LoadText is asked for, and since it checks Texts
        // first they win over real map files.
        foreach (int n in Vonteka.Game.StaticData.MAP_DATA_3.Concat(Vonteka.Game.StaticData.MAP_DATA_4).Concat(Vonteka.Game.StaticData.MAP_DATA_5))
            Texts[$"MapData/action{n}"] = xml;
        return this;
    }

    /// <summary>
    /// An unknown path still yields a sprite, so a misspelt image name does not fail here.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        var (w, h) = SpriteSizes.TryGetValue(path, out var size) ? size : (64, 64);
        return new Sprite(path, w, h, default);
    }

    public AudioClip LoadClip(string path) => new(path, "", path == "Sounds/bgm" ? 48f : 0.2f);

    /// <summary>
    /// The 95 glyphs starting at 32 cover the printable ASCII characters up to 126, in rows of 16.
    /// </summary>
    public BitmapFont LoadFont(string path) =>
        BitmapFont.Parse("""{"cell":40,"pad":4,"columns":16,"first":32,"count":95,"glyph":8}""", LoadSprite(path), path);

    public AnimationClip LoadAnimation(string path) => AnimationClip.Parse(LoadText(path), path);

    /// <summary>
    /// An entry in Texts wins, then an .xml file under the default root. If neither exists it
    /// throws, so unlike a sprite or clip, a missing text is noticed.
    /// </summary>
    public string LoadText(string path)
    {
        if (Texts.TryGetValue(path, out var text)) return text;
        string file = Path.Combine(FileResources.DefaultRoot, path + ".xml");
        if (File.Exists(file)) return File.ReadAllText(file);
        throw new MissingResourceException(path, "text");
    }
}
