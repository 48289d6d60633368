/*
 * Drives a harness game frame by frame and watches two things: the top row of the falling piece,
 * and the nodes named "Garbage" on the board. Gravity is checked by noting the frames on which the
 * piece drops. The garbage tests set garbageInterval, which counts up, just below or far beyond
 * its limit and then step across it. The last test calls CreateGarbageBlock directly, since it
 * checks the shape of a rise and not its timing.
 */
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The per-frame timers of play: gravity and the timed garbage rise.</summary>
[Collection("StaticData")]
public class TimerTests
{
    static int TopRow(GameHarness h) => h.Game.currentBlock.Max(c => c.Y);

    [Theory]
    [InlineData(0.3f)]   // 0.9 s > 0.8 s on the third frame; the 0.1 s excess is lost
    [InlineData(0.4f)]   // 0.8 s is not more than 0.8 s: the drop waits for the third frame
    public void Gravity_drops_a_row_once_more_than_mSpeed_has_passed_and_drops_the_excess(float frame)
    {
        var h = GameHarness.Playing(4, stage: true);
        h.SpawnPiece(7);
        var dropFrames = new List<int>();
        // Twelve frames are enough to expose a carried excess: with 0.3 s frames, keeping the 0.1
        // s left over each time would bring the fourth drop on frame 11, not 12.
        for (int f = 1; f <= 12; f++)
        {
            int top = TopRow(h);
            h.Step(1, frame);
            if (TopRow(h) < top) dropFrames.Add(f);
        }
        Assert.Equal(new[] { 3, 6, 9, 12 }, dropFrames);
    }

    [Fact]
    public void The_first_piece_waits_through_the_countdown_and_first_drops_mSpeed_after_it()
    {
        var h = GameHarness.Started(4, stage: true);
        int spawnTop = TopRow(h);
        while (!h.Game.isPlaying)
        {
            h.Step();
            Assert.Equal(spawnTop, TopRow(h));
        }
        // 47 steps must stay within mSpeed and 50 must pass it, so the drop may fall on the 48th,
        // 49th or 50th step after the countdown.
        h.Step(47);
        Assert.Equal(spawnTop, TopRow(h));
        h.Step(3);
        Assert.Equal(spawnTop - 1, TopRow(h));
    }

    static int GarbageCount(GameHarness h) => GameHarness.NodesNamed(h.Game.gameBoard, "Garbage").Count;

    [Fact]
    public void Garbage_rises_only_once_the_timer_is_more_than_the_interval()
    {
        var h = GameHarness.Playing(4, stage: false, level: 5);
        // 29.75 + 0.25 is exact in binary, so the timer lands on 30 itself, where nothing may rise
        // yet; the next 0.01 s takes it over.
        h.Game.garbageInterval = 29.75f;

        h.Step(1, 0.25f);
        Assert.Equal(30f, h.Game.garbageInterval);
        Assert.Equal(0, GarbageCount(h));

        var sounds = h.SoundsDuring(() => h.Step(1, 0.01f));
        Assert.InRange(GarbageCount(h), 7, 9);
        Assert.Equal(0f, h.Game.garbageInterval);
        Assert.Contains("Sounds/garbage", sounds);
    }

    [Fact]
    public void A_due_rise_waits_for_the_lock_and_the_row_removal_and_comes_the_first_frame_after()
    {
        var h = GameHarness.Playing(4, stage: false, level: 5);
        h.Game.mLine = 50;
        h.SetPieceToClearRow0();
        h.Game.garbageInterval = 40f;

        h.Game.BlockMoveDown();
        Assert.True(h.Game.isLandingBlock && h.Game.isRemoveLine);
        // The check follows each step, including the one that clears the second flag, so the rise
        // cannot share a frame with the end of the removal.
        while (h.Game.isLandingBlock || h.Game.isRemoveLine)
        {
            h.Step();
            Assert.Equal(0, GarbageCount(h));
        }
        Assert.True(h.Game.garbageInterval > 40f + 1f, "the timer keeps counting during the lock");

        h.Step();
        Assert.InRange(GarbageCount(h), 7, 9);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 2, false)]   // map levels: 2, 5, 8 (mod 9)
    [InlineData(true, 4, true)]
    [InlineData(true, 5, false)]
    [InlineData(true, 6, true)]
    [InlineData(true, 17, false)]
    [InlineData(false, 2, true)]   // Endless Mode has no map levels
    public void Timed_garbage_never_rises_on_a_map_level(bool stage, int level, bool rises)
    {
        var h = GameHarness.Playing(4, stage, level);
        int before = GarbageCount(h);
        h.Game.garbageInterval = 1000f;

        var sounds = h.SoundsDuring(() => h.Step());

        Assert.Equal(rises, sounds.Contains("Sounds/garbage"));
        Assert.Equal(rises, GarbageCount(h) > before);
        Assert.Equal(rises, h.Game.garbageInterval == 0f);
    }

    [Theory]
    [InlineData(5, new[] { 1 })]
    [InlineData(12, new[] { 1, 2 })]
    [InlineData(17, new[] { 2 })]
    [InlineData(25, new[] { 2, 3 })]
    [InlineData(35, new[] { 3, 4, 5 })]
    public void Each_rise_brings_the_levels_number_of_rows_each_with_one_to_three_holes(int level, int[] rowCounts)
    {
        var h = GameHarness.Playing(4, stage: false, level: level);
        var seen = new HashSet<int>();
        for (int rise = 0; rise < 40; rise++)
        {
            // Without this, rows left by the previous rise would be counted into this one.
            h.ClearBoard();
            h.Game.CreateGarbageBlock(true);
            var rows = h.Occupied().GroupBy(c => c.y).ToDictionary(g => g.Key, g => g.Count());
            int k = rows.Count;
            Assert.Contains(k, rowCounts);
            // The rows must fill the board from row 0 upwards without a gap.
            Assert.Equal(Enumerable.Range(0, k), rows.Keys.Order());
            Assert.All(rows.Values, cells => Assert.InRange(10 - cells, 1, 3));
            seen.Add(k);
        }
        // Together with the Contains check above this works both ways: no other row count may
        // appear, and each listed one must turn up within the 40 rises.
        Assert.Equal(rowCounts, seen.Order());
    }
}
