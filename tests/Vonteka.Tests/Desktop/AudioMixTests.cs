/*
 * Checks how the volume settings, 0 to 10, become gains: a tenth of the setting, squared, so 5
 * gives 0.25 and 8 gives 0.64.
 */
using Vonteka.Desktop;
using Vonteka.Platform;

namespace Vonteka.Tests.Desktop;

public class AudioMixTests
{
    [Theory]
    [InlineData(10, 5, false, true, 1f, 0.25f)]
    [InlineData(0, 10, false, true, 0f, 1f)]
    [InlineData(3, 7, false, false, 0.09f, 0.49f)]
    // Muted while unfocused: nothing at all, and everything again with the focus back.
    [InlineData(10, 10, true, false, 0f, 0f)]
    [InlineData(8, 2, true, true, 0.64f, 0.04f)]
    public void Volumes_become_squared_gains_and_nothing_while_muted_unfocused(int music, int effects, bool mute, bool focused,
        float musicGain, float effectsGain)
    {
        var settings = new DesktopSettings { MusicVolume = music, EffectsVolume = effects, MuteWhenUnfocused = mute };
        // Silence needs both the mute setting and a lost focus; the unfocused row without the
        // setting keeps its 0.09 and 0.49.
        var (m, e) = AudioMix.Gains(settings, focused);
        Assert.Equal(musicGain, m, 0.0001f);
        Assert.Equal(effectsGain, e, 0.0001f);
    }
}
