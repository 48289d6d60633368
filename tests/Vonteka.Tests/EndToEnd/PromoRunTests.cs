/*
 * Starts a promo server on this machine for each test and points a headless run at it through a
 * rewritten settings.json, to check when the banner and its picture are asked for. StorePlayCount
 * writes a player's record into DataDir, then Run plays 240 frames on the same folder and returns
 * both dumps. The order matters: the server must be up before the settings are written, and the
 * record stored before the run. server.Requests adds up over the runs of a test.
 */
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;
using Vonteka.PromoServer;
using Vonteka.Services;
using Vonteka.Tests.Assets;

namespace Vonteka.Tests.EndToEnd;

/// <summary>
/// The real program's headless path, paced to wall time, against the promo server with its
/// shipped sample catalogue: the banner at start, its picture cached, and shown from the cache
/// the next time without a picture request.
/// </summary>
[Collection("StaticData")]
public sealed class PromoRunTests : IAsyncLifetime
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-promo-run-").FullName;
    PromoApp server = null!;

    string DataDir => Path.Combine(dir, "data");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port; server.Address is therefore read after
        // StartAsync.
        server = PromoApp.Create(Path.Combine(AssetFiles.RepoRoot, "tools", "PromoServer", "catalog"), ["--urls", "http://127.0.0.1:0"], echo: false);
        await server.StartAsync();
        string settings = File.ReadAllText(Path.Combine(FileResources.DefaultRoot, "settings.json"));
        using var doc = JsonDocument.Parse(settings);
        // GetString throws on a number or a boolean, so this relies on the settings being strings
        // (or null).
        var values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());
        values["crossPromotionUrl"] = server.Address + "/cross/";
        File.WriteAllText(Path.Combine(dir, "settings.json"), JsonSerializer.Serialize(values));
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A stored record of a player who has played six games.</summary>
    void StorePlayCount(long playCount)
    {
        // Starts from the defaults so that playCount is the one value set here; SaveData writes to
        // DataUtils.Store, which must be set first.
        StaticData.Reset();
        StaticData.playCount = playCount;
        DataUtils.Store = new FilePreferenceStore(DataDir);
        DataUtils.SaveData();
    }

    (int exit, JsonDocument scene, JsonDocument state) Run(string name, params string[] extra)
    {
        string scene = Path.Combine(dir, name + ".scene.json"), state = Path.Combine(dir, name + ".state.json");
        string[] args = ["--headless", "--frames", "240", "--data-dir", DataDir, "--settings", Path.Combine(dir, "settings.json"),
            "--dump-scene", scene, "--dump-state", state, .. extra];
        // Forgets what StorePlayCount left in memory: the run has to load it from DataDir.
        StaticData.Reset();
        int exit = HeadlessHost.Run(LaunchOptions.Parse(args), GameController.ForRun);
        return (exit, JsonDocument.Parse(File.ReadAllText(scene)), JsonDocument.Parse(File.ReadAllText(state)));
    }

    /// <summary>
    /// Depth first, a node before its children; the first match wins, and null means no such node.
    /// </summary>
    static JsonElement? FindNode(JsonElement node, string name)
    {
        if (node.GetProperty("name").GetString() == name) return node;
        foreach (var child in node.GetProperty("children").EnumerateArray())
            if (FindNode(child, name) is { } found) return found;
        return null;
    }

    int PictureRequests => server.Requests.Count(r => r.StartsWith("GET /pictures/"));

    [Fact]
    public void A_regular_player_sees_the_banner_at_start_and_next_time_from_the_cache()
    {
        StorePlayCount(6);
        var first = Run("first", "--realtime");
        Assert.Equal(0, first.exit);
        var banner = FindNode(first.scene.RootElement, "Banner");
        Assert.NotNull(banner);
        Assert.Equal("banner_sample.png", banner.Value.GetProperty("sprite").GetString());
        Assert.Equal((600, 800), (banner.Value.GetProperty("w").GetInt32(), banner.Value.GetProperty("h").GetInt32()));
        Assert.True(File.Exists(Path.Combine(DataDir, "cache", "banner_sample.png")));
        string stamp = first.state.RootElement.GetProperty("static").GetProperty("bannerTime").GetString()!;
        Assert.True(GameController.TryParseBannerTime(stamp, System.Globalization.CultureInfo.InvariantCulture, out var shown), stamp);
        // The stamp is compared in UTC; a time in the future gives a negative difference and
        // fails.
        Assert.InRange(DateTime.UtcNow - shown, TimeSpan.Zero, TimeSpan.FromMinutes(2));
        Assert.Equal(1, PictureRequests);

        var second = Run("second", "--realtime");
        Assert.NotNull(FindNode(second.scene.RootElement, "BannerView"));
        // Counted over both runs: the /cross/ address is asked at each start, while the picture
        // count below stays at 1. %3A is an escaped colon.
        Assert.Equal(2, server.Requests.Count(r => r.StartsWith("GET /cross/?title=7%3Avonteka&platform=android&lang=")));
        Assert.Equal(1, PictureRequests);
    }

    [Fact]
    public void Without_realtime_a_headless_run_asks_no_server()
    {
        StorePlayCount(6);
        var run = Run("offline");
        Assert.Equal(0, run.exit);
        Assert.Null(FindNode(run.scene.RootElement, "BannerView"));
        Assert.Empty(server.Requests);
    }
}
