namespace LastBase.Platform.Audio;

/// <summary>A sound made of mono samples in -1..1 at a sample rate; clips are synthesized by code.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => samples.Length / (float)frequency;
    /// <summary>A counter the device uses to notice a clip whose samples were replaced.</summary>
    public int version { get; set; }

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    public override string ToString() => $"AudioClip {name} ({length:0.00} s)";
}

/// <summary>A playing voice on the device.</summary>
public interface IVoice
{
    bool IsPlaying { get; }
    void Stop();
    void SetVolume(float volume);
}

/// <summary>The sound output: the desktop plays through the sound card, the headless host records.</summary>
public interface IAudioDevice
{
    IVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Volume over all voices, 0..1.</summary>
    float MasterVolume { get; set; }
    /// <summary>Called once per frame so the device can feed streams and retire finished voices.</summary>
    void Update(float unscaledDelta) { }
}

/// <summary>A device that plays nothing but records every play, for tests and the headless host. A voice "plays"
/// for the clip's length of the real time given to <see cref="Update"/>.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public sealed record Played(string Clip, float Volume, bool Loop, double At);

    readonly List<Played> played = new();
    readonly List<NullVoice> voices = new();
    double now;

    public IReadOnlyList<Played> History => played;
    public float MasterVolume { get; set; } = 1f;
    public IEnumerable<string> PlayingClips => voices.Where(v => v.IsPlaying).Select(v => v.Clip.name);

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        played.Add(new Played(clip.name, volume, loop, now));
        var v = new NullVoice(clip, loop, now);
        voices.Add(v);
        return v;
    }

    public void Update(float unscaledDelta)
    {
        now += unscaledDelta;
        foreach (var v in voices) if (!v.Loop && now - v.Start >= v.Clip.length) v.Finished = true;
        voices.RemoveAll(v => !v.IsPlaying);
    }

    public void ClearHistory() => played.Clear();

    sealed class NullVoice(AudioClip clip, bool loop, double start) : IVoice
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public double Start { get; } = start;
        public bool Finished { get; set; }
        public bool Stopped { get; private set; }
        public bool IsPlaying => !Stopped && !Finished;
        public void Stop() => Stopped = true;
        public void SetVolume(float volume) { }
    }
}

/// <summary>Global listener settings: overall volume and pause.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => Engine.Current?.Audio.MasterVolume ?? 1f;
        set { if (Engine.Current is { } e) e.Audio.MasterVolume = Math.Clamp(value, 0f, 1f); }
    }
}

/// <summary>A sound source on an object: plays its clip (looping or once), one-shots on top, and delayed plays.</summary>
public sealed class AudioSource : Behaviour
{
    IVoice? voice;
    readonly List<IVoice> oneShots = new();
    float delayLeft = -1f;
    float volumeValue = 1f;

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    public float volume
    {
        get => volumeValue;
        set { volumeValue = Math.Clamp(value, 0f, 1f); voice?.SetVolume(Effective); }
    }

    float Effective => mute ? 0f : volumeValue;

    public bool isPlaying => delayLeft >= 0f || (voice?.IsPlaying ?? false);

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public override void OnDisable() => Stop();
    public override void OnDestroy() { Stop(); foreach (var v in oneShots) v.Stop(); oneShots.Clear(); }

    public void Play()
    {
        delayLeft = -1f;
        voice?.Stop();
        voice = null;
        if (clip is null || Engine.Current is not { } e) return;
        voice = e.Audio.Play(clip, Effective, loop);
    }

    public void PlayDelayed(float delay)
    {
        if (delay <= 0f) { Play(); return; }
        voice?.Stop();
        voice = null;
        delayLeft = delay;
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || mute || Engine.Current is not { } e) return;
        oneShots.RemoveAll(v => !v.IsPlaying);
        oneShots.Add(e.Audio.Play(oneShot, volumeValue * volumeScale, false));
    }

    public void Stop()
    {
        delayLeft = -1f;
        voice?.Stop();
        voice = null;
    }

    public override void Update()
    {
        if (delayLeft < 0f) return;
        delayLeft -= Time.unscaledDeltaTime;
        if (delayLeft < 0f) Play();
    }
}
