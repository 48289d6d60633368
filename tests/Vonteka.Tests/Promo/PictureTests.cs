/*
 * Checks PictureCodec and PictureCache against bytes built by the Pictures helper, with real files
 * in a temp folder that is fresh for each test case, because xUnit constructs the class again per
 * case. The codec tests call Decode directly and look at the pixels or the exception. The cache
 * tests start Load or Store, which hand back a Pending, and poll it through Wait; Finish adds the
 * demand that it succeeded. That wait must come before the files are inspected or the folder is
 * deleted, since the work may outlast the call.
 */
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Promo;

/// <summary>Pictures from outside: what the codec takes and refuses, and the cache's names and files.</summary>
public sealed class PictureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-pictures-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_png_decodes_to_its_exact_pixels_and_survives_the_round_trip()
    {
        var sprite = PictureCodec.Decode(Pictures.Png(37, 21), "a.png");
        Assert.Equal((37, 21), (sprite.Width, sprite.Height));
        Assert.Equal("a.png", sprite.Path);
        Assert.Equal(Pictures.Gradient(37, 21).Pixels, sprite.Pixels);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_with_the_colours_close()
    {
        var sprite = PictureCodec.Decode(Pictures.Jpeg(64, 48), "a.jpg");
        Assert.Equal((64, 48), (sprite.Width, sprite.Height));
        // Four bytes per pixel, row by row: x 40, y 30 in a picture 64 wide starts at byte (40 +
        // 1920) * 4 = 7840. The expected red and green equal x and y there. JPEG is lossy, so a
        // difference of 6 is allowed, while alpha must be exactly 255.
        int i = (40 + 30 * 64) * 4;
        Assert.InRange(sprite.Pixels![i], 40 - 6, 40 + 6);
        Assert.InRange(sprite.Pixels[i + 1], 30 - 6, 30 + 6);
        Assert.Equal(255, sprite.Pixels[i + 3]);
    }

    /// <summary>
    /// The cases fail at different depths: no known signature, a header that cannot be read, a
    /// claimed size over the limit, and pixel data cut off after a good header. At four bytes a
    /// pixel 40000 x 40000 would take 6.4 GB, so the claim must be refused before a buffer is sized
    /// from it.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "gif", Pictures.Gif, "not a PNG or JPEG" },
        { "text", "<html>not found</html>"u8.ToArray(), "not a PNG or JPEG" },
        { "empty", Array.Empty<byte>(), "not a PNG or JPEG" },
        { "40000 x 40000", Pictures.PngClaiming(40000, 40000), "larger than 2048 x 2048" },
        { "2049 wide", Pictures.PngClaiming(2049, 10), "larger than 2048 x 2048" },
        { "truncated png", Pictures.Png(300, 200)[..600], "does not decode" },
        { "png signature only", Pictures.Png(8, 8)[..8], "header cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_a_whole_png_or_jpeg_within_2048_pixels_is_refused(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<PictureException>(() => PictureCodec.Decode(bytes, what));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void The_largest_allowed_picture_decodes()
    {
        var sprite = PictureCodec.Decode(Pictures.Png(2048, 2048), "big.png");
        Assert.Equal(2048 * 2048 * 4, sprite.Pixels!.Length);
    }

    /// <summary>
    /// The text after the last slash counts as it stands: escapes, backslashes, spaces and queries
    /// give null instead of being decoded or trimmed. The trailing newline has its own case because
    /// $ in a .NET regex also matches just before one. ".png" has no stem and is refused, whereas
    /// "..png" has the stem "." and passes.
    /// </summary>
    [Theory]
    [InlineData("http://h/cross/banner.png", "banner.png")]
    [InlineData("http://h/a/b/PROMO_2.PNG", "PROMO_2.PNG")]
    [InlineData("https://h/x.jpeg", "x.jpeg")]
    [InlineData("https://h/x.JpG", "x.JpG")]
    [InlineData("banner-1.png", "banner-1.png")]
    [InlineData("http://h/../../x.png", "x.png")]
    [InlineData("http://h/../..", null)]
    [InlineData("http://h/", null)]
    [InlineData("http://h/%2e%2e%2fx.png", null)]
    [InlineData("http://h/a\\b.png", null)]
    [InlineData("http://h/x.png?y=1", null)]
    [InlineData("http://h/.png", null)]
    [InlineData("http://h/x.gif", null)]
    [InlineData("http://h/xpng", null)]
    [InlineData("http://h/..png", "..png")]
    [InlineData("http://h/x y.png", null)]
    [InlineData("http://h/x.png\n", null)]
    public void The_cache_name_is_the_last_segment_when_it_is_a_plain_picture_name(string address, string? name) =>
        Assert.Equal(name, PictureCache.FileNameOf(address));

    [Fact]
    public void Names_are_capped_at_100_characters()
    {
        // 96 letters plus the 4 characters of ".png" make 100, the longest name taken; 97 letters
        // make 101.
        Assert.NotNull(PictureCache.FileNameOf("http://h/" + new string('a', 96) + ".png"));
        Assert.Null(PictureCache.FileNameOf("http://h/" + new string('a', 97) + ".png"));
    }

    [Theory]
    [InlineData("b.PNG", true)]
    [InlineData("b.png", true)]
    [InlineData("b.jpg", false)]
    [InlineData("b.jpeg", false)]
    public void A_stored_picture_is_a_png_or_a_jpeg_by_its_name_reads_back_and_clears_what_cut_off_stores_left(string name, bool png)
    {
        var cache = new PictureCache(Path.Combine(dir, "promo"));
        // What stores cut off by a kill left behind, of this picture and of another: the next store removes them.
        Directory.CreateDirectory(cache.Folder);
        foreach (var leftover in new[] { "." + name + ".0123456789abcdef.tmp", ".other.png.fedcba9876543210.tmp" })
            File.WriteAllBytes(Path.Combine(cache.Folder, leftover), new byte[2_500]);
        using (var store = cache.Store(name, Pictures.Gradient(40, 30))) Finish(store);
        var bytes = File.ReadAllBytes(Path.Combine(dir, "promo", name));
        // The extension decides the stored format whatever its case, so b.PNG must hold PNG bytes.
        // Sniff judges the bytes, not the name.
        Assert.Equal(png ? SkiaSharp.SKEncodedImageFormat.Png : SkiaSharp.SKEncodedImageFormat.Jpeg, PictureCodec.Sniff(bytes));
        Assert.True(cache.Contains(name));
        using var load = cache.Load(name);
        var sprite = Finish(load);
        Assert.Equal((40, 30), (sprite.Width, sprite.Height));
        // The exact listing proves that both leftovers are gone and that this store left no temp
        // file beside the picture.
        Assert.Equal([name], Directory.GetFiles(Path.Combine(dir, "promo")).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("gif")]
    public void A_cached_file_that_does_not_decode_is_deleted(string kind)
    {
        var cache = new PictureCache(dir);
        string file = Path.Combine(dir, "bad.png");
        File.WriteAllBytes(file, kind switch
        {
            "garbage" => "not a picture"u8.ToArray(),
            "truncated" => Pictures.Png(200, 100)[..300],
            _ => Pictures.Gif,
        });
        using var load = cache.Load("bad.png");
        Wait(load);
        Assert.False(load.Succeeded);
        Assert.Contains("removed", load.Error);
        Assert.False(File.Exists(file));
        Assert.False(cache.Contains("bad.png"));
    }

    [Fact]
    public void A_folder_in_place_of_a_picture_is_not_a_cached_picture()
    {
        Directory.CreateDirectory(Path.Combine(dir, "x.png"));
        Assert.False(new PictureCache(dir).Contains("x.png"));
    }

    [Fact]
    public void The_cache_refuses_a_name_it_would_not_accept_from_the_network()
    {
        var cache = new PictureCache(dir);
        Assert.Throws<ArgumentException>(() => cache.PathOf("../x.png"));
        // Store must throw at the call itself, not report the bad name later through its Pending.
        Assert.Throws<ArgumentException>(() => cache.Store("..", Pictures.Gradient(2, 2)));
    }

    static T Finish<T>(Pending<T> pending) where T : class
    {
        Wait(pending);
        Assert.True(pending.Succeeded, pending.Error);
        return pending.Value;
    }

    static void Wait<T>(Pending<T> pending) where T : class
    {
        // Polls every 5 ms for up to 20 seconds, so that work which hangs fails the test instead
        // of blocking the run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!pending.IsDone && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.True(pending.IsDone, "the work did not finish");
    }
}
