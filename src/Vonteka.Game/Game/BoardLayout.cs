using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Board geometry in one place: the shape of the board store and where its cells sit on the
/// 269 × 510 board node. Cell (x, y) is drawn at (26·x − 116.5, 26·y − 234) from the board's centre.
/// </summary>
public static class BoardLayout
{
    /// <summary>Columns x = 0 (left) to 9.</summary>
    public const int Columns = StaticData.COLUMN_COUNT;

    public const int LastColumn = Columns - 1;

    /// <summary>Visible rows y = 0 (bottom) to 18.</summary>
    public const int Rows = StaticData.ROW_COUNT;

    /// <summary>
    /// Rows of the board store for a piece size: the visible rows plus one row per cell above them,
    /// so a piece spawned at the top or turned there still has cells to stand in.
    /// </summary>
    public static int StoreRows(int blockCount) => Rows + blockCount;

    /// <summary>The highest store row a cell may reach.</summary>
    public static int TopStoreRow(int blockCount) => StoreRows(blockCount) - 1;

    /// <summary>Entries of the flat board store, index x + 10·y.</summary>
    public static int StoreSize(int blockCount) => StoreRows(blockCount) * Columns;

    /// <summary>Distance between neighbouring cells, on the board and in the previews.</summary>
    public const float CellPitch = 26f;

    /// <summary>The board node's size.</summary>
    public static readonly Vector2 BoardSize = new(269, 510);

    /// <summary>Centre of cell (0, 0) from the board's lower-left corner.</summary>
    public static readonly Vector2 CellInset = new(18, 21);

    /// <summary>Centre of cell (0, 0) from the board's centre: (−116.5, −234).</summary>
    public static readonly Vector2 CellOrigin = -BoardSize / 2 + CellInset;

    /// <summary>Centre of board cell (x, y) from the board's centre.</summary>
    public static Vector2 CellPosition(int x, int y) => new(CellOrigin.X + CellPitch * x, CellOrigin.Y + CellPitch * y);

    /// <summary>A preview offset (hold box, next pieces) scaled to the cell pitch.</summary>
    public static Vector3 PreviewPosition(Vector2Int offset, Vector2Int nudge) =>
        new(CellPitch * offset.X + nudge.X, CellPitch * offset.Y + nudge.Y, 0);
}
