using Raylib_cs;
using Vonteka.Platform;

namespace Vonteka.Desktop;

/// <summary>
/// The sound device through Raylib: one streamed music channel and one-shot effects that overlap.
/// Each effect clip is loaded once; concurrent plays of it use aliases that share its samples, so a
/// new play never cuts off the one before while a free voice remains.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Plays of one clip sounding at once; beyond this the oldest is restarted.</summary>
    const int VoicesPerClip = 8;

    sealed class Voices
    {
        public Sound source;
        public readonly List<Sound> aliases = new();
        public int oldest;
    }

    readonly Dictionary<string, Voices?> effects = new();
    readonly Dictionary<string, Music?> music = new();
    Music? current;
    float currentVolume = 1, musicGain = 1, effectsGain = 1;

    RaylibAudio()
    {
    }

    /// <summary>The Raylib device, or <see cref="SilentAudio"/> when the machine has no usable sound device.</summary>
    public static IAudioBackend Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return new SilentAudio();
        AudioLimiter.Attach();
        return new RaylibAudio();
    }

    public void PlayMusic(AudioClip clip, bool loop, float volume)
    {
        StopMusic();
        if (MusicOf(clip) is not Music stream) return;
        stream.Looping = loop;
        currentVolume = volume;
        Raylib.SetMusicVolume(stream, volume * musicGain);
        Raylib.PlayMusicStream(stream);
        current = stream;
    }

    public void PauseMusic()
    {
        if (current is Music stream) Raylib.PauseMusicStream(stream);
    }

    public void ResumeMusic()
    {
        if (current is Music stream) Raylib.ResumeMusicStream(stream);
    }

    public void StopMusic()
    {
        if (current is Music stream) Raylib.StopMusicStream(stream);
        current = null;
    }

    /// <summary>The player's volumes as gains (0 to 1) over what the game asks; the music follows at once.</summary>
    public void SetGains(float music, float effects)
    {
        effectsGain = effects;
        if (music == musicGain) return;
        musicGain = music;
        if (current is Music stream) Raylib.SetMusicVolume(stream, currentVolume * musicGain);
    }

    public void Update()
    {
        if (current is Music stream) Raylib.UpdateMusicStream(stream);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (VoicesOf(clip) is not Voices voices) return;
        if (effectsGain <= 0) return;
        var voice = FreeVoice(voices);
        Raylib.SetSoundVolume(voice, volume * effectsGain);
        Raylib.PlaySound(voice);
    }

    static Sound FreeVoice(Voices voices)
    {
        foreach (var alias in voices.aliases)
            if (!Raylib.IsSoundPlaying(alias)) return alias;
        if (voices.aliases.Count < VoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(voices.source);
            voices.aliases.Add(alias);
            return alias;
        }
        var restarted = voices.aliases[voices.oldest];
        voices.oldest = (voices.oldest + 1) % VoicesPerClip;
        Raylib.StopSound(restarted);
        return restarted;
    }

    Voices? VoicesOf(AudioClip clip)
    {
        if (effects.TryGetValue(clip.FilePath, out var found)) return found;
        Voices? voices = null;
        if (Decode(clip) is Wave wave)
        {
            var sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (Raylib.IsSoundValid(sound)) voices = new Voices { source = sound };
        }
        if (voices == null) Log.Write($"audio: sound \"{clip.Path}\" cannot be loaded; it stays silent");
        effects[clip.FilePath] = voices;
        return voices;
    }

    /// <summary>The samples of an effect clip as the sound device receives them, or null when they cannot be read.</summary>
    public static Wave? Decode(AudioClip clip)
    {
        if (clip.FilePath.Length == 0) return null;
        var wave = Raylib.LoadWave(clip.FilePath);
        return Raylib.IsWaveValid(wave) ? wave : null;
    }

    Music? MusicOf(AudioClip clip)
    {
        if (music.TryGetValue(clip.FilePath, out var found)) return found;
        var stream = clip.FilePath.Length > 0 ? Raylib.LoadMusicStream(clip.FilePath) : default;
        Music? loaded = null;
        if (Raylib.IsMusicValid(stream)) loaded = stream;
        else Log.Write($"audio: music \"{clip.Path}\" cannot be loaded; it stays silent");
        music[clip.FilePath] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var voices in effects.Values)
        {
            if (voices == null) continue;
            foreach (var alias in voices.aliases) Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(voices.source);
        }
        foreach (var stream in music.Values)
            if (stream is Music m) Raylib.UnloadMusicStream(m);
        effects.Clear();
        music.Clear();
        AudioLimiter.Detach();
        Raylib.CloseAudioDevice();
    }
}
