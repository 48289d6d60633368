using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The menu cursor and what choosing an entry does: moving between the menus, starting a game and
/// the result menu's Next, Retry and Exit; the way back from the game screen to the main menu.
/// </summary>
public partial class GameController
{
    /// <summary>The menu of the current view: its cursor, its entries and the cursor's offset from them; none outside the menus.</summary>
    (Node? cursor, List<Label> entries, float offset)? CurrentMenu() => (TAG)currentView switch
    {
        TAG.VIEW_MAIN => (mainCursorNode, mainMenuTexts, 0),
        TAG.VIEW_OPTION => (optionCursorNode, optionMenuTexts, 0),
        TAG.VIEW_SELECT when isSelectBlock => (selectCursorNode, modeMenuTexts, -175),
        TAG.VIEW_SELECT => (selectCursorNode, blockMenuTexts, 85),
        TAG.VIEW_RESULT => (resultCursorNode, resultMenuTexts, 0),
        _ => null,
    };

    public void MoveCursorPosition(int direction)
    {
        if (CurrentMenu() is not var (cursor, entries, offset)) return;
        if ((TAG)currentView == TAG.VIEW_SELECT && !isSelectBlock)
            foreach (var mode in modeMenuTexts) mode.Color = Color.Black;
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
                RequestCrossPromotionWithIndicator();
                break;
            case 3:
                ShowMenu(optionPanel, mainPanel, TAG.VIEW_OPTION);
                break;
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
        StartNewGame(DEFAULT_LEVEL);
    }

    /// <summary>The result menu: "Retry", "Exit" after a game over; "Next", "Retry", "Exit" after a clear.</summary>
    void SelectResultEntry()
    {
        // Once an entry is chosen the view is gone; A or B while its advertising step runs chooses nothing more.
        if (mResultView == null) return;
        mResultView.Destroy();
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
        RunAdStep(action);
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
        StartNewGame(DEFAULT_LEVEL);
        indicatorController.HideIndicator();
    }

    void ExitToMenu()
    {
        gameRecorder.End();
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

    /// <summary>The shown view's code; kept as the controller's public query, the game itself reads <see cref="currentView"/>.</summary>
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
}
