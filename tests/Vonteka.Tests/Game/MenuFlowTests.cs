/*
 * Walks through the splash, main menu, select screen, options and pause with pad taps and back
 * events, as a player would. Most tests start from Launched and tap Start three times to reach the
 * main menu; the rest start in a game or call LanguageCode directly. Options act on StaticData at
 * once but reach the store only at certain exits, so the tests compare the stored string before
 * and after leaving.
 */
using System.Globalization;
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;
using static Vonteka.Game.GameController;

namespace Vonteka.Tests.Game;

[Collection("StaticData")]
public class MenuFlowTests
{
    /// <summary>
    /// A fresh harness stands at the start of the splash, unlike Started and Playing, which go on
    /// into a game.
    /// </summary>
    static GameHarness Launched() => new();

    /// <summary>
    /// Single throws unless exactly one entry is white, so this also checks that no second entry is
    /// highlighted.
    /// </summary>
    static string Highlighted(List<Label> entries) => entries.Single(e => e.Color == Color.White).Text;

    [Fact]
    public void Start_three_times_skips_the_splash_into_the_main_menu()
    {
        var h = Launched();
        Assert.Equal(0, h.Game.splashStep);
        // Each tap finishes the running stage at once: the first completes the fade, the second
        // the title, the third opens the menu.
        h.Tap(PadButton.Start);
        Assert.Equal(1, h.Game.splashStep);
        Assert.Equal(1f, h.Game.decoUpImg.Color.A);
        h.Tap(PadButton.Start);
        Assert.Equal("VONTEKA", h.Game.mainTitleTxt.Text);
        h.Tap(PadButton.Start);
        Assert.True(h.Game.isCompleteLoading);
        Assert.True(h.Game.menuTextLayer.ActiveSelf);
        Assert.Null(h.Game.startSignal);
    }

    [Fact]
    public void The_splash_fades_types_and_blinks_by_itself_and_other_buttons_wait_for_the_prompt()
    {
        var h = Launched();
        h.Tap(PadButton.Left);
        Assert.Equal(0, h.Game.splashStep);
        h.Step(70);
        // Left alone, the fade ends at 252 of 255, not at the full 1 that a skip with Start sets.
        Assert.Equal(252f / 255f, h.Game.decoUpImg.Color.A, 5);
        Assert.Equal(1, h.Game.splashStep);
        // Eight intervals of 0.2 s cover the seven letters of the title and leave one more before
        // the prompt, with 0.05 s to spare.
        h.Run(0.2f * 8 + 0.05f);
        Assert.Equal("VONTEKA", h.Game.mainTitleTxt.Text);
        Assert.Equal(2, h.Game.splashStep);
        Assert.True(h.Game.startSignal!.ActiveSelf);
        h.Run(0.5f);
        Assert.False(h.Game.startSignal!.ActiveSelf);
        // The same button that was ignored during the fade is accepted now that the prompt is up.
        h.Tap(PadButton.Left);
        Assert.True(h.Game.isCompleteLoading);
    }

    [Fact]
    public void The_cursor_clamps_and_the_select_screen_starts_a_game_of_the_chosen_size_and_mode()
    {
        var h = Launched();
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        // Three taps already reach the last entry, so the other two show that the cursor stops
        // there instead of wrapping round.
        for (int i = 0; i < 5; i++) h.Tap(PadButton.Down);
        Assert.Equal("Config", Highlighted(h.Game.mainMenuTexts));
        for (int i = 0; i < 5; i++) h.Tap(PadButton.Up);
        Assert.Equal("Play Game", Highlighted(h.Game.mainMenuTexts));
        h.Tap(PadButton.A);
        Assert.Equal((int)TAG.VIEW_SELECT, h.Game.currentView);
        h.Tap(PadButton.Down);
        // B confirms here just as A does, and the second size entry stands for 4.
        h.Tap(PadButton.B);
        Assert.Equal(4, StaticData.BLOCK_COUNT);
        Assert.Equal(-120, h.Game.selectCursorNode.LocalPosition.Y, 3);
        Assert.Equal(Color.White, h.Game.blockMenuTexts[1].Color);
        // Moves past the modes to the entry that leads back to the sizes. No mode is highlighted
        // afterwards, and both size and mode have to be chosen again.
        h.Tap(PadButton.Down);
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.Equal(140, h.Game.selectCursorNode.LocalPosition.Y, 3);
        Assert.All(h.Game.modeMenuTexts, m => Assert.Equal(Color.Black, m.Color));
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.Equal((int)TAG.VIEW_GAME, h.Game.currentView);
        Assert.True(h.Game.isClassicMode);
        Assert.Equal(230, h.Game.matrix!.Count);
        Assert.False(h.Game.mainPanel.ActiveSelf);
        Assert.True(h.Game.gamePanel.ActiveSelf);
    }

    [Fact]
    public void Option_toggles_save_only_through_back()
    {
        var h = Launched();
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.Equal((int)TAG.VIEW_OPTION, h.Game.currentView);
        // Read before the toggle, as the state that must still be stored after leaving with Start.
        string stored = h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY);
        h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.False(StaticData.isEffect);
        Assert.Equal("EFFECT   : OFF", h.Game.effectTxtLabel.Text);
        // Start leaves the options without saving, although the toggle stays in StaticData.
        h.Tap(PadButton.Start);
        Assert.Equal((int)TAG.VIEW_MAIN, h.Game.currentView);
        Assert.Equal(stored, h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY));
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        // Four taps reach the back entry, whose A saves. The effect setting switched off earlier
        // is what makes the stored string differ.
        for (int i = 0; i < 4; i++) h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        Assert.NotEqual(stored, h.Store.GetString(Vonteka.Services.DataUtils.DATA_KEY));
    }

    [Fact]
    public void Colour_cycles_through_the_unlocked_themes_and_swaps_sprites()
    {
        var h = Launched();
        // All five themes have to be unlocked before cycling, or the cycle would be shorter.
        StaticData.unlockColor = 5;
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Start);
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Down);
        h.Tap(PadButton.A);
        for (int i = 0; i < 3; i++) h.Tap(PadButton.Down);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            h.Tap(PadButton.A);
            // Path[^1] is the last character of the sprite path, so "GREEN:l:2" names the theme,
            // the button sprite's ending and the game image's ending. The fifth tap comes back
            // round to YELLOW.
            seen.Add(GetColorString(StaticData.colorStyle) + ":" + h.Game.buttonImages[0].Sprite!.Path[^1] + ":" + h.Game.gameImage.Sprite!.Path[^1]);
        }
        Assert.Equal(new[] { "GREEN:l:2", "GREY:l:3", "RED:l:4", "BLUE:l:5", "YELLOW:1:1" }, seen);
    }

    [Fact]
    public void Pause_freezes_play_and_resume_replays_the_countdown()
    {
        var h = GameHarness.Started(4, stage: false);
        h.PlayThroughCountdown();
        h.Tap(PadButton.Pause);
        Assert.True(h.Game.isPause);
        Assert.False(h.Game.isPlaying);
        var before = h.Current.ToList();
        // Much longer than the 0.8 of the starting speed, so an unfrozen piece would have fallen.
        h.Run(2f);
        Assert.Equal(before, h.Current.ToList());
        h.Queue(new InputEvent(InputKind.Back));
        h.Step();
        Assert.NotNull(h.Game.coverPanel.Find("ConfirmView"));
        // The quit dialog over the paused game takes the pad: PAUSE does not resume under it.
        h.Tap(PadButton.Pause);
        Assert.True(h.Game.isPause);
        // A second back event closes the dialog but leaves the game paused, so the pad works on
        // the pause again.
        h.Queue(new InputEvent(InputKind.Back));
        h.Step();
        Assert.Null(h.Game.coverPanel.Find("ConfirmView"));
        h.Tap(PadButton.Pause);
        Assert.False(h.Game.isPause);
        Assert.True(h.Game.mReadyGoView!.ActiveSelf);
        h.PlayThroughCountdown();
    }

    /// <summary>
    /// Chinese is split in two, with zh-Hant-TW giving "tw" and zh-CN giving "zh"; a language
    /// without a code of its own, such as Dutch, falls back to "en".
    /// </summary>
    [Theory]
    [InlineData("pt-BR", "pt")]
    [InlineData("zh-Hant-TW", "tw")]
    [InlineData("zh-CN", "zh")]
    [InlineData("nl-NL", "en")]
    [InlineData("ja-JP", "ja")]
    public void Language_codes_follow_the_system_language(string culture, string code) =>
        Assert.Equal(code, LanguageCode(new CultureInfo(culture)));

    [Fact]
    public void The_main_menu_after_a_started_game_looks_as_after_the_splash()
    {
        var through = Launched();
        for (int i = 0; i < 3; i++) through.Tap(PadButton.Start);
        // This game never went through the splash, so anything that only the splash sets up for
        // the menu would show as a difference between the two scene dumps.
        var started = GameHarness.Playing(4, stage: false);
        started.Game.ReplaceMainView();
        started.Step();
        Assert.Equal(Vonteka.Platform.Automation.Dumps.SceneJson(through.Game.mainPanel), Vonteka.Platform.Automation.Dumps.SceneJson(started.Game.mainPanel));
    }
}
