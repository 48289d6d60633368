/*
 * Checks what a level sets up: rows to clear, fall speed, garbage or map cells, and the range of
 * piece types. Stage levels are reached one after another through PlayGame, endless ones through
 * SetDifficulty or a real row clear. The timed tests then follow a level-up or a stage end step by
 * step, with and without a pause taken while the lock is still being worked off. Their Run times
 * depend on each other, so changing one wait moves the moments checked after it.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>Level setups of both modes, the Endless Mode level-up, and the random piece types per level.</summary>
[Collection("StaticData")]
public class LevelTests
{
    static readonly (int x, int y)[] MapCells = { (0, 0), (9, 0), (5, 3) };

    /// <summary>Rows that hold garbage cells, and whether the fixture map was placed.</summary>
    static (int garbageRows, bool map) Setup(GameHarness h)
    {
        // Distinct rows are counted, so a row with several garbage cells counts once.
        int garbageRows = GameHarness.NodesNamed(h.Game.gameBoard, "Garbage").Select(n => n.GetComponent<Block>()!.Y).Distinct().Count();
        // The pattern fails on an empty cell as well as on another type, so every map cell must be
        // there.
        bool map = MapCells.All(c => h.Game.At(c.x, c.y) is { Type: 2 });
        return (garbageRows, map);
    }

    /// <summary>
    /// Speed drops by 0.1 at each "speed" level from 4 to 19, and stays at 0.2 on level 22. The
    /// numbers after "garbage" are the row counts accepted for that level.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "plain", 0.8f)]
    [InlineData(2, 6, "map", 0.8f)]
    [InlineData(3, 7, "garbage 1", 0.8f)]
    [InlineData(4, 8, "speed", 0.7f)]
    [InlineData(5, 9, "map", 0.7f)]
    [InlineData(6, 10, "garbage 1", 0.7f)]
    [InlineData(7, 10, "speed", 0.6f)]
    [InlineData(8, 12, "map", 0.6f)]
    [InlineData(9, 15, "garbage 1", 0.6f)]
    [InlineData(10, 10, "speed", 0.5f)]
    [InlineData(11, 12, "map", 0.5f)]
    [InlineData(12, 15, "garbage 1 2", 0.5f)]
    [InlineData(13, 10, "speed", 0.4f)]
    [InlineData(14, 12, "map", 0.4f)]
    [InlineData(15, 15, "garbage 2", 0.4f)]
    [InlineData(16, 10, "speed", 0.3f)]
    [InlineData(17, 12, "map", 0.3f)]
    [InlineData(18, 15, "garbage 2", 0.3f)]
    [InlineData(19, 10, "speed", 0.2f)]
    [InlineData(20, 12, "map", 0.2f)]
    [InlineData(21, 15, "garbage 2 3", 0.2f)]
    [InlineData(22, 10, "speed", 0.2f)]
    public void Stage_levels_continued_with_next_from_level_1(int level, int rows, string kind, float speed)
    {
        var h = GameHarness.Started(4, stage: true, resources: new FixtureResources().WithStageMap(MapCells));
        // "Next": the following level on a fresh board, keeping score and speed.
        while (h.Game.mLevel < level)
        {
            // Levels are entered in turn because the speed carries over: level 10 reaches 0.5 only
            // through the drops at 4, 7 and 10.
            h.Game.mLevel += 1;
            h.Game.PlayGame();
        }

        Assert.Equal(rows, h.Game.mLine);
        Assert.Equal(speed, h.Game.mSpeed, 1e-4);
        var (garbageRows, map) = Setup(h);
        Assert.Equal(kind == "map", map);
        // "garbage 1 2" splits into the word and the accepted counts, so one or two rows pass. The
        // other kinds must show no garbage at all.
        string[] words = kind.Split(' ');
        if (words[0] == "garbage") Assert.Contains(garbageRows.ToString(), words[1..]);
        else Assert.Equal(0, garbageRows);
    }

    [Fact]
    public void Endless_levels_speed_up_by_a_tenth_down_to_three_tenths_and_always_ask_for_five_rows()
    {
        var h = GameHarness.Started(4, stage: false);
        // Level 1 goes in before the loop, which adds levels 2 to 8 and makes eight speeds.
        var speeds = new List<float> { h.Game.mSpeed };
        for (int level = 2; level <= 8; level++)
        {
            h.Game.mLevel = level;
            h.Game.SetDifficulty();
            Assert.Equal(5, h.Game.mLine);
            speeds.Add(h.Game.mSpeed);
        }
        // Repeated tenths are not exact in float, so the speeds are compared with a small
        // tolerance.
        Assert.Equal(new[] { 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.3f, 0.3f }, speeds, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void An_endless_level_up_keeps_the_board_and_holds_the_next_piece_until_the_banner_has_gone()
    {
        var h = GameHarness.Playing(4, stage: false);
        // With one row left, a single clear is enough for the level-up.
        h.Game.mLine = 1;
        // Stands above the row that clears, so it has to come down from (9, 1) to (9, 0) as the
        // same object.
        var kept = h.LockCell(9, 1);
        h.SetPieceToClearRow0();

        h.Game.BlockMoveDown();
        h.Run(0.45f);

        Assert.False(h.Game.isPlaying);
        Assert.Equal("Level Up!", h.Game.goController!.label!.Text);
        Assert.Equal((2, 5), (h.Game.mLevel, h.Game.mLine));
        Assert.Equal(0.7f, h.Game.mSpeed, 1e-4);
        Assert.Same(kept, h.Game.At(9, 0));
        var spawned = h.Current.ToList();
        // The next piece is already on the board, still on its spawn cells.
        Assert.Equal(Enumerable.Range(0, spawned.Count).Select(i => h.Game.getBlockPos(i, h.Game.blockType)).Select(p => (p.X, p.Y)), spawned);

        // About 1.45 s after the lock the banner still holds the piece; the next wait goes past
        // its end.
        h.Run(1.0f);
        Assert.Equal(spawned, h.Current);

        h.Run(0.6f);
        Assert.True(h.Game.isPlaying);
        Assert.False(h.Game.gameOverLayer.ActiveSelf);
        // Slightly longer than the 0.7 of the new speed, so gravity has moved the piece by now.
        h.Run(0.75f);
        Assert.NotEqual(spawned, h.Current);
    }

    [Fact]
    public void A_pause_taken_before_an_endless_level_up_still_holds_when_the_banner_ends()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.Game.mLine = 1;
        h.SetPieceToClearRow0();
        h.Game.BlockMoveDown();
        // Pressed straight after the lock, before the cleared row has led to the level-up.
        h.Tap(PadButton.Pause);

        // Longer than the whole banner takes in the test above, so its end has had the chance to
        // resume play.
        h.Run(2.5f);
        Assert.True(h.Game.isPause);
        Assert.False(h.Game.isPlaying);
        Assert.False(h.Game.gameOverLayer.ActiveSelf);

        h.Tap(PadButton.Pause);
        h.PlayThroughCountdown();
        Assert.False(h.Game.isPause);
    }

    [Fact]
    public void A_pause_taken_during_the_lock_that_clears_a_stage_ends_with_the_result_view()
    {
        var h = GameHarness.Playing(4, stage: true);
        h.Game.mLine = 1;
        h.SetPieceToClearRow0();
        h.Game.BlockMoveDown();
        h.Tap(PadButton.Pause);
        h.RunToResultView();
        Assert.False(h.Game.isPause);
        Assert.Null(h.Game.pauseLayer);

        // On the result view the button must neither pause nor restart play, even after two more
        // seconds.
        h.Tap(PadButton.Pause);
        h.Run(2f);
        Assert.False(h.Game.isPlaying);
        Assert.Equal((int)GameController.TAG.VIEW_RESULT, h.Game.currentView);
    }

    /// <summary>
    /// The bound depends on size, mode and level: size 3 goes from 7 at stage level 4 to 9 at stage
    /// level 8, but has 9 from level 1 in endless mode.
    /// </summary>
    [Theory]
    [InlineData(3, true, 4, 7)]
    [InlineData(3, true, 8, 9)]
    [InlineData(3, false, 1, 9)]
    [InlineData(4, false, 30, 7)]
    [InlineData(5, true, 3, 10)]
    public void Random_types_cover_exactly_one_to_the_levels_upper_bound(int size, bool stage, int level, int upper)
    {
        var h = GameHarness.Started(size, stage, level);
        var drawn = new HashSet<int>();
        // The set drops repeats, and so many draws make it very unlikely that a type is missed by
        // chance. A type outside the range would also show up in the comparison.
        for (int i = 0; i < 3000; i++) drawn.Add(h.Game.GetBlockType());
        Assert.Equal(Enumerable.Range(1, upper), drawn.Order());
    }
}
