using System.Text;
using Vonteka.AssetGen.Animation;
using Vonteka.AssetGen.Art;
using Vonteka.AssetGen.Audio;
using Vonteka.AssetGen.Imaging;

namespace Vonteka.AssetGen;

/// <summary>
/// Writes every asset of the game under a resources folder. The output depends only on this code:
/// no clock, no unseeded randomness, no file read, so a second run gives the same bytes.
/// </summary>
public static class AssetGenerator
{
    public const string DefaultResourcesRoot = "src/Vonteka.Game/Resources";
    public const string DefaultPackagingRoot = "packaging";
    public const string FontName = "PressStart2P-Regular";
    public const string ApplicationId = "com.korvestin.vonteka";

    /// <summary>The sizes of the Linux menu icons (hicolor theme), the Windows icon and the macOS icon.</summary>
    public static readonly int[] HicolorSizes = [64, 128, 256, 512], IcoSizes = [16, 32, 48, 64, 128, 256], IcnsSizes = [64, 128, 256, 512, 1024];

    public static void GenerateAll(string resourcesRoot)
    {
        foreach (var sprite in SpriteCatalog.All)
            WriteSprite(resourcesRoot, sprite);
        foreach (var picture in AdArt.All)
            Write(resourcesRoot, picture.ResourcePath + ".png", Png.Encode(picture.Paint()));
        Write(resourcesRoot, "Ads/catalog.json", Encoding.UTF8.GetBytes(AdArt.CatalogJson()));
        WriteFont(resourcesRoot);
        foreach (var (name, notes) in SoundEffects.ByName)
            Write(resourcesRoot, $"Sounds/{name}.wav", WaveFile.Encode(SoundEffects.Render(notes)));
        Write(resourcesRoot, "Sounds/bgm.wav", WaveFile.Encode(Music.Render()));
        foreach (var (name, animation) in Animations.ByName)
            Write(resourcesRoot, $"Animations/{name}.json", Encoding.UTF8.GetBytes(animation.ToJson()));
    }

    /// <summary>
    /// The editions' icons under the packaging folder, all of the console picture: the hicolor PNGs
    /// named by the application id, icons/vonteka.ico and icons/vonteka.icns.
    /// </summary>
    public static void GeneratePackaging(string packagingRoot)
    {
        foreach (var size in HicolorSizes)
            Write(packagingRoot, $"icons/hicolor/{size}x{size}/apps/{ApplicationId}.png", Png.Encode(AppIcons.PaintLarge(size)));
        Write(packagingRoot, "icons/vonteka.ico", IconFiles.Ico(IcoSizes.Select(ConsolePicture).ToArray()));
        Write(packagingRoot, "icons/vonteka.icns", IconFiles.Icns(IcnsSizes.Select(ConsolePicture).ToArray()));
    }

    /// <summary>The console picture at a size; those below the design's 64 are drawn 8 times larger and shrunk.</summary>
    static Canvas ConsolePicture(int size) => size % 64 == 0 ? AppIcons.PaintLarge(size) : AppIcons.PaintLarge(size * 8).Shrunk(8);

    static void WriteSprite(string root, SpriteAsset sprite)
    {
        Write(root, sprite.ResourcePath + ".png", Png.Encode(sprite.Paint()));
        if (sprite.Border is { } border)
            Write(root, sprite.ResourcePath + ".border.json", Encoding.UTF8.GetBytes(border.ToJson()));
    }

    static void WriteFont(string root)
    {
        Write(root, $"Fonts/{FontName}.png", Png.Encode(PixelFont.RenderAtlas()));
        var description = $"{{\"cell\":{PixelFont.AtlasCell},\"pad\":{PixelFont.AtlasPad},\"columns\":{PixelFont.AtlasColumns},\"first\":{PixelFont.First}," +
            $"\"count\":{PixelFont.Count},\"glyph\":{PixelFont.Design},\"line\":{PixelFont.Line}}}\n";
        Write(root, $"Fonts/{FontName}.font.json", Encoding.UTF8.GetBytes(description));
    }

    static void Write(string root, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
