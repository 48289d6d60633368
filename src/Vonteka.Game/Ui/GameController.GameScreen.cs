/*
 * Builds the node tree of the game view and plays one-shot sounds. OnStart calls CreateGameScreen
 * once screenPanel exists, since the view is parented to it; the nodes and labels it stores in
 * fields are what later code fills in. Place does the parenting and positioning here and for the
 * dialogs as well. PlayEffect relies on the clips and the effects player that OnCreate sets up, so
 * it must not run before that step.
 */
using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The game screen inside the console's screen, and the one-shot sound effects.</summary>
public partial class GameController
{
    /// <summary>
    /// Assigned in OnStart, after CreateGameScreen has run, so it is still null while this screen
    /// is being built.
    /// </summary>
    public IndicatorController indicatorController = null!;

    public void CreateGameScreen()
    {
        gamePanel = new Node("GameView");
        gamePanel.SetParent(screenPanel);
        gamePanel.Size = new Vector2(419, 540);

        gameBoard = Place(CreateImage("Game", "Images/gameboy/game_bg", BoardLayout.BoardSize, ImageType.Sliced), gamePanel, bgNodePos.X, bgNodePos.Y);
        // Cells are stored row by row: column 3 of row 2 is at index 2 * Columns + 3. Code that
        // reads the array must use the same formula.
        panelBlocks = new Node[BoardLayout.Rows * BoardLayout.Columns];
        for (int r = 0; r < BoardLayout.Rows; r++)
            for (int c = 0; c < BoardLayout.Columns; c++)
            {
                int i = BoardLayout.Columns * r + c;
                var box = CreateImage("panelBox" + i, "Images/gameboy/block_1", Vector2.Zero, FaintCell, ImageType.Sliced);
                var at = BoardLayout.CellPosition(c, r);
                panelBlocks[i] = Place(box, gameBoard, at.X, at.Y);
            }
        // Has the board's size and is brought in front of the cells added above, so what it holds
        // is not hidden behind them.
        forecastLayer = Place(new Node("ForecastLayer"), gameBoard, 0, 0);
        forecastLayer.Size = BoardLayout.BoardSize;
        forecastLayer.BringToFront();

        var info = Place(CreateImage("Info", "Images/gameboy/bg_score", Vector2.Zero, ImageType.Sliced), gamePanel, 145, -160);
        levelLabel = Place(InfoLabel("LevelLabel", mLevel), info, 0, 40).Label!;
        scoreLabel = Place(InfoLabel("ScoreLabel", mScore), info, 0, -15).Label!;
        lineLabel = Place(InfoLabel("LineLabel", mLine), info, 0, -77).Label!;

        var hold = Place(CreateImage("Hold", "Images/gameboy/bg_hold", Vector2.Zero, ImageType.Sliced), gamePanel, 145, -6);
        holdBlockLayer = Place(new Node("HoldBlockLayer"), hold, 0, -10);
        holdBlockLayer.Size = new Vector2(190, 150);
        // Blocks are laid out at full size and shrunk by the layer: 190 x 150 takes up 95 x 75 in
        // the box.
        holdBlockLayer.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        minimapPanel = Place(CreateImage("MiniMap", "Images/gameboy/bg_next", Vector2.Zero, ImageType.Sliced), gamePanel, 145, 154);
        nextBlockNode = Place(new Node("NextBlockPanel"), minimapPanel, 0, 28);
        nextBlockNode.Size = new Vector2(116, 116);
        nextBlockNode.LocalScale = new Vector3(0.75f, 0.75f, 0.75f);
        subNextBlockNode = Place(new Node("SubNextBlock"), minimapPanel, 0, -59);
        subNextBlockNode.Size = new Vector2(116, 116);
        subNextBlockNode.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);

        gamePanel.SetActive(false);
    }

    static Node InfoLabel(string name, long value) =>
        TextLabel(name, string.Format(CultureInfo.InvariantCulture, "{0}", DecimalText(value)), 12, new Vector2(94, 25), Color.Black);

    /// <summary>
    /// Returns the child, so creation, placing and storing fit in one expression; x and y are
    /// relative to the parent.
    /// </summary>
    static Node Place(Node child, Node parent, float x, float y)
    {
        child.SetParent(parent);
        child.LocalPosition = new Vector3(x, y, 0);
        return child;
    }

    /// <summary>Plays a sound code's clip once on the effects player (nothing when effects are off).</summary>
    public void PlayEffect(int soundTag)
    {
        if (!StaticData.isEffect) return;
        // Moves play at half volume. A code without an entry gives a null clip and stays silent
        // instead of failing.
        var (clip, volume) = (TAG)soundTag switch
        {
            TAG.SOUND_MOVE => (moveClip, 0.5f),
            TAG.SOUND_LANDING => (landingClip, 1f),
            TAG.SOUND_FALL => (fallClip, 1f),
            TAG.SOUND_ROTATE => (rotateClip, 1f),
            TAG.SOUND_LINE_CLEAR => (clearLineClip, 1f),
            TAG.SOUND_GARBAGE => (garbageClip, 1f),
            TAG.SOUND_REMOVE => (rmClip, 1f),
            TAG.SOUND_CLICK => (keyClip, 1f),
            _ => ((AudioClip?)null, 0f),
        };
        if (clip != null) effectSource.PlayOneShot(clip, volume);
    }
}
