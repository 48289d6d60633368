/*
 * Brings a running game to its end and checks what follows, from the "Game Over" layer and the
 * board fill to the result view, the saved best score and the next game. Most tests start a game
 * with GameHarness.Playing, set score and best by hand, end the level through Finish or an
 * overlapping spawn, and wait in RunToResultView before they read labels or answer the menu.
 * Scores and unlocks live in the static StaticData, so values must be set after the harness is
 * built and before the level ends. Give sends the answers whose timing the last tests check.
 */
using Vonteka.Game;
using Vonteka.Platform;
using Vonteka.Services;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>The end of a game or stage: the board fill, the result view, the best score and the next game.</summary>
[Collection("StaticData")]
public class ResultTests
{
    /// <summary>
    /// Stage games and the other mode keep separate bests. Both fields belong to games started with
    /// 4, so a test with another block count needs other fields.
    /// </summary>
    static void SetStoredBest(bool stage, long best)
    {
        if (stage) StaticData.bestScore4 = best;
        else StaticData.bestScoreB_4 = best;
    }

    /// <summary>
    /// A missing node or label reads as an empty string, so an expected "" holds both for an absent
    /// notice and for an empty one. The result view itself must exist.
    /// </summary>
    static string TextOf(GameHarness h, string name) => h.Game.mResultView!.FindChild(name)?.Label?.Text ?? "";

    /// <summary>Ends the level by a clear (the spawn after the last row) or by an overlapping spawn.</summary>
    static void Finish(GameHarness h, bool cleared)
    {
        if (cleared)
        {
            // With no rows left to clear, the next spawn ends the level as cleared instead of
            // bringing a piece into play.
            h.Game.mLine = 0;
            h.Game.CreateBlockPool();
        }
        else
        {
            h.EndByOverlappingSpawn();
        }
        h.RunToResultView();
    }

    /// <summary>
    /// A clear adds to the score before it is shown: 100 becomes 105 at level 1, and 10 becomes 35
    /// at level 5. Unlocks rise in the stage rows alone: level 7 takes 1 to 2 and level 20 takes 2
    /// to 5, while the same level 7 outside stage mode leaves 1. "Next" is offered after a clear
    /// only.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1, 1, 0, 100, "LEVEL CLEAR", "Score : 105", "NEW BEST!!", "", 1, "Next Retry Exit")]
    [InlineData(true, true, 5, 2, 0, 10, "LEVEL CLEAR", "Score : 35", "NEW BEST!!", "", 2, "Next Retry Exit")]
    [InlineData(true, false, 7, 1, 1000, 300, "RESULT", "Score : 300", "Best : 1000", "Unlocked GREEN color.", 2, "Retry Exit")]
    [InlineData(false, false, 7, 1, 1000, 300, "RESULT", "Score : 300", "Best : 1000", "", 1, "Retry Exit")]
    [InlineData(true, false, 20, 2, 0, 50, "RESULT", "Score : 50", "NEW BEST!!", "Unlocked BLUE color.", 5, "Retry Exit")]
    public void The_result_view_shows_title_score_best_unlock_and_its_menu(bool stage, bool cleared, int level, int unlockBefore,
        long best, long score, string title, string scoreText, string bestText, string notice, int unlockAfter, string entries)
    {
        var h = GameHarness.Playing(4, stage, level);
        SetStoredBest(stage, best);
        StaticData.unlockColor = unlockBefore;
        h.Game.mScore = score;

        Finish(h, cleared);

        Assert.Equal(title, TextOf(h, "Title"));
        Assert.Equal(scoreText, TextOf(h, "Result"));
        Assert.Equal(bestText, TextOf(h, "Best"));
        Assert.Equal(notice, TextOf(h, "Notice"));
        Assert.Equal(unlockAfter, StaticData.unlockColor);
        Assert.Equal(entries.Split(' '), h.Game.resultMenuTexts.Select(l => l.Text));
        Assert.Equal(0, h.Game.cursorIndex);
        // The cursor is drawn level with the first entry, so index and picture agree.
        Assert.Equal(h.Game.resultMenuTexts[0].Node!.LocalPosition.Y, h.Game.resultCursorNode!.LocalPosition.Y);
        Assert.False(h.Game.gamePanel.ActiveSelf);
        Assert.False(h.Game.gameOverLayer.ActiveSelf);
    }

    /// <summary>
    /// The menu has three entries after a clear and two otherwise, so one Down reaches "Retry" in
    /// the first case and "Exit" in the second.
    /// </summary>
    [Theory]
    [InlineData(true, 0, "Next")]
    [InlineData(true, 1, "Retry")]
    [InlineData(true, 2, "Exit")]
    [InlineData(false, 0, "Retry")]
    [InlineData(false, 1, "Exit")]
    [InlineData(false, 3, "Exit")]   // the cursor stops at the last entry
    public void The_result_menu_entry_under_the_cursor_is_chosen_with_the_pad(bool cleared, int downs, string entry)
    {
        var h = GameHarness.Playing(4, stage: true, level: 3);
        h.Game.mScore = 100;
        Finish(h, cleared);
        // Read after Finish, because the clear has already added its bonus and "Next" carries the
        // total on.
        long score = h.Game.mScore;

        for (int i = 0; i < downs; i++) h.Tap(PadButton.Down);
        h.Tap(PadButton.A);

        Assert.Null(h.Game.mResultView);
        var view = entry == "Exit" ? GameController.TAG.VIEW_MAIN : GameController.TAG.VIEW_GAME;
        Assert.Equal((int)view, h.Game.currentView);
        Assert.Equal(entry != "Exit", h.Game.gamePanel.ActiveSelf);
        // "Next" goes from level 3 to 4, keeps the score and lowers mSpeed to 0.7, whereas "Retry"
        // returns to level 1 with score 0 and mSpeed 0.8.
        if (entry == "Next") Assert.Equal((4, score, 0.7f), (h.Game.mLevel, h.Game.mScore, h.Game.mSpeed));
        if (entry == "Retry") Assert.Equal((1, 0L, 0.8f), (h.Game.mLevel, h.Game.mScore, h.Game.mSpeed));
    }

    [Theory]
    [InlineData(500, false, "Best : 500")]   // a tie is not a new best
    [InlineData(501, true, "NEW BEST!!")]
    public void Only_a_score_above_the_stored_best_is_a_new_best_and_is_saved_at_once(long score, bool newBest, string bestText)
    {
        var h = GameHarness.Playing(4, stage: true);
        StaticData.bestScore4 = 500;
        h.Game.mScore = score;
        // Taken before the end of the game, so that any later difference is a save made by the
        // result.
        string stored = h.Store.GetString(DataUtils.DATA_KEY);

        Finish(h, cleared: false);

        Assert.Equal(newBest, h.Game.isNewRecord);
        Assert.Equal(bestText, TextOf(h, "Best"));
        Assert.Equal(newBest, h.Store.GetString(DataUtils.DATA_KEY) != stored);
        // Wiping the field first makes LoadData prove what was stored: 501 comes back, while the
        // 500 of the tie was set in memory alone and reads as 0.
        StaticData.bestScore4 = 0;
        DataUtils.LoadData();
        Assert.Equal(newBest ? score : 0, StaticData.bestScore4);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_best_label_blinks_every_half_second_only_after_a_new_best(bool newBest, bool cleared)
    {
        var h = GameHarness.Playing(4, stage: true);
        StaticData.bestScore4 = 100;
        h.Game.mScore = newBest ? 200 : 50;
        h.Step(27);   // the piece has fallen for 0.45 s, not yet a row
        Finish(h, cleared);
        var label = h.Game.resultBestLabel!;
        // The label starts black and stays so without a new best; the blink itself uses white.
        Assert.Equal(Color.Black, label.Color);

        var changes = new List<(int frame, Color color)>();
        for (int frame = 1; frame <= 9; frame++)
        {
            var before = label.Color;
            h.Step(1, 0.2f);
            if (label.Color != before) changes.Add((frame, label.Color));
        }

        // With frames of 0.2 s the timer passes 0.5 s on every third frame: hidden and white in turn.
        var expected = newBest
            ? new[] { (3, Color.White.WithAlpha(0)), (6, Color.White), (9, Color.White.WithAlpha(0)) }
            : Array.Empty<(int, Color)>();
        // The timer restarts at zero after each switch. If it carried the surplus over, the third
        // switch would come at frame 8, after 1.6 s, and not at frame 9.
        Assert.Equal(expected, changes);
    }

    [Fact]
    public void A_spawn_onto_the_stack_ends_the_game_and_leaves_the_new_piece_visible_without_a_ghost()
    {
        var h = GameHarness.Playing(4, stage: true);

        h.EndByOverlappingSpawn();

        Assert.False(h.Game.isPlaying);
        Assert.False(h.Game.isDropBlock);
        Assert.Equal("Game Over", h.Game.goController!.label!.Text);
        Assert.True(h.Game.gameOverLayer.ActiveInHierarchy);
        // The overlapping piece keeps its four cells on view, while the empty forecastLayer shows
        // that no ghost was made for it.
        Assert.Equal(4, h.Game.currentBlock.Count);
        Assert.All(h.Game.currentBlock, c => Assert.True(c.Node.ActiveInHierarchy));
        Assert.Empty(h.Game.forecastLayer.Children);
    }

    [Fact]
    public void A_stage_map_over_the_spawn_cells_ends_the_game_at_once_and_play_never_starts()
    {
        // Fills columns 2 to 6 of row 18, where the first piece appears, so the very first spawn
        // overlaps.
        var map = new FixtureResources().WithStageMap(Enumerable.Range(2, 5).Select(x => (x, 18)).ToArray());
        var h = GameHarness.Started(4, stage: true, level: 2, resources: map);

        Assert.Equal("Game Over", h.Game.goController!.label!.Text);
        // Checks every frame, since a countdown that ran on could start play for a moment and go
        // unseen at the end. The limit of 150 steps keeps the loop from hanging, and
        // RunToResultView covers whatever time is left.
        for (int i = 0; i < 150 && h.Game.currentView != (int)GameController.TAG.VIEW_RESULT; i++)
        {
            h.Step();
            Assert.False(h.Game.isPlaying);
        }
        h.RunToResultView();
        Assert.False(h.Game.isPlaying);

        h.Tap(PadButton.A);   // "Retry": the next game's first piece waits for its countdown
        var spawned = h.Current.ToList();
        Assert.False(h.Game.isPlaying);
        // Long enough for a piece in play to fall a row, so unchanged cells show that the
        // countdown still holds it.
        h.Run(0.9f);
        Assert.Equal(spawned, h.Current);
    }

    /// <summary>
    /// Plays one seeded game to the end of its board fill and returns the indexes of the boxes in
    /// the order they were switched. The order is read from the children of gameBoard, so it has to
    /// be taken before the result view replaces the board.
    /// </summary>
    static List<int> FillOrder(ulong seed)
    {
        var h = GameHarness.Playing(4, stage: true, seed: seed);
        h.EndByOverlappingSpawn();
        var boxes = h.Game.panelBlocks;
        // A filled box is plain white with full alpha; a box not yet reached is fainter and so
        // compares unequal.
        bool Opaque(Node box) => box.Color == Color.White;

        // Brackets the end of the fill: some box is still faint after 1.85 s, and none is at 1.95
        // s.
        h.Run(1.85f);
        Assert.Contains(boxes, box => !Opaque(box));
        h.Run(0.1f);
        Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);
        Assert.All(boxes, box =>
        {
            Assert.True(Opaque(box));
            Assert.Same(StaticData.resources[0], box.Image!.Sprite);
        });
        // Each switch brings its box to the front, so the last children are the boxes in switch order.
        return h.Game.gameBoard.Children.Skip(h.Game.gameBoard.Children.Count - boxes.Length)
            .Select(n => Array.IndexOf(boxes, n)).ToList();
    }

    [Fact]
    public void The_board_fill_switches_every_box_once_in_an_order_that_differs_between_games()
    {
        var first = FillOrder(seed: 1);
        var second = FillOrder(seed: 2);

        // Sorted, the order must be exactly 0 to 189; a box switched twice or left out would break
        // the sequence.
        Assert.Equal(Enumerable.Range(0, 190), first.Order());
        Assert.Equal(Enumerable.Range(0, 190), second.Order());
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Retry_after_a_game_over_starts_on_a_clean_board_with_faint_boxes()
    {
        // Leaves something of each kind for the new game to remove: a held piece, locked cells and
        // a row clear just three frames old.
        var h = GameHarness.Playing(4, stage: true);
        h.Game.BlockHold();
        h.Game.BlockMoveFall();
        h.LockRow(3);
        h.Game.ClearLine();
        h.Step(3);
        h.EndByOverlappingSpawn();
        h.RunToResultView();

        h.Game.doSelect();   // the cursor starts on "Retry"

        Assert.Equal((int)GameController.TAG.VIEW_GAME, h.Game.currentView);
        Assert.Null(h.Game.mResultView);
        Assert.Empty(h.Occupied());
        // The nodes on the board must be those of the new piece and no others, so a leftover node
        // fails here even when its cell is already empty.
        Assert.Equal(h.Game.currentBlock.Select(c => c.Node),
            GameHarness.NodesNamed(h.Game.gameBoard, "Block").Concat(GameHarness.NodesNamed(h.Game.gameBoard, "Garbage")));
        Assert.Empty(GameHarness.NodesNamed(h.Game.holdBlockLayer, "HoldBlock"));
        // Here -1 stands for an empty hold.
        Assert.Equal(-1, h.Game.reserveHoldType);
        Assert.All(h.Game.panelBlocks, box =>
        {
            Assert.Equal(new Color(1, 1, 1, 16f / 255f), box.Color);
            // The fill brought the boxes to the front; an index below the number of boxes means
            // they are behind all other children again, so pieces are drawn over them.
            Assert.True(box.SiblingIndex < h.Game.panelBlocks.Length);
        });
    }

    /// <summary>One way a player answers the result view: a key or gamepad button, Enter, or the pad's release rule.</summary>
    public enum Answer { KeyB, KeyDown, Enter, PadTapB, ClickRetry }

    /// <summary>
    /// Keys are pressed and released in separate steps with ActsOnPress set, so they act at the
    /// press. Tap goes by the pad's own rule and acts at the release.
    /// </summary>
    static void Give(GameHarness h, Answer answer)
    {
        switch (answer)
        {
            case Answer.KeyB or Answer.KeyDown:
                var b = answer == Answer.KeyB ? PadButton.B : PadButton.Down;
                h.Queue(new InputEvent(InputKind.PadPress, b, ActsOnPress: true));
                h.Step();
                h.Queue(new InputEvent(InputKind.PadRelease, b, ActsOnPress: true));
                h.Step();
                break;
            case Answer.Enter:
                h.Queue(new InputEvent(InputKind.Key, Key: DesktopKey.Enter));
                h.Step();
                break;
            case Answer.PadTapB:
                h.Tap(PadButton.B);
                break;
            case Answer.ClickRetry:
                h.Queue(new InputEvent(InputKind.Click, Name: "Retry"));
                h.Step();
                break;
        }
    }

    /// <summary>
    /// The limit is 0.5 s: a key is ignored at 0.45 s and taken at 0.5 s. Enter and clicks by name
    /// wait as well, but a tap on the pad is taken at once. The cursor rests on "Retry", so a
    /// choice taken leads to the game view.
    /// </summary>
    [Theory]
    [InlineData(Answer.KeyB, 0.0f, false)]
    [InlineData(Answer.KeyB, 0.45f, false)]
    [InlineData(Answer.KeyB, 0.5f, true)]
    [InlineData(Answer.Enter, 0.3f, false)]
    [InlineData(Answer.Enter, 0.55f, true)]
    [InlineData(Answer.PadTapB, 0.0f, true)]
    [InlineData(Answer.ClickRetry, 0.2f, false)]
    [InlineData(Answer.ClickRetry, 0.6f, true)]
    public void The_result_view_takes_no_desktop_choice_in_its_first_half_second(Answer answer, float after, bool chosen)
    {
        var h = GameHarness.Playing(4, stage: false);
        h.EndByOverlappingSpawn();
        h.RunToResultView();
        if (after > 0) h.Run(after);

        var sounds = h.SoundsDuring(() => Give(h, answer));

        Assert.Equal(chosen, h.Game.mResultView == null);
        Assert.Equal(chosen ? (int)GameController.TAG.VIEW_GAME : (int)GameController.TAG.VIEW_RESULT, h.Game.currentView);
        // A press that falls through is silent: nothing happened.
        if (!chosen) Assert.Empty(sounds);
    }

    [Fact]
    public void A_cursor_key_in_the_settling_view_moves_nothing_and_a_later_one_does()
    {
        var h = GameHarness.Playing(4, stage: false);
        h.EndByOverlappingSpawn();
        h.RunToResultView();

        Give(h, Answer.KeyDown);
        Assert.Equal(0, h.Game.cursorIndex);
        // Waits by the game's own constant, so the test still holds if the settling time is
        // changed.
        h.Run(GameController.ResultSettleSeconds);
        Give(h, Answer.KeyDown);
        Assert.Equal(1, h.Game.cursorIndex);
    }
}
