using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The three piece sets (3, 4 and 5 cells) as data: the cells of each type at spawn and in the
/// small previews, the preview nudges, the per-cell rotation offsets, the range of types drawn per
/// level, and the row bonus. Cells are numbered in table order and rotation moves each cell by the
/// offset of its own index, so the order inside each row is part of the data.
/// Lookups never allocate: the game asks for them every frame. A question outside the tables answers
/// (0, 0) or 0 and, where only a caller's fault can ask it, leaves a log line.
/// </summary>
public static class PieceCatalog
{
    const int SmallestSet = 3;
    const int RotationStates = 4;
    const int AnyLevel = int.MaxValue;

    /// <summary>
    /// Offsets of each cell from the spawn reference cell (DEFAULT_X, DEFAULT_Y) = (4, 18), by set,
    /// then type (1 first), then cell index. A type's cell count is the length of its row.
    /// </summary>
    static readonly Vector2Int[][][] SpawnOffsets =
    [
        // 3-cell set
        [
            /*  1 */ [new(0, 0)],
            /*  2 */ [new(0, 0), new(1, 0)],
            /*  3 */ [new(0, -1), new(1, 0)],
            /*  4 */ [new(1, 0), new(0, -1), new(0, -2)],
            /*  5 */ [new(0, 0), new(1, -1), new(1, -2)],
            /*  6 */ [new(0, 0), new(0, -1), new(1, -1)],
            /*  7 */ [new(0, 0), new(1, 0), new(2, 0)],
            /*  8 */ [new(-1, -1), new(0, 0), new(1, -1)],
            /*  9 */ [new(-1, 0), new(0, -1), new(1, -2)],
        ],
        // 4-cell set
        [
            /*  1 */ [new(-1, 0), new(0, 0), new(1, 0), new(1, -1)],
            /*  2 */ [new(-1, 0), new(0, 0), new(1, 0), new(-1, -1)],
            /*  3 */ [new(1, 0), new(2, 0), new(0, -1), new(1, -1)],
            /*  4 */ [new(-1, 0), new(0, 0), new(0, -1), new(1, -1)],
            /*  5 */ [new(0, 0), new(-1, -1), new(0, -1), new(1, -1)],
            /*  6 */ [new(-1, 0), new(0, 0), new(1, 0), new(2, 0)],
            /*  7 */ [new(0, 0), new(1, 0), new(0, -1), new(1, -1)],
        ],
        // 5-cell set
        [
            /*  1 */ [new(0, 0)],
            /*  2 */ [new(-2, 0), new(-1, 0), new(0, 0), new(1, 0), new(2, 0)],
            /*  3 */ [new(0, 0), new(0, -1), new(0, -2), new(0, -3), new(1, -3)],
            /*  4 */ [new(0, 0), new(0, -1), new(0, -2), new(0, -3), new(-1, -3)],
            /*  5 */ [new(0, 0), new(0, -1), new(0, -2), new(1, -2), new(2, -2)],
            /*  6 */ [new(0, 0), new(0, -1), new(0, -2), new(1, -2), new(0, -3)],
            /*  7 */ [new(0, 0), new(0, -1), new(0, -2), new(-1, -2), new(0, -3)],
            /*  8 */ [new(0, 0), new(0, -1), new(1, -1), new(2, -1), new(0, -2)],
            /*  9 */ [new(0, 0), new(0, -1), new(1, -1), new(1, -2), new(2, -2)],
            /* 10 */ [new(-1, 0), new(-1, -1), new(0, -1), new(1, -1), new(1, 0)],
            /* 11 */ [new(1, 0), new(1, -1), new(0, -1), new(-1, -1), new(-1, -2)],
            /* 12 */ [new(-1, 0), new(0, 0), new(-1, -1), new(0, -1), new(1, -1)],
            /* 13 */ [new(-1, 0), new(0, 0), new(0, -1), new(1, -1), new(0, -2)],
            /* 14 */ [new(1, 0), new(0, 0), new(0, -1), new(-1, -1), new(0, -2)],
            /* 15 */ [new(0, 0), new(-1, -1), new(0, -1), new(1, -1), new(0, -2)],
        ],
    ];

    /// <summary>
    /// Offsets (px, py) in whole cells from a preview's centre, by set, type and cell index. Same
    /// shapes as at spawn; a few types number their cells differently, which drawing does not mind.
    /// </summary>
    static readonly Vector2Int[][][] PreviewOffsets =
    [
        // 3-cell set
        [
            /*  1 */ [new(0, 0)],
            /*  2 */ [new(-1, 0), new(0, 0)],
            /*  3 */ [new(-1, -1), new(0, 0)],
            /*  4 */ [new(1, 1), new(0, 0), new(0, -1)],
            /*  5 */ [new(-1, 1), new(0, 0), new(0, -1)],
            /*  6 */ [new(-1, 0), new(-1, -1), new(0, -1)],
            /*  7 */ [new(-1, 0), new(0, 0), new(1, 0)],
            /*  8 */ [new(0, 0), new(-1, -1), new(1, -1)],
            /*  9 */ [new(-1, 1), new(0, 0), new(1, -1)],
        ],
        // 4-cell set
        [
            /*  1 */ [new(-1, 0), new(0, 0), new(1, 0), new(1, -1)],
            /*  2 */ [new(-1, 0), new(0, 0), new(1, 0), new(-1, -1)],
            /*  3 */ [new(0, 0), new(1, 0), new(-1, -1), new(0, -1)],
            /*  4 */ [new(-1, 0), new(0, 0), new(0, -1), new(1, -1)],
            /*  5 */ [new(0, 0), new(-1, -1), new(0, -1), new(1, -1)],
            /*  6 */ [new(-2, 0), new(-1, 0), new(0, 0), new(1, 0)],
            /*  7 */ [new(-1, 0), new(0, 0), new(-1, -1), new(0, -1)],
        ],
        // 5-cell set
        [
            /*  1 */ [new(0, 0)],
            /*  2 */ [new(-2, 0), new(-1, 0), new(0, 0), new(1, 0), new(2, 0)],
            /*  3 */ [new(0, 1), new(0, 0), new(0, -1), new(0, -2), new(1, -2)],
            /*  4 */ [new(0, 1), new(0, 0), new(0, -1), new(0, -2), new(-1, -2)],
            /*  5 */ [new(-1, 1), new(-1, 0), new(-1, -1), new(0, -1), new(1, -1)],
            /*  6 */ [new(0, 1), new(0, 0), new(0, -1), new(1, -1), new(0, -2)],
            /*  7 */ [new(0, 1), new(0, 0), new(0, -1), new(-1, -1), new(0, -2)],
            /*  8 */ [new(-1, 1), new(-1, 0), new(0, 0), new(1, 0), new(-1, -1)],
            /*  9 */ [new(-1, 1), new(-1, 0), new(0, 0), new(0, -1), new(1, -1)],
            /* 10 */ [new(-1, 0), new(-1, -1), new(0, -1), new(1, -1), new(1, 0)],
            /* 11 */ [new(1, 1), new(1, 0), new(0, 0), new(-1, 0), new(-1, -1)],
            /* 12 */ [new(-1, 0), new(0, 0), new(-1, -1), new(0, -1), new(1, -1)],
            /* 13 */ [new(-1, 1), new(0, 1), new(0, 0), new(1, 0), new(0, -1)],
            /* 14 */ [new(1, 1), new(0, 1), new(0, 0), new(-1, 0), new(0, -1)],
            /* 15 */ [new(0, 1), new(-1, 0), new(0, 0), new(1, 0), new(0, -1)],
        ],
    ];

    /// <summary>
    /// Per-cell moves of one clockwise quarter turn, by set, type, rotation state (one line each for
    /// r = 0, 1, 2, 3: the move from r to r + 1) and cell index.
    /// </summary>
    static readonly Vector2Int[][][][] RotationOffsets =
    [
        // 3-cell set
        [
            /*  1 */ [[new(0, 0)],
                      [new(0, 0)],
                      [new(0, 0)],
                      [new(0, 0)]],
            /*  2 */ [[new(+1, +1), new(0, 0)],
                      [new(-1, -1), new(0, 0)],
                      [new(+1, +1), new(0, 0)],
                      [new(-1, -1), new(0, 0)]],
            /*  3 */ [[new(0, +1), new(0, -1)],
                      [new(0, -1), new(0, +1)],
                      [new(0, +1), new(0, -1)],
                      [new(0, -1), new(0, +1)]],
            /*  4 */ [[new(0, -2), new(0, 0), new(-1, +1)],
                      [new(-2, 0), new(0, 0), new(+1, +1)],
                      [new(0, +2), new(0, 0), new(+1, -1)],
                      [new(+2, 0), new(0, 0), new(-1, -1)]],
            /*  5 */ [[new(+2, 0), new(0, 0), new(-1, +1)],
                      [new(0, -2), new(0, 0), new(+1, +1)],
                      [new(-2, 0), new(0, 0), new(+1, -1)],
                      [new(0, +2), new(0, 0), new(-1, -1)]],
            /*  6 */ [[new(+1, -1), new(0, 0), new(-1, -1)],
                      [new(-1, -1), new(0, 0), new(-1, +1)],
                      [new(-1, +1), new(0, 0), new(+1, +1)],
                      [new(+1, +1), new(0, 0), new(+1, -1)]],
            /*  7 */ [[new(+1, +1), new(0, 0), new(-1, -1)],
                      [new(-1, -1), new(0, 0), new(+1, +1)],
                      [new(+1, +1), new(0, 0), new(-1, -1)],
                      [new(-1, -1), new(0, 0), new(+1, +1)]],
            /*  8 */ [[new(+1, +1), new(+1, -1), new(-1, -1)],
                      [new(+1, -1), new(-1, -1), new(-1, +1)],
                      [new(-1, -1), new(-1, +1), new(+1, +1)],
                      [new(-1, +1), new(+1, +1), new(+1, -1)]],
            /*  9 */ [[new(+2, 0), new(0, 0), new(-2, 0)],
                      [new(0, -2), new(0, 0), new(0, +2)],
                      [new(-2, 0), new(0, 0), new(+2, 0)],
                      [new(0, +2), new(0, 0), new(0, -2)]],
        ],
        // 4-cell set
        [
            /*  1 */ [[new(+1, +1), new(0, 0), new(-1, -1), new(-2, 0)],
                      [new(+1, -1), new(0, 0), new(-1, +1), new(0, +2)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(+2, 0)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(0, -2)]],
            /*  2 */ [[new(+1, +1), new(0, 0), new(-1, -1), new(0, +2)],
                      [new(+1, -1), new(0, 0), new(-1, +1), new(+2, 0)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(0, -2)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(-2, 0)]],
            /*  3 */ [[new(0, 0), new(-1, -1), new(0, +2), new(-1, +1)],
                      [new(0, 0), new(-1, +1), new(+2, 0), new(+1, +1)],
                      [new(0, 0), new(+1, +1), new(0, -2), new(+1, -1)],
                      [new(0, 0), new(+1, -1), new(-2, 0), new(-1, -1)]],
            /*  4 */ [[new(+1, +1), new(0, 0), new(-1, +1), new(-2, 0)],
                      [new(+1, -1), new(0, 0), new(+1, +1), new(0, +2)],
                      [new(-1, -1), new(0, 0), new(+1, -1), new(+2, 0)],
                      [new(-1, +1), new(0, 0), new(-1, -1), new(0, -2)]],
            /*  5 */ [[new(+1, -1), new(+1, +1), new(0, 0), new(-1, -1)],
                      [new(-1, -1), new(+1, -1), new(0, 0), new(-1, +1)],
                      [new(-1, +1), new(-1, -1), new(0, 0), new(+1, +1)],
                      [new(+1, +1), new(-1, +1), new(0, 0), new(+1, -1)]],
            /*  6 */ [[new(+1, +2), new(0, +1), new(-1, 0), new(-2, -1)],
                      [new(+2, -1), new(+1, 0), new(0, +1), new(-1, +2)],
                      [new(-1, -2), new(0, -1), new(+1, 0), new(+2, +1)],
                      [new(-2, +1), new(-1, 0), new(0, -1), new(+1, -2)]],
            /*  7 */ AllZero(4),
        ],
        // 5-cell set
        [
            /*  1 */ [[new(0, 0)],
                      [new(0, 0)],
                      [new(0, 0)],
                      [new(0, 0)]],
            /*  2 */ [[new(+2, +2), new(+1, +1), new(0, 0), new(-1, -1), new(-2, -2)],
                      [new(+2, -2), new(+1, -1), new(0, 0), new(-1, +1), new(-2, +2)],
                      [new(-2, -2), new(-1, -1), new(0, 0), new(+1, +1), new(+2, +2)],
                      [new(-2, +2), new(-1, +1), new(0, 0), new(+1, -1), new(+2, -2)]],
            /*  3 */ [[new(+1, -1), new(0, 0), new(-1, +1), new(-2, +2), new(-3, +1)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(+2, +2), new(+1, +3)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(+2, -2), new(+3, -1)],
                      [new(+1, +1), new(0, 0), new(-1, -1), new(-2, -2), new(-1, -3)]],
            /*  4 */ [[new(+1, -1), new(0, 0), new(-1, +1), new(-2, +2), new(-1, +3)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(+2, +2), new(+3, +1)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(+2, -2), new(+1, -3)],
                      [new(+1, +1), new(0, 0), new(-1, -1), new(-2, -2), new(-3, -1)]],
            /*  5 */ [[new(+2, 0), new(+1, +1), new(0, +2), new(-1, +1), new(-2, 0)],
                      [new(0, -2), new(+1, -1), new(+2, 0), new(+1, +1), new(0, +2)],
                      [new(-2, 0), new(-1, -1), new(0, -2), new(+1, -1), new(+2, 0)],
                      [new(0, +2), new(-1, +1), new(-2, 0), new(-1, -1), new(0, -2)]],
            /*  6 */ [[new(+1, -1), new(0, 0), new(-1, +1), new(-2, 0), new(-2, +2)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(0, +2), new(+2, +2)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(+2, 0), new(+2, -2)],
                      [new(+1, +1), new(0, 0), new(-1, -1), new(0, -2), new(-2, -2)]],
            /*  7 */ [[new(+1, -1), new(0, 0), new(-1, +1), new(0, +2), new(-2, +2)],
                      [new(-1, -1), new(0, 0), new(+1, +1), new(+2, 0), new(+2, +2)],
                      [new(-1, +1), new(0, 0), new(+1, -1), new(0, -2), new(+2, -2)],
                      [new(+1, +1), new(0, 0), new(-1, -1), new(-2, 0), new(-2, -2)]],
            /*  8 */ [[new(+1, -1), new(0, 0), new(-1, -1), new(-2, -2), new(-1, +1)],
                      [new(-1, -1), new(0, 0), new(-1, +1), new(-2, +2), new(+1, +1)],
                      [new(-1, +1), new(0, 0), new(+1, +1), new(+2, +2), new(+1, -1)],
                      [new(+1, +1), new(0, 0), new(+1, -1), new(+2, -2), new(-1, -1)]],
            /*  9 */ [[new(+2, 0), new(+1, +1), new(0, 0), new(-1, +1), new(-2, 0)],
                      [new(0, -2), new(+1, -1), new(0, 0), new(+1, +1), new(0, +2)],
                      [new(-2, 0), new(-1, -1), new(0, 0), new(+1, -1), new(+2, 0)],
                      [new(0, +2), new(-1, +1), new(0, 0), new(-1, -1), new(0, -2)]],
            /* 10 */ [[new(+2, 0), new(+1, +1), new(0, 0), new(-1, -1), new(0, -2)],
                      [new(0, -2), new(+1, -1), new(0, 0), new(-1, +1), new(-2, 0)],
                      [new(-2, 0), new(-1, -1), new(0, 0), new(+1, +1), new(0, +2)],
                      [new(0, +2), new(-1, +1), new(0, 0), new(+1, -1), new(+2, 0)]],
            /* 11 */ [[new(0, -2), new(-1, -1), new(0, 0), new(+1, +1), new(0, +2)],
                      [new(-2, 0), new(-1, +1), new(0, 0), new(+1, -1), new(+2, 0)],
                      [new(0, +2), new(+1, +1), new(0, 0), new(-1, -1), new(0, -2)],
                      [new(+2, 0), new(+1, -1), new(0, 0), new(-1, +1), new(-2, 0)]],
            /* 12 */ [[new(+2, 0), new(+1, -1), new(+1, +1), new(0, 0), new(-1, -1)],
                      [new(0, -2), new(-1, -1), new(+1, -1), new(0, 0), new(-1, +1)],
                      [new(-2, 0), new(-1, +1), new(-1, -1), new(0, 0), new(+1, +1)],
                      [new(0, +2), new(+1, +1), new(-1, +1), new(0, 0), new(+1, -1)]],
            /* 13 */ [[new(+2, 0), new(+1, -1), new(0, 0), new(-1, -1), new(-1, +1)],
                      [new(0, -2), new(-1, -1), new(0, 0), new(-1, +1), new(+1, +1)],
                      [new(-2, 0), new(-1, +1), new(0, 0), new(+1, +1), new(+1, -1)],
                      [new(0, +2), new(+1, +1), new(0, 0), new(+1, -1), new(-1, -1)]],
            /* 14 */ [[new(0, -2), new(+1, -1), new(0, 0), new(+1, +1), new(-1, +1)],
                      [new(-2, 0), new(-1, -1), new(0, 0), new(+1, -1), new(+1, +1)],
                      [new(0, +2), new(-1, +1), new(0, 0), new(-1, -1), new(+1, -1)],
                      [new(+2, 0), new(+1, +1), new(0, 0), new(-1, +1), new(-1, -1)]],
            /* 15 */ AllZero(5),
        ],
    ];

    /// <summary>Half-cell nudges (layout units) of preview cells; types not listed have none.</summary>
    static readonly PreviewNudgeRow[] PreviewNudges =
    [
        //  set  types            cx  cy next panels  cy hold box
        new(3, [2],               11, 0,              0),
        new(3, [3],               11, 11,             11),
        new(3, [6],               11, 11,             11),
        new(3, [8],               0,  11,             11),
        new(4, [1, 2, 3, 4, 5],   0,  11,             11),
        new(4, [6],               11, 0,              0),
        new(4, [7],               11, 11,             11),
        new(5, [3, 4, 6, 10, 12], 0,  11,             11),
        new(5, [5],               0,  0,              11),
        new(5, [7],               0,  11,             0),
    ];

    /// <summary>
    /// Upper bound N of the random next type (drawn from 1 to N). Rows of a set and mode are in
    /// rising levels; the first row whose last level is not below the current level applies.
    /// </summary>
    static readonly TypeRangeRow[] TypeRanges =
    [
        //  set  mode                 last level  N
        new(3, DrawMode.StageMode,   4,          7),   // levels 1 to 4
        new(3, DrawMode.StageMode,   7,          8),   // levels 5 to 7
        new(3, DrawMode.StageMode,   AnyLevel,   9),   // level 8 and above
        new(3, DrawMode.EndlessMode, AnyLevel,   9),
        new(4, DrawMode.EitherMode,  AnyLevel,   7),
        new(5, DrawMode.StageMode,   3,          10),  // levels 1 to 3
        new(5, DrawMode.StageMode,   6,          14),  // levels 4 to 6
        new(5, DrawMode.StageMode,   AnyLevel,   15),  // level 7 and above
        new(5, DrawMode.EndlessMode, AnyLevel,   15),
    ];

    /// <summary>Row bonus for 1, 2, 3 and 4 rows cleared by one lock; 5 rows earn none.</summary>
    static readonly long[] RowBonuses = [10, 22, 39, 80];

    /// <summary>Cells of <paramref name="type"/> in the set; 0 for a type outside the set.</summary>
    public static int CellCount(int blockCount, int type) => RowOf(SpawnOffsets, blockCount, type)?.Length ?? 0;

    /// <summary>True for the one-cell pieces (type 1 of the 3- and 5-cell sets).</summary>
    public static bool IsSingleCell(int blockCount, int type) => CellCount(blockCount, type) == 1;

    /// <summary>Offset of cell <paramref name="index"/> of a new piece from the spawn reference cell.</summary>
    public static Vector2Int SpawnOffset(int blockCount, int type, int index) =>
        CellOf(RowOf(SpawnOffsets, blockCount, type), "spawn", blockCount, type, index);

    /// <summary>Preview offset (px, py) of cell <paramref name="index"/>; (0, 0) for a type outside the set.</summary>
    public static Vector2Int PreviewOffset(int blockCount, int type, int index)
    {
        Vector2Int[]? cells = RowOf(PreviewOffsets, blockCount, type);
        return cells is null ? Vector2Int.Zero : CellOf(cells, "preview", blockCount, type, index);
    }

    /// <summary>
    /// The nudge (cx, cy) in layout units added to every preview cell of <paramref name="type"/>;
    /// the hold box has its own cy in the 5-cell set.
    /// </summary>
    public static Vector2Int PreviewNudge(int blockCount, int type, bool holdBox)
    {
        foreach (PreviewNudgeRow row in PreviewNudges)
        {
            if (row.BlockCount == blockCount && Array.IndexOf(row.Types, type) >= 0)
                return new(row.Cx, holdBox ? row.CyHoldBox : row.CyNextPanels);
        }
        return Vector2Int.Zero;
    }

    /// <summary>
    /// N for the next random type (1 to N): Stage Mode (<paramref name="isClassicMode"/>) widens the
    /// range as <paramref name="level"/> rises; Endless Mode draws the whole set. 0 for an unknown set.
    /// </summary>
    public static int TypeRangeUpperBound(int blockCount, bool isClassicMode, int level)
    {
        DrawMode mode = isClassicMode ? DrawMode.StageMode : DrawMode.EndlessMode;
        foreach (TypeRangeRow row in TypeRanges)
        {
            if (row.BlockCount == blockCount && (row.Mode == mode || row.Mode == DrawMode.EitherMode) && level <= row.LastLevel)
                return row.UpperBound;
        }
        Log.Write($"PieceCatalog: no type range for the {blockCount}-cell set; answering 0");
        return 0;
    }

    /// <summary>
    /// The move (dx, dy) of cell <paramref name="index"/> when a piece in rotation state
    /// <paramref name="rotate"/> (0 to 3) turns a quarter clockwise.
    /// </summary>
    public static Vector2Int RotationOffset(int blockCount, int type, int rotate, int index)
    {
        Vector2Int[][]? states = RowOf(RotationOffsets, blockCount, type);
        if (states is not null && (uint)rotate >= RotationStates)
        {
            Log.Write($"PieceCatalog: rotation state {rotate} of type {type} in the {blockCount}-cell set is not 0 to 3; not moving");
            return Vector2Int.Zero;
        }
        return CellOf(states?[rotate], "rotation", blockCount, type, index);
    }

    /// <summary>Row bonus for <paramref name="rows"/> cleared by one lock; 0 unless 1 to 4.</summary>
    public static long RowBonus(int rows) => (uint)(rows - 1) < RowBonuses.Length ? RowBonuses[rows - 1] : 0;

    static T? RowOf<T>(T[][] bySet, int blockCount, int type) where T : class
    {
        int set = blockCount - SmallestSet;
        if ((uint)set >= bySet.Length) return null;
        T[] rows = bySet[set];
        return (uint)(type - 1) < rows.Length ? rows[type - 1] : null;
    }

    static Vector2Int CellOf(Vector2Int[]? cells, string table, int blockCount, int type, int index)
    {
        if (cells is not null && (uint)index < cells.Length) return cells[index];
        Log.Write($"PieceCatalog: no {table} offset for cell {index} of type {type} in the {blockCount}-cell set; using (0, 0)");
        return Vector2Int.Zero;
    }

    /// <summary>A turn that moves no cell (the square and the plus).</summary>
    static Vector2Int[][] AllZero(int cellCount)
    {
        var states = new Vector2Int[RotationStates][];
        for (int r = 0; r < RotationStates; r++) states[r] = new Vector2Int[cellCount];
        return states;
    }

    enum DrawMode { StageMode, EndlessMode, EitherMode }

    readonly record struct PreviewNudgeRow(int BlockCount, int[] Types, int Cx, int CyNextPanels, int CyHoldBox);

    readonly record struct TypeRangeRow(int BlockCount, DrawMode Mode, int LastLevel, int UpperBound);
}
