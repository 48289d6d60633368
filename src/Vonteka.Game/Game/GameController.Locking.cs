using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The lock sequence, full rows and their timed removal, scoring, and the hard-drop bounce.</summary>
public partial class GameController
{
    public Label scoreLabel = null!;
    public Label levelLabel = null!;
    public Label lineLabel = null!;
    public Vector3 bgNodePos = new(-58, 0, 0);

    static readonly float[] BounceOffsets = { -10f, 15f, -10f, 8f, -3f };

    public IEnumerator<Wait> FixBlock()
    {
        isDropBlock = false;
        isLandingBlock = true;
        RemoveForecast();
        foreach (var c in currentBlock)
        {
            c.LandingBlock();
            matrix![c.X + BoardLayout.Columns * c.Y] = c;
        }
        PlayEffect((int)TAG.SOUND_LANDING);
        isHoldAble = true;
        mScore += weightBonus + currentBlock.Count;
        weightBonus = 0;
        SetChangeInfo();
        int n = ClearLine();
        if (n == 0)
        {
            isActiveCombo = false;
            mCombo = 0;
        }
        else
        {
            PlayEffect((int)TAG.SOUND_LINE_CLEAR);
            if (n <= 4) mScore += PieceCatalog.RowBonus(n) + CLEAR_LINE_SCORE * mCombo;
            mLine = isCheat ? 0 : Math.Max(0, mLine - n);
            if (isActiveCombo) mCombo += 1;
            else isActiveCombo = true;
            yield return Wait.Seconds(0.4f);
        }
        CreateBlockPool();
        SetChangeInfo();
        yield return Wait.Seconds(0.2f * currentBlock.Count);
        isLandingBlock = false;
    }

    /// <summary>Finds full visible rows, top first, and starts the removal of each.</summary>
    public int ClearLine()
    {
        int found = 0;
        for (int row = BoardLayout.Rows - 1; row >= 0; row--)
        {
            bool full = true;
            for (int c = 0; c < BoardLayout.Columns && full; c++) full = IsOccupied(c, row);
            if (!full) continue;
            isRemoveLine = true;
            found++;
            StartCoroutine(RemoveLine(row));
        }
        return found;
    }

    public IEnumerator<Wait> RemoveLine(int row)
    {
        for (int c = 0; c < BoardLayout.Columns; c++) At(c, row)?.ClearBlock(c * 0.02f);
        yield return Wait.Seconds(0.3f);
        for (int r = row; r <= BoardLayout.Rows - 2; r++)
            for (int c = 0; c < BoardLayout.Columns; c++)
            {
                var above = At(c, r + 1);
                if (above == null) continue;
                above.SetXY(c, r);
                matrix![c + BoardLayout.Columns * (r + 1)] = null;
                matrix[c + BoardLayout.Columns * r] = above;
            }
    }

    public IEnumerator<Wait> BounceBoard(int count)
    {
        if (!isPlaying)
        {
            gameBoard.LocalPosition = bgNodePos;
            yield break;
        }
        if (count == 0 || count > 4)
        {
            gameBoard.LocalPosition = bgNodePos;
            if (count > 4) yield break;
        }
        yield return Wait.Seconds(0.05f);
        gameBoard.LocalPosition += new Vector3(0, BounceOffsets[count], 0);
        StartCoroutine(BounceBoard(count + 1));
    }

    public void SetChangeInfo()
    {
        scoreLabel.Text = DecimalText(mScore);
        levelLabel.Text = DecimalText(mLevel);
        lineLabel.Text = DecimalText(mLine);
    }

    static string DecimalText(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
