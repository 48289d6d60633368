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
}
