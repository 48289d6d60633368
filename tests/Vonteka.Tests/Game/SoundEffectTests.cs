/*
 * Each case builds a fresh harness, sets the static StaticData.isEffect switch, calls PlayEffect
 * with one code and compares the one-shots recorded since a count taken beforehand. Because the
 * switch is static, the class joins the StaticData collection, whose classes do not run in
 * parallel with one another.
 */
using Vonteka.Game;
using Vonteka.Tests.Support;

namespace Vonteka.Tests.Game;

/// <summary>One-shot effects by sound code: the clip and volume of each code, and silence.</summary>
[Collection("StaticData")]
public class SoundEffectTests
{
    [Theory]
    [InlineData(GameController.TAG.SOUND_MOVE, true, "Sounds/move", 0.5f)]
    [InlineData(GameController.TAG.SOUND_LINE_CLEAR, true, "Sounds/remove", 1f)]
    [InlineData(GameController.TAG.SOUND_CLICK, true, "Sounds/click", 1f)]
    [InlineData(GameController.TAG.SOUND_CLICK + 1, true, null, 0f)]   // not a sound code
    [InlineData(GameController.TAG.BTN_LEFT, true, null, 0f)]
    [InlineData(GameController.TAG.SOUND_MOVE, false, null, 0f)]       // effects off
    [InlineData(GameController.TAG.SOUND_CLICK, false, null, 0f)]
    public void PlayEffect_plays_the_codes_clip_once_at_its_volume_unless_effects_are_off(GameController.TAG code, bool effects, string? clip, float volume)
    {
        var h = new GameHarness();
        StaticData.isEffect = effects;
        long before = h.Audio.OneShotCount;

        h.Game.PlayEffect((int)code);

        // Comparing whole lists makes a second play or a wrong volume fail just as a missing clip
        // does; the empty list stands for silence.
        var expected = clip == null ? new List<(string, float)>() : new List<(string, float)> { (clip, volume) };
        Assert.Equal(expected, h.Audio.PlaysSince(before));
    }
}
