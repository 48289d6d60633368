using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The pad's direction buttons through the pointer router: click on release, repeat while held.</summary>
[Collection("StaticData")]
public class PadTests
{
    const string Click = "Sounds/click";

    static int LeftColumn(GameHarness h) => h.Game.currentBlock.Min(c => c.X);

    static GameHarness WithRoomToMoveLeft()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.SetPiece(6, 0, (3, 10), (4, 10), (5, 10), (6, 10));
        return h;
    }

    [Theory]
    [InlineData(12, 0, 1)]   // a tap of 0.2 s: nothing at the press, one move on release
    [InlineData(21, 1, 1)]   // held 0.35 s: one repeat at 0.3 s, the release adds nothing
    [InlineData(33, 3, 3)]   // held 0.55 s: repeats at about 0.3, 0.4 and 0.5 s
    public void Holding_left_moves_once_on_release_or_repeats_from_three_tenths_of_a_second(int heldFrames, int movesWhileHeld, int moves)
    {
        var h = WithRoomToMoveLeft();

        h.Press(PadButton.Left);
        var heldSounds = h.SoundsDuring(() => h.Step(heldFrames));
        Assert.Equal(movesWhileHeld, 3 - LeftColumn(h));

        h.Release(PadButton.Left);
        var releaseSounds = h.SoundsDuring(() => h.Step());
        Assert.Equal(moves, 3 - LeftColumn(h));
        Assert.Equal(moves, heldSounds.Concat(releaseSounds).Count(s => s == Click));
    }

    [Fact]
    public void Sliding_off_the_button_and_releasing_moves_once_on_release()
    {
        var h = WithRoomToMoveLeft();
        h.Press(PadButton.Left);
        h.Step(6);
        h.Queue(new InputEvent(InputKind.PadExit, PadButton.Left));
        h.Step();
        Assert.Equal(3, LeftColumn(h));

        h.Release(PadButton.Left);
        h.Step();
        Assert.Equal(2, LeftColumn(h));
    }

    [Fact]
    public void A_tap_during_the_countdown_does_nothing()
    {
        var h = GameHarness.Started(4, stage: true);
        int column = LeftColumn(h);
        h.Tap(PadButton.Right);
        Assert.False(h.Game.isPlaying);
        Assert.Equal(column, LeftColumn(h));
    }

    [Fact]
    public void Right_held_through_the_countdown_first_repeats_three_tenths_of_a_second_after_play_starts()
    {
        var h = GameHarness.Started(4, stage: true);
        int column = LeftColumn(h);
        h.Press(PadButton.Right);
        while (!h.Game.isPlaying)
        {
            h.Step();
            Assert.Equal(column, LeftColumn(h));
        }

        h.Run(0.25f);
        Assert.Equal(column, LeftColumn(h));
        h.Run(0.1f);
        Assert.Equal(column + 1, LeftColumn(h));
    }

    [Theory]
    [InlineData(1, 1, 1)]    // a key stroke of one frame: one move at the press, the release adds nothing
    [InlineData(12, 1, 1)]   // held 0.2 s: still the one move of the press
    [InlineData(21, 2, 2)]   // held 0.35 s: the press, then one repeat 0.3 s after it
    [InlineData(27, 3, 3)]   // held 0.45 s: the press and repeats at about 0.3 and 0.4 s
    public void A_key_moves_when_pressed_and_repeats_from_its_press(int heldFrames, int movesWhileHeld, int moves)
    {
        var h = WithRoomToMoveLeft();
        h.Queue(new InputEvent(InputKind.PadPress, PadButton.Left, ActsOnPress: true));
        h.Step(heldFrames);
        Assert.Equal(movesWhileHeld, 3 - LeftColumn(h));
        h.Queue(new InputEvent(InputKind.PadRelease, PadButton.Left, ActsOnPress: true));
        h.Step();
        Assert.Equal(moves, 3 - LeftColumn(h));
    }

    [Theory]
    [InlineData(0.5f, 0.1f, 27, 1)]   // held 0.45 s with the first repeat at 0.5 s: only the press (0.3 s would give 3)
    [InlineData(0.1f, 0.2f, 12, 2)]   // held 0.2 s: the press and a repeat at 0.1 s, the next not before 0.3 s
    [InlineData(0.1f, 0.02f, 9, 3)]   // held 0.15 s: the press, a repeat at 0.1 s, another a period later
    public void The_runs_hold_repeat_times_the_repeats_of_a_held_key(float delay, float period, int heldFrames, int moves)
    {
        var h = WithRoomToMoveLeft();
        h.Engine.HoldRepeat.Set(delay, period);
        h.Queue(new InputEvent(InputKind.PadPress, PadButton.Left, ActsOnPress: true));
        h.Step(heldFrames);
        Assert.Equal(moves, 3 - LeftColumn(h));
    }

    [Fact]
    public void Three_instant_key_taps_in_one_frame_move_three_times()
    {
        var h = WithRoomToMoveLeft();
        for (int i = 0; i < 3; i++)
        {
            h.Queue(new InputEvent(InputKind.PadPress, PadButton.Left, ActsOnPress: true));
            h.Queue(new InputEvent(InputKind.PadRelease, PadButton.Left, ActsOnPress: true));
        }
        h.Step();
        Assert.Equal(0, LeftColumn(h));
    }
}
