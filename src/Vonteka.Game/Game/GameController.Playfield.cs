using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The falling piece between its spawn and its lock: spawn, previews, collision tests and moves.</summary>
public partial class GameController
{
    public Node gameBoard = null!;
    public Node minimapPanel = null!;
    public Node nextBlockNode = null!;
    public Node subNextBlockNode = null!;

    /// <summary>The cell at (x, y) of the board store, or null where the cell is empty.</summary>
    /// <remarks>
    /// A destroyed cell reads as empty, and so does a cell whose removal has begun: a cleared row is
    /// empty from its removal on, whatever the frame rate, so a slow shrink never blocks the next piece.
    /// </remarks>
    public Block? At(int x, int y)
    {
        if (matrix == null || x < 0 || x >= BoardLayout.Columns || y < 0) return null;
        int index = x + BoardLayout.Columns * y;
        if (index >= matrix.Count) return null;
        var cell = matrix[index];
        return cell == null || cell.IsGone || cell.getRemove() ? null : cell;
    }

    CellPool? cellPool;

    /// <summary>Where every cell of the game comes from: cells that go are taken up again.</summary>
    CellPool Cells => cellPool ??= new CellPool(ForgetCell);

    /// <summary>A cell back in the pool is no longer in the board store.</summary>
    void ForgetCell(Block cell)
    {
        if (matrix == null) return;
        int index = cell.X + BoardLayout.Columns * cell.Y;
        if ((uint)index < (uint)matrix.Count && ReferenceEquals(matrix[index], cell)) matrix[index] = null;
    }

    public bool IsOccupied(int x, int y) => At(x, y) != null;

    int CellCount(int type) => PieceCatalog.CellCount(StaticData.BLOCK_COUNT, type);

    public int GetBlockType() =>
        gameRandom.Range(0, PieceCatalog.TypeRangeUpperBound(StaticData.BLOCK_COUNT, isClassicMode, mLevel)) + 1;

    public Vector2Int getBlockPos(int index, int type) =>
        new Vector2Int(StaticData.DEFAULT_X, StaticData.DEFAULT_Y) + PieceCatalog.SpawnOffset(StaticData.BLOCK_COUNT, type, index);

    public Vector2Int getMinimapPos(int index, int type) => PieceCatalog.PreviewOffset(StaticData.BLOCK_COUNT, type, index);

    /// <summary>The spawn step: level end, next type (or the held one), the piece, the previews.</summary>
    public void CreateBlockPool()
    {
        if (mLine == 0)
        {
            if (isClassicMode)
            {
                LevelUp();
                return;
            }
            isPlaying = false;
            goController?.ShowGameOver("Level Up!", EndLevelUpBanner);
            mLevel += 1;
            SetDifficulty();
        }
        if (nextBlockArray.Length == 0) return;
        if (isActiveHold)
        {
            isActiveHold = false;
            blockType = holdBlockType;
        }
        else
        {
            blockType = nextBlockArray[0];
            nextBlockArray[0] = nextBlockArray[1];
            nextBlockArray[1] = GetBlockType();
        }
        CreateBlock();
        DisplayNextBlock();
    }

    void EndLevelUpBanner()
    {
        // A pause taken while the level ended stays: play resumes through the pause's own countdown.
        if (!isPause) BeginPlay();
        goController?.SetRestore();
    }

    public void CreateBlock()
    {
        currentBlock.Clear();
        int n = CellCount(blockType);
        for (int i = 0; i < n; i++)
        {
            var cell = Cells.Rent("Block", gameBoard);
            var p = getBlockPos(i, blockType);
            cell.Init(i, blockType, p.X, p.Y, false);
            currentBlock.Add(cell);
        }
        dt = 0;
        if (IsGameOver())
        {
            GameOver();
            return;
        }
        DisplayCurrentBlock();
        CheckForecast();
        isRemoveLine = false;
        isDropBlock = true;
    }

    public void DisplayCurrentBlock()
    {
        foreach (var cell in currentBlock) cell.setVisible(true);
    }

    public void DisplayNextBlock()
    {
        DestroyUnprotectedCells(minimapPanel);
        for (int j = 0; j < 2; j++)
        {
            int t = nextBlockArray[j];
            var panel = j == 0 ? nextBlockNode : subNextBlockNode;
            var nudge = PieceCatalog.PreviewNudge(StaticData.BLOCK_COUNT, t, holdBox: false);
            for (int i = 0; i < CellCount(t); i++) AddPreviewCell(panel, "NextBlock", i, t, nudge, false);
        }
    }

    /// <summary>Cell <paramref name="index"/> of a piece of <paramref name="type"/> at its preview offset (next pieces, hold box).</summary>
    Block AddPreviewCell(Node panel, string name, int index, int type, Vector2Int nudge, bool isHold)
    {
        var cell = Cells.Rent(name, panel);
        cell.initNextBlock(index, type, BoardLayout.PreviewPosition(getMinimapPos(index, type), nudge), isHold);
        return cell;
    }

    readonly List<Node> cleanupBuffer = new();

    /// <summary>
    /// Visits every node below <paramref name="under"/> as it stands now: destroying nodes on the way
    /// neither skips nor repeats one.
    /// </summary>
    void ForEachDescendant(Node under, Action<Node> visit)
    {
        cleanupBuffer.Clear();
        under.CollectDescendants(cleanupBuffer);
        foreach (var n in cleanupBuffer) visit(n);
        cleanupBuffer.Clear();
    }

    /// <summary>Destroys every unprotected cell below a node.</summary>
    void DestroyUnprotectedCells(Node under) => ForEachDescendant(under, static n =>
    {
        var cell = n.GetComponent<Block>();
        if (cell != null && !cell.getProtect()) cell.destroy();
    });

    public bool CanMoveLeft()
    {
        foreach (var c in currentBlock)
            if (c.X == 0 || IsOccupied(c.X - 1, c.Y)) return false;
        return true;
    }

    public bool CanMoveRight()
    {
        foreach (var c in currentBlock)
            if (c.X == BoardLayout.Columns - 1 || IsOccupied(c.X + 1, c.Y)) return false;
        return true;
    }

    bool IsSingleCellPiece => PieceCatalog.IsSingleCell(StaticData.BLOCK_COUNT, blockType);

    public bool CanMoveDown()
    {
        if (IsSingleCellPiece && currentBlock.Count == 1)
        {
            // The single cell sinks through the stack while any hole lies below it in its column.
            var cell = currentBlock[0];
            if (cell.Y == 0) return false;
            for (int y = 0; y < cell.Y; y++)
                if (!IsOccupied(cell.X, y)) return true;
            return false;
        }
        foreach (var c in currentBlock)
            if (c.Y == 0 || IsOccupied(c.X, c.Y - 1)) return false;
        return true;
    }

    bool PieceAcceptsMoves => isPlaying && isDropBlock;

    public void BlockMoveLeft() => MoveSideways(-1);

    public void BlockMoveRight() => MoveSideways(1);

    void MoveSideways(int step)
    {
        if (!PieceAcceptsMoves) return;
        if (step < 0 ? !CanMoveLeft() : !CanMoveRight()) return;
        foreach (var c in currentBlock) c.SetXY(c.X + step, c.Y);
        PlayEffect((int)TAG.SOUND_MOVE);
        CheckForecast();
    }

    public void BlockMoveDown()
    {
        if (!PieceAcceptsMoves) return;
        if (CanMoveDown())
        {
            foreach (var c in currentBlock) c.SetXY(c.X, c.Y - 1);
            PlayEffect((int)TAG.SOUND_MOVE);
            return;
        }
        weightBonus = 1;
        StartCoroutine(FixBlock());
    }

    readonly List<Block> dropTopCells = new();

    public void BlockMoveFall()
    {
        if (!PieceAcceptsMoves) return;
        weightBonus = 0;
        CollectTopCells();
        while (CanMoveDown())
        {
            foreach (var c in currentBlock)
            {
                c.SetXY(c.X, c.Y - 1);
                if (IsTopCell(c)) c.renderShadow();
            }
            weightBonus += 1;
        }
        PlayEffect((int)TAG.SOUND_FALL);
        if (!ReducedMotion) StartCoroutine(BounceBoard(0));
        StartCoroutine(FixBlock());
    }

    /// <summary>The top cell of every column the piece occupies: the cells that leave a trail.</summary>
    void CollectTopCells()
    {
        dropTopCells.Clear();
        foreach (var c in currentBlock)
        {
            int found = -1;
            for (int i = 0; i < dropTopCells.Count; i++)
                if (dropTopCells[i].X == c.X) { found = i; break; }
            if (found < 0) dropTopCells.Add(c);
            else if (dropTopCells[found].Y < c.Y) dropTopCells[found] = c;
        }
    }

    bool IsTopCell(Block c)
    {
        foreach (var t in dropTopCells)
            if (t.Index == c.Index) return true;
        return false;
    }
}
