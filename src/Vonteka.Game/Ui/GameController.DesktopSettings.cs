using System.Globalization;
using System.Numerics;
using Vonteka.Platform;

namespace Vonteka.Game;

/// <summary>
/// The desktop settings screen, opened with F2 (and from the controls overlay): music and effects
/// volume from 0 to 10, the window mode, the view, the integer scale, pausing on focus loss, muting while
/// unfocused and reduced motion, all kept in desktop.json (never in the saved record, whose ON / OFF
/// flags the options screen keeps). A modal overlay on top of whatever is open: up / down move the
/// focus, left / right lower or raise the focused setting, A or Enter steps it on, B, Escape or
/// the back key close it. Each change applies at once and is written at once.
/// </summary>
public partial class GameController
{
    public Node? desktopView;
    public Modal? desktopModal;
    readonly List<(Node button, Label text, DesktopRow row)> desktopRows = new();

    /// <summary>The rows of the screen, top to bottom; CLOSE is the last.</summary>
    public enum DesktopRow { Music, Effects, Window, View, Scale, FocusLoss, Unfocused, Motion, HoldDelay, HoldPeriod, Close }

    const float DesktopRowTop = 196, DesktopRowStep = 40, DesktopRowHeight = 34;

    /// <summary>One step of the hold-repeat rows, in milliseconds: the first repeat, and the period after it.</summary>
    const int HoldDelayStepMs = 50, HoldPeriodStepMs = 10;

    public bool DesktopScreenOpen => desktopView is { IsDestroyed: false };

    /// <summary>The player asked for less motion: no board bounce, no particles, no flashing.</summary>
    bool ReducedMotion => engine.DesktopSettings?.Current.ReducedMotion ?? false;

    /// <summary>Opens the screen (F2); a second F2 while it is open changes nothing.</summary>
    public void ShowDesktopSettings()
    {
        if (DesktopScreenOpen || engine.DesktopSettings == null) return;
        PlayEffect((int)TAG.SOUND_CLICK);
        var (view, popup) = DialogFrame(570, "DesktopView", 470);
        desktopView = view;
        Place(TextLabel("Heading", "DESKTOP", 25, new Vector2(W_WSIZE, 30), TitleBlue), popup, 0, 250);
        desktopRows.Clear();
        var buttons = new List<Node>();
        foreach (DesktopRow row in Enum.GetValues<DesktopRow>())
        {
            var r = row;
            var button = Place(CreateButton(row + " Row", "Images/common/bt_none_s", new Vector2(392, DesktopRowHeight),
                () => StepDesktopRow(r, 1, wrap: true), Color.White, ImageType.Sliced), popup, 0, DesktopRowTop - DesktopRowStep * (int)row);
            var text = Place(TextLabel("Text", "", 14, new Vector2(376, DesktopRowHeight), Color.Black, row == DesktopRow.Close ? TextAnchor.MiddleCenter : TextAnchor.MiddleLeft),
                button, 0, 0).Label!;
            desktopRows.Add((button, text, row));
            buttons.Add(button);
        }
        RefreshDesktopSettings();
        coverPanel.SetActive(true);
        desktopModal = engine.Scene.Modals.Open(view, buttons, buttons[^1], ModalFocusKeys.UpDown, OnDesktopPad);
    }

    /// <summary>Left and right lower and raise the focused setting; START closes, as it leaves the other sub-screens.</summary>
    void OnDesktopPad(PadButton button)
    {
        if (button == PadButton.Start)
        {
            CloseDesktopSettings();
            return;
        }
        if (button is not (PadButton.Left or PadButton.Right) || desktopModal?.Focused is not { } focused) return;
        foreach (var (node, _, row) in desktopRows)
            if (node == focused) StepDesktopRow(row, button == PadButton.Right ? 1 : -1, wrap: false);
    }

    /// <summary>
    /// One step of a setting: a volume up or down by one (A wraps from 10 to 0, left / right stop at
    /// the ends), a switch turned over either way.
    /// </summary>
    public void StepDesktopRow(DesktopRow row, int step, bool wrap)
    {
        var file = engine.DesktopSettings;
        if (file == null) return;
        var s = file.Current;
        switch (row)
        {
            case DesktopRow.Close: CloseDesktopSettings(); return;
            case DesktopRow.Music: s.MusicVolume = StepVolume(s.MusicVolume, step, wrap); break;
            case DesktopRow.Effects: s.EffectsVolume = StepVolume(s.EffectsVolume, step, wrap); break;
            case DesktopRow.Window: engine.Window?.ToggleFullscreen(); break;
            case DesktopRow.View:
                if (engine.Window != null) engine.Window.ToggleView();
                else s.ScreenView = !s.ScreenView;
                break;
            case DesktopRow.Scale:
                if (engine.Window != null) engine.Window.IntegerScale = !engine.Window.IntegerScale;
                else s.IntegerScale = !s.IntegerScale;
                break;
            case DesktopRow.FocusLoss: s.PauseOnFocusLoss = !s.PauseOnFocusLoss; break;
            case DesktopRow.Unfocused: s.MuteWhenUnfocused = !s.MuteWhenUnfocused; break;
            case DesktopRow.Motion: s.ReducedMotion = !s.ReducedMotion; break;
            // From the timings in force (--hold-repeat may have set them for the run), kept for the next runs.
            case DesktopRow.HoldDelay:
                s.HoldDelayMs = StepWithin(engine.HoldRepeat.Delay, step * HoldDelayStepMs, HoldRepeat.MinDelay, HoldRepeat.MaxDelay, wrap);
                engine.HoldRepeat.Set(s.HoldDelayMs / 1000f, engine.HoldRepeat.Period);
                break;
            case DesktopRow.HoldPeriod:
                s.HoldPeriodMs = StepWithin(engine.HoldRepeat.Period, step * HoldPeriodStepMs, HoldRepeat.MinPeriod, HoldRepeat.MaxPeriod, wrap);
                engine.HoldRepeat.Set(engine.HoldRepeat.Delay, s.HoldPeriodMs / 1000f);
                break;
        }
        file.Save();
        PlayEffect((int)TAG.SOUND_CLICK);
        RefreshDesktopSettings();
    }

    /// <summary>Seconds moved by a step of milliseconds within bounds, in milliseconds: A wraps past the top to the bottom, left / right stop at the ends.</summary>
    static int StepWithin(float seconds, int step, float minSeconds, float maxSeconds, bool wrap)
    {
        int min = (int)MathF.Round(minSeconds * 1000), max = (int)MathF.Round(maxSeconds * 1000);
        int next = (int)MathF.Round(seconds * 1000) + step;
        if (wrap && next > max) return min;
        return Math.Clamp(next, min, max);
    }

    static int StepVolume(int volume, int step, bool wrap)
    {
        int next = volume + step;
        if (wrap && next > DesktopSettings.MaxVolume) return 0;
        return DesktopSettings.ClampVolume(next);
    }

    void RefreshDesktopSettings()
    {
        if (!DesktopScreenOpen) return;
        var s = engine.DesktopSettings!.Current;
        bool fullscreen = engine.Window?.Fullscreen ?? false;
        bool integer = engine.Window?.IntegerScale ?? s.IntegerScale;
        bool screenView = engine.Window?.InScreenView ?? s.ScreenView;
        foreach (var (_, text, row) in desktopRows)
            text.Text = row switch
            {
                DesktopRow.Music => DesktopLine("MUSIC", VolumeBar(s.MusicVolume)),
                DesktopRow.Effects => DesktopLine("EFFECTS", VolumeBar(s.EffectsVolume)),
                DesktopRow.Window => DesktopLine("WINDOW", fullscreen ? "FULLSCREEN" : "WINDOWED"),
                DesktopRow.View => DesktopLine("VIEW", screenView ? "SCREEN" : "CONSOLE"),
                DesktopRow.Scale => DesktopLine("SCALE", integer ? "WHOLE PIXELS" : "FIT"),
                DesktopRow.FocusLoss => DesktopLine("FOCUS LOST", s.PauseOnFocusLoss ? "PAUSE" : "PLAY ON"),
                DesktopRow.Unfocused => DesktopLine("UNFOCUSED", s.MuteWhenUnfocused ? "MUTE" : "SOUND"),
                DesktopRow.Motion => DesktopLine("MOTION", s.ReducedMotion ? "REDUCED" : "FULL"),
                DesktopRow.HoldDelay => DesktopLine("HOLD FIRST", Seconds(engine.HoldRepeat.Delay)),
                DesktopRow.HoldPeriod => DesktopLine("HOLD EVERY", Seconds(engine.HoldRepeat.Period)),
                _ => "CLOSE",
            };
    }

    static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " S";

    static string DesktopLine(string name, string value) => name.PadRight(11) + ": " + value;

    static string VolumeBar(int volume) => volume.ToString(CultureInfo.InvariantCulture).PadLeft(2);

    void CloseDesktopSettings()
    {
        PlayEffect((int)TAG.SOUND_CLICK);
        if (desktopView != null) CloseDialog(desktopView);
        desktopView = null;
        desktopModal = null;
    }
}
