/*
 * Runs FileResources against a real temporary folder that each test case gets to itself and
 * deletes afterwards. Tests write the files they need under the root, if any, and then load by a
 * path without an extension.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public sealed class ResourceTests : IDisposable
{
    /// <summary>
    /// Created when xUnit constructs the class for a test case; Dispose removes it with whatever
    /// the test wrote.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("vonteka-res-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("sprite")]
    [InlineData("sound")]
    [InlineData("font")]
    [InlineData("animation")]
    [InlineData("text")]
    public void A_missing_resource_is_an_error_naming_its_path(string kind)
    {
        var resources = new FileResources(root);
        // The kind doubles as the word expected in the message, so a new kind needs both a row
        // above and an arm here, or it would fall through to text.
        Action load = kind switch
        {
            "sprite" => () => resources.LoadSprite("Images/gameboy/nothing"),
            "sound" => () => resources.LoadClip("Images/gameboy/nothing"),
            "font" => () => resources.LoadFont("Images/gameboy/nothing"),
            "animation" => () => resources.LoadAnimation("Images/gameboy/nothing"),
            _ => () => resources.LoadText("Images/gameboy/nothing"),
        };
        var e = Assert.Throws<MissingResourceException>(load);
        Assert.Contains("\"Images/gameboy/nothing\"", e.Message);
        Assert.Contains(kind, e.Message);
    }

    [Fact]
    public void Sprites_read_their_size_and_borders_and_are_cached()
    {
        Directory.CreateDirectory(Path.Combine(root, "Images"));
        // Holds just a signature and the start of a header, with zeros up to 33 bytes and no
        // pixels, so the size must come from the header without decoding a picture.
        var png = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 2, 128, 0, 0, 3, 232 }.CopyTo(png, 0);
        File.WriteAllBytes(Path.Combine(root, "Images", "frame.png"), png);
        // The borders sit beside the picture in a file of the same name ending in .border.json.
        File.WriteAllText(Path.Combine(root, "Images", "frame.border.json"), """{"left":32,"bottom":250,"right":32,"top":700}""");
        var resources = new FileResources(root);
        var sprite = resources.LoadSprite("Images/frame");
        Assert.Equal((640, 1000), (sprite.Width, sprite.Height));
        Assert.Equal(new SpriteBorder(32, 250, 32, 700), sprite.Border);
        // The second load must return the same object, not an equal one.
        Assert.Same(sprite, resources.LoadSprite("Images/frame"));
    }

    /// <summary>
    /// The file exists with the right extension but the wrong contents, which must give a different
    /// exception from a missing file.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_picture_is_refused_by_name()
    {
        Directory.CreateDirectory(Path.Combine(root, "Images"));
        File.WriteAllText(Path.Combine(root, "Images", "bad.png"), "GIF89a, not a PNG at all");
        var e = Assert.Throws<InvalidResourceException>(() => new FileResources(root).LoadSprite("Images/bad"));
        Assert.Contains("Images/bad", e.Message);
    }
}
