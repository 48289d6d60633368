using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class PadControlsTests
{
    static string Keys(PadControls c, PadButton b) => string.Join(" ", c.InputsOf(b));

    [Fact]
    public void Binding_an_input_moves_it_from_the_button_that_had_it_and_replaces_inputs_of_its_kind()
    {
        var c = new PadControls();
        Assert.True(c.Bind(PadButton.A, "Key.Left"));
        Assert.Equal("Key.Left Gamepad.RightFaceRight", Keys(c, PadButton.A));
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        Assert.True(c.Bind(PadButton.Left, "Gamepad.RightFaceRight"));
        Assert.Equal("Key.Left", Keys(c, PadButton.A));
        Assert.Equal(PadButton.Left, c.ButtonOf("Gamepad.RightFaceRight"));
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
    [InlineData("Mouse.Left")]
    [InlineData("Key.")]
    public void Keys_with_meanings_of_their_own_cannot_be_bound(string input)
    {
        var c = new PadControls();
        Assert.False(c.Bind(PadButton.B, input));
        Assert.True(c.IsDefault());
    }

    [Fact]
    public void Stored_bindings_load_over_the_defaults_and_unknown_or_doubled_inputs_are_dropped()
    {
        var c = new PadControls();
        var stored = new Dictionary<string, List<string>>
        {
            ["a"] = new() { "Key.Q", "Key.Nonsense", "Key.Enter" },
            ["b"] = new() { "Key.Q", "Key.Left" },
        };
        c.Load(stored, input => input != "Key.Nonsense");
        Assert.Equal("Key.Q", Keys(c, PadButton.A));
        Assert.Equal("Key.Left", Keys(c, PadButton.B));
        // Left kept its other defaults; the key the stored B took is no longer its own.
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        var again = new PadControls();
        again.Load(c.ToSettings(), _ => true);
        for (int b = 0; b < PadControls.PadButtonCount; b++) Assert.Equal(Keys(c, (PadButton)b), Keys(again, (PadButton)b));
    }
}
