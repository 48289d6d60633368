/*
 * Checks how TextLayout breaks label text into lines, caches the result and places a line inside
 * its box.
 */
using Vonteka.Platform;

namespace Vonteka.Tests.Platform;

public class TextLayoutTests
{
    /// <summary>
    /// The limit counts characters: "New Color unlock" is 16 long and " when" would make it 21,
    /// over 20, so the break falls there. A word longer than the limit stays whole.
    /// </summary>
    [Theory]
    [InlineData("Do you want to quit Vonteka?", 20, "Do you want to quit\nVonteka?")]
    [InlineData("New Color unlock when Lvl 5 reached.", 20, "New Color unlock\nwhen Lvl 5 reached.")]
    [InlineData("BGM      : ON", 14, "BGM      : ON")]
    [InlineData("Press any button\nto start.", 20, "Press any button\nto start.")]
    [InlineData("Enjoying Vonteka?", 16, "Enjoying\nVonteka?")]
    [InlineData("unbreakable-long-word here", 8, "unbreakable-long-word\nhere")]
    public void Text_wraps_at_spaces_to_the_box(string text, int maxChars, string expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, maxChars));

    [Fact]
    public void Wrapping_is_cached_until_the_text_changes()
    {
        var label = new Label { Text = "Do you want to quit Vonteka?", FontSize = 25 };
        var first = TextLayout.Wrapped(label, 500);
        Assert.Same(first, TextLayout.Wrapped(label, 500));
        label.Text = "short";
        Assert.Equal("short", TextLayout.Wrapped(label, 500));
    }

    /// <summary>
    /// Five characters at size 10 take 50 units and x is the centre of the first, so left alignment
    /// in a 100 wide box gives -50 + 5 = -45.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.MiddleCenter, -20f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, -45f, 0f)]
    [InlineData(TextAnchor.UpperRight, 5f, 15f)]
    [InlineData(TextAnchor.LowerLeft, -45f, -15f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor anchor, float x, float y)
    {
        var label = new Label { FontSize = 10, Alignment = anchor };
        var (ox, oy) = TextLayout.LineOrigin(label, 100, 40, line: 0, lines: 1, length: 5);
        Assert.Equal(x, ox, 3);
        Assert.Equal(y, oy, 3);
    }
}
