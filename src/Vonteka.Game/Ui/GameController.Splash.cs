using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The title splash of the main screen: the decorations fade in, the title types itself, the start
/// prompt blinks; a pad button ends it once the prompt shows, START jumps one stage ahead.
/// </summary>
public partial class GameController
{
    const string TitleText = "VONTEKA";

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
                // Reduced motion: the prompt stays lit instead of flashing.
                startSignal?.SetActive(ReducedMotion || !startSignal.ActiveSelf);
                return;
        }
    }
}
