using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Pause and resume: the pause overlay is built when the game pauses and destroyed when it resumes,
/// and resuming plays the countdown again.
/// </summary>
public partial class GameController
{
    public Node? pauseLayer;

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
            Place(TextLabel("MenuKey", "F4: MAIN MENU", 12, new Vector2(W_WSIZE, 25), Color.White), pauseLayer, 0, -85);
            var menu = Place(CreateButton("Menu Button", "Images/common/bt_none_s", new Vector2(200, 46), AbandonGame, Color.White, ImageType.Sliced), pauseLayer, 0, -140);
            Place(TextLabel("Text", "MAIN MENU", 14, new Vector2(190, 46), Color.Black), menu, 0, 0);
            pauseLayer.BringToFront();
        }
        else if (!isPlaying && isPause)
        {
            ClosePauseLayer();
            DisplayCountDown();
            if (StaticData.isSound) audioSource.Play();
        }
    }

    /// <summary>
    /// F4 or the pause screen's "MAIN MENU": a paused game is left for the main menu and counts for
    /// nothing (no best, no board entry: only a finished game reaches the result view that records
    /// them). The pad's START keeps doing nothing in a game, as on the handheld.
    /// </summary>
    public void AbandonGame()
    {
        if (currentView != (int)TAG.VIEW_GAME || !isPause || engine.Scene.Modals.IsOpen) return;
        PlayEffect((int)TAG.SOUND_CLICK);
        ClosePauseLayer();
        currentView = (int)TAG.VIEW_MAIN;
        gamePanel.SetActive(false);
        mainPanel.SetActive(true);
        MoveCursorPosition(0);
        dt = 0;
        if (StaticData.isSound) audioSource.Play();
        Log.Write("game: abandoned for the main menu");
    }

    /// <summary>A gamepad unplugged in the middle of a game pauses it, as going to the background does.</summary>
    public void OnPadLost()
    {
        Log.Write("input: a gamepad was unplugged");
        if (currentView == (int)TAG.VIEW_GAME && isPlaying && !isPause) TogglePauseLayer();
    }

    /// <summary>A game paused because an overlay opened over it; it resumes when the last overlay closes.</summary>
    bool resumeAfterOverlay;

    /// <summary>
    /// An overlay (F1, F2, the controls screen, a dialog) opening over a running game pauses it, so
    /// that closing the overlay resumes it through the countdown, as PAUSE does, rather than with the
    /// pieces already falling.
    /// </summary>
    void PauseUnderOverlay()
    {
        if (currentView != (int)TAG.VIEW_GAME || !isPlaying || isPause) return;
        TogglePauseLayer();
        resumeAfterOverlay = true;
    }

    /// <summary>The first controller step after the overlays closed: the game they paused resumes.</summary>
    void ResumeAfterOverlay()
    {
        if (!resumeAfterOverlay) return;
        resumeAfterOverlay = false;
        if (currentView == (int)TAG.VIEW_GAME && isPause) TogglePauseLayer();
    }

    void ClosePauseLayer()
    {
        isPause = false;
        pauseLayer?.Destroy();
        pauseLayer = null;
    }
}
