/*
 * Plays the game headless inside the test process under different ad settings and checks the
 * scene, state and log each run leaves behind. Tests write settings and input scripts through
 * File, pass them to Run as command-line options, and then inspect the returned texts. Run resets
 * the shared static data before each game, and the collection attribute keeps these tests from
 * running in parallel with others of that collection. Everything is written under one temporary
 * folder that Dispose deletes.
 */
using System.Text;
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The real program's headless runs with each ad network the deployment settings can pick.</summary>
[Collection("StaticData")]
public sealed class AdRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-ads-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Hides System.IO.File within this class, which is why the real one is written with its full
    /// name everywhere here.
    /// </summary>
    string File(string name, string text)
    {
        string path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    (int exit, string scene, string state, string log) Run(string name, params string[] args)
    {
        string scene = Path.Combine(dir, name + ".scene.json"), state = Path.Combine(dir, name + ".state.json"), log = Path.Combine(dir, name + ".log");
        // Output paths derive from the run's name, so two runs in one test need different names to
        // keep separate data folders and dumps.
        var options = LaunchOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", Path.Combine(dir, name),
            "--dump-scene", scene, "--dump-state", state, "--log", log }).ToArray());
        // Statics survive from one in-process game to the next; without this a second run would
        // start from what the first left.
        StaticData.Reset();
        int exit = HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads));
        return (exit, System.IO.File.ReadAllText(scene), System.IO.File.ReadAllText(state), System.IO.File.ReadAllText(log));
    }

    static JsonElement Layout(string state) => JsonDocument.Parse(state).RootElement.GetProperty("layout");

    /// <summary>A 5-cell game dropped piece after piece until it ends; B then picks "Retry" and, 2 s later, closes the spot.</summary>
    static string DropScript(string spotDump)
    {
        // Taps fall on frames 130, 150 and so on to 990, 44 in all. The dump at 500 lies between
        // the taps at 490 and 510, so no tap shares its frame.
        var script = new StringBuilder();
        for (int frame = 130; frame < 1000; frame += 20) script.AppendLine($"{frame} tap b");
        script.AppendLine($"500 dump-scene {spotDump}");
        return script.ToString();
    }

    [Fact]
    public void House_spots_open_and_close_at_the_same_frames_in_every_run()
    {
        var runs = new List<(string spotScene, string state, string log)>();
        foreach (var name in new[] { "first", "second" })
        {
            string spot = Path.Combine(dir, name + ".spot.json");
            string script = File(name + ".txt", DropScript(spot));
            var run = Run(name, "--start", "5", "endless", "--seed", "3", "--frames", "1000", "--input", script);
            Assert.Equal(0, run.exit);
            runs.Add((System.IO.File.ReadAllText(spot), run.state, run.log));
        }

        // Equality alone would also hold if neither run showed an ad, so the checks below prove
        // that a spot opened and closed. Looking at the first run is enough once both are equal.
        Assert.Equal(runs[0].spotScene, runs[1].spotScene);
        Assert.Equal(runs[0].state, runs[1].state);
        Assert.Equal(runs[0].log, runs[1].log);
        Assert.Contains("\"name\": \"AdInterstitial\"", runs[0].spotScene);
        Assert.Contains("\"sprite\": \"Ads/spot_stage\"", runs[0].spotScene);
        Assert.Contains("Interstitial ad closed.", runs[0].log);
    }

    /// <summary>The first node of this name in a scene dump, depth first.</summary>
    static JsonElement? NodeNamed(JsonElement node, string name)
    {
        // The node itself is tested before its children. Each node must have both "name" and
        // "children", as GetProperty throws on a missing one; null means the whole subtree lacks
        // the name.
        if (node.GetProperty("name").GetString() == name) return node;
        foreach (var child in node.GetProperty("children").EnumerateArray())
            if (NodeNamed(child, name) is { } found) return found;
        return null;
    }

    [Fact]
    public void With_ads_off_no_strip_is_kept_and_the_console_sits_in_the_middle()
    {
        string settings = File("off.json", """{"adNetwork": "off"}""");
        var run = Run("off", "--frames", "30", "--seed", "1", "--settings", settings);

        Assert.Equal(0, run.exit);
        Assert.Equal(0f, Layout(run.state).GetProperty("BANNER_HEIGHT").GetSingle());
        Assert.DoesNotContain("AdBanner", run.scene);
        var frame = NodeNamed(JsonDocument.Parse(run.scene).RootElement, "GameBoy")!.Value;
        Assert.Equal(0f, frame.GetProperty("y").GetSingle());
        // With no strip, the frame's height is the full layout height less 20, compared to three
        // decimals.
        Assert.Equal(Layout(run.state).GetProperty("W_HSIZE").GetSingle() - 20, frame.GetProperty("h").GetSingle(), 3);
    }

    [Fact]
    public void The_scripted_network_plays_the_outcomes_of_the_settings_file()
    {
        string settings = File("scripted.json", """
            {"adNetwork": "scripted", "adVideoGameIdAndroid": "g", "adVideoUnitIdAndroid": "u",
             "adScript": {"banner": ["loaded 150"], "interstitialLoad": "error"}}
            """);
        var run = Run("scripted", "--frames", "30", "--seed", "1", "--settings", settings);

        Assert.Equal(0, run.exit);
        // The scripted 150 is scaled by 1466.6667 / 2400 to about 91.667, and 10 is added, giving
        // 101.667 layout units.
        Assert.Equal(1466.6667f * 150 / 2400 + 10, Layout(run.state).GetProperty("BANNER_HEIGHT").GetSingle(), 3);
        Assert.Contains("HandleAdLoaded event received. 150", run.log);
        // A failed load is only logged: the exit code checked above is still 0.
        Assert.Contains("Interstitial ad failed to load with error: Internal error.", run.log);
    }

    /// <summary>
    /// The cases cover an unknown network, an unknown outcome, a negative height, a misspelled list
    /// name and a script given as text that is not valid JSON. Each expected message quotes the
    /// offending key or value.
    /// </summary>
    [Theory]
    [InlineData("""{"adNetwork": "admob"}""", "adNetwork: \"admob\" is not house, scripted or off")]
    [InlineData("""{"adNetwork": "scripted", "adScript": {"interstitialShow": ["vanish"]}}""", "\"vanish\" is not an outcome of \"interstitialShow\"")]
    [InlineData("""{"adNetwork": "scripted", "adScript": {"banner": ["loaded -5"]}}""", "\"loaded -5\" is not an outcome of \"banner\"")]
    [InlineData("""{"adNetwork": "scripted", "adScript": {"bannr": "loaded"}}""", "unknown list \"bannr\"")]
    [InlineData("""{"adNetwork": "scripted", "adScript": "[1, 2"}""", "adScript")]
    public void A_malformed_ad_setting_stops_the_run_with_a_message_that_names_it(string json, string message)
    {
        string settings = File("bad.json", json);
        // The exception has to leave Run itself, so a run that merely returned a non-zero exit
        // code would fail here. Assert.Throws also rejects any other exception type, derived ones
        // included.
        var e = Assert.Throws<UsageException>(() => Run("bad", "--frames", "1", "--settings", settings));
        Assert.Contains(message, e.Message);
    }
}
