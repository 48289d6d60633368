using System.Numerics;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>
/// The mouse on the menus: a click on an entry's rectangle chooses it as the cursor and A would,
/// the pointer over one moves the cursor there, and a script's click takes an entry by its text.
/// </summary>
[Collection("StaticData")]
public class MenuMouseTests
{
    static GameHarness InMainMenu()
    {
        var h = GameHarness.InMainMenu();
        Assert.True(h.Game.isCompleteLoading);
        return h;
    }

    /// <summary>The active node of that name on the screen: the entry of the menu shown.</summary>
    static Node Entry(GameHarness h, string name) => GameHarness.ActiveNamed(h.Game.screenPanel, name) ?? throw new InvalidOperationException($"no active {name}");

    static void Pointer(GameHarness h, InputKind kind, Vector2 at)
    {
        h.Queue(new InputEvent(kind, Position: at));
        h.Step();
    }

    static void ClickAt(GameHarness h, Vector2 at)
    {
        Pointer(h, InputKind.PointerDown, at);
        Pointer(h, InputKind.PointerUp, at);
    }

    [Fact]
    public void A_click_on_an_entry_chooses_it_with_the_sounds_and_saves_of_the_cursor_and_A()
    {
        var byPad = InMainMenu();
        for (int i = 0; i < 3; i++) byPad.Tap(PadButton.Down);
        var padSounds = byPad.SoundsDuring(() => byPad.Tap(PadButton.A));

        var h = InMainMenu();
        // Near the right end of "Config", where no glyph is: the entry's rectangle, not its ink.
        var config = Entry(h, "Config");
        var mouseSounds = h.SoundsDuring(() => ClickAt(h, config.WorldPosition + new Vector2(config.Size.X / 2 - 2, 0)));
        Assert.Equal((int)GameController.TAG.VIEW_OPTION, h.Game.currentView);
        Assert.Equal(padSounds, mouseSounds);
        // A toggle by mouse does not save; the options' BACK does, by mouse as by pad.
        string saved = h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY);
        ClickAt(h, Entry(h, "Effect").WorldPosition);
        Assert.False(StaticData.isEffect);
        Assert.Equal(saved, h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY));
        ClickAt(h, Entry(h, "Back").WorldPosition);
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
        Assert.NotEqual(saved, h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY));
    }

    [Fact]
    public void Clicks_on_the_screen_move_the_title_splash_on_as_START_does()
    {
        var h = new GameHarness();
        h.Step();
        for (int i = 0; i < 3; i++) ClickAt(h, h.Game.screenPanel.WorldPosition);
        Assert.True(h.Game.isCompleteLoading);
        Assert.Equal(0, h.Game.cursorIndex);
    }

    [Fact]
    public void The_pointer_over_an_entry_moves_the_cursor_and_a_press_released_elsewhere_chooses_nothing()
    {
        var h = InMainMenu();
        var rank = Entry(h, "Rank");
        Pointer(h, InputKind.PointerMove, rank.WorldPosition);
        Assert.Equal(1, h.Game.cursorIndex);
        Assert.Equal(Color.White, rank.Label!.Color);
        Assert.Equal(rank.LocalPosition.Y, h.Game.mainCursorNode!.LocalPosition.Y);
        // The labels stay untouchable: the router finds no node there.
        Assert.Null(h.Engine.Scene.Pointer.HitTest(rank.WorldPosition));

        Pointer(h, InputKind.PointerDown, Entry(h, "Play Game").WorldPosition);
        Pointer(h, InputKind.PointerUp, Entry(h, "Config").WorldPosition);
        Assert.Equal((int)GameController.TAG.VIEW_MAIN, h.Game.currentView);
        // Off every entry nothing moves.
        Pointer(h, InputKind.PointerMove, new Vector2(0, 250));
        Assert.Equal(1, h.Game.cursorIndex);
    }

    [Fact]
    public void Clicks_walk_the_select_screen_into_a_game_and_a_script_takes_entries_by_text()
    {
        var h = InMainMenu();
        h.Queue(new InputEvent(InputKind.Click, Name: "Play Game"));
        h.Step(2);
        Assert.Equal((int)GameController.TAG.VIEW_SELECT, h.Game.currentView);
        ClickAt(h, Entry(h, "5 Blocks").WorldPosition);
        Assert.True(h.Game.isSelectBlock);
        h.Queue(new InputEvent(InputKind.Click, Name: "Stage Mode"));
        h.Step(2);
        Assert.Equal((5, true), (StaticData.BLOCK_COUNT, h.Game.isClassicMode));
        Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);
    }

    [Fact]
    public void The_result_view_takes_a_click_on_Retry_and_an_open_overlay_keeps_the_menu_from_the_pointer()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.EndByOverlappingSpawn();
        h.RunToResultView();
        h.Run(1);
        h.Queue(new InputEvent(InputKind.Click, Name: "Retry"));
        h.Step(3);
        h.Run(1);
        Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);

        var menu = InMainMenu();
        menu.Game.ShowControls();
        menu.Step();
        ClickAt(menu, Entry(menu, "Config").WorldPosition);
        Pointer(menu, InputKind.PointerMove, Entry(menu, "Rank").WorldPosition);
        Assert.Equal(((int)GameController.TAG.VIEW_MAIN, 0), (menu.Game.currentView, menu.Game.cursorIndex));
    }
}
