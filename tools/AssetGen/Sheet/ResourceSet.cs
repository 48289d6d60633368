using System.Text.Json;
using Vonteka.AssetGen.Animation;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen.Sheet;

/// <summary>A sprite file as the engine sees it: its pixels and its nine-slice borders, if any.</summary>
public sealed record SpriteFile(Canvas Pixels, Border? Border);

/// <summary>Reads generated assets back from a resources folder by resource path, the way the game names them.</summary>
public sealed class ResourceSet(string root)
{
    readonly Dictionary<string, SpriteFile> sprites = new();

    public SpriteFile Sprite(string path)
    {
        if (!sprites.TryGetValue(path, out var sprite))
        {
            var file = Path.Combine(root, path);
            sprite = new SpriteFile(Png.Decode(File.ReadAllBytes(file + ".png")),
                File.Exists(file + ".border.json") ? ReadBorder(File.ReadAllText(file + ".border.json")) : null);
            sprites[path] = sprite;
        }
        return sprite;
    }

    public static Border ReadBorder(string json)
    {
        using var document = JsonDocument.Parse(json);
        var e = document.RootElement;
        return new Border(e.GetProperty("left").GetInt32(), e.GetProperty("bottom").GetInt32(),
            e.GetProperty("right").GetInt32(), e.GetProperty("top").GetInt32());
    }

    public KeyframeAnimation Animation(string name) =>
        KeyframeAnimation.Parse(File.ReadAllText(Path.Combine(root, "Animations", name + ".json")));

    public Canvas FontAtlas(string name) => Png.Decode(File.ReadAllBytes(Path.Combine(root, "Fonts", name + ".png")));
}
