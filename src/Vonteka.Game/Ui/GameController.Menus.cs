using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>Menu cursor and selection, pause and resume, and the way back from the game screen.</summary>
public partial class GameController
{
    public Node? pauseLayer;

    public void MoveCursorPosition(int direction)
    {
        Node? cursor;
        List<Label> entries;
        float offset = 0;
        switch ((TAG)currentView)
        {
            case TAG.VIEW_RESULT:
                cursor = resultCursorNode;
                entries = resultMenuTexts;
                break;
            default:
                return;
        }
        if (cursor == null || entries.Count == 0) return;
        cursorIndex = direction > 0 ? cursorIndex + 1 : direction < 0 ? cursorIndex - 1 : 0;
        cursorIndex = Math.Clamp(cursorIndex, 0, entries.Count - 1);
        var p = cursor.LocalPosition;
        cursor.LocalPosition = new Vector3(p.X, entries[cursorIndex].node!.LocalPosition.Y + offset, p.Z);
        for (int i = 0; i < entries.Count; i++) entries[i].color = i == cursorIndex ? Color.white : Color.black;
    }

    public void doSelect()
    {
        if (!isEnable) return;
        if (currentView == (int)TAG.VIEW_RESULT) SelectResultEntry();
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
        action();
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
        gamePanel.SetActive(false);
        MoveCursorPosition(0);
        dt = 0;
        if (Random.Range(1, 9999) % 3 == 0) engine.ReclaimMemory();
    }

    public int GetCurrentView() => currentView;

    public void TogglePauseLayer()
    {
        if (isPlaying && !isPause)
        {
            isPlaying = false;
            isPause = true;
            if (audioSource.isPlaying) audioSource.Pause();
            pauseLayer = CreateImage("PauseLayer", "", screenSize, new Color(0, 0, 0, 196f / 255f), ImageType.Sliced);
            pauseLayer.SetParent(screenPanel);
            Place(CreateLabel("Title", COMMON_FONT, "PAUSE", 45, Color.white, new Vector2(250, 85), TextAnchor.MiddleCenter, 1), pauseLayer, 0, 0);
            Place(CreateLabel("Message", COMMON_FONT, "Press pause button to resume.", 12, Color.white, new Vector2(W_WSIZE, 25), TextAnchor.MiddleCenter, 1), pauseLayer, 0, -55);
            pauseLayer.BringToFront();
        }
        else if (!isPlaying && isPause)
        {
            isPause = false;
            pauseLayer?.Destroy();
            pauseLayer = null;
            DisplayCountDown();
            if (StaticData.isSound) audioSource.Play();
        }
    }
}
