/*
 * Checks the two text inputs of an automated run: the input script, read by InputScript.Parse and
 * handed out frame by frame through Take, and the command line, read by LaunchOptions.Parse. Take
 * appends input events and actions to the caller's lists, may change the frame time, and must be
 * called with rising frame numbers for waits to work out. Errors in either text are
 * UsageExceptions that name the line or the option. The last class carries parsed screen options
 * on into a running game layout.
 */
using Vonteka.Platform;
using Vonteka.Platform.Automation;

namespace Vonteka.Tests.Platform;

public class AutomationTests
{
    [Fact]
    public void Script_events_apply_per_frame_in_file_order_and_taps_release_next_frame()
    {
        var script = InputScript.Parse("""
            # comment line
            2 press left
            1 tap a      # released at frame 2, before the press written after it
            2 click PadBBtn
            3 dump-state out.json
            4 quit
            """);
        var inputs = new List<InputEvent>();
        var actions = new List<ScriptAction>();
        void TakeAt(long frame) => Take(script, frame, inputs, actions);
        TakeAt(1);
        Assert.Equal(new[] { new InputEvent(InputKind.PadPress, PadButton.A) }, inputs);
        // Take appends, so the list is emptied to see frame 2 alone.
        inputs.Clear();
        TakeAt(2);
        // Within a frame the order is that of the lines. The release belongs to the tap on the
        // second line, so it comes after the press on the first and before the click on the third,
        // although the tap began a frame earlier.
        Assert.Equal(new[]
        {
            new InputEvent(InputKind.PadPress, PadButton.Left),
            new InputEvent(InputKind.PadRelease, PadButton.A),
            new InputEvent(InputKind.Click, Name: "PadBBtn"),
        }, inputs);
        TakeAt(3);
        TakeAt(4);
        Assert.Equal(new[] { ScriptActionKind.DumpState, ScriptActionKind.Quit }, actions.Select(a => a.Kind));
        // The last line acts on frame 4, and EndFrame is the frame after it.
        Assert.Equal(5, script.EndFrame);
    }

    /// <summary>
    /// Passes a default frame time of 1/60 s and returns what the script made of it, which differs
    /// when a dt line applies. With no active function, no node counts as active.
    /// </summary>
    static float Take(InputScript script, long frame, List<InputEvent> inputs, List<ScriptAction> actions, Func<string, bool>? active = null)
    {
        float dt = 1f / 60f;
        script.Take(frame, ref dt, 1f / 60f, active ?? (_ => false), inputs, actions);
        return dt;
    }

    [Fact]
    public void Quoted_names_keys_pad_keys_pointers_and_frame_times_parse()
    {
        var script = InputScript.Parse("""
            0 click "Ok Button"   # the quotes keep the space; the comment after them is one
            0 click "#1 Button"
            0 key escape
            0 keydown left
            0 keyup left
            0 pointer-down 12.5 -40
            0 captured "Key.Q"
            0 dt 0.0213
            """);
        var inputs = new List<InputEvent>();
        var actions = new List<ScriptAction>();
        float dt = Take(script, 0, inputs, actions);
        // A # inside quotes belongs to the name. keydown and keyup give the same pad events as
        // press and release, but with ActsOnPress set.
        Assert.Equal(new[]
        {
            new InputEvent(InputKind.Click, Name: "Ok Button"),
            new InputEvent(InputKind.Click, Name: "#1 Button"),
            new InputEvent(InputKind.Key, Key: DesktopKey.Escape),
            new InputEvent(InputKind.PadPress, PadButton.Left, ActsOnPress: true),
            new InputEvent(InputKind.PadRelease, PadButton.Left, ActsOnPress: true),
            new InputEvent(InputKind.PointerDown, Position: new System.Numerics.Vector2(12.5f, -40)),
            new InputEvent(InputKind.Captured, Input: InputName.Of(KeyName.Q)),
        }, inputs);
        Assert.Equal(0.0213f, dt);
    }

    [Fact]
    public void After_a_wait_frames_count_from_the_frame_its_node_became_active()
    {
        // The 0.5 s wait allows about 30 frames, and the view appears on frame 6, well inside it.
        // From there the count restarts, so "0 tap b" acts on frame 6 and "2 quit" on frame 8.
        var script = InputScript.Parse("""
            1 tap a
            1 wait-until "ConfirmView" 0.5
            0 tap b
            2 quit
            """);
        var inputs = new List<InputEvent>();
        var actions = new List<ScriptAction>();
        bool shown = false;
        var seen = new List<string>();
        // The limit of 20 keeps a script that never finishes from hanging the test.
        for (long frame = 0; frame < 20 && !script.IsDone; frame++)
        {
            inputs.Clear();
            if (frame == 6) shown = true;
            Take(script, frame, inputs, actions, name => shown && name == "ConfirmView");
            foreach (var e in inputs) seen.Add($"{frame} {e.Kind} {e.Button}");
        }
        // The tap's release (frame 2) comes before the wait; "0 tap b" is at frame 6, the quit at 8.
        Assert.Equal(new[] { "1 PadPress A", "2 PadRelease A", "6 PadPress B", "7 PadRelease B" }, seen);
        // An action keeps the frame written in its own line, 2, counted from the end of the wait;
        // adding the 6 gives the real frame.
        Assert.Equal(8, actions.Single().Frame + 6);
        Assert.True(script.IsDone);
        Assert.Null(script.TimedOut);
    }

    [Fact]
    public void A_wait_that_runs_out_is_reported()
    {
        var script = InputScript.Parse("0 wait-until Nowhere 0.1\n0 quit");
        var inputs = new List<InputEvent>();
        var actions = new List<ScriptAction>();
        long frame = 0;
        for (; frame < 100 && script.TimedOut == null; frame++) Take(script, frame, inputs, actions);
        // 0.1 s is six frames of 1/60 s. The wait starts on frame 0 and runs out in the call for
        // frame 6, after which the loop adds one more.
        Assert.Equal(7, frame);
        Assert.Equal("Nowhere", script.TimedOut!.Value.File);
        // The quit stands after the wait, so a wait that times out must not let it through.
        Assert.Empty(actions);
    }

    [Theory]
    [InlineData("x press left", "line 1")]
    [InlineData("1 click \"Ok Button", "line 1")]
    [InlineData("1 key space", "line 1")]
    [InlineData("1 dt -0.01", "line 1")]
    [InlineData("1 dt 2", "line 1")]
    [InlineData("1 wait-until View", "line 1")]
    [InlineData("1 wait-until View -1", "line 1")]
    [InlineData("1 wait-until View 1e30", "line 1: a wait lasts more than 0 and at most 86400 seconds")]
    [InlineData("1 wait-until View 86400.5", "line 1")]
    [InlineData("1 pointer-down 1", "line 1")]
    [InlineData("\n\n3 jump", "line 3")]
    [InlineData("1 press", "line 1")]
    [InlineData("1 press select", "line 1")]
    [InlineData("1 quit now", "line 1")]
    [InlineData("1 captured Key.Nonsense", "line 1: \"Key.Nonsense\" is not a key or gamepad button name")]
    [InlineData("-1 back", "line 1")]
    [InlineData("5", "line 1")]
    public void Malformed_script_lines_are_named(string text, string where)
    {
        var e = Assert.Throws<UsageException>(() => InputScript.Parse(text));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void Options_parse_every_documented_value()
    {
        // --start takes two values, the size and the mode. The safe area is x, y, width and
        // height: 120 + 2280 = 2400 just fits the screen height.
        var o = LaunchOptions.Parse(new[]
        {
            "--headless", "--dt", "0.02", "--frames", "600", "--seed", "7", "--screen", "1080x2400", "--dpi", "420",
            "--safe-area", "0,120,1080,2280", "--start", "5", "stage", "--level", "3", "--dump-state", "s.json",
        });
        Assert.True(o.Headless);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(600, o.Frames);
        Assert.Equal(7UL, o.Seed);
        Assert.Equal((1080, 2400), o.Screen);
        Assert.Equal((0f, 120f, 1080f, 2280f), o.SafeArea);
        Assert.Equal(5, o.StartSize);
        Assert.True(o.StartStage);
        Assert.Equal(3, o.Level);
        Assert.Equal("s.json", o.DumpState);
    }

    /// <summary>
    /// Some values are bad only in company: a safe area ending at 120 + 2281 = 2401 overruns a 2400
    /// screen, --level needs --start, and --fps, --screenshot and --fullscreen do not go with
    /// --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--dt", "0")]
    [InlineData("--dt", "-0.5")]
    [InlineData("--dt", "1.5")]
    [InlineData("--dt", "NaN")]
    [InlineData("--dt", "fast")]
    [InlineData("--screen", "1080by2400")]
    [InlineData("--safe-area", "0,0,100")]
    [InlineData("--safe-area", "-3e38,-3e38,1,1")]
    [InlineData("--safe-area", "0,0,1e30,1")]
    [InlineData("--safe-area", "0,0,0.5,100")]
    [InlineData("--safe-area", "16000,0,1000,100")]
    [InlineData("--safe-area", "0,120,1080,2281", "--screen", "1080x2400")]
    [InlineData("--dpi", "3e38")]
    [InlineData("--dpi", "0")]
    [InlineData("--dpi", "9.9")]
    [InlineData("--dpi", "2001")]
    [InlineData("--start", "6", "stage")]
    [InlineData("--start", "4", "arcade")]
    [InlineData("--level", "2")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "sixty")]
    [InlineData("--fps", "60", "--headless")]
    [InlineData("--screenshot", "shot.png", "--headless")]
    [InlineData("--fullscreen", "--headless")]
    [InlineData("--fullscren")]
    [InlineData("--hold-repeat", "0.6,0.1")]
    [InlineData("--hold-repeat", "0.3,0.01")]
    [InlineData("--hold-repeat", "0.3")]
    public void Bad_options_are_named(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        // The message must contain the first argument without its dashes, except for --level,
        // where it names the missing --start.
        Assert.Contains(args[0].StartsWith("--level") ? "--start" : args[0].TrimStart('-').Split(' ')[0], e.Message);
    }
}

/// <summary>The screen options at the ends of their ranges still give a layout of finite sizes, which every dump needs.</summary>
[Collection("StaticData")]
public class ScreenOptionRangeTests
{
    /// <summary>
    /// 10 and 2000 are the lowest and highest dpi accepted; 9.9 and 2001 are refused in the test of
    /// bad options.
    /// </summary>
    [Theory]
    [InlineData("--dpi", "2000")]
    [InlineData("--dpi", "10")]
    [InlineData("--safe-area", "0,0,1,1")]
    [InlineData("--safe-area", "1079,2399,1,1")]
    [InlineData("--screen", "16384x1", "--safe-area", "0,0,16384,1", "--dpi", "2000")]
    public void The_ends_of_the_ranges_lay_out_finite_sizes(params string[] args)
    {
        // The arguments take the same way as in a headless run: parsed, turned into a screen, then
        // given to the game.
        var h = new Tests.Support.GameHarness(screen: HeadlessHost.ScreenOf(LaunchOptions.Parse(args)));
        h.Step(3);
        var g = h.Game;
        Assert.All(new[] { g.S_WSIZE, g.S_HSIZE, g.W_WSIZE, g.W_HSIZE, g.BANNER_HEIGHT }, v => Assert.True(float.IsFinite(v), $"a layout size is {v}"));
        // JSON has no literal for infinity or NaN. Parse throws on malformed text, so reaching
        // Dispose is the check.
        System.Text.Json.JsonDocument.Parse(Dumps.StateJson(g, 3)).Dispose();
    }
}
