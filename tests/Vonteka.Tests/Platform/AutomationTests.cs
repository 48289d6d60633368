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
        script.Take(1, inputs, actions);
        Assert.Equal(new[] { new InputEvent(InputKind.PadPress, PadButton.A) }, inputs);
        inputs.Clear();
        script.Take(2, inputs, actions);
        Assert.Equal(new[]
        {
            new InputEvent(InputKind.PadPress, PadButton.Left),
            new InputEvent(InputKind.PadRelease, PadButton.A),
            new InputEvent(InputKind.Click, Name: "PadBBtn"),
        }, inputs);
        script.Take(3, inputs, actions);
        script.Take(4, inputs, actions);
        Assert.Equal(new[] { ScriptActionKind.DumpState, ScriptActionKind.Quit }, actions.Select(a => a.Kind));
        Assert.Equal(5, script.EndFrame);
    }

    [Theory]
    [InlineData("x press left", "line 1")]
    [InlineData("\n\n3 jump", "line 3")]
    [InlineData("1 press", "line 1")]
    [InlineData("1 press select", "line 1")]
    [InlineData("1 quit now", "line 1")]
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
    [InlineData("--start", "6", "stage")]
    [InlineData("--start", "4", "arcade")]
    [InlineData("--level", "2")]
    [InlineData("--fps", "-1")]
    [InlineData("--fps", "sixty")]
    [InlineData("--fps", "60", "--headless")]
    [InlineData("--fullscreen")]
    public void Bad_options_are_named(params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));
        Assert.Contains(args[0].StartsWith("--level") ? "--start" : args[0].TrimStart('-').Split(' ')[0], e.Message);
    }
}
