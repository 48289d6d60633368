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
            linesCleared += n;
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

    /// <summary>
    /// One step of the board bounce after a hard drop: wait 0.05 s, move the board by the step's
    /// offset, and start the next step as a sequence of its own (the fifth puts the board back).
    /// The steps are kept and used again, so a bounce allocates nothing once the first has run.
    /// </summary>
    public IEnumerator<Wait> BounceBoard(int count)
    {
        var step = bounceSteps.Count > 0 ? bounceSteps.Pop() : new BounceStep(this);
        step.Begin(count);
        return step;
    }

    readonly Stack<BounceStep> bounceSteps = new();

    /// <summary>
    /// <see cref="BounceBoard"/> as a reusable sequence: before its wait it checks play and puts the
    /// board back at the first and the last step; after it, it moves the board and starts the next.
    /// </summary>
    sealed class BounceStep : IEnumerator<Wait>
    {
        readonly GameController game;
        int count;
        int state;

        public BounceStep(GameController game)
        {
            this.game = game;
        }

        public void Begin(int step)
        {
            count = step;
            state = 0;
        }

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (state == 0)
            {
                state = 1;
                if (!game.isPlaying)
                {
                    game.gameBoard.LocalPosition = game.bgNodePos;
                    return Finish();
                }
                if (count == 0 || count > 4)
                {
                    game.gameBoard.LocalPosition = game.bgNodePos;
                    if (count > 4) return Finish();
                }
                Current = Wait.Seconds(0.05f);
                return true;
            }
            if (state != 1) return false;
            game.gameBoard.LocalPosition += new Vector3(0, BounceOffsets[count], 0);
            game.StartCoroutine(game.BounceBoard(count + 1));
            return Finish();
        }

        /// <summary>The step is over: back to the controller's spare steps.</summary>
        bool Finish()
        {
            state = 2;
            game.bounceSteps.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
        }
    }

    public void SetChangeInfo()
    {
        scoreLabel.Text = DecimalText(mScore);
        levelLabel.Text = DecimalText(mLevel);
        lineLabel.Text = DecimalText(mLine);
    }

    static string DecimalText(long value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
