using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// The desktop volumes (0 to 10 in desktop.json) as gains over what the game plays: squared, so each
/// step sounds about as large as the last; nothing while the window is unfocused, when the player
/// asked for that.
/// </summary>
public static class AudioMix
{
    public static float Gain(int volume)
    {
        float share = DesktopSettings.ClampVolume(volume) / (float)DesktopSettings.MaxVolume;
        return share * share;
    }

    public static (float music, float effects) Gains(DesktopSettings settings, bool focused) =>
        settings.MuteWhenUnfocused && !focused ? (0f, 0f) : (Gain(settings.MusicVolume), Gain(settings.EffectsVolume));
}
