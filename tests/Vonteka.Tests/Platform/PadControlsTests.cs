/*
 * Tests the pad's key and gamepad bindings on a PadControls that starts with its defaults. Changes
 * come in through Bind, one input at a time, or through Load from stored names, and are read back
 * with InputsOf as one string. Two rules run through the binding tests: an input belongs to one
 * pad button at a time, and no button ends up without an input. The other tests cover InputName's
 * text form, on which stored settings depend, and the labels shown for each pad family.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class PadControlsTests
{
    /// <summary>
    /// Joined in the order InputsOf gives, so the comparisons check the order as well as the
    /// contents.
    /// </summary>
    static string Keys(PadControls c, PadButton b) => string.Join(" ", c.InputsOf(b));

    /// <summary>
    /// Left held Key.Left by default and loses it to A, where it is placed after A's keys but
    /// before its gamepad button. Once everything is back at the defaults ToSettings gives null, so
    /// there is nothing to store.
    /// </summary>
    [Fact]
    public void Binding_an_input_adds_it_and_moves_it_from_the_button_that_had_it()
    {
        var c = new PadControls();
        Assert.Equal(PadControls.BindOutcome.Added, c.Bind(PadButton.A, InputName.Of(KeyName.Left), out _));
        Assert.Equal("Key.X Key.K Key.Left Gamepad.RightFaceRight", Keys(c, PadButton.A));
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        Assert.Equal(PadControls.BindOutcome.Added, c.Bind(PadButton.Left, InputName.Of(GamepadButtonName.RightFaceRight), out _));
        Assert.Equal("Key.X Key.K Key.Left", Keys(c, PadButton.A));
        Assert.Equal(PadButton.Left, c.ButtonOf(InputName.Of(GamepadButtonName.RightFaceRight)));
        c.Reset();
        Assert.True(c.IsDefault());
        Assert.Null(c.ToSettings());
    }

    /// <summary>
    /// Binding an input to the button that already has it takes it away. Pause starts with P and
    /// RightFaceUp, so after P goes the other is its last and is refused both to Pause and to B.
    /// Adding Q first frees it for B.
    /// </summary>
    [Fact]
    public void An_input_of_the_button_is_removed_and_no_button_is_left_without_an_input()
    {
        var c = new PadControls();
        Assert.Equal(PadControls.BindOutcome.Removed, c.Bind(PadButton.Pause, InputName.Of(KeyName.P), out _));
        Assert.Equal("Gamepad.RightFaceUp", Keys(c, PadButton.Pause));
        // Its last input stays, whether removed or taken by another button; the answer names the button.
        Assert.Equal(PadControls.BindOutcome.OnlyInput, c.Bind(PadButton.Pause, InputName.Of(GamepadButtonName.RightFaceUp), out var holder));
        Assert.Equal(PadButton.Pause, holder);
        Assert.Equal(PadControls.BindOutcome.OnlyInput, c.Bind(PadButton.B, InputName.Of(GamepadButtonName.RightFaceUp), out holder));
        Assert.Equal(PadButton.Pause, holder);
        Assert.Equal("Gamepad.RightFaceUp", Keys(c, PadButton.Pause));
        Assert.Equal(PadControls.BindOutcome.Added, c.Bind(PadButton.Pause, InputName.Of(KeyName.Q), out _));
        Assert.Equal(PadControls.BindOutcome.Added, c.Bind(PadButton.B, InputName.Of(GamepadButtonName.RightFaceUp), out _));
        Assert.Equal("Key.Q", Keys(c, PadButton.Pause));
    }

    /// <summary>
    /// Pause is stored empty, and its defaults are P and RightFaceUp. A has claimed P, so just the
    /// gamepad button comes back.
    /// </summary>
    [Fact]
    public void A_stored_button_with_no_input_left_takes_back_the_defaults_no_other_button_took()
    {
        var c = new PadControls();
        c.Load(new Dictionary<string, List<string>> { ["pause"] = new(), ["a"] = new() { "Key.P", "Key.X" } });
        Assert.Equal("Gamepad.RightFaceUp", Keys(c, PadButton.Pause));
        Assert.Equal("Key.P Key.X", Keys(c, PadButton.A));
    }

    [Theory]
    [InlineData("Key.Enter")]
    [InlineData("Key.Escape")]
    [InlineData("Key.Backspace")]
    [InlineData("Key.F1")]
    [InlineData("Gamepad.MiddleLeft")]
    [InlineData("Gamepad.Middle")]
    public void Keys_with_meanings_of_their_own_cannot_be_bound(string name)
    {
        var c = new PadControls();
        // The name parses, so the refusal comes from Bind's own rule and not from an unknown name;
        // the bindings stay at their defaults.
        Assert.True(InputName.TryParse(name, out var input));
        Assert.Equal(PadControls.BindOutcome.NotBindable, c.Bind(PadButton.B, input, out _));
        Assert.True(c.IsDefault());
    }

    [Fact]
    public void Every_key_and_gamepad_button_reads_back_from_the_name_it_is_written_as()
    {
        // Going through the enums' values means that a newly added key or button is tested without
        // touching this code.
        var all = Enum.GetValues<KeyName>().Select(InputName.Of).Concat(Enum.GetValues<GamepadButtonName>().Select(InputName.Of)).ToList();
        foreach (var input in all)
        {
            Assert.True(InputName.TryParse(input.ToString(), out var read), input.ToString());
            Assert.Equal(input, read);
        }
        // Two inputs written alike would be confused when read back, so the names must differ
        // across keys and gamepad buttons together.
        Assert.Equal(all.Count, all.Select(i => i.ToString()).Distinct().Count());
        Assert.Equal("Key.Q", InputName.Of(KeyName.Q).ToString());
        Assert.Equal("Gamepad.RightTrigger1", InputName.Of(GamepadButtonName.RightTrigger1).ToString());
    }

    /// <summary>
    /// The prefix must match the kind of input, so "Gamepad.Q" fails although Q is a key. Case
    /// counts, and a number is refused, which a plain Enum.TryParse would let through. Empty and
    /// null return false instead of throwing.
    /// </summary>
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
        // A keeps Q alone: one name is unknown and Enter cannot be bound. B's Q is dropped because
        // A already has it, so B gets Key.Left, which the Left button then loses.
        c.Load(stored);
        Assert.Equal("Key.Q", Keys(c, PadButton.A));
        Assert.Equal("Key.Left", Keys(c, PadButton.B));
        // Left kept its other defaults; the key the stored B took is no longer its own.
        Assert.Equal("Key.A Gamepad.LeftFaceLeft", Keys(c, PadButton.Left));
        // Saving and loading again must give the same inputs for every pad button, including those
        // that were not in the stored set.
        var again = new PadControls();
        again.Load(c.ToSettings());
        for (int b = 0; b < PadControls.PadButtonCount; b++) Assert.Equal(Keys(c, (PadButton)b), Keys(again, (PadButton)b));
    }

    /// <summary>
    /// The family is found from words in the pad's reported name. "Pro" alone does not decide it,
    /// as two rows with that word differ, and an unrecognised or null name falls back to Generic.
    /// </summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", PadFamily.Xbox, "A B X Y MENU VIEW LB")]
    [InlineData("Microsoft X-Box 360 pad", PadFamily.Xbox, "A B X Y MENU VIEW LB")]
    [InlineData("PS4 Controller", PadFamily.PlayStation, "CROSS CIRCLE SQUARE TRIANGLE OPTIONS SHARE L1")]
    [InlineData("Sony DualSense", PadFamily.PlayStation, "CROSS CIRCLE SQUARE TRIANGLE OPTIONS SHARE L1")]
    [InlineData("Nintendo Switch Pro Controller", PadFamily.Nintendo, "B A Y X + - L")]
    [InlineData("8BitDo SN30 Pro", PadFamily.Generic, "BTN DOWN BTN RIGHT BTN LEFT BTN UP START BACK LB")]
    [InlineData(null, PadFamily.Generic, "BTN DOWN BTN RIGHT BTN LEFT BTN UP START BACK LB")]
    public void Gamepad_buttons_are_named_as_the_pads_family_prints_them(string? padName, PadFamily family, string names)
    {
        var c = new PadControls { Family = PadControls.FamilyOf(padName) };
        Assert.Equal(family, c.Family);
        // The names column lists its labels in this order; a label may hold a space, as in "BTN
        // DOWN", so the joined strings are compared whole.
        var buttons = new[] { GamepadButtonName.RightFaceDown, GamepadButtonName.RightFaceRight, GamepadButtonName.RightFaceLeft, GamepadButtonName.RightFaceUp, GamepadButtonName.MiddleRight, GamepadButtonName.MiddleLeft, GamepadButtonName.LeftTrigger1 };
        Assert.Equal(names, string.Join(" ", buttons.Select(b => c.NameOf(InputName.Of(b)))));
        // The d-pad and the keys read the same on every pad.
        Assert.Equal("DPAD LEFT", c.NameOf(InputName.Of(GamepadButtonName.LeftFaceLeft)));
        Assert.Equal("SPACE", c.NameOf(InputName.Of(KeyName.Space)));
    }
}
