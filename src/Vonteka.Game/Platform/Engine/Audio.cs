namespace Vonteka.Platform;

/// <summary>The sound device: one music channel and overlapping one-shot effects.</summary>
public interface IAudioBackend
{
    void PlayMusic(AudioClip clip, bool loop, float volume);
    void PauseMusic();
    void ResumeMusic();
    void StopMusic();
    void PlayOneShot(AudioClip clip, float volume);
    /// <summary>Feeds streamed music; called once per frame by the host.</summary>
    void Update();
}

/// <summary>
/// No audio device (headless runs, or a machine without sound): plays nothing. It keeps a count of
/// requested effects and, for tests, the last requests in a small ring.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    readonly (string path, float volume)[] recent = new (string, float)[64];
    int head;

    public long OneShotCount { get; private set; }
    public string? MusicPath { get; private set; }
    public bool MusicPlaying { get; private set; }

    public void PlayMusic(AudioClip clip, bool loop, float volume) { MusicPath = clip.Path; MusicPlaying = true; }
    public void PauseMusic() => MusicPlaying = false;
    public void ResumeMusic() => MusicPlaying = MusicPath != null;
    public void StopMusic() => MusicPlaying = false;
    public void Update() { }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        recent[head] = (clip.Path, volume);
        head = (head + 1) % recent.Length;
        OneShotCount++;
    }

    /// <summary>The effects requested since the given count (at most the ring's size), oldest first.</summary>
    public List<(string path, float volume)> PlaysSince(long count)
    {
        var list = new List<(string, float)>();
        long from = Math.Max(count, OneShotCount - recent.Length);
        for (long i = from; i < OneShotCount; i++) list.Add(recent[(int)(i % recent.Length)]);
        return list;
    }
}

/// <summary>A player on the controller: a clip, looping or not, and one-shot plays.</summary>
public sealed class AudioSource
{
    readonly IAudioBackend backend;
    bool started;

    public AudioSource(IAudioBackend backend)
    {
        this.backend = backend;
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Starts the clip, or resumes it where it was paused.</summary>
    public void Play()
    {
        if (Clip == null || IsPlaying) return;
        if (started) backend.ResumeMusic();
        else backend.PlayMusic(Clip, Loop, Volume);
        started = true;
        IsPlaying = true;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        backend.PauseMusic();
        IsPlaying = false;
    }

    public void Stop()
    {
        backend.StopMusic();
        started = false;
        IsPlaying = false;
    }

    /// <summary>Plays a clip once at a volume; plays overlap, a new one never cuts off the one before.</summary>
    public void PlayOneShot(AudioClip oneShot, float oneShotVolume = 1f) => backend.PlayOneShot(oneShot, oneShotVolume);
}
