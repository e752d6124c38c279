// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Platform;
using LastBase.Platform.Audio;

/// <summary>The player robot's movement sound: it keeps going while movement steps ask for it and stops 0.2 s
/// after the last one. The clip and its volume depend on how the robot moves.</summary>
public class moveSound : Behaviour
{
    public static moveSound? ins;

    public AudioSource? source;
    public AudioClip? robot;
    public AudioClip? spider;
    public AudioClip? traks;
    public float stoptime;

    public override void Awake()
    {
        ins = this;
        source ??= GetComponent<AudioSource>();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public void playMoveSound(MoveType movetype)
    {
        stoptime = 0.2f;
        if (source is null || source.isPlaying) return;
        (source.clip, source.volume) = movetype switch
        {
            MoveType.trak => (traks, 0.4f),
            MoveType.spider => (spider, 0.2f),
            _ => (robot, 0.3f),
        };
        source.loop = true;
        source.Play();
    }

    public override void Update()
    {
        if (stoptime <= 0f && source is { isPlaying: true }) source.Stop();
        stoptime -= Time.deltaTime;
    }
}
