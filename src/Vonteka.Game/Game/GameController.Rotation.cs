/*
 * Turns the falling piece on a press: BlockRotate gives each cell a tentative target, CanRotation
 * shifts those targets off walls, floor and settled cells, and the turn is then taken or dropped
 * as a whole. The targets live in the cells themselves, so both methods work on the same tentative
 * positions.
 */
namespace Vonteka.Game;

/// <summary>One quarter turn per press: offsets per cell, one wall/floor shift and one sideways nudge.</summary>
public partial class GameController
{
    readonly List<int> rotationColumns = new();

    public void BlockRotate()
    {
        if (!isPlaying || !isDropBlock) return;
        foreach (var c in currentBlock)
        {
            var d = PieceCatalog.RotationOffset(StaticData.BLOCK_COUNT, blockType, c.getRotate(), c.Index);
            c.setTempRotate(c.X + d.X, c.Y + d.Y);
        }
        if (CanRotation())
        {
            foreach (var c in currentBlock) c.setRotate(0, 0);
            PlayEffect((int)TAG.SOUND_ROTATE);
            CheckForecast();
        }
        else
        {
            // CanRotation overwrites targets even when it returns false, so a refused turn has to
            // be undone on every cell.
            foreach (var c in currentBlock) c.restoreRotate();
        }
    }

    public bool CanRotation()
    {
        // Wall, floor and width pass.
        int a = 0, b = BoardLayout.Columns, c = 0;
        rotationColumns.Clear();
        foreach (var cell in currentBlock)
        {
            int tx = cell.getRotateX(), ty = cell.getRotateY();
            // a is the sideways shift: a target at column -1 gives 1, one column past the right
            // edge gives -1.
            if (tx < 0 && -tx > a) a = -tx;
            else if (tx >= BoardLayout.Columns && BoardLayout.LastColumn - tx < a) a = BoardLayout.LastColumn - tx;
            b = Math.Min(b, tx + a);
            if (ty < 0 && -ty > c) c = -ty;
            if (!rotationColumns.Contains(tx)) rotationColumns.Add(tx);
        }
        int w = rotationColumns.Count;
        // Nudge pass: collisions right of the dividing column push left, the others push right.
        int m = (b - 1 + w) / 2;
        int d = 0;
        foreach (var cell in currentBlock)
        {
            int tx = cell.getRotateX() + a, ty = cell.getRotateY() + c;
            // Hits add up: two on the same side shift the piece two columns, while one on each
            // side cancel out.
            if (IsOccupied(tx, ty)) d += tx > m ? -1 : 1;
        }
        // Placement pass.
        int lastRow = BoardLayout.TopStoreRow(StaticData.BLOCK_COUNT);
        foreach (var cell in currentBlock)
        {
            int x = cell.getRotateX() + a + d, y = cell.getRotateY() + c;
            cell.setTempRotate(x, y);
            if (x < 0 || x > BoardLayout.LastColumn || y < 0 || y > lastRow || IsOccupied(x, y)) return false;
        }
        return true;
    }
}
