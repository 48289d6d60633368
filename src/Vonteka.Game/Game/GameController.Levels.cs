using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>Levels of both modes, the garbage rows that rise on a timer, and the stage maps.</summary>
public partial class GameController
{
    public void SetDifficulty()
    {
        int L = mLevel;
        dt = 0;
        if (isClassicMode)
        {
            mLine = StageRowsToClear(L);
            if (L >= 2)
            {
                switch (L % 3)
                {
                    case 0:
                        garbageInterval = 0;
                        CreateGarbageBlock(true);
                        break;
                    case 1:
                        mSpeed = MathF.Max(0.2f, mSpeed - 0.1f);
                        break;
                    default:
                        ParsePlist();
                        break;
                }
            }
        }
        else
        {
            if (L >= 2) mSpeed = MathF.Max(0.3f, mSpeed - 0.1f);
            mLine = 5;
        }
        SetChangeInfo();
    }

    /// <summary>Rows a Stage Mode level asks for: 5 to 10 for the first six, then 10, 12, 15 in turn.</summary>
    public static int StageRowsToClear(int level) =>
        level <= 6 ? level + 4 : (level % 3) switch { 1 => 10, 2 => 12, _ => 15 };

    static bool IsMapLevel(int level) => level % 9 is 2 or 5 or 8;

    /// <summary>Seconds between timed garbage rises at a level.</summary>
    public static float GarbageIntervalOf(int level) => level <= 15 ? 30f : level <= 20 ? 25f : 20f;

    int GarbageRowCount(int level) => level switch
    {
        <= 9 => 1,
        <= 14 => gameRandom.Range(1, 3),
        <= 19 => 2,
        <= 29 => gameRandom.Range(2, 4),
        _ => gameRandom.Range(3, 6),
    };

    public void CreateGarbageBlock(bool isForce)
    {
        int L = mLevel;
        if (isClassicMode && IsMapLevel(L)) return;
        if (!isForce)
        {
            if (isRemoveLine || isLandingBlock || !(garbageInterval > GarbageIntervalOf(L))) return;
            PlayEffect((int)TAG.SOUND_GARBAGE);
        }
        garbageInterval = 0;
        int k = GarbageRowCount(L);
        if (!RaiseStack(k)) return;
        for (int i = 0; i < k; i++)
        {
            int count = gameRandom.Range(7, 10);
            for (int n = 0; n < count; n++)
            {
                int column;
                do column = gameRandom.Range(0, BoardLayout.Columns); while (IsOccupied(column, i));
                PlaceBoardCell("Garbage", 0, 0, column, i);
            }
        }
        if (!isForce && StaticData.forecastStyle == FORECAST_TYPE_BLOCK) CheckForecast();
    }

    /// <summary>
    /// Lifts every visible row by k. A cell pushed beyond the store, or onto a cell locked above the
    /// visible rows (those rows do not move), would be lost, so the game ends before that instead.
    /// When the rise would run into the falling piece (a lifted cell or a new row under one of its
    /// cells), the piece rises with the stack, keeping its place relative to it, if that fits in the
    /// store; otherwise the game is over.
    /// </summary>
    bool RaiseStack(int k)
    {
        int rows = matrix!.Count / BoardLayout.Columns;
        for (int r = BoardLayout.Rows - 1; r >= 0; r--)
            for (int c = 0; c < BoardLayout.Columns; c++)
                if (IsOccupied(c, r) && (r + k >= rows || r + k >= BoardLayout.Rows && IsOccupied(c, r + k)))
                {
                    EndByOverflow();
                    return false;
                }
        bool liftPiece = isDropBlock && PieceInTheWayOfRise(k);
        for (int i = 0; i < currentBlock.Count; i++)
            pieceInsideStack[i] = IsOccupied(currentBlock[i].X, currentBlock[i].Y);
        for (int r = BoardLayout.Rows - 1; r >= 0; r--)
            for (int c = 0; c < BoardLayout.Columns; c++)
            {
                var cell = At(c, r);
                if (cell == null) continue;
                cell.SetXY(c, r + k);
                matrix[c + BoardLayout.Columns * r] = null;
                matrix[c + BoardLayout.Columns * (r + k)] = cell;
            }
        if (liftPiece && !LiftPiece(k))
        {
            EndByOverflow();
            return false;
        }
        return true;
    }

    /// <summary>Which cells of the falling piece sat inside the stack before a rise (a single cell sinking through it).</summary>
    readonly bool[] pieceInsideStack = new bool[5];

    /// <summary>Whether a rise of k rows would move a stack cell, or put a new row, onto the falling piece.</summary>
    bool PieceInTheWayOfRise(int k)
    {
        foreach (var c in currentBlock)
        {
            int below = c.Y - k;
            if (below < 0 || below < BoardLayout.Rows && IsOccupied(c.X, below)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lifts the falling piece with the stack when it fits in the store. Its cells then meet the
    /// stack exactly as before the rise; only a cell locked above the visible rows, which does not
    /// rise, could be newly in the way.
    /// </summary>
    bool LiftPiece(int k)
    {
        int lastRow = matrix!.Count / BoardLayout.Columns - 1;
        for (int i = 0; i < currentBlock.Count; i++)
        {
            var c = currentBlock[i];
            if (c.Y + k > lastRow || IsOccupied(c.X, c.Y + k) && !pieceInsideStack[i]) return false;
        }
        foreach (var c in currentBlock) c.SetXY(c.X, c.Y + k);
        return true;
    }

    void EndByOverflow()
    {
        Log.Write("garbage: the rising stack has no room left above it; game over");
        isDropBlock = false;
        GameOver();
    }

    /// <summary>A locked cell created on the board: garbage (type 0) or a stage-map cell.</summary>
    void PlaceBoardCell(string name, int index, int type, int x, int y)
    {
        var cell = Cells.Rent(name, gameBoard);
        cell.Init(index, type, x, y, false);
        matrix![x + BoardLayout.Columns * y] = cell;
    }

    public void ParsePlist()
    {
        var table = StaticData.BLOCK_COUNT switch
        {
            3 => StaticData.MAP_DATA_3,
            4 => StaticData.MAP_DATA_4,
            _ => StaticData.MAP_DATA_5,
        };
        int number = table[gameRandom.Range(0, table.Length)];
        if (!stageMaps.TryGetValue(number, out var cells))
        {
            cells = ReadStageMap(number);
            if (cells == null) return;
            stageMaps[number] = cells;
        }
        for (int i = 0; i < cells.Count; i++)
        {
            var at = cells[i].cell;
            PlaceBoardCell("Block", i, cells[i].type, at.X, at.Y);
        }
    }

    /// <summary>Stage maps as read, by number: a map level played again places its cells without reading the file again.</summary>
    readonly Dictionary<int, List<MapData>> stageMaps = new();

    /// <summary>The cells of stage map <paramref name="number"/>, or null (logged) when it cannot be read.</summary>
    List<MapData>? ReadStageMap(int number)
    {
        string path = GameResources.Map(number);
        string xml;
        try
        {
            xml = engine.Resources.LoadText(path);
        }
        catch (Exception e) when (e is MissingResourceException or InvalidResourceException or IOException)
        {
            Log.Write($"map: {path} could not be read ({e.Message}); the level starts without a map");
            return null;
        }
        if (!StageMapReader.TryRead(xml, out var cells, out var error) || !StageMapReader.CheckOnBoard(cells, out error))
        {
            Log.Write($"map: {path} is malformed ({error}); the level starts without a map");
            return null;
        }
        return cells;
    }

    public void LevelUp()
    {
        isPlaying = false;
        mScore += 5 * mLevel;
        DisplayResultBlocks(true);
        TakeBannerController();
        goController!.ShowGameOver("CLEAR", null);
        StartCoroutine(DisplayResultView(2f, true));
    }
}
