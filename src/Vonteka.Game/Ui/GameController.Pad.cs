/*
 * Lays out the console's buttons and turns each press into a game move or a menu step.
 * AddBigButton and AddSmallButton bind a node to both its callback and a PadButton, so a key, a
 * gamepad or the menu pointer's PadPress can drive the same button. Except for START, the
 * callbacks first ask PadAccepts, then choose by InGameView. Held buttons take another path: their
 * repeat action calls the move directly, under its own condition.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>The on-screen pad and its callbacks: game moves in the game view, menu moves elsewhere.</summary>
public partial class GameController
{
    public Node padLayer = null!;
    /// <summary>
    /// Filled by AddBigButton alone, so CycleColor reskins the big buttons and leaves START and
    /// PAUSE as they are.
    /// </summary>
    public List<Image> buttonImages = new();
    /// <summary>
    /// Master switch for input: PadAccepts, doSelect, the hold condition and the pointer's targets
    /// all check it.
    /// </summary>
    public bool isEnable;
    Node padSelectButton = null!, padPauseButton = null!;

    static readonly Vector2 BigButtonSize = new(134.4f, 146.4f);

    public void CreateGameboyPad()
    {
        padLayer = new Node("ButtonLayer");
        padLayer.SetParent(basePanel);
        // LayPad runs twice: here START and PAUSE are still null and only the layer is placed; the
        // call at the end puts those two at their height.
        LayPad();

        // Repeats skip PadAccepts, so this stands in for it. Pausing clears isPlaying, which also
        // makes the condition false for a button still held down.
        Func<bool> holdWhilePlaying = () => isEnable && isPlaying && currentView == (int)TAG.VIEW_GAME;
        // The repeat action plays the click itself because PadAccepts, which plays it for a first
        // press, is not involved. UP, A and B pass null and so have no repeat action.
        AddBigButton("PadLeftBtn", new Vector2(-241, 0), PadButton.Left, callbackLeft, () => { PlayEffect((int)TAG.SOUND_CLICK); BlockMoveLeft(); }, holdWhilePlaying);
        AddPadLabel("LEFT", 112, new Vector2(-241, 85));
        AddBigButton("PadRightBtn", new Vector2(-42, 0), PadButton.Right, callbackRight, () => { PlayEffect((int)TAG.SOUND_CLICK); BlockMoveRight(); }, holdWhilePlaying);
        AddPadLabel("RIGHT", 112, new Vector2(-42, 85));
        AddBigButton("PadUpBtn", new Vector2(-141, 90), PadButton.Up, callbackUp, null, null);
        AddPadLabel("UP/HOLD", 200, new Vector2(-141, 175));
        AddBigButton("PadDownBtn", new Vector2(-141, -90), PadButton.Down, callbackDown, () => { PlayEffect((int)TAG.SOUND_CLICK); BlockMoveDown(); }, holdWhilePlaying);
        AddPadLabel("DOWN/QUICK", 200, new Vector2(-141, -160));
        AddBigButton("PadABtn", new Vector2(231, 53), PadButton.A, callbackA, null, null);
        AddPadLabel("ROTATE", 112, new Vector2(231, 138));
        AddPadLabel("SELECT", 112, new Vector2(231, -17));
        AddBigButton("PadBBtn", new Vector2(125, -27), PadButton.B, callbackB, null, null);
        AddPadLabel("FALL", 112, new Vector2(125, 58));
        AddPadLabel("SELECT", 112, new Vector2(125, -98));
        padSelectButton = AddSmallButton("PadSelectBtn", -35, PadButton.Start, callbackStart, "START");
        padPauseButton = AddSmallButton("PadPauseBtn", 35, PadButton.Pause, callbackPause, "PAUSE");
        LayPad();
    }

    /// <summary>Size and place of the pad layer; START and PAUSE stay 70 units above its bottom edge.</summary>
    void LayPad()
    {
        // The layer's bottom edge ends up BANNER_HEIGHT + 10 above the bottom of the W_HSIZE area
        // and its top edge 750 below the top: the 740 plus half of the 20.
        float height = W_HSIZE - BANNER_HEIGHT - 20 - 740;
        padLayer.Size = new Vector2(W_WSIZE, height);
        padLayer.LocalPosition = new Vector3(0, BANNER_HEIGHT - W_HSIZE / 2 + height / 2 + 10, 0);
        // Measured from the layer's centre: a height of 400 gives -200 + 70 = -130.
        float smallY = -height / 2 + 70;
        if (padSelectButton != null) padSelectButton.LocalPosition = new Vector3(-35, smallY, 0);
        if (padPauseButton != null) padPauseButton.LocalPosition = new Vector3(35, smallY, 0);
    }

    void AddBigButton(string name, Vector2 position, PadButton key, Action click, Action? hold, Func<bool>? enableHold)
    {
        var node = CreateImage(name, "Images/gameboy/bt_normal_1", BigButtonSize, Color.White, ImageType.Sliced);
        node.SetParent(padLayer);
        node.LocalPosition = new Vector3(position, 0);
        var button = node.AddComponent<SpriteButton>();
        button.Init(click, hold, enableHold);
        button.UseTiming(engine.HoldRepeat);
        buttonImages.Add(node.Image!);
        engine.Scene.Pointer.BindPad(key, node);
    }

    Node AddSmallButton(string name, float x, PadButton key, Action click, string caption)
    {
        var node = CreateImage(name, "Images/gameboy/btn_2", new Vector2(60, 20), Color.Black, ImageType.Sliced);
        node.SetParent(padLayer);
        // Height 0 is provisional; LayPad sets the real one.
        node.LocalPosition = new Vector3(x, 0, 0);
        node.AddComponent<SpriteButton>().Init(click);
        engine.Scene.Pointer.BindPad(key, node);
        var label = TextLabel("Text", caption, 9, new Vector2(112, 25), Color.Black);
        label.SetParent(node);
        label.LocalPosition = new Vector3(0, -18, 0);
        return node;
    }

    void AddPadLabel(string text, float width, Vector2 position)
    {
        var label = TextLabel("Text", text, 12, new Vector2(width, 25), Color.Black);
        label.SetParent(padLayer);
        label.LocalPosition = new Vector3(position, 0);
    }

    /// <summary>
    /// Common gate of the pad callbacks: nothing at all before input is enabled, nor from a key or
    /// gamepad button while the result view settles; then the click sound; while the title splash
    /// runs, any button only ends it (once the start prompt blinks).
    /// </summary>
    bool PadAccepts()
    {
        if (!isEnable || currentView == (int)TAG.VIEW_ACTION) return false;
        // Touches on the pad still pass here; clicks on menu entries are held back by Choose,
        // which checks ResultViewSettling itself.
        if (ResultViewSettling && engine.Scene.Pointer.DeliveringKeyPress) return false;
        PlayEffect((int)TAG.SOUND_CLICK);
        // During the splash the answer is false even for the press that ends it, so that press
        // cannot also choose a menu entry.
        if (isCompleteLoading) return true;
        CompleteLoading();
        return false;
    }

    bool InGameView => currentView == (int)TAG.VIEW_GAME;

    /// <summary>
    /// In menus LEFT and UP go back one entry, RIGHT and DOWN forward one; MoveCursorPosition
    /// clamps, so the ends do not wrap. In a paused game isPlaying is false and only the click is
    /// heard.
    /// </summary>
    public void callbackLeft()
    {
        if (!PadAccepts()) return;
        if (!InGameView) MoveCursorPosition(-1);
        else if (isPlaying) BlockMoveLeft();
    }

    public void callbackRight()
    {
        if (!PadAccepts()) return;
        if (!InGameView) MoveCursorPosition(1);
        else if (isPlaying) BlockMoveRight();
    }

    public void callbackUp()
    {
        if (!PadAccepts()) return;
        if (!InGameView) MoveCursorPosition(-1);
        else if (isPlaying) BlockHold();
    }

    public void callbackDown()
    {
        if (!PadAccepts()) return;
        if (!InGameView) MoveCursorPosition(1);
        else if (isPlaying) BlockMoveDown();
    }

    /// <summary>
    /// A and B both choose in menus and differ only in a game, where A rotates and B drops the
    /// piece.
    /// </summary>
    public void callbackA()
    {
        if (!PadAccepts()) return;
        if (!InGameView) doSelect();
        else if (isPlaying) BlockRotate();
    }

    public void callbackB()
    {
        if (!PadAccepts()) return;
        if (!InGameView) doSelect();
        else if (isPlaying) BlockMoveFall();
    }

    /// <summary>
    /// Needs no view check, since TogglePauseLayer acts only on a running or a paused game.
    /// </summary>
    public void callbackPause()
    {
        if (!PadAccepts()) return;
        TogglePauseLayer();
    }

    /// <summary>START advances the splash, and leaves the options and select screens for the main menu.</summary>
    public void callbackStart()
    {
        // Goes round PadAccepts because START must move the splash on from any stage, while
        // PadAccepts can end it only from step 2. In a game it does nothing beyond the click.
        PlayEffect((int)TAG.SOUND_CLICK);
        if (!isCompleteLoading)
        {
            AdvanceSplash();
            return;
        }
        if (currentView == (int)TAG.VIEW_OPTION || currentView == (int)TAG.VIEW_SELECT) BackToMainMenu();
    }
}
