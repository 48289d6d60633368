using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>Confirmation dialogs built in the cover layer above everything.</summary>
public partial class GameController
{
    public void ShowExit()
    {
        var view = CreateImage("ConfirmView", "", new Vector2(S_WSIZE, S_HSIZE), new Color(0, 0, 0, 0.3f), ImageType.Sliced);
        view.SetParent(coverPanel);
        view.LocalPosition = Vector3.Zero;
        var popup = Place(CreateImage("Popup", "Images/gameboy/popup_bg", new Vector2(550, 400), new Color(0.5f, 0.5f, 0.5f, 1), ImageType.Sliced),
            view, 0, BANNER_HEIGHT * 0.5f);
        Place(DialogText("Title", "Vonteka", 30, new Vector2(500, 100), new Color(0.5f, 0.9f, 1, 1), 1.5f), popup, 0, 130);
        Place(DialogText("Body", "Do you want to quit Vonteka?", 25, new Vector2(500, 200), Color.white, 1.5f), popup, 0, 0);
        DialogButton(popup, "Ok Button", "Ok", "QUIT NOW", new Vector2(240, 80), 125, -120, () =>
        {
            view.Destroy();
            coverPanel.SetActive(false);
            engine.Quit();
        });
        DialogButton(popup, "Cancel Button", "Cancel", "NOT NOW", new Vector2(240, 80), -125, -120, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            view.Destroy();
            coverPanel.SetActive(false);
        });
        coverPanel.SetActive(true);
    }

    static Node DialogText(string name, string text, int size, Vector2 box, Color color, float linespace) =>
        CreateLabel(name, COMMON_FONT, text, size, color, box, TextAnchor.MiddleCenter, linespace);

    static void DialogButton(Node popup, string name, string labelName, string text, Vector2 size, float x, float y, Action tap)
    {
        var button = Place(CreateButton(name, "Images/common/bt_none_s", size, tap, Color.white, ImageType.Sliced), popup, x, y);
        Place(DialogText(labelName, text, 25, new Vector2(240, 100), Color.black, 1), button, 0, 0);
    }
}
