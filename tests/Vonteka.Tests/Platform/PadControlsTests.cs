using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class PadControlsTests
{
    static string Keys(PadControls c, PadButton b) => string.Join(" ", c.InputsOf(b));

    [Fact]
    public void Binding_an_input_moves_it_from_the_button_that_had_it_and_replaces_inputs_of_its_kind()
    {
        var c = new PadControls();
        Assert.True(c.Bind(PadButton.A, InputName.Of(KeyName.Left)));
        Assert.Equal("Key.Left Gamepad.RightFaceRight", Keys(c, PadButton.A));
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        Assert.True(c.Bind(PadButton.Left, InputName.Of(GamepadButtonName.RightFaceRight)));
        Assert.Equal("Key.Left", Keys(c, PadButton.A));
        Assert.Equal(PadButton.Left, c.ButtonOf(InputName.Of(GamepadButtonName.RightFaceRight)));
        c.Reset();
        Assert.True(c.IsDefault());
        Assert.Null(c.ToSettings());
    }

    [Theory]
    [InlineData("Key.Enter")]
    [InlineData("Key.Escape")]
    [InlineData("Key.Backspace")]
    [InlineData("Key.F1")]
    [InlineData("Gamepad.MiddleLeft")]
    public void Keys_with_meanings_of_their_own_cannot_be_bound(string name)
    {
        var c = new PadControls();
        Assert.True(InputName.TryParse(name, out var input));
        Assert.False(c.Bind(PadButton.B, input));
        Assert.True(c.IsDefault());
    }

    [Fact]
    public void Every_key_and_gamepad_button_reads_back_from_the_name_it_is_written_as()
    {
        var all = Enum.GetValues<KeyName>().Select(InputName.Of).Concat(Enum.GetValues<GamepadButtonName>().Select(InputName.Of)).ToList();
        foreach (var input in all)
        {
            Assert.True(InputName.TryParse(input.ToString(), out var read), input.ToString());
            Assert.Equal(input, read);
        }
        Assert.Equal(all.Count, all.Select(i => i.ToString()).Distinct().Count());
        Assert.Equal("Key.Q", InputName.Of(KeyName.Q).ToString());
        Assert.Equal("Gamepad.RightTrigger1", InputName.Of(GamepadButtonName.RightTrigger1).ToString());
    }

    [Theory]
    [InlineData("Mouse.Left")]
    [InlineData("Key.")]
    [InlineData("Key.263")]
    [InlineData("Key.left")]
    [InlineData("Key.Nonsense")]
    [InlineData("Gamepad.Unknown")]
    [InlineData("Gamepad.Q")]
    [InlineData("Left")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_no_key_or_gamepad_button_names_nothing(string? name) =>
        Assert.False(InputName.TryParse(name, out _));

    [Fact]
    public void Stored_bindings_load_over_the_defaults_and_unknown_or_doubled_inputs_are_dropped()
    {
        var c = new PadControls();
        var stored = new Dictionary<string, List<string>>
        {
            ["a"] = new() { "Key.Q", "Key.Nonsense", "Key.Enter" },
            ["b"] = new() { "Key.Q", "Key.Left" },
        };
        c.Load(stored);
        Assert.Equal("Key.Q", Keys(c, PadButton.A));
        Assert.Equal("Key.Left", Keys(c, PadButton.B));
        // Left kept its other defaults; the key the stored B took is no longer its own.
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        var again = new PadControls();
        again.Load(c.ToSettings());
        for (int b = 0; b < PadControls.PadButtonCount; b++) Assert.Equal(Keys(c, (PadButton)b), Keys(again, (PadButton)b));
    }
}
