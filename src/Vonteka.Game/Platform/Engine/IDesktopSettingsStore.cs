namespace Vonteka.Platform;

/// <summary>Where the desktop-only settings are kept: the settings in force, and a save of them.</summary>
public interface IDesktopSettingsStore
{
    /// <summary>The settings in force; change them and call <see cref="Save"/>.</summary>
    DesktopSettings Current { get; }

    void Save();
}
