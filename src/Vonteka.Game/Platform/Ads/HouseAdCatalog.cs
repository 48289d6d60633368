using System.Text.Json;

namespace Vonteka.Platform.Ads;

/// <summary>A house picture and the link it opens when clicked (none when it has no link).</summary>
public sealed record HouseSpot(Sprite Picture, string? Link);

/// <summary>The frames of a house "video" spot, played in a loop at a fixed rate.</summary>
public sealed record HouseVideo(IReadOnlyList<Sprite> Frames, float FramesPerSecond, string? Link);

/// <summary>
/// What the house network serves, from the resource "Ads/catalog": banner strips, full-screen spots
/// and video spots, each in catalogue order. Every picture must exist (a missing one is a start-up
/// error naming it); a link other than https is dropped with a log line, and an unreadable catalogue
/// serves nothing.
/// </summary>
public sealed class HouseAdCatalog
{
    public const string ResourcePath = "Ads/catalog";

    HouseAdCatalog(List<HouseSpot> banners, List<HouseSpot> interstitials, List<HouseVideo> videos)
    {
        Banners = banners;
        Interstitials = interstitials;
        Videos = videos;
    }

    public IReadOnlyList<HouseSpot> Banners { get; }
    public IReadOnlyList<HouseSpot> Interstitials { get; }
    public IReadOnlyList<HouseVideo> Videos { get; }

    public static HouseAdCatalog Empty => new(new(), new(), new());

    public static HouseAdCatalog Load(IResources resources) => Parse(resources.LoadText(ResourcePath), resources);

    public static HouseAdCatalog Parse(string json, IResources resources)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the catalogue is not a JSON object");
            var banners = new List<HouseSpot>();
            var interstitials = new List<HouseSpot>();
            var videos = new List<HouseVideo>();
            foreach (var e in Entries(root, "banners")) banners.Add(new HouseSpot(Picture(e, resources), LinkOf(e)));
            foreach (var e in Entries(root, "interstitials")) interstitials.Add(new HouseSpot(Picture(e, resources), LinkOf(e)));
            foreach (var e in Entries(root, "videos")) videos.Add(Video(e, resources));
            return new HouseAdCatalog(banners, interstitials, videos);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Write($"ads: the catalogue \"{ResourcePath}\" is unreadable ({e.Message}); the house network serves nothing");
            return Empty;
        }
    }

    static IEnumerable<JsonElement> Entries(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list)) yield break;
        if (list.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{name}\" is not a list");
        foreach (var e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"an entry of \"{name}\" is not an object");
            yield return e;
        }
    }

    static Sprite Picture(JsonElement entry, IResources resources) => resources.LoadSprite(Text(entry, "picture"));

    static HouseVideo Video(JsonElement entry, IResources resources)
    {
        if (!entry.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array || frames.GetArrayLength() == 0)
            throw new JsonException("a video has no \"frames\"");
        var sprites = new List<Sprite>();
        foreach (var f in frames.EnumerateArray()) sprites.Add(resources.LoadSprite(f.GetString() ?? throw new JsonException("a frame is not a text")));
        float rate = entry.TryGetProperty("framesPerSecond", out var r) ? r.GetSingle() : 4;
        if (!(rate > 0 && rate <= 60)) throw new JsonException($"a video's \"framesPerSecond\" {rate} is not in (0, 60]");
        return new HouseVideo(sprites, rate, LinkOf(entry));
    }

    static string Text(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new JsonException($"an entry has no \"{name}\"");

    /// <summary>House links go to our own pages over https; anything else is not opened.</summary>
    static string? LinkOf(JsonElement entry)
    {
        if (!entry.TryGetProperty("link", out var v)) return null;
        string? link = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        if (link != null && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps) return link;
        Log.Write($"ads: the catalogue link \"{LogText.Shown(link ?? v.GetRawText())}\" is not an https link; the spot opens nothing");
        return null;
    }
}
