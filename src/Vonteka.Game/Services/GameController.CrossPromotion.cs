using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The maker's cross-promotion banner: the request to its server, the picture download and cache,
/// the banner view over the console, and the time stamp that limits how often it returns when the
/// app comes back from the background. The network and the files are waited on frame by frame.
/// </summary>
public partial class GameController
{
    /// <summary>Where banner pictures are kept; null keeps none, and then no banner is shown.</summary>
    public PictureCache? pictureCache;

    /// <summary>The banner comes back from the background no sooner than this after it was last shown.</summary>
    static readonly TimeSpan BannerInterval = TimeSpan.FromHours(4);

    /// <summary>"More Games" keeps the loading indicator up at least this long, so a quick failure is still seen.</summary>
    const float MinIndicatorSeconds = 0.5f;

    int indicatorFetches;

    /// <summary>A fetch started by "More Games": the picture download it hands on to, and whether its indicator is done.</summary>
    sealed class BannerFetch
    {
        public SequenceHandle image;
        public bool ended;
    }

    void RequestCrossPromotion() => StartCoroutine(WWWBannerInfo());

    /// <summary>"More Games": a fetch under the loading indicator, hidden when the fetch ends, shown or not.</summary>
    void RequestCrossPromotionWithIndicator()
    {
        indicatorFetches++;
        indicatorController.ShowIndicator();
        StartCoroutine(FetchUnderIndicator());
    }

    /// <summary>
    /// A banner that shows ends the indicator at once (the modal banner then holds this sequence);
    /// a fetch that shows nothing ends it here.
    /// </summary>
    IEnumerator<Wait> FetchUnderIndicator()
    {
        double shownAt = engine.Clock.Time;
        var fetch = new BannerFetch();
        using (var info = WWWBannerInfo(fetch))
            while (info.MoveNext()) yield return info.Current;
        while (fetch.image.IsRunning) yield return Wait.NextFrame;
        if (fetch.ended) yield break;
        float left = MinIndicatorSeconds - (float)(engine.Clock.Time - shownAt);
        if (left > 0) yield return Wait.Seconds(left);
        EndIndicator(fetch);
    }

    void EndIndicator(BannerFetch? fetch)
    {
        if (fetch == null || fetch.ended) return;
        fetch.ended = true;
        if (--indicatorFetches == 0) indicatorController.HideIndicator();
    }

    /// <summary>The server request: <c>SERVER_URL?title=KEY&amp;platform=P&amp;lang=L</c>, every value URL-encoded.</summary>
    public string BannerRequestUrl() =>
        StaticData.SERVER_URL + "?title=" + Uri.EscapeDataString(StaticData.CATALOG_KEY)
        + "&platform=" + Uri.EscapeDataString(StaticData.APP_PLATFORM) + "&lang=" + Uri.EscapeDataString(Language());

    /// <summary>Asks the server, then shows the cached picture or hands on to <see cref="WWWBannerImage(string, string)"/>.</summary>
    public IEnumerator<Wait> WWWBannerInfo() => WWWBannerInfo(null);

    IEnumerator<Wait> WWWBannerInfo(BannerFetch? fetch)
    {
        using var request = engine.Web.GetText(BannerRequestUrl());
        while (!request.IsDone) yield return Wait.NextFrame;
        if (!request.Succeeded)
        {
            Log.Write($"cross-promotion: request failed: {request.Error}");
            yield break;
        }
        // Fields are kept as they come, empty ones too; only the line end a server may add is dropped.
        var fields = request.Value.TrimEnd('\r', '\n').Split('|');
        if (fields.Length < 2 || fields[0].Length == 0)
        {
            Log.Write("cross-promotion: the answer names no picture");
            yield break;
        }
        string imageAddress = fields[0], storeLink = fields[1];
        if (!TryCacheName(imageAddress, out var cache, out var name)) yield break;
        if (cache.Contains(name))
        {
            using var load = cache.Load(name);
            while (!load.IsDone) yield return Wait.NextFrame;
            if (!load.Succeeded)
            {
                Log.Write($"cross-promotion: {load.Error}");
                yield break;
            }
            ShowBanner(load.Value, storeLink);
            EndIndicator(fetch);
            yield break;
        }
        var image = StartCoroutine(WWWBannerImage(imageAddress, storeLink, fetch));
        if (fetch != null) fetch.image = image;
    }

    /// <summary>Downloads the picture, caches it (PNG or JPEG by its name) and shows it.</summary>
    public IEnumerator<Wait> WWWBannerImage(string imageAddress, string storeLink) => WWWBannerImage(imageAddress, storeLink, null);

    IEnumerator<Wait> WWWBannerImage(string imageAddress, string storeLink, BannerFetch? fetch)
    {
        if (!TryCacheName(imageAddress, out var cache, out var name)) yield break;
        using var request = engine.Web.GetPicture(imageAddress, name);
        while (!request.IsDone) yield return Wait.NextFrame;
        if (!request.Succeeded)
        {
            Log.Write($"cross-promotion: picture \"{LogText.Shown(imageAddress)}\" failed: {request.Error}");
            yield break;
        }
        var picture = request.Value;
        using (var store = cache.Store(name, picture))
        {
            while (!store.IsDone) yield return Wait.NextFrame;
            if (!store.Succeeded) Log.Write($"cross-promotion: picture \"{LogText.Shown(name)}\" not cached: {store.Error}");
        }
        ShowBanner(picture, storeLink);
        EndIndicator(fetch);
    }

    /// <summary>
    /// The cache file of a picture address. A name that could leave the cache folder, or that is not
    /// a PNG or JPEG name, shows no banner.
    /// </summary>
    bool TryCacheName(string imageAddress, out PictureCache cache, out string name)
    {
        cache = pictureCache!;
        name = PictureCache.FileNameOf(imageAddress) ?? "";
        if (pictureCache == null)
        {
            Log.Write("cross-promotion: no picture cache; no banner");
            return false;
        }
        if (name.Length == 0)
        {
            Log.Write($"cross-promotion: \"{LogText.Shown(imageAddress)}\" does not end in a picture name the cache accepts; no banner");
            return false;
        }
        return true;
    }

    /// <summary>Builds the banner view over everything (unless a game is running) and stamps <c>bannerTime</c>.</summary>
    public void ShowBanner(Sprite texture, string storeLink)
    {
        if (isPlaying)
        {
            Log.Write($"cross-promotion: a game is running; \"{LogText.Shown(texture.Path)}\" is not shown");
            texture.Release();
            return;
        }
        Log.Write($"cross-promotion: banner \"{LogText.Shown(texture.Path)}\" shown");
        var view = CreateImage("BannerView", "", new Vector2(S_WSIZE, S_HSIZE), new Color(0, 0, 0, 0.3f), ImageType.Sliced);
        view.SetParent(coverPanel);
        view.LocalPosition = Vector3.Zero;
        int w = texture.Width, h = texture.Height;
        var banner = Place(CreateImage("Banner", texture, new Vector2(w, h), Color.White, ImageType.Simple), view, 0, BANNER_HEIGHT * 0.5f);
        var close = Place(CreateButton("Close", "Images/common/bt_close_b", Vector2.Zero, () => CloseBanner(view, texture, null), Color.White,
            ImageType.Sliced), banner, w / 2 - 7, h / 2 - 7);
        var download = Place(CreateButton("BannerDownload", "Images/common/bt_none_s", new Vector2(320, 80),
            () => CloseBanner(view, texture, storeLink), Color.White, ImageType.Sliced), banner, 0, 80 - h / 2);
        Place(TextLabel("BannerDownloadText", "DOWNLOAD", 30, new Vector2(320, 80), new Color(0, 0, 0, 1)), download, 0, 0);

        float available = (W_HSIZE * 0.5f - BANNER_HEIGHT - 3) * 2;
        if (W_WSIZE < w * 1.1f || available < h)
        {
            float scale = 1 / MathF.Max(w * 1.1f / W_WSIZE, h / available);
            banner.LocalScale = new Vector3(scale, scale, 1);
        }
        StaticData.bannerTime = FormatBannerTime(engine.WallClock.UtcNow);
        SaveSettings();
        coverPanel.SetActive(true);
        // Modal like every dialog: "DOWNLOAD" and the close button take the focus, which starts on
        // close; B, Escape and the back key close it.
        engine.Scene.Modals.Open(view, new[] { download, close }, close);
    }

    /// <summary>
    /// A tap on "Close" (no link) or "DOWNLOAD": the view goes, and the link is opened only through
    /// the opener's allow-list; an empty or refused link opens nothing.
    /// </summary>
    void CloseBanner(Node view, Sprite texture, string? storeLink)
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        if (storeLink != null)
        {
            if (storeLink.Length == 0) Log.Write("cross-promotion: the banner has no store link");
            else engine.OpenUrl(storeLink);
        }
        texture.Release();
        CloseDialog(view);
    }

    /// <summary>
    /// The resume rule, run each time the app comes back from the background: a time stamp that does
    /// not read is replaced by now (and saved), which starts no fetch; a banner last shown more than
    /// four hours ago starts one.
    /// </summary>
    public void BannerResumeRule()
    {
        var now = engine.WallClock.UtcNow;
        if (!TryParseBannerTime(StaticData.bannerTime, engine.WallClock.Culture, out var shown))
        {
            shown = now;
            StaticData.bannerTime = FormatBannerTime(now);
            SaveSettings();
        }
        if (shown + BannerInterval < now) RequestCrossPromotion();
    }

    /// <summary>UTC in the invariant culture's general form, so that a change of the device's culture cannot misread it.</summary>
    public static string FormatBannerTime(DateTime utc) => utc.ToString("G", CultureInfo.InvariantCulture);

    /// <summary>The invariant form first; then the device culture's, in which records written before were stored.</summary>
    public static bool TryParseBannerTime(string text, CultureInfo deviceCulture, out DateTime utc)
    {
        const DateTimeStyles Utc = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        return DateTime.TryParseExact(text, "G", CultureInfo.InvariantCulture, Utc, out utc)
            || DateTime.TryParse(text, deviceCulture, Utc, out utc);
    }
}
