using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The menu screens inside the console's screen: the title and main menu with its splash, the
/// piece-size and mode selection, the options; the menu cursor and selection, pause and resume,
/// and the way back from the game screen.
/// </summary>
public partial class GameController
{
    const string TitleText = "VONTEKA";

    public Node mainPanel = null!, selectPanel = null!, optionPanel = null!;
    public Node menuTextLayer = null!;
    public List<Label> mainMenuTexts = new(), blockMenuTexts = new(), modeMenuTexts = new(), optionMenuTexts = new();
    public Node mainCursorNode = null!, selectCursorNode = null!, optionCursorNode = null!;
    public Label mainTitleTxt = null!;
    public Node? startSignal, copyRight;
    public Image decoUpImg = null!, decoDownImg = null!;
    public Label bgmTxtLabel = null!, effectTxtLabel = null!, forecastTxtLabel = null!, colorTxtLabel = null!;
    public Node? pauseLayer;

    static readonly Color Invisible = new(1, 1, 1, 0);

    Node MenuScreen(string name)
    {
        var panel = new Node(name) { Size = screenSize };
        panel.SetParent(screenPanel);
        return panel;
    }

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
        mainTitleTxt = Place(TextLabel("Title", "", 50, new Vector2(screenSize.X, 150), Color.Black), mainPanel, 0, 85).Label!;
        startSignal = Place(TextLabel("Signal", "Press any button\nto start.", 15, new Vector2(300, 60), Color.White, linespace: 1.5f), mainPanel, 0, -50);
        startSignal.SetActive(false);
        copyRight = Place(TextLabel("Copyright", "(C) 2026 KORVESTIN\nALL RIGHTS RESERVED", 9, new Vector2(W_WSIZE, 30), Color.Black), mainPanel, 0, -100);
        copyRight.SetActive(false);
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
        isEnable = true;
        if (StaticData.playCount > 5) RequestCrossPromotion();
        if (!isCompleteLoading) splashStep = 0;
    }

    public void CreateSelectScreen()
    {
        selectPanel = MenuScreen("SelectView");
        SelectHeading("Select Block", 200);
        var blocks = Place(new Node("MenuText1"), selectPanel, 0, 85);
        SelectHeading("Select Mode", -50);
        var modes = Place(new Node("MenuText2"), selectPanel, 0, -175);
        selectCursorNode = MenuCursor(selectPanel, -145, 55);
        string[] sizes = { "3 Blocks", "4 Blocks", "5 Blocks" };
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

    public void CreateOptionScreen()
    {
        optionPanel = MenuScreen("OptionView");
        Place(CreateImage("DecoUp", "Images/gameboy/deco_1", Vector2.Zero, Color.White, ImageType.Sliced), optionPanel, 0, 230);
        Place(CreateImage("DecoDown", "Images/gameboy/deco_2", Vector2.Zero, Color.White, ImageType.Sliced), optionPanel, 0, -164);
        Place(TextLabel("Title", "CONFIG", 35, new Vector2(W_WSIZE, 60), Color.Black), optionPanel, 0, 130);
        var menu = Place(new Node("MenuText"), optionPanel, 0, 0);
        optionCursorNode = MenuCursor(optionPanel, -150, 25);
        bgmTxtLabel = OptionLine(menu, "BGM", BgmText(), 255, TextAnchor.MiddleLeft, 0, 45);
        effectTxtLabel = OptionLine(menu, "Effect", EffectText(), 255, TextAnchor.MiddleLeft, 0, 10);
        forecastTxtLabel = OptionLine(menu, "Forecast", ForecastText(), 255, TextAnchor.MiddleLeft, 0, -25);
        colorTxtLabel = OptionLine(menu, "Color", ColorText(), 313, TextAnchor.MiddleLeft, 29, -60);
        OptionLine(menu, "Back", "BACK", 255, TextAnchor.MiddleCenter, 0, -95);
        optionPanel.SetActive(false);
    }

    Label OptionLine(Node menu, string name, string text, float width, TextAnchor alignment, float x, float y)
    {
        var label = Place(TextLabel(name, text, 18, new Vector2(width, 25), Color.Black, alignment), menu, x, y).Label!;
        optionMenuTexts.Add(label);
        return label;
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";
    static string BgmText() => string.Format("BGM      : {0}", OnOff(StaticData.isSound));
    static string EffectText() => string.Format("EFFECT   : {0}", OnOff(StaticData.isEffect));
    static string ForecastText() => string.Format("FORECAST : {0}", OnOff(StaticData.forecastStyle == 1));
    static string ColorText() => string.Format("COLOR    : {0}", GetColorString(StaticData.colorStyle));

    public void MoveCursorPosition(int direction)
    {
        Node? cursor;
        List<Label> entries;
        float offset = 0;
        switch ((TAG)currentView)
        {
            case TAG.VIEW_MAIN:
                (cursor, entries) = (mainCursorNode, mainMenuTexts);
                break;
            case TAG.VIEW_OPTION:
                (cursor, entries) = (optionCursorNode, optionMenuTexts);
                break;
            case TAG.VIEW_SELECT when isSelectBlock:
                (cursor, entries, offset) = (selectCursorNode, modeMenuTexts, -175);
                break;
            case TAG.VIEW_SELECT:
                foreach (var mode in modeMenuTexts) mode.Color = Color.Black;
                (cursor, entries, offset) = (selectCursorNode, blockMenuTexts, 85);
                break;
            case TAG.VIEW_RESULT:
                (cursor, entries) = (resultCursorNode, resultMenuTexts);
                break;
            default:
                return;
        }
        if (cursor == null || entries.Count == 0) return;
        cursorIndex = direction > 0 ? cursorIndex + 1 : direction < 0 ? cursorIndex - 1 : 0;
        cursorIndex = Math.Clamp(cursorIndex, 0, entries.Count - 1);
        var p = cursor.LocalPosition;
        cursor.LocalPosition = new Vector3(p.X, entries[cursorIndex].Node!.LocalPosition.Y + offset, p.Z);
        for (int i = 0; i < entries.Count; i++) entries[i].Color = i == cursorIndex ? Color.White : Color.Black;
    }

    public void doSelect()
    {
        if (!isEnable) return;
        switch ((TAG)currentView)
        {
            case TAG.VIEW_MAIN: SelectMainEntry(); break;
            case TAG.VIEW_OPTION: SelectOptionEntry(); break;
            case TAG.VIEW_SELECT when isSelectBlock: SelectModeEntry(); break;
            case TAG.VIEW_SELECT: SelectSizeEntry(); break;
            case TAG.VIEW_RESULT: SelectResultEntry(); break;
        }
    }

    void ShowMenu(Node show, Node hide, TAG view)
    {
        hide.SetActive(false);
        show.SetActive(true);
        currentView = (int)view;
        MoveCursorPosition(0);
    }

    void SelectMainEntry()
    {
        switch (cursorIndex)
        {
            case 0:
                isSelectBlock = false;
                ShowMenu(selectPanel, mainPanel, TAG.VIEW_SELECT);
                break;
            case 1:
                ShowLeaderboard();
                break;
            case 2:
                RequestCrossPromotion();
                break;
            case 3:
                ShowMenu(optionPanel, mainPanel, TAG.VIEW_OPTION);
                break;
        }
    }

    void SelectOptionEntry()
    {
        switch (cursorIndex)
        {
            case 0:
                StaticData.isSound = !StaticData.isSound;
                if (StaticData.isSound) audioSource.Play();
                else if (audioSource.IsPlaying) audioSource.Pause();
                bgmTxtLabel.Text = BgmText();
                break;
            case 1:
                StaticData.isEffect = !StaticData.isEffect;
                effectTxtLabel.Text = EffectText();
                break;
            case 2:
                StaticData.forecastStyle = StaticData.forecastStyle == 1 ? 0 : 1;
                forecastTxtLabel.Text = ForecastText();
                break;
            case 3:
                CycleColor();
                break;
            case 4:
                SaveSettings();
                ShowMenu(mainPanel, optionPanel, TAG.VIEW_MAIN);
                break;
        }
    }

    void CycleColor()
    {
        StaticData.colorStyle += 1;
        if (StaticData.colorStyle > StaticData.unlockColor) StaticData.colorStyle = 1;
        if (StaticData.unlockColor == 1)
        {
            var notice = Place(TextLabel("Notice", "New Color unlock when Lvl 5 reached.", 15, new Vector2(300, 50), Color.Black), optionPanel, 0, -130);
            runner.Delay(1f, notice.Destroy);
        }
        colorTxtLabel.Text = ColorText();
        gameImage.Sprite = engine.Resources.LoadSprite(string.Format("Images/gameboy/gameboy_bg{0:D}", StaticData.colorStyle));
        if (StaticData.colorStyle is 1 or 2)
        {
            var sprite = engine.Resources.LoadSprite(StaticData.colorStyle == 1 ? "Images/gameboy/bt_normal_1" : "Images/gameboy/bt_normal");
            foreach (var image in buttonImages) image.Sprite = sprite;
        }
    }

    void SelectSizeEntry()
    {
        if (cursorIndex <= 2)
        {
            StaticData.BLOCK_COUNT = 3 + cursorIndex;
            isSelectBlock = true;
            MoveCursorPosition(0);
            // The chosen size stays highlighted while the mode is chosen.
            blockMenuTexts[StaticData.BLOCK_COUNT - 3].Color = Color.White;
            return;
        }
        ShowMenu(mainPanel, selectPanel, TAG.VIEW_MAIN);
    }

    void SelectModeEntry()
    {
        if (cursorIndex == 2)
        {
            isSelectBlock = false;
            MoveCursorPosition(0);
            return;
        }
        isClassicMode = cursorIndex == 1;
        selectPanel.SetActive(false);
        gamePanel.SetActive(true);
        ResetData();
        PlayGame();
    }

    /// <summary>The result menu: "Retry", "Exit" after a game over; "Next", "Retry", "Exit" after a clear.</summary>
    void SelectResultEntry()
    {
        mResultView?.Destroy();
        mResultView = null;
        resultBestLabel = null;
        Action action = (mLine != 0 ? cursorIndex + 1 : cursorIndex) switch
        {
            0 => NextLevel,
            1 => RetryGame,
            _ => ExitToMenu,
        };
        if (mLine == 0 && cursorIndex == 0 && isClassicMode) mLevel += 1;
        indicatorController.ShowIndicator();
        ShowInterstitialAds(action);
    }

    void NextLevel()
    {
        gamePanel.SetActive(true);
        PlayGame();
        indicatorController.HideIndicator();
    }

    void RetryGame()
    {
        gamePanel.SetActive(true);
        ResetData();
        PlayGame();
        indicatorController.HideIndicator();
    }

    void ExitToMenu()
    {
        ReplaceMainView();
        indicatorController.HideIndicator();
    }

    public void ReplaceMainView()
    {
        currentView = (int)TAG.VIEW_MAIN;
        mainPanel.SetActive(true);
        gamePanel.SetActive(false);
        MoveCursorPosition(0);
        if (Random.Range(0, 100) < 30) RequestCrossPromotion();
        else if (Random.Range(0, 100) <= 4 && StaticData.playCount > 10 && !StaticData.isRate) ShowRate();
        dt = 0;
        if (Random.Range(1, 9999) % 3 == 0) engine.ReclaimMemory();
    }

    public int GetCurrentView() => currentView;

    /// <summary>START in the options or the select screen: back to the main menu, without saving.</summary>
    void BackToMainMenu()
    {
        selectPanel.SetActive(false);
        optionPanel.SetActive(false);
        mainPanel.SetActive(true);
        currentView = (int)TAG.VIEW_MAIN;
        MoveCursorPosition(0);
    }

    /// <summary>Ends the splash once its start prompt blinks.</summary>
    public void CompleteLoading()
    {
        if (splashStep < 2) return;
        splashStep = 3;
        menuTextLayer.SetActive(true);
        startSignal?.Destroy();
        copyRight?.Destroy();
        startSignal = copyRight = null;
        isCompleteLoading = true;
    }

    /// <summary>START during the splash jumps one stage ahead.</summary>
    void AdvanceSplash()
    {
        threadTime = 0;
        switch (splashStep)
        {
            case 0:
                decoUpImg.Color = Color.White;
                decoDownImg.Color = Color.White;
                copyRight?.SetActive(true);
                splashStep = 1;
                break;
            case 1:
                mainTitleTxt.Text = TitleText;
                startSignal?.SetActive(true);
                splashStep = 2;
                break;
            case 2:
                CompleteLoading();
                break;
        }
    }

    /// <summary>The splash's per-frame step: fade the decorations, type the title, blink the prompt.</summary>
    void StepSplash(float frameTime)
    {
        switch (splashStep)
        {
            case 0:
                // Per frame, not per second: 4/255 a frame up to 252/255.
                float v = decoUpImg.Color.A * 255f + 4.25f;
                if (v < 255f)
                {
                    var faded = new Color(1, 1, 1, (int)v / 255f);
                    decoUpImg.Color = faded;
                    decoDownImg.Color = faded;
                    return;
                }
                copyRight?.SetActive(true);
                splashStep = 1;
                threadTime = 0;
                return;
            case 1:
                threadTime += frameTime;
                if (threadTime < 0.2f) return;
                threadTime = 0;
                if (mainTitleTxt.Text.Length < TitleText.Length)
                {
                    mainTitleTxt.Text = TitleText[..(mainTitleTxt.Text.Length + 1)];
                    return;
                }
                splashStep = 2;
                startSignal?.SetActive(true);
                return;
            case 2:
                threadTime += frameTime;
                if (threadTime < 0.5f) return;
                threadTime = 0;
                startSignal?.SetActive(!startSignal.ActiveSelf);
                return;
        }
    }

    public void TogglePauseLayer()
    {
        if (isPlaying && !isPause)
        {
            isPlaying = false;
            isPause = true;
            if (audioSource.IsPlaying) audioSource.Pause();
            pauseLayer = CreateImage("PauseLayer", "", screenSize, new Color(0, 0, 0, 196f / 255f), ImageType.Sliced);
            pauseLayer.SetParent(screenPanel);
            Place(TextLabel("Title", "PAUSE", 45, new Vector2(250, 85), Color.White), pauseLayer, 0, 0);
            Place(TextLabel("Message", "Press pause button to resume.", 12, new Vector2(W_WSIZE, 25), Color.White), pauseLayer, 0, -55);
            pauseLayer.BringToFront();
        }
        else if (!isPlaying && isPause)
        {
            ClosePauseLayer();
            DisplayCountDown();
            if (StaticData.isSound) audioSource.Play();
        }
    }

    void ClosePauseLayer()
    {
        isPause = false;
        pauseLayer?.Destroy();
        pauseLayer = null;
    }

    /// <summary>The device-language code sent with the cross-promotion request.</summary>
    public string Language() => LanguageCode(CultureInfo.CurrentUICulture);

    public static string LanguageCode(CultureInfo culture)
    {
        string name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase) ? "tw" : "zh";
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" or "fr" or "de" or "id" or "it" or "ja" or "ko" or "pt" or "ru" or "es" or "th" or "tr" or "vi" => culture.TwoLetterISOLanguageName,
            _ => "en",
        };
    }
}
