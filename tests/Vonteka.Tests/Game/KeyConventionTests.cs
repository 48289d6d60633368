/*
 * Feeds Enter and Escape into the game as key events and checks the screen, mode, pause and dialog
 * that result. Pad taps first bring the game to the wanted screen, Key sends the key, and Where
 * folds the state into one string, such as "VIEW_GAME paused", so that one comparison covers all
 * of it.
 */
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Support;
using static Vonteka.Game.GameController;

namespace Vonteka.Tests.Game;

/// <summary>Enter and Escape on top of the pad, screen by screen.</summary>
[Collection("StaticData")]
public class KeyConventionTests
{
    /// <summary>
    /// Queueing alone changes nothing the test can see; the step lets the game handle the event
    /// before the asserts read its state.
    /// </summary>
    static void Key(GameHarness h, DesktopKey key)
    {
        h.Queue(new InputEvent(InputKind.Key, Key: key));
        h.Step();
    }

    static GameHarness InMainMenu() => GameHarness.InMainMenu();

    // isSelectBlock stays true into a game started from the select screen.
    static string Where(GameHarness h) =>
        (TAG)h.Game.currentView + (h.Game.isSelectBlock ? " mode" : "") + (h.Game.isPause ? " paused" : "")
        + (h.Game.coverPanel.Find("ConfirmView") != null ? " dialog" : "");

    /// <summary>
    /// In the row "A A" with Escape, the first tap opens the select screen and the second moves on
    /// to the mode choice. Escape then takes back only the mode choice, which leaves "VIEW_SELECT"
    /// without " mode".
    /// </summary>
    [Theory]
    // Each row: pad taps from the main menu, the key, where the player is afterwards.
    [InlineData("", DesktopKey.Escape, "VIEW_MAIN dialog")]
    [InlineData("A", DesktopKey.Escape, "VIEW_MAIN")]
    [InlineData("A A", DesktopKey.Escape, "VIEW_SELECT")]
    [InlineData("Down Down Down A", DesktopKey.Escape, "VIEW_MAIN")]
    [InlineData("", DesktopKey.Enter, "VIEW_SELECT")]
    [InlineData("A", DesktopKey.Enter, "VIEW_SELECT mode")]
    [InlineData("A A", DesktopKey.Enter, "VIEW_GAME mode")]
    public void Escape_goes_back_one_screen_and_Enter_selects_as_A_does(string taps, DesktopKey key, string after)
    {
        var h = InMainMenu();
        // An empty string must give no taps; without RemoveEmptyEntries it would yield one empty
        // word, and Enum.Parse throws on that.
        foreach (var word in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) h.Tap(Enum.Parse<PadButton>(word));
        Key(h, key);
        Assert.Equal(after, Where(h));
    }

    [Fact]
    public void Escape_out_of_the_options_saves_them()
    {
        var h = InMainMenu();
        foreach (var b in new[] { PadButton.Down, PadButton.Down, PadButton.Down, PadButton.A, PadButton.Down, PadButton.A }) h.Tap(b);
        // Read after the option was changed, so the difference found below comes from Escape and
        // not from the change itself.
        string stored = h.Store.GetString(DataUtils.DATA_KEY);
        Key(h, DesktopKey.Escape);
        Assert.Equal((int)TAG.VIEW_MAIN, h.Game.currentView);
        Assert.NotEqual(stored, h.Store.GetString(DataUtils.DATA_KEY));
    }

    [Fact]
    public void Escape_pauses_and_resumes_a_game_and_Enter_does_nothing_in_it()
    {
        var h = GameHarness.Playing(4, stage: false);
        var cells = h.Current.ToList();
        Key(h, DesktopKey.Enter);
        Assert.Equal(cells, h.Current.ToList());
        Key(h, DesktopKey.Escape);
        Assert.Equal("VIEW_GAME paused", Where(h));
        Key(h, DesktopKey.Escape);
        Assert.Equal("VIEW_GAME", Where(h));
        // Resuming does not go straight back to play: the countdown view comes up again first.
        Assert.True(h.Game.mReadyGoView!.ActiveSelf);
        h.PlayThroughCountdown();
    }
}
