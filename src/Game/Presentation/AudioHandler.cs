namespace LastBase.Game.Presentation;

using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Audio;

/// <summary>Plays interface and arena sounds once, by clip name, on its own audio source.</summary>
public class AudioHandler : Behaviour
{
    public static AudioHandler? ins;

    public List<AudioClip> audios = new();
    public AudioSource? source;

    public override void Awake()
    {
        ins = this;
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Plays once the first clip named <paramref name="audioName"/>; nothing when there is none or the
    /// sound effects are switched off.</summary>
    public void Play(string audioName)
    {
        if (KoSetting.SoundVolume == 0 || source is null) return;
        foreach (var clip in audios)
        {
            if (clip is null || clip.name != audioName) continue;
            source.PlayOneShot(clip);
            return;
        }
    }

    /// <summary>Plays through the scene's handler, if there is one.</summary>
    public static void PlaySound(string audioName)
    {
        if (ins is not null && ins) ins.Play(audioName);
    }
}
