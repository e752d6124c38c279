namespace LastBase.Game.Battle;

using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Audio;

/// <summary>
/// Plays a sound each time its object is taken from the pool (a muzzle flash, an impact, an explosion), at most
/// once per <see cref="Gap"/> seconds for the same sound and no more than <see cref="MaxPerTenth"/> battle sounds in a
/// tenth of a second, so that a large fight stays a sound and not a roar; silent while the sound setting is off.
/// </summary>
public class ShotSound : Behaviour
{
    public const float Gap = 0.07f;
    public const int MaxPerTenth = 6;

    public AudioClip? clip;
    public float volume = 0.6f;

    private AudioSource? _source;
    private static readonly Dictionary<string, float> LastPlayed = new(StringComparer.Ordinal);
    private static float _windowStart = float.NegativeInfinity;
    private static int _inWindow;

    public override void OnEnable()
    {
        if (clip is null || KoSetting.SoundVolume == 0) return;
        float now = Time.time;
        if (now < _windowStart)
        {
            // A new run of the clock (another scene or engine): forget the old times.
            LastPlayed.Clear();
            _windowStart = float.NegativeInfinity;
        }
        if (now - _windowStart >= 0.1f)
        {
            _windowStart = now;
            _inWindow = 0;
        }
        if (_inWindow >= MaxPerTenth) return;
        if (LastPlayed.TryGetValue(clip.name, out float last) && now - last < Gap && now >= last) return;
        LastPlayed[clip.name] = now;
        _inWindow++;
        _source ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _source.PlayOneShot(clip, volume);
    }
}
