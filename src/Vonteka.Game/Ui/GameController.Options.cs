/*
 * Builds the options screen and applies each choice at once to StaticData, the settings shared
 * with the rest of the game. A press reaches SelectOptionEntry through doSelect; it flips the
 * value under cursorIndex and rewrites that line from StaticData, so the text follows the setting.
 * Changes live only in memory until SaveSettings runs, from BACK or from OnClose.
 * CreateOptionScreen must come before any of this, since it makes the labels that the toggles
 * rewrite.
 */
using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The options screen: music, effects, the landing forecast and the console colour, each toggled
/// in place; leaving it saves the settings.
/// </summary>
public partial class GameController
{
    public Node optionPanel = null!;
    public List<Label> optionMenuTexts = new();
    public Node optionCursorNode = null!;
    public Label bgmTxtLabel = null!, effectTxtLabel = null!, forecastTxtLabel = null!, colorTxtLabel = null!;

    public void CreateOptionScreen()
    {
        optionPanel = MenuScreen("OptionView");
        Place(CreateImage("DecoUp", "Images/gameboy/deco_1", Vector2.Zero, Color.White, ImageType.Sliced), optionPanel, 0, 230);
        Place(CreateImage("DecoDown", "Images/gameboy/deco_2", Vector2.Zero, Color.White, ImageType.Sliced), optionPanel, 0, -164);
        Place(TextLabel("Title", "CONFIG", 35, new Vector2(W_WSIZE, 60), Color.Black), optionPanel, 0, 130);
        var menu = Place(new Node("MenuText"), optionPanel, 0, 0);
        // This height is provisional: ShowMenu calls MoveCursorPosition(0), which moves the cursor
        // to the first entry at 45. The menu container sits at 0, so CurrentMenu needs no offset
        // here.
        optionCursorNode = MenuCursor(optionPanel, -150, 25);
        bgmTxtLabel = OptionLine(menu, "BGM", BgmText(), 255, TextAnchor.MiddleLeft, 0, 45);
        effectTxtLabel = OptionLine(menu, "Effect", EffectText(), 255, TextAnchor.MiddleLeft, 0, 10);
        forecastTxtLabel = OptionLine(menu, "Forecast", ForecastText(), 255, TextAnchor.MiddleLeft, 0, -25);
        // Wider and shifted so that its left edge still lines up: 29 - 313 / 2 and 0 - 255 / 2
        // both give -127.5.
        colorTxtLabel = OptionLine(menu, "Color", ColorText(), 313, TextAnchor.MiddleLeft, 29, -60);
        OptionLine(menu, "Back", "BACK", 255, TextAnchor.MiddleCenter, 0, -95);
        optionPanel.SetActive(false);
    }

    /// <summary>
    /// Appends to optionMenuTexts, so the order of the calls sets the index that SelectOptionEntry
    /// switches on.
    /// </summary>
    Label OptionLine(Node menu, string name, string text, float width, TextAnchor alignment, float x, float y)
    {
        var label = Place(TextLabel(name, text, 18, new Vector2(width, 25), Color.Black, alignment), menu, x, y).Label!;
        optionMenuTexts.Add(label);
        return label;
    }

    static string OnOff(bool on) => on ? "ON" : "OFF";
    /// <summary>
    /// Each caption is padded to nine characters before the colon, as in the three texts below; a
    /// new line should keep that width.
    /// </summary>
    static string BgmText() => string.Format(CultureInfo.InvariantCulture, "BGM      : {0}", OnOff(StaticData.isSound));
    static string EffectText() => string.Format(CultureInfo.InvariantCulture, "EFFECT   : {0}", OnOff(StaticData.isEffect));
    static string ForecastText() => string.Format(CultureInfo.InvariantCulture, "FORECAST : {0}", OnOff(StaticData.forecastStyle == 1));
    static string ColorText() => string.Format(CultureInfo.InvariantCulture, "COLOR    : {0}", GetColorString(StaticData.colorStyle));

    void SelectOptionEntry()
    {
        switch (cursorIndex)
        {
            case 0:
                StaticData.isSound = !StaticData.isSound;
                // Music reacts at once, and pausing rather than stopping lets a later Play resume
                // it.
                if (StaticData.isSound) audioSource.Play();
                else if (audioSource.IsPlaying) audioSource.Pause();
                bgmTxtLabel.Text = BgmText();
                break;
            case 1:
                StaticData.isEffect = !StaticData.isEffect;
                effectTxtLabel.Text = EffectText();
                break;
            case 2:
                // Any value other than 1 counts as off, so it reads OFF and turns to 1 on the next
                // press.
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

    /// <summary>
    /// Closing the window (or a termination signal) is how a desktop player leaves a screen: the
    /// options are saved as BACK saves them. START and the quit dialog's QUIT NOW keep leaving unsaved.
    /// </summary>
    public void OnClose()
    {
        // Other views save nothing here, as unsaved option changes are made only in this one.
        if (currentView == (int)TAG.VIEW_OPTION) SaveSettings();
    }

    /// <summary>
    /// Steps through styles 1 to unlockColor and wraps to 1. With unlockColor 3 the order is 1, 2,
    /// 3, 1; with unlockColor 1 the value goes to 2 and straight back to 1, so nothing changes and
    /// the notice explains why.
    /// </summary>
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
        gameImage.Sprite = engine.Resources.LoadSprite(GameResources.Frame(StaticData.colorStyle));
        // Only styles 1 and 2 bring a button sprite; from 3 up the big buttons keep the one they
        // had, so going from 2 to 3 leaves them as they were.
        if (StaticData.colorStyle is 1 or 2)
        {
            var sprite = engine.Resources.LoadSprite(StaticData.colorStyle == 1 ? "Images/gameboy/bt_normal_1" : "Images/gameboy/bt_normal");
            foreach (var image in buttonImages) image.Sprite = sprite;
        }
    }
}
