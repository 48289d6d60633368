using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>
/// Nobody plays while the program is in the background: whatever was about to start play (a countdown,
/// the level-up banner, a stage level chosen with "Next") ends in a paused game that waits for the player.
/// </summary>
[Collection("StaticData")]
public class BackgroundPlayTests
{
    /// <summary>Each case leaves the game just before play would start, and says so by its name.</summary>
    public static TheoryData<string> StartsOfPlay => new() { "countdown", "stage countdown", "resume countdown", "level banner", "next stage level" };

    static GameHarness BeforePlay(string start)
    {
        switch (start)
        {
            case "countdown":
                return GameHarness.Started(4, stage: false);
            case "stage countdown":
                return GameHarness.Started(5, stage: true, level: 4);
            case "resume countdown":
                {
                    var h = GameHarness.Playing(4, stage: false);
                    h.Tap(PadButton.Pause);
                    h.Tap(PadButton.Pause);
                    Assert.False(h.Game.isPause);
                    return h;
                }
            case "level banner":
                {
                    var h = GameHarness.Playing(4, stage: false);
                    h.Game.mLine = 1;
                    h.SetPieceToClearRow0();
                    h.Game.BlockMoveDown();
                    h.Run(0.45f);
                    Assert.Equal("Level Up!", h.Game.goController!.label!.Text);
                    return h;
                }
            default:
                {
                    var h = GameHarness.Playing(4, stage: true);
                    h.Game.mLine = 0;
                    h.Game.CreateBlockPool();
                    h.RunToResultView();
                    // "Next" is the first entry; the player chooses it and leaves at once.
                    h.Tap(PadButton.A);
                    Assert.Equal(2, h.Game.mLevel);
                    return h;
                }
        }
    }

    [Theory]
    [MemberData(nameof(StartsOfPlay))]
    public void A_start_of_play_that_comes_in_the_background_ends_in_a_paused_game_that_waits_for_the_player(string start)
    {
        var h = BeforePlay(start);
        Assert.False(h.Game.isPlaying);
        h.GoToBackground();
        var piece = h.Current.ToList();

        h.Run(10f);
        Assert.True(h.Game.isPause, "the game did not pause");
        Assert.False(h.Game.isPlaying);
        Assert.Equal(piece, h.Current);
        Assert.Single(GameHarness.NodesNamed(h.Engine.Scene.Root, "PauseLayer"));

        h.ComeBack();
        h.Run(5f);
        Assert.True(h.Game.isPause);
        Assert.Equal(piece, h.Current);

        h.Tap(PadButton.Pause);
        h.PlayThroughCountdown();
        h.Run(h.Game.mSpeed + 0.1f);
        Assert.NotEqual(piece, h.Current);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_that_ends_in_the_background_stays_on_its_result_view(bool stage)
    {
        var h = GameHarness.Playing(4, stage);
        h.EndByOverlappingSpawn();
        h.GoToBackground();

        h.Run(10f);
        Assert.Equal((int)GameController.TAG.VIEW_RESULT, h.Game.currentView);
        Assert.False(h.Game.isPlaying);
        Assert.False(h.Game.isPause);
        Assert.Empty(GameHarness.NodesNamed(h.Engine.Scene.Root, "PauseLayer"));

        h.ComeBack();
        h.Tap(PadButton.A);   // "Retry" in the foreground: its countdown ends in play
        h.PlayThroughCountdown();
        Assert.False(h.Game.isPause);
    }
}
