using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The hold box (once per piece) and the landing forecast.</summary>
public partial class GameController
{
    public Node holdBlockLayer = null!;
    public Node forecastLayer = null!;

    public void BlockHold()
    {
        if (!isHoldAble || !isPlaying || !isDropBlock) return;
        if (!isActiveHold && HoldBoxHasCells())
        {
            isActiveHold = true;
            EmptyHoldBox();
            holdBlockType = reserveHoldType;
        }
        reserveHoldType = currentBlock[0].Type;
        var nudge = PieceCatalog.PreviewNudge(StaticData.BLOCK_COUNT, reserveHoldType, holdBox: true);
        for (int i = 0; i < CellCount(reserveHoldType); i++)
        {
            var cell = AddPreviewCell(holdBlockLayer, "HoldBlock", i, reserveHoldType, nudge, true);
            cell.setProtect(true);
        }
        foreach (var c in currentBlock) c.destroy();
        currentBlock.Clear();
        // The piece is gone, and with it its ghost and its moves: the spawn below may end the game.
        RemoveForecast();
        isDropBlock = false;
        CreateBlockPool();
        isHoldAble = false;
    }

    /// <summary>Hold-box cells are protected from every general clean-up; only the hold and a new game take them.</summary>
    void EmptyHoldBox() => ForEachDescendant(holdBlockLayer, static n =>
    {
        var cell = n.GetComponent<Block>();
        if (cell == null) return;
        cell.setProtect(false);
        cell.destroy();
    });

    bool HoldBoxHasCells()
    {
        foreach (var n in holdBlockLayer.Children)
            if (n.GetComponent<Block>() != null) return true;
        return false;
    }

    public void CheckForecast()
    {
        if (StaticData.forecastStyle == FORECAST_TYPE_BLOCK && TryMoveForecast()) return;
        RemoveForecast();
        if (StaticData.forecastStyle != FORECAST_TYPE_BLOCK) return;
        int k = ForecastDistance();
        foreach (var c in currentBlock)
        {
            Cells.Rent("TempBlock", forecastLayer).Init(0, c.Type, c.X, c.Y - k, true);
        }
    }

    /// <summary>
    /// Moves the ghost cells of the same piece to the new landing place instead of rebuilding them,
    /// so that moves and turns cost no allocations. Any other change of piece rebuilds them.
    /// </summary>
    bool TryMoveForecast()
    {
        var ghosts = forecastLayer.Children;
        if (ghosts.Count != currentBlock.Count || ghosts.Count == 0) return false;
        for (int i = 0; i < ghosts.Count; i++)
            if (ghosts[i].GetComponent<Block>() is not { } ghost || ghost.Type != currentBlock[i].Type) return false;
        int k = ForecastDistance();
        for (int i = 0; i < ghosts.Count; i++)
            ghosts[i].GetComponent<Block>()!.SetXY(currentBlock[i].X, currentBlock[i].Y - k);
        return true;
    }

    /// <summary>How many rows the falling piece can still fall.</summary>
    int ForecastDistance()
    {
        if (IsSingleCellPiece && currentBlock.Count == 1)
        {
            var cell = currentBlock[0];
            for (int r = 0; r < cell.Y; r++)
                if (!IsOccupied(cell.X, r)) return cell.Y - r;
            return 0;
        }
        for (int k = 0; ; k++)
            foreach (var c in currentBlock)
                if (c.Y == k || IsOccupied(c.X, c.Y - k - 1)) return k;
    }

    public void RemoveForecast()
    {
        if (StaticData.forecastStyle != FORECAST_TYPE_BLOCK) return;
        var children = forecastLayer.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].GetComponent<Block>()?.destroy();
    }
}
