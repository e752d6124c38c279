/*
 * Plays one-shot clips through aliases of a cached sound and loops through hand-fed streams, both
 * behind the Voice base class. Play creates a voice, sets its volume, starts it and adds it to the
 * list that Update walks. Update has to be called regularly: it refills the streams and releases
 * the voices that have ended. Stopping a voice only silences it, and its native resources go at
 * the next Update or in Dispose. TryOpen must succeed before anything is loaded, since the audio
 * device is shared by all of raylib's sound calls.
 */
using System.Runtime.CompilerServices;
using LastBase.Platform.Audio;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>
/// Plays clips through the sound card. A clip becomes one raylib sound (made once, remade when its samples are
/// replaced); each play is an alias of it, so the same clip can sound several times at once. Looping voices are
/// streams fed from the clip's samples round and round, so the loop has no gap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>
    /// Frames per stream buffer and per refill. At 44100 Hz one chunk lasts about 93 ms, which
    /// bounds how long Update may stay away before a loop runs dry.
    /// </summary>
    const int StreamChunk = 4096;

    sealed class ClipSound
    {
        public Raylib_cs.Sound Sound;
        public int Version;
    }

    readonly ConditionalWeakTable<AudioClip, ClipSound> sounds = new();
    /// <summary>
    /// Lets Dispose reach every loaded sound, which the weak table alone could not do once a clip
    /// is collected.
    /// </summary>
    readonly List<ClipSound> allSounds = new();
    readonly List<Voice> voices = new();
    float master = 1f;

    RaylibAudioDevice() { }

    /// <summary>Opens the default sound device; null when there is none (a server, a virtual display), and the
    /// caller falls back to silence.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        try
        {
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) return null;
            // Loop streams are fed in chunks of this many frames.
            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            return new RaylibAudioDevice();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public float MasterVolume
    {
        get => master;
        set { master = Math.Clamp(value, 0f, 1f); RL.SetMasterVolume(master); }
    }

    public IVoice Play(AudioClip clip, float volume, bool loop)
    {
        // Only one-shot clips go through the sound cache; a loop reads the clip's samples
        // directly.
        Voice v = loop ? new StreamVoice(clip) : new SoundVoice(SoundOf(clip));
        // Set before Start, so the first samples are not heard at full volume.
        v.SetVolume(volume);
        v.Start();
        voices.Add(v);
        return v;
    }

    Raylib_cs.Sound SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s))
        {
            if (s.Version == clip.version) return s.Sound;
            RL.UnloadSound(s.Sound);
            s.Sound = Load(clip);
            s.Version = clip.version;
            return s.Sound;
        }
        s = new ClipSound { Sound = Load(clip), Version = clip.version };
        sounds.Add(clip, s);
        allSounds.Add(s);
        return s.Sound;
    }

    static Raylib_cs.Sound Load(AudioClip clip)
    {
        // An empty clip becomes one silent sample, so raylib gets a valid pointer and a count
        // above zero. The wave is mono, so samples and frames are the same number.
        var samples = clip.samples.Length == 0 ? new float[1] : clip.samples;
        fixed (float* p = samples)
        {
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)samples.Length, SampleRate = (uint)Math.Max(1, clip.frequency),
                SampleSize = 32, Channels = 1, Data = p,
            };
            // The sound copies the samples into its own buffer; the wave is not freed by raylib here.
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Update(float unscaledDelta)
    {
        // Runs backwards because ended voices are removed on the way. Feeding comes first and does
        // nothing for a stopped voice, which is then released in the same pass.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            v.Feed();
            if (!v.IsPlaying) { v.Release(); voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        // Voices go before the sounds, because an alias plays from its source sound's sample data.
        // The device closes last, as the unload calls still need it.
        foreach (var v in voices) { v.Stop(); v.Release(); }
        voices.Clear();
        foreach (var s in allSounds) RL.UnloadSound(s.Sound);
        allSounds.Clear();
        RL.CloseAudioDevice();
    }

    abstract class Voice : IVoice
    {
        /// <summary>
        /// Once released is set, the native handle is gone; the voices test it so that a caller
        /// still holding one can call Stop or SetVolume without touching freed audio.
        /// </summary>
        protected bool stopped, released;
        public abstract bool IsPlaying { get; }
        public abstract void Start();
        public abstract void Stop();
        public abstract void SetVolume(float volume);
        public virtual void Feed() { }
        public abstract void Release();
    }

    sealed class SoundVoice(Raylib_cs.Sound source) : Voice
    {
        readonly Raylib_cs.Sound alias = RL.LoadSoundAlias(source);
        bool started;
        /// <summary>
        /// A voice not yet started counts as playing, so it is not taken for a finished one. After
        /// Start, raylib reports when the sound has run out.
        /// </summary>
        public override bool IsPlaying => !stopped && !released && (!started || RL.IsSoundPlaying(alias));
        public override void Start() { RL.PlaySound(alias); started = true; }
        public override void Stop() { if (!released) RL.StopSound(alias); stopped = true; }
        public override void SetVolume(float volume) { if (!released) RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f)); }
        public override void Release() { if (released) return; released = true; RL.UnloadSoundAlias(alias); }
    }

    sealed class StreamVoice : Voice
    {
        readonly Raylib_cs.AudioStream stream;
        readonly float[] samples;
        readonly float[] chunk = new float[StreamChunk];
        int cursor;

        public StreamVoice(AudioClip clip)
        {
            // Keeps the array the clip had at this moment; if the clip is later given another
            // array, this voice goes on with the old one. The single zero for an empty clip also
            // keeps the cursor in Feed within bounds.
            samples = clip.samples.Length == 0 ? new float[1] : clip.samples;
            stream = RL.LoadAudioStream((uint)Math.Max(1, clip.frequency), 32, 1);
        }

        /// <summary>
        /// A loop has no end of its own, so it plays until Stop or Release.
        /// </summary>
        public override bool IsPlaying => !stopped && !released;
        /// <summary>
        /// The buffers are filled before playback begins, so the stream opens with the clip and not
        /// with silence.
        /// </summary>
        public override void Start() { Feed(); Feed(); RL.PlayAudioStream(stream); }
        public override void Stop() { if (!released) RL.StopAudioStream(stream); stopped = true; }
        public override void SetVolume(float volume) { if (!released) RL.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f)); }

        public override void Feed()
        {
            if (stopped || released) return;
            // Goes on until no buffer is waiting, so one call can catch up on more than one after
            // a slow frame.
            while (RL.IsAudioStreamProcessed(stream))
            {
                for (var i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = samples[cursor];
                    // Wraps inside the chunk, which joins the clip's end to its start without a
                    // gap. A clip of 3000 samples fills a chunk with all 3000 and then its first
                    // 1096, and the next chunk starts at sample 1096.
                    if (++cursor >= samples.Length) cursor = 0;
                }
                fixed (float* p = chunk) RL.UpdateAudioStream(stream, p, chunk.Length);
            }
        }

        public override void Release() { if (released) return; released = true; RL.UnloadAudioStream(stream); }
    }
}
