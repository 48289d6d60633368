namespace Vonteka.Platform;

/// <summary>
/// The program's window as the game may ask things of it: fullscreen, the view and the integer scale. Null
/// in a headless run, where there is no window to change.
/// </summary>
public interface IDesktopWindow
{
    /// <summary>Borderless over the whole of the current monitor.</summary>
    bool Fullscreen { get; }

    void ToggleFullscreen();

    /// <summary>Whole screen pixels per layout unit where the window allows one (see <see cref="DesktopSettings.IntegerScale"/>).</summary>
    bool IntegerScale { get; set; }

    /// <summary>The screen view (the console's screen fills the window) rather than the console view.</summary>
    bool InScreenView { get; }

    /// <summary>Changes between the console view and the screen view; the layout stays as it is.</summary>
    void ToggleView();
}
