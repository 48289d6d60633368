/*
 * Builds the main and select screens as node trees under screenPanel and fills the label lists the
 * cursor code walks. An entry's index in its list is its identity: MoveCursorPosition takes the
 * cursor's height from that label, and the select methods switch on the same number, so entry
 * order and switch cases change together. Both create methods append to these lists, so each must
 * run once, with screenPanel already there. The main screen is left in the splash's starting
 * state, which StepSplash and CompleteLoading then play out.
 */
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The menu screens inside the console's screen: the title and main menu, and the piece-size and
/// mode selection. Each menu is a list of labels with an arrow cursor beside the chosen one.
/// </summary>
public partial class GameController
{
    public Node mainPanel = null!, selectPanel = null!;
    public Node menuTextLayer = null!;
    public List<Label> mainMenuTexts = new(), blockMenuTexts = new(), modeMenuTexts = new();
    public Node mainCursorNode = null!, selectCursorNode = null!;
    public Label mainTitleTxt = null!;
    /// <summary>
    /// Null once CompleteLoading has destroyed them, hence the null checks in the splash code.
    /// </summary>
    public Node? startSignal, copyRight;
    public Image decoUpImg = null!, decoDownImg = null!;

    /// <summary>
    /// Alpha 0 is where the fade starts: StepSplash reads the alpha back each frame and adds to it,
    /// so its first step gives (int)4.25 / 255 = 4/255.
    /// </summary>
    static readonly Color Invisible = new(1, 1, 1, 0);

    Node MenuScreen(string name)
    {
        var panel = new Node(name) { Size = screenSize };
        panel.SetParent(screenPanel);
        return panel;
    }

    /// <summary>
    /// Size (0, 0) makes MakeImage use the sprite's own pixel size, which the scale then halves.
    /// </summary>
    Node MenuCursor(Node parent, float x, float y)
    {
        var cursor = Place(CreateImage("Cursor", "Images/common/bt_arrow", Vector2.Zero, ImageType.Sliced), parent, x, y);
        cursor.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        return cursor;
    }

    public void CreateMainScreen()
    {
        mainPanel = MenuScreen("MainView");
        decoUpImg = Place(CreateImage("DecoUp", "Images/gameboy/deco_1", Vector2.Zero, Invisible, ImageType.Sliced), mainPanel, 0, 230).Image!;
        decoDownImg = Place(CreateImage("DecoDown", "Images/gameboy/deco_2", Vector2.Zero, Invisible, ImageType.Sliced), mainPanel, 0, -164).Image!;
        // Empty at first because the splash types it by length, one more letter of TitleText at
        // each step.
        mainTitleTxt = Place(TextLabel("Title", "", 50, new Vector2(screenSize.X, 150), Color.Black), mainPanel, 0, 85).Label!;
        startSignal = Place(TextLabel("Signal", "Press any button\nto start.", 15, new Vector2(300, 60), Color.White, linespace: 1.5f), mainPanel, 0, -50);
        startSignal.SetActive(false);
        copyRight = Place(TextLabel("Copyright", "(C) 2026 KORVESTIN\nALL RIGHTS RESERVED", 9, new Vector2(W_WSIZE, 30), Color.Black), mainPanel, 0, -100);
        copyRight.SetActive(false);
        Place(TextLabel("ControlsHint", "F1: CONTROLS", 9, new Vector2(W_WSIZE, 20), Color.Black), mainPanel, 0, -250);
        // Holds the entries and their cursor, so CompleteLoading reveals both with one SetActive.
        menuTextLayer = Place(new Node("MenuText"), mainPanel, 0, 0);
        menuTextLayer.SetActive(false);
        string[] entries = { "Play Game", "Rank", "More Games", "Config" };
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = Place(TextLabel(entries[i], entries[i], 20, new Vector2(220, 25), i == 0 ? Color.White : Color.Black), menuTextLayer, 0, -25 - 35 * i);
            mainMenuTexts.Add(entry.Label!);
        }
        mainCursorNode = MenuCursor(menuTextLayer, -140, -25);

        currentView = (int)TAG.VIEW_MAIN;
        // Opens the pad and the pointer to input, so it follows the nodes and lists they work on.
        isEnable = true;
        if (StaticData.playCount > 5) RequestCrossPromotion();
        if (!isCompleteLoading) splashStep = 0;
    }

    public void CreateSelectScreen()
    {
        selectPanel = MenuScreen("SelectView");
        SelectHeading("Select Block", 200);
        // CurrentMenu repeats this 85 and the -175 of the modes as cursor offsets, because the
        // cursor hangs from selectPanel while label heights are relative to these containers. "3
        // Blocks" at 55 puts the cursor at 55 + 85 = 140; a container and its offset must move
        // together.
        var blocks = Place(new Node("MenuText1"), selectPanel, 0, 85);
        SelectHeading("Select Mode", -50);
        var modes = Place(new Node("MenuText2"), selectPanel, 0, -175);
        selectCursorNode = MenuCursor(selectPanel, -145, 55);
        string[] sizes = { "3 Blocks", "4 Blocks", "5 Blocks" };
        // SelectSizeEntry turns index i into BLOCK_COUNT 3 + i and takes index 3 as BACK, so BACK
        // is added after the sizes.
        for (int i = 0; i < sizes.Length; i++)
            blockMenuTexts.Add(Place(TextLabel(sizes[i], sizes[i], 20, new Vector2(180, 25), Color.Black), blocks, 0, 55 - 45 * i).Label!);
        blockMenuTexts.Add(Place(TextLabel("Back", "BACK", 18, new Vector2(W_WSIZE, 25), Color.Black), blocks, 0, -80).Label!);
        modeMenuTexts.Add(Place(TextLabel("Endless Mode", "Endless Mode", 20, new Vector2(W_WSIZE, 25), Color.Black), modes, 0, 55).Label!);
        modeMenuTexts.Add(Place(TextLabel("Stage Mode", "Stage Mode", 20, new Vector2(W_WSIZE, 25), Color.Black), modes, 0, 10).Label!);
        modeMenuTexts.Add(Place(TextLabel("Back", "CANCEL", 18, new Vector2(W_WSIZE, 25), Color.Black), modes, 0, -35).Label!);
        selectPanel.SetActive(false);
    }

    void SelectHeading(string text, float y)
    {
        var title = Place(CreateImage("Title", "Images/gameboy/title_bg", Vector2.Zero, Color.White, ImageType.Sliced), selectPanel, 0, y);
        Place(TextLabel(text, text, 25, new Vector2(W_WSIZE, 40), Color.Black), selectPanel, 0, title.LocalPosition.Y);
    }
}
