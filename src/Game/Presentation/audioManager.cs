namespace LastBase.Game.Presentation;

using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Audio;

/// <summary>One configured sound of <see cref="audioManager"/>.</summary>
public class audioData
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>The audio source made for this sound when the manager is created.</summary>
    public AudioSource? source;
    public bool loop;
    /// <summary>Played on top of itself as an effect (gated by the sound setting) rather than as music.</summary>
    public bool playOneShot;
    /// <summary>Game time of the last one-shot play.</summary>
    public float lastplaytime = float.NegativeInfinity;
}

/// <summary>
/// Plays the town scenes' configured sounds by clip name: music and loops on their own sources (gated by the
/// music setting), effects as overlapping one-shots (gated by the sound setting, at most one start per 50 ms).
/// </summary>
public class audioManager : Behaviour
{
    /// <summary>Shortest gap between two starts of the same one-shot sound, in seconds of game time.</summary>
    public const float OneShotGap = 0.05f;

    public static audioManager? ins;

    public audioData[] sounds = [];

    public override void Awake()
    {
        if (ins is not null && ins && !ReferenceEquals(ins, this))
        {
            Destroy(gameObject);
            return;
        }
        ins = this;
        foreach (var s in sounds)
        {
            var src = gameObject.AddComponent<AudioSource>();
            src.clip = s.clip;
            src.volume = s.volume;
            src.loop = s.loop;
            s.source = src;
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    audioData? Find(string name)
    {
        foreach (var s in sounds) if (s.clip is not null && s.clip.name == name) return s;
        return null;
    }

    /// <summary>Plays the sound whose clip has that name; nothing when none has.</summary>
    public void play(string name, float delayTime = 0f)
    {
        var s = Find(name);
        if (s?.source is null) return;
        if (!s.playOneShot)
        {
            if (delayTime != 0f) s.source.PlayDelayed(delayTime);
            else if (KoSetting.MusicVolume != 0) s.source.Play();
            return;
        }
        if (KoSetting.SoundVolume == 0) return;
        var now = Time.time;
        if (now - s.lastplaytime <= OneShotGap) return;
        s.source.PlayOneShot(s.clip, s.volume);
        s.lastplaytime = now;
    }

    /// <summary>Stops a music or loop sound if it is playing.</summary>
    public void stop(string name)
    {
        var s = Find(name);
        if (s?.source is null || s.playOneShot) return;
        if (s.source.isPlaying) s.source.Stop();
    }

    /// <summary>Whether a music or loop sound is playing now.</summary>
    public bool isPlaying(string name) => Find(name)?.source?.isPlaying ?? false;

    /// <summary>Plays a sound through the scene's manager, if there is one.</summary>
    public static void Play(string name, float delayTime = 0f)
    {
        if (ins is not null && ins) ins.play(name, delayTime);
    }
}
