using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The controls on the desktop: F1 opens an overlay that names the keys and gamepad buttons of each
/// pad button, and from it the controls screen binds each pad button to a key or gamepad button of
/// the player's choice (a key taken from another button leaves it), or resets them all. Both are
/// modal overlays in the cover layer, each opened over whatever is open; the bindings are saved in
/// desktop.json at once.
/// </summary>
public partial class GameController
{
    /// <summary>
    /// The pad's buttons in the order the controls list them: the node name, and the label shown, which
    /// is the one printed on the console's pad (its A and B read ROTATE and FALL there).
    /// </summary>
    static readonly (PadButton button, string name, string shown)[] ControlRows =
    {
        (PadButton.Left, "LEFT", "LEFT"), (PadButton.Right, "RIGHT", "RIGHT"), (PadButton.Up, "UP", "UP"), (PadButton.Down, "DOWN", "DOWN"),
        (PadButton.A, "A", "ROTATE"), (PadButton.B, "B", "FALL"), (PadButton.Start, "START", "START"), (PadButton.Pause, "PAUSE", "PAUSE"),
    };

    /// <summary>
    /// The buttons along the bottom of the F1 overlay, left to right, before its "CLOSE": each opens
    /// another screen. Add an entry to link one more (a desktop settings screen).
    /// </summary>
    public readonly List<(string name, string text, Action open)> controlsLinks = new();

    Node? controlsView, bindingsView;
    readonly Label?[] controlLabels = new Label?[ControlRows.Length];
    readonly Label?[] bindingLabels = new Label?[ControlRows.Length];
    Label? bindingPrompt;
    PadButton? capturing;
    /// <summary>Why the last press changed nothing (it was a pad button's only input), shown until the next.</summary>
    string? captureRefusal;

    static readonly Vector2 RowButtonSize = new(560, 46);

    /// <summary>The F1 overlay's buttons: "DESKTOP", the longest, fits a quarter of the row with a gap to the button's border on each side.</summary>
    const int LinkFontSize = 14;

    /// <summary>F1 opens the list over whatever is open, and closes it again while it is the top overlay.</summary>
    public void OnF1Key()
    {
        if (controlsView == null) ShowControls();
        else if (engine.Scene.Modals.Top?.Root == controlsView)
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            CloseControls();
        }
    }

    /// <summary>The F1 overlay: every pad button with its keys and gamepad buttons, and the back key's.</summary>
    public void ShowControls()
    {
        if (controlsView != null) return;
        PlayEffect((int)TAG.SOUND_CLICK);
        if (controlsLinks.Count == 0)
        {
            controlsLinks.Add(("Desktop Button", "DESKTOP", ShowDesktopSettings));
            controlsLinks.Add(("Change Button", "CHANGE", ShowBindings));
            controlsLinks.Add(("Quit Button", "QUIT", ShowExit));
        }
        var (view, popup) = DialogFrame(760, "ControlsView", 620);
        controlsView = view;
        Place(TextLabel("Title", "CONTROLS", 30, new Vector2(560, 60), TitleBlue), popup, 0, 330);
        Place(TextLabel("Heading", "PAD     KEYS             GAMEPAD", 12, new Vector2(560, 30), Color.White, TextAnchor.MiddleLeft), popup, 10, 275);
        for (int i = 0; i < ControlRows.Length; i++)
            controlLabels[i] = Place(TextLabel("Row", "", 12, new Vector2(560, 30), Color.White, TextAnchor.MiddleLeft), popup, 10, 235 - 40 * i).Label;
        RefreshControls();
        Place(TextLabel("Row", ControlLine("BACK", "BACKSPACE", "BACK"), 12, new Vector2(560, 30), Color.White, TextAnchor.MiddleLeft), popup, 10, 235 - 40 * ControlRows.Length);
        Place(TextLabel("Keys", "ENTER: SELECT  ESCAPE: PAUSE / BACK\nF1, PAD GUIDE: THIS LIST  F2: DESKTOP\nF3: VIEW  F4 WHILE PAUSED: MAIN MENU\nF11, ALT+ENTER: FULLSCREEN", 12, new Vector2(560, 80), Color.White, linespace: 1.5f), popup, 0, -185);
        var buttons = new List<Node>();
        float width = 560f / (controlsLinks.Count + 1), x = -280 + width / 2;
        foreach (var (name, text, open) in controlsLinks)
        {
            // The linked screen opens over the list, which is there again when it closes.
            buttons.Add(DialogButton(popup, name, "Text", text, new Vector2(width - 20, 70), x, -300, open, LinkFontSize));
            x += width;
        }
        var close = DialogButton(popup, "Close Button", "Text", "CLOSE", new Vector2(width - 20, 70), x, -300, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            CloseControls();
        }, LinkFontSize);
        buttons.Add(close);
        OpenDialog(view, buttons, close);
    }

    void CloseControls()
    {
        if (controlsView != null) CloseDialog(controlsView);
        controlsView = null;
    }

    /// <summary>The list's rows as the bindings are now (they change on the controls screen opened over it).</summary>
    void RefreshControls()
    {
        if (controlsView == null) return;
        for (int i = 0; i < ControlRows.Length; i++)
            controlLabels[i]!.Text = ControlLine(ControlRows[i].shown, KeysOf(ControlRows[i].button, key: true), KeysOf(ControlRows[i].button, key: false));
    }

    /// <summary>Name, keys and gamepad buttons in three columns of the fixed-width font.</summary>
    static string ControlLine(string name, string keys, string pad) => $"{name,-8}{keys,-17}{pad}";

    string KeysOf(PadButton button, bool key)
    {
        var names = engine.Controls.InputsOf(button).Where(i => i.IsKey == key).Select(engine.Controls.NameOf).ToList();
        // Commas, since names hold spaces of their own: "LEFT A" would read as one key, "BTN DOWN BTN LEFT" as one button.
        return names.Count == 0 ? "-" : string.Join(", ", names);
    }

    /// <summary>
    /// The controls screen: one row per pad button (up / down choose, A or Enter waits for the new key
    /// or gamepad button, Escape stops waiting), "RESET" and "BACK".
    /// </summary>
    public void ShowBindings()
    {
        if (bindingsView != null) return;
        PlayEffect((int)TAG.SOUND_CLICK);
        var (view, popup) = DialogFrame(820, "BindingsView", 620);
        bindingsView = view;
        Place(TextLabel("Title", "CHANGE CONTROLS", 26, new Vector2(560, 60), TitleBlue), popup, 0, 365);
        bindingPrompt = Place(TextLabel("Prompt", "", 12, new Vector2(560, 40), Color.White), popup, 0, 310).Label;
        var buttons = new List<Node>();
        for (int i = 0; i < ControlRows.Length; i++)
        {
            var (button, name, _) = ControlRows[i];
            var row = Place(CreateButton("Bind " + name, "Images/common/bt_none_s", RowButtonSize, () => BeginCapture(button), Color.White, ImageType.Sliced),
                popup, 0, 255 - 56 * i);
            bindingLabels[i] = Place(TextLabel("Text", "", 12, RowButtonSize - new Vector2(30, 0), Color.Black, TextAnchor.MiddleLeft), row, 0, 0).Label;
            buttons.Add(row);
        }
        var reset = DialogButton(popup, "Reset Button", "Text", "RESET", new Vector2(250, 70), -140, -345, ResetBindings, 20);
        buttons.Add(reset);
        var back = DialogButton(popup, "Back Button", "Text", "BACK", new Vector2(250, 70), 140, -345, () =>
        {
            PlayEffect((int)TAG.SOUND_CLICK);
            EndCapture();
            CloseDialog(view);
            bindingsView = null;
        }, 20);
        buttons.Add(back);
        RefreshBindings();
        var modal = OpenDialog(view, buttons, back, ModalFocusKeys.UpDown, button =>
        {
            // Left and right go between RESET and BACK; up from either goes into the list.
            var top = engine.Scene.Modals.Top;
            if (button is PadButton.Left or PadButton.Right && top?.Root == view && (top.Focused == back || top.Focused == reset))
                top.Focus(button == PadButton.Left ? reset : back);
        });
        // While a key is awaited, Escape and the back key only stop waiting.
        modal.Intercept = key =>
        {
            if (capturing == null || key is not (DesktopKey.Escape or DesktopKey.None)) return false;
            EndCapture();
            return true;
        };
    }

    void BeginCapture(PadButton button)
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        capturing = button;
        engine.Controls.RequestCapture();
        RefreshBindings();
    }

    void EndCapture()
    {
        capturing = null;
        captureRefusal = null;
        engine.Controls.EndCapture();
        RefreshBindings();
    }

    /// <summary>
    /// The key or gamepad button pressed while the controls screen waited for one: added to the pad
    /// button, or removed when it was one of its own. One that is a pad button's only input changes
    /// nothing: the screen says so and asks for another.
    /// </summary>
    public void OnCaptured(InputName input)
    {
        if (capturing is not PadButton button) return;
        switch (engine.Controls.Bind(button, input, out var holder))
        {
            case PadControls.BindOutcome.Added or PadControls.BindOutcome.Removed:
                SaveControls();
                break;
            case PadControls.BindOutcome.OnlyInput:
                captureRefusal = $"{engine.Controls.NameOf(input)} IS {ShownName(holder)}'S ONLY INPUT: PRESS ANOTHER";
                engine.Controls.RequestCapture();
                RefreshBindings();
                return;
            default:
                Log.Write($"controls: {input} cannot be bound");
                break;
        }
        EndCapture();
    }

    static string ShownName(PadButton button) => ControlRows.First(r => r.button == button).shown;

    void ResetBindings()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        EndCapture();
        engine.Controls.Reset();
        SaveControls();
        RefreshBindings();
    }

    void SaveControls()
    {
        if (engine.DesktopSettings is not { } file) return;
        file.Current.Bindings = engine.Controls.ToSettings();
        file.Save();
    }

    void RefreshBindings()
    {
        RefreshControls();
        if (bindingsView == null) return;
        for (int i = 0; i < ControlRows.Length; i++)
        {
            var (button, _, shown) = ControlRows[i];
            bindingLabels[i]!.Text = ControlLine(shown, KeysOf(button, key: true), KeysOf(button, key: false));
        }
        bindingPrompt!.Text = capturing is PadButton b
            ? (captureRefusal ?? $"PRESS A KEY OR BUTTON TO ADD IT TO {ShownName(b)}") + "\nOR ONE OF ITS OWN TO REMOVE IT. ESC: DONE"
            : "A: ADD OR REMOVE KEYS OF THE HIGHLIGHTED ROW";
    }
}
