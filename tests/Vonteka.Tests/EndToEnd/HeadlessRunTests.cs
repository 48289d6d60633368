/*
 * Plays headless runs inside the test process through HeadlessHost.Run, with a GameController on
 * the store it is given, and checks exit codes, dumps and stored preferences. The Run helper
 * parses the options, clears StaticData, plays and reads both dump files back; tests that share a
 * data folder between launches or expect no dump call HeadlessHost.Run themselves. StaticData
 * outlives a run, so it is reset before each launch, and the collection keeps other classes of the
 * same collection from running alongside.
 */
using System.Text.Json;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.EndToEnd;

/// <summary>The real program's headless path, in-process, with the shipped resources.</summary>
[Collection("StaticData")]
public sealed class HeadlessRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("vonteka-run-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int exit, string scene, string state) Run(string name, params string[] args)
    {
        string scene = Path.Combine(dir, name + ".scene.json"), state = Path.Combine(dir, name + ".state.json");
        // The name separates the runs of one test: each gets its own data folder, so a second run
        // does not start from the first one's stored record.
        var options = LaunchOptions.Parse(args.Concat(new[] { "--headless", "--data-dir", Path.Combine(dir, name), "--dump-scene", scene, "--dump-state", state }).ToArray());
        StaticData.Reset();
        int exit = HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads));
        return (exit, File.ReadAllText(scene), File.ReadAllText(state));
    }

    /// <summary>
    /// Each line is a frame number and an action; press at 230 and release at 270 hold a direction
    /// for 40 frames, where tap is a single stroke.
    /// </summary>
    const string Script = """
        # steer the first pieces, hold one, drop the rest
        130 tap left
        140 tap a
        150 tap b
        200 tap up
        230 press right
        270 release right
        280 tap b
        320 tap down
        400 tap b
        """;

    [Fact]
    public void The_same_run_twice_writes_identical_dumps()
    {
        File.WriteAllText(Path.Combine(dir, "script.txt"), Script);
        string[] args = { "--start", "4", "endless", "--seed", "7", "--frames", "600", "--input", Path.Combine(dir, "script.txt") };
        var first = Run("first", args);
        var second = Run("second", args);
        Assert.Equal(0, first.exit);
        Assert.Equal(first.scene, second.scene);
        Assert.Equal(first.state, second.state);
        using var state = JsonDocument.Parse(first.state);
        var root = state.RootElement;
        // 600 frames are numbered 0 to 599.
        Assert.Equal(599, root.GetProperty("frame").GetInt64());
        Assert.Equal((int)GameController.TAG.VIEW_GAME, root.GetProperty("currentView").GetInt32());
        Assert.True(root.GetProperty("mScore").GetInt64() > 0);
        // With the score above 0, a held piece type other than -1 shows that the script's input
        // reached the game: two idle runs would also write equal dumps.
        Assert.NotEqual(-1, root.GetProperty("reserveHoldType").GetInt32());
        Assert.Equal(23, root.GetProperty("board").GetArrayLength());
    }

    [Fact]
    public void A_plain_run_dumps_the_layout_of_the_default_screen()
    {
        var run = Run("plain", "--frames", "600", "--seed", "1");
        Assert.Equal(0, run.exit);
        using var state = JsonDocument.Parse(run.state);
        var layout = state.RootElement.GetProperty("layout");
        Assert.Equal(660, layout.GetProperty("W_WSIZE").GetSingle(), 2);
        Assert.Equal(1466.67f, layout.GetProperty("W_HSIZE").GetSingle(), 2);
        // The house banner (50 dp: 131.25 px at 420 dpi) replaced the estimate: 1466.67 × 131.25 / 2400 + 10.
        Assert.Equal(90.21f, layout.GetProperty("BANNER_HEIGHT").GetSingle(), 2);
        using var scene = JsonDocument.Parse(run.scene);
        Assert.Equal("Root", scene.RootElement.GetProperty("name").GetString());
        Assert.Contains("\"name\": \"GameBoy\"", run.scene);
        Assert.Contains("\"sprite\": \"Images/gameboy/gameboy_bg1\"", run.scene);
        Assert.Contains("\"sprite\": \"Ads/banner_stage\"", run.scene);
    }

    [Fact]
    public void The_first_run_stores_its_record_and_the_next_run_loads_it()
    {
        string data = Path.Combine(dir, "shared");
        // Does not reset StaticData, so the caller decides what is in memory when the program
        // loads the folder's record.
        int Launch() => HeadlessHost.Run(LaunchOptions.Parse(new[] { "--headless", "--frames", "5", "--data-dir", data }),
            setup => new GameController(setup.Store, setup.Start, setup.Ads));
        StaticData.Reset();
        Assert.Equal(0, Launch());
        string file = Path.Combine(data, "preferences.json");
        string first = File.ReadAllText(file);
        Assert.Equal("""{"isSound":"1","isEffect":"1","isTouchOn":"0","forecastStyle":"1","colorStyle":"1","isGamePad":"1","isAds":"1","isRate":"0","unlockColor":"1","bestScore3":"0","bestScore4":"0","bestScore5":"0","bestScoreB_3":"0","bestScoreB_4":"0","bestScoreB_5":"0","playCount":"0","pauseTime":"","bannerTime":""}""",
            StoredSettingJson(first));

        StaticData.Reset();
        // A value the stored record does not hold: the load must bring back 1. Had the second
        // launch kept what was in memory, 4 would remain.
        StaticData.colorStyle = 4;
        Assert.Equal(0, Launch());
        Assert.Equal(1, StaticData.colorStyle);
        // An empty stored banner time loads as "1", and the creation step's save writes that back.
        Assert.Equal(StoredSettingJson(first).Replace("\"bannerTime\":\"\"", "\"bannerTime\":\"1\""),
            StoredSettingJson(File.ReadAllText(file)));
    }

    /// <summary>The "settingData" JSON inside a preferences.json text, through all its layers.</summary>
    static string StoredSettingJson(string preferences)
    {
        // The file is JSON whose DATA_KEY value is base64; its bytes decode to a string
        // dictionary, and the entry settingData is the JSON that the test compares as text, key
        // order included.
        using var doc = JsonDocument.Parse(preferences);
        string base64 = doc.RootElement.GetProperty(Vonteka.Services.DataUtils.DATA_KEY).GetString()!;
        return NrbfStringDictionary.Decode(Convert.FromBase64String(base64))["settingData"];
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_logged_and_fails_the_run()
    {
        // A folder cannot be made where a plain file already has the name, so the write fails
        // whatever the account's rights.
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        StaticData.Reset();
        var options = LaunchOptions.Parse(new[] { "--headless", "--frames", "3", "--data-dir", Path.Combine(dir, "d"), "--dump-state", Path.Combine(blocked, "st.json") });
        Assert.Equal(1, HeadlessHost.Run(options, setup => new GameController(setup.Store, setup.Start, setup.Ads)));
    }

    /// <summary>
    /// Frames × step: 3 × 1 = 3 s and 6 × 0.5 = 3 s are past the countdown, 3 × 0.5 = 1.5 s is not
    /// yet. Were a 1 s step cut to 0.5 s, the first row would come out like the second and fail.
    /// </summary>
    [Theory]
    // The 1.5 s countdown is over after 3 s of game time, whatever the step: --dt is taken as given.
    [InlineData("1", 3, true)]
    [InlineData("0.5", 3, false)]
    [InlineData("0.5", 6, true)]
    public void The_fixed_frame_time_is_taken_as_given(string dt, int frames, bool playing)
    {
        var run = Run("dt", "--start", "4", "endless", "--seed", "7", "--dt", dt, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, run.exit);
        using var state = JsonDocument.Parse(run.state);
        Assert.Equal(playing, state.RootElement.GetProperty("isPlaying").GetBoolean());
    }

    [Fact]
    public void A_missing_script_file_is_a_usage_error()
    {
        var e = Assert.Throws<UsageException>(() => Run("none", "--input", Path.Combine(dir, "absent.txt")));
        Assert.Contains("absent.txt", e.Message);
    }
}
