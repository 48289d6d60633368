using System.Text.RegularExpressions;
using Raylib_cs;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Ads;

namespace Vonteka.Tests.Assets;

/// <summary>The one list of resource paths against the committed assets and the sources that name them.</summary>
public partial class GameResourcesTests
{
    static readonly FileResources Shipped = new(AssetFiles.ResourcesRoot);

    public static TheoryData<ResourceKind, string> Listed()
    {
        var data = new TheoryData<ResourceKind, string>();
        foreach (var (kind, path) in GameResources.All) data.Add(kind, path);
        return data;
    }

    /// <summary>Each listed path, through the loader that uses it in the program (the desktop's for pixels and samples).</summary>
    [Theory, MemberData(nameof(Listed))]
    public void Every_listed_resource_exists_and_loads_with_the_real_loaders(ResourceKind kind, string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Shipped.Check(kind, path);
        switch (kind)
        {
            case ResourceKind.Sprite:
                var sprite = Shipped.LoadSprite(path);
                var image = Raylib.LoadImage(sprite.FilePath);
                try
                {
                    Assert.True(Raylib.IsImageValid(image), $"{path} does not decode");
                    Assert.Equal((sprite.Width, sprite.Height), (image.Width, image.Height));
                }
                finally { Raylib.UnloadImage(image); }
                break;
            case ResourceKind.Sound:
                var clip = Shipped.LoadClip(path);
                var wave = Raylib.LoadWave(clip.FilePath);
                try
                {
                    Assert.True(Raylib.IsWaveValid(wave), $"{path} does not decode");
                    Assert.Equal(clip.Length, wave.SampleCount / (float)wave.SampleRate, 3);
                }
                finally { Raylib.UnloadWave(wave); }
                break;
            case ResourceKind.Font:
                Assert.True(Shipped.LoadFont(path).TryGlyph('A', out _, out _));
                break;
            case ResourceKind.Animation:
                Assert.NotEmpty(Shipped.LoadAnimation(path).Tracks);
                break;
            case ResourceKind.Xml:
                Assert.True(StageMapReader.TryRead(Shipped.LoadText(path), out var cells, out var error), $"{path}: {error}");
                Assert.NotEmpty(cells);
                break;
            case ResourceKind.Json:
                Assert.NotEmpty(HouseAdCatalog.Load(Shipped).Banners);
                break;
        }
    }

    [GeneratedRegex("\"((?:Images|Sounds|Fonts|Animations|MapData|Ads)/[^\"]*)\"")]
    private static partial Regex ResourceLiteral();

    /// <summary>
    /// A path written out anywhere in the program's sources is one of the list (or the start of a
    /// builder's), so a typo or a new unlisted path fails here instead of at the first play.
    /// </summary>
    [Fact]
    public void Every_resource_path_written_in_the_sources_is_listed()
    {
        var listed = GameResources.All.Select(r => r.path).ToHashSet();
        var unlisted = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetFiles.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.EndsWith("GameResources.cs")) continue;
            foreach (Match m in ResourceLiteral().Matches(File.ReadAllText(file)))
                if (!listed.Contains(m.Groups[1].Value))
                    unlisted.Add($"{Path.GetFileName(file)}: \"{m.Groups[1].Value}\"");
        }
        Assert.Empty(unlisted);
    }
}
