/*
 * Checks the static widget factory methods of GameController by reading back the nodes they
 * return, and the two colour lookups by their results. The widget tests need the state that
 * building a GameHarness leaves behind, so the constructor makes one before each test. The colour
 * tests need no harness and therefore stand in a class outside the StaticData collection.
 */
using System.Numerics;
using Vonteka.Platform;
using Vonteka.Tests.Support;
using static Vonteka.Game.GameController;

namespace Vonteka.Tests.Game;

[Collection("StaticData")]
public class WidgetFactoryTests
{
    /// <summary>
    /// The harness itself is dropped; it is built for its side effects, because the factory methods
    /// are static and take no harness.
    /// </summary>
    public WidgetFactoryTests() => _ = new GameHarness();

    [Fact]
    public void Images_take_their_sprites_size_only_when_asked_and_never_take_touches()
    {
        // This overload is given no size, so the node takes the sprite's 24 by 24.
        var native = CreateImage("Cell", "Images/gameboy/block_1", Vector2.Zero, ImageType.Sliced);
        Assert.Equal(new Vector2(24, 24), native.Size);
        Assert.Equal(Color.White, native.Image!.Color);
        Assert.False(native.Image.RaycastTarget);
        // An empty path leaves the sprite null, and the size passed in is kept. The caller has to
        // attach the node, as it comes back without a parent.
        var plain = CreateImage("Shade", "", new Vector2(420, 540), new Color(0, 0, 0, 0.5f), ImageType.Sliced);
        Assert.Null(plain.Image!.Sprite);
        Assert.Equal(new Vector2(420, 540), plain.Size);
        Assert.Null(plain.Parent);
    }

    [Fact]
    public void Buttons_take_touches_and_click_only_with_an_action()
    {
        int clicks = 0;
        var button = CreateButton("Ok Button", "Images/common/bt_none_s", new Vector2(240, 80), () => clicks++, Color.White, ImageType.Sliced);
        var idle = CreateButton("Idle", "Images/common/bt_none_s", new Vector2(240, 80), null, ImageType.Sliced);
        Assert.True(button.Image!.RaycastTarget);
        button.Button!.OnClick?.Invoke();
        // A button made with a null action must add nothing here, so the count stays at the one
        // click of the first button.
        idle.Button!.OnClick?.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Both_label_overloads_make_the_same_label()
    {
        var a = CreateLabel("Title", COMMON_FONT, "CONFIG", 35, Color.Black, new Vector2(660, 60), TextAnchor.MiddleLeft, 1.5f).Label!;
        // Text and size, and colour and alignment, change places between the overloads; comparing
        // the fields shows that each argument reaches its own.
        var b = CreateLabel("Title", COMMON_FONT, 35, "CONFIG", TextAnchor.MiddleLeft, Color.Black, new Vector2(660, 60), 1.5f).Label!;
        Assert.Equal((a.Text, a.FontSize, a.Alignment, a.Color, a.LineSpacing, a.FontPath), (b.Text, b.FontSize, b.Alignment, b.Color, b.LineSpacing, b.FontPath));
        Assert.NotNull(a.Font);
    }
}

/// <summary>The colour tables are plain functions of their argument: these run beside the others.</summary>
public class ColourTableTests
{

    [Theory]
    [InlineData(0, "YELLOW")]
    [InlineData(1, "YELLOW")]
    [InlineData(2, "GREEN")]
    [InlineData(3, "GREY")]
    [InlineData(4, "RED")]
    [InlineData(5, "BLUE")]
    [InlineData(6, "YELLOW")]
    public void Colour_names(int style, string name) => Assert.Equal(name, GetColorString(style));

    /// <summary>
    /// Codes just outside the table, -1 and 17, give opaque white instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 235, 235, 235)]
    [InlineData(7, 204, 104, 205)]
    [InlineData(16, 211, 211, 211)]
    [InlineData(17, 255, 255, 255)]
    [InlineData(-1, 255, 255, 255)]
    public void Colour_codes(int type, byte r, byte g, byte b) => Assert.Equal(new Color32(r, g, b, 255), GetColorCode(type));
}
