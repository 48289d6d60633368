/*
 * Plays one stage game headlessly from countdown to result view, with taps of B as the only input.
 */
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

[Collection("StaticData")]
public class SmokeTests
{
    [Fact]
    public void A_started_game_drops_pieces_until_it_ends()
    {
        var h = GameHarness.Started(4, stage: true);
        h.PlayThroughCountdown();
        for (int i = 0; i < 4000 && h.Game.currentView == (int)Vonteka.Game.GameController.TAG.VIEW_GAME; i++)
        {
            // Tap itself steps two frames, so the 4000 passes run at most 4800 frames.
            if (i % 10 == 0) h.Tap(PadButton.B);
            h.Step();
        }
        Assert.Equal((int)Vonteka.Game.GameController.TAG.VIEW_RESULT, h.Game.currentView);
    }
}
