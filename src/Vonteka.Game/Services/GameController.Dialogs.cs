using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// Confirmation dialogs built in the cover layer above everything. Each is a modal overlay: the pad,
/// Enter, Escape and the back key answer it alone, with the focus starting on its cancel button.
/// </summary>
public partial class GameController
{
    /// <summary>Asks a regular player to rate the app; "RATE NOW" remembers the answer and opens the store page.</summary>
    public void ShowRate()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        var (view, popup) = DialogFrame(440);
        Place(TextLabel("Title", "Enjoying Vonteka?", 30, new Vector2(500, 100), TitleBlue, linespace: 1.5f), popup, 0, 150);
        Place(TextLabel("Body", "Please rate Vonteka.", 25, new Vector2(500, 200), Color.White, linespace: 1.5f), popup, 0, 40);
        for (int i = 0; i < 5; i++)
            Place(CreateImage("Star", "Images/gameboy/star", new Vector2(50, 50), Color.White, ImageType.Sliced), popup, -120 + 60 * i, -35);
        var ok = DialogButton(popup, "Ok Button", "Ok", "RATE NOW", new Vector2(260, 80), 110, -140, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            StaticData.isRate = true;
            SaveSettings();
            // A deployment without an https rating page opens nothing (its setting was refused at start).
            if (StaticData.REVIEW_URL.Length > 0) engine.OpenUrl(StaticData.REVIEW_URL);
            CloseDialog(view);
        });
        var cancel = DialogButton(popup, "Cancel Button", "Cancel", "LATER", new Vector2(200, 80), -135, -140, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            CloseDialog(view);
        });
        OpenDialog(view, ok, cancel);
    }

    static readonly Color TitleBlue = new(0.5f, 0.9f, 1, 1);

    /// <summary>The dimmed cover over the whole screen with the popup of a dialog on it.</summary>
    (Node view, Node popup) DialogFrame(float popupHeight, string name = "ConfirmView", float popupWidth = 550)
    {
        var view = CreateImage(name, "", new Vector2(S_WSIZE, S_HSIZE), new Color(0, 0, 0, 0.3f), ImageType.Sliced);
        view.SetParent(coverPanel);
        view.LocalPosition = Vector3.Zero;
        var popup = Place(CreateImage("Popup", "Images/gameboy/popup_bg", new Vector2(popupWidth, popupHeight), new Color(0.5f, 0.5f, 0.5f, 1), ImageType.Sliced),
            view, 0, BANNER_HEIGHT * 0.5f);
        return (view, popup);
    }

    void OpenDialog(Node view, Node ok, Node cancel) => OpenDialog(view, new[] { ok, cancel }, cancel);

    /// <summary>Shows the cover layer and makes the dialog modal, the focus on its cancel button.</summary>
    Modal OpenDialog(Node view, IReadOnlyList<Node> buttons, Node cancel, ModalFocusKeys keys = ModalFocusKeys.Cross,
        Action<PadButton>? otherButton = null)
    {
        coverPanel.SetActive(true);
        return engine.Scene.Modals.Open(view, buttons, cancel, keys, otherButton);
    }

    /// <summary>Destroying the root takes the dialog off the modal stack; the cover layer hides with its last overlay.</summary>
    void CloseDialog(Node view)
    {
        view.Destroy();
        if (coverPanel.Children.Count == 0) coverPanel.SetActive(false);
    }

    /// <summary>Confirms quitting when the back key is pressed outside a running game.</summary>
    public void ShowExit()
    {
        var (view, popup) = DialogFrame(400);
        Place(TextLabel("Title", "Vonteka", 30, new Vector2(500, 100), TitleBlue, linespace: 1.5f), popup, 0, 130);
        Place(TextLabel("Body", "Do you want to quit Vonteka?", 25, new Vector2(500, 200), Color.White, linespace: 1.5f), popup, 0, 0);
        var ok = DialogButton(popup, "Ok Button", "Ok", "QUIT NOW", new Vector2(240, 80), 125, -120, () =>
        {
            CloseDialog(view);
            engine.Quit();
        });
        var cancel = DialogButton(popup, "Cancel Button", "Cancel", "NOT NOW", new Vector2(240, 80), -125, -120, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            CloseDialog(view);
        });
        OpenDialog(view, ok, cancel);
    }

    static Node DialogButton(Node popup, string name, string labelName, string text, Vector2 size, float x, float y, Action tap, int fontSize = 25)
    {
        var button = Place(CreateButton(name, "Images/common/bt_none_s", size, tap, Color.White, ImageType.Sliced), popup, x, y);
        Place(TextLabel(labelName, text, fontSize, new Vector2(240, 100), Color.Black, linespace: 1), button, 0, 0);
        return button;
    }
}
