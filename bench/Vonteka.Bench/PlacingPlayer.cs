using Vonteka.Game;
using Vonteka.Platform;

namespace Vonteka.Bench;

/// <summary>
/// A deterministic player that places every piece: on each spawn it weighs every turn and column
/// (and the held piece instead, when hold is free) by the board they leave, then taps the turns,
/// the moves and a hard drop, one tap every two frames (press, then release, as a player's finger).
/// It reads the game's own state and writes into preallocated storage, so it adds no garbage.
/// In the result view it picks the first entry; with <see cref="StayOnLevel"/> a cleared level is
/// played again (the first entry then leads back into the same level), so the board keeps its map.
/// With <see cref="TopOutEvery"/> every n-th level it drops pieces where they spawn until the game ends.
/// </summary>
sealed class PlacingPlayer
{
    const int Columns = StaticData.COLUMN_COUNT;
    const int Rows = StaticData.ROW_COUNT + 6;
    const int MaxMoves = Columns + 2;

    readonly GameController game;
    readonly bool[] board = new bool[Columns * Rows];
    readonly bool[] scratch = new bool[Columns * Rows];
    readonly int[] heights = new int[Columns];
    readonly int[] shapeX = new int[5], shapeY = new int[5];
    readonly int[] turnedX = new int[5], turnedY = new int[5];

    Block? piece;
    PadButton? released;
    bool hold;
    int turnsLeft;
    bool aimed;
    int targetShift;
    int movesLeft;
    int resultFrames;
    int levelsPlayed;
    int lastPlayCount = -1;

    public PlacingPlayer(GameController game)
    {
        this.game = game;
    }

    /// <summary>Plays a cleared level again instead of moving on, so its stage map stays on the board.</summary>
    public int StayOnLevel { get; init; }

    /// <summary>Every n-th game or level is played badly, so that it ends in a game over (0: never).</summary>
    public int TopOutEvery { get; init; }

    bool ToppingOut => TopOutEvery > 0 && levelsPlayed % TopOutEvery == TopOutEvery - 1;

    /// <summary>Adds this frame's pad events.</summary>
    public void Act(List<InputEvent> events)
    {
        if (released is PadButton up)
        {
            events.Add(new InputEvent(InputKind.PadRelease, up));
            released = null;
            return;
        }
        if (StaticData.playCount != lastPlayCount)
        {
            if (lastPlayCount >= 0) levelsPlayed++;
            lastPlayCount = (int)StaticData.playCount;
        }
        if (game.currentView == (int)GameController.TAG.VIEW_RESULT)
        {
            // A moment in the result view, as a player reads it, then the first entry.
            if (++resultFrames < 12) return;
            resultFrames = 0;
            if (StayOnLevel > 0 && game.mLine == 0 && game.mLevel == StayOnLevel) game.mLevel -= 1;
            Tap(events, PadButton.B);
            return;
        }
        resultFrames = 0;
        if (game.currentView != (int)GameController.TAG.VIEW_GAME || !game.isPlaying || !game.isDropBlock
            || game.currentBlock.Count == 0)
            return;
        if (!ReferenceEquals(game.currentBlock[0], piece) || JustSpawned(game)) Plan();
        if (hold)
        {
            hold = false;
            Tap(events, PadButton.Up);
            return;
        }
        if (turnsLeft > 0)
        {
            turnsLeft--;
            Tap(events, PadButton.A);
            return;
        }
        if (!aimed)
        {
            // The turns may have been nudged or refused: aim with the cells as they are now.
            aimed = true;
            ReadPiece(shapeX, shapeY);
            targetShift = ToppingOut ? 0 : BestShift(shapeX, shapeY, game.currentBlock.Count, out _);
        }
        int shift = targetShift - (game.currentBlock[0].X - shapeX[0]);
        if (shift != 0 && movesLeft-- > 0)
        {
            Tap(events, shift < 0 ? PadButton.Left : PadButton.Right);
            return;
        }
        Tap(events, PadButton.B);
    }

    /// <summary>
    /// Whether the falling piece appeared in the last frame: its cells stand where a spawn puts them
    /// and the gravity timer has not run since. Cells are pooled, so a new piece may be made of the
    /// same cell objects as one that went before it.
    /// </summary>
    public static bool JustSpawned(GameController game)
    {
        var cells = game.currentBlock;
        if (game.dt != 0 || cells.Count == 0) return false;
        for (int i = 0; i < cells.Count; i++)
        {
            var p = game.getBlockPos(cells[i].Index, game.blockType);
            if (cells[i].X != p.X || cells[i].Y != p.Y || cells[i].getRotate() != 0) return false;
        }
        return true;
    }

    void Tap(List<InputEvent> events, PadButton button)
    {
        events.Add(new InputEvent(InputKind.PadPress, button));
        released = button;
    }

    /// <summary>Chooses, for a new piece, whether to hold it and how many turns to give it.</summary>
    void Plan()
    {
        piece = game.currentBlock[0];
        aimed = false;
        movesLeft = MaxMoves;
        hold = false;
        turnsLeft = 0;
        if (ToppingOut) return;
        ReadBoard();
        int n = game.currentBlock.Count;
        ReadPiece(shapeX, shapeY);
        double best = BestOverTurns(game.blockType, shapeX, shapeY, n, out turnsLeft);
        int other = game.reserveHoldType > 0 ? game.reserveHoldType : game.nextBlockArray[0];
        if (!game.isHoldAble || other <= 0 || other == game.blockType) return;
        int m = PieceCatalog.CellCount(StaticData.BLOCK_COUNT, other);
        for (int i = 0; i < m; i++)
        {
            var p = game.getBlockPos(i, other);
            shapeX[i] = p.X;
            shapeY[i] = p.Y;
        }
        if (BestOverTurns(other, shapeX, shapeY, m, out _) > best + 0.5)
        {
            hold = true;
            turnsLeft = 0;
        }
    }

    void ReadPiece(int[] xs, int[] ys)
    {
        var cells = game.currentBlock;
        for (int i = 0; i < cells.Count; i++)
        {
            xs[i] = cells[i].X;
            ys[i] = cells[i].Y;
        }
    }

    void ReadBoard()
    {
        for (int y = 0; y < Rows; y++)
            for (int x = 0; x < Columns; x++)
                board[x + Columns * y] = game.IsOccupied(x, y);
    }

    /// <summary>The best value over the four turns of a piece in free space, and the turns it takes.</summary>
    double BestOverTurns(int type, int[] xs, int[] ys, int n, out int turns)
    {
        for (int i = 0; i < n; i++)
        {
            turnedX[i] = xs[i];
            turnedY[i] = ys[i];
        }
        double best = double.NegativeInfinity;
        turns = 0;
        for (int r = 0; r < 4; r++)
        {
            double value = n == 0 ? 0 : Value(turnedX, turnedY, n);
            if (value > best + 1e-9)
            {
                best = value;
                turns = r;
            }
            for (int i = 0; i < n; i++)
            {
                var d = PieceCatalog.RotationOffset(StaticData.BLOCK_COUNT, type, r, i);
                turnedX[i] += d.X;
                turnedY[i] += d.Y;
            }
        }
        return best;
    }

    double Value(int[] xs, int[] ys, int n)
    {
        BestShift(xs, ys, n, out double value);
        return value;
    }

    /// <summary>The sideways shift whose landing leaves the best board, and that board's value.</summary>
    int BestShift(int[] xs, int[] ys, int n, out double best)
    {
        best = double.NegativeInfinity;
        int bestShift = 0;
        int minX = int.MaxValue, maxX = int.MinValue;
        for (int i = 0; i < n; i++)
        {
            minX = Math.Min(minX, xs[i]);
            maxX = Math.Max(maxX, xs[i]);
        }
        for (int shift = -minX; shift < Columns - maxX; shift++)
        {
            double value = LandingValue(xs, ys, n, shift);
            // Ties go to the smaller move, so equal boards are reached with fewer taps.
            if (value > best + 1e-9 || (Math.Abs(value - best) <= 1e-9 && Math.Abs(shift) < Math.Abs(bestShift)))
            {
                best = value;
                bestShift = shift;
            }
        }
        return bestShift;
    }

    /// <summary>Drops the shifted piece as the game would and weighs the board it leaves.</summary>
    double LandingValue(int[] xs, int[] ys, int n, int shift)
    {
        Array.Copy(board, scratch, board.Length);
        for (int i = 0; i < n; i++)
            if (ys[i] < 0 || ys[i] >= Rows || scratch[xs[i] + shift + Columns * ys[i]]) return double.NegativeInfinity;
        int fall;
        if (n == 1)
        {
            // A single cell sinks to the lowest hole of its column.
            fall = 0;
            for (int y = 0; y < ys[0]; y++)
                if (!scratch[xs[0] + shift + Columns * y]) { fall = ys[0] - y; break; }
        }
        else
        {
            for (fall = 0; ; fall++)
            {
                bool blocked = false;
                for (int i = 0; i < n && !blocked; i++)
                {
                    int y = ys[i] - fall - 1;
                    blocked = y < 0 || scratch[xs[i] + shift + Columns * y];
                }
                if (blocked) break;
            }
        }
        int landing = 0;
        for (int i = 0; i < n; i++)
        {
            int y = ys[i] - fall;
            scratch[xs[i] + shift + Columns * y] = true;
            landing = Math.Max(landing, y);
        }
        int cleared = ClearRows();
        int holes = 0, aggregate = 0, bumps = 0;
        for (int x = 0; x < Columns; x++)
        {
            int h = 0;
            for (int y = Rows - 1; y >= 0; y--)
                if (scratch[x + Columns * y]) { h = y + 1; break; }
            heights[x] = h;
            aggregate += h;
            for (int y = 0; y < h; y++)
                if (!scratch[x + Columns * y]) holes++;
            if (x > 0) bumps += Math.Abs(heights[x] - heights[x - 1]);
        }
        // Weights of a well-known hand-tuned evaluation for falling-block games.
        double value = -0.51 * aggregate + 0.76 * cleared - 0.36 * holes - 0.18 * bumps - 0.05 * landing;
        return landing >= StaticData.ROW_COUNT ? value - 100 : value;
    }

    int ClearRows()
    {
        int cleared = 0;
        for (int y = StaticData.ROW_COUNT - 1; y >= 0; y--)
        {
            bool full = true;
            for (int x = 0; x < Columns && full; x++) full = scratch[x + Columns * y];
            if (!full) continue;
            cleared++;
            for (int r = y; r < Rows - 1; r++)
                for (int x = 0; x < Columns; x++)
                    scratch[x + Columns * r] = scratch[x + Columns * (r + 1)];
            for (int x = 0; x < Columns; x++) scratch[x + Columns * (Rows - 1)] = false;
        }
        return cleared;
    }
}
