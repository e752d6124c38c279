namespace LastBase.Game.Content.Sounds;

/// <summary>Oscillator shapes. Saw and square are band-limited (polyBLEP) so high notes do not alias.</summary>
public enum Wave { Sine, Triangle, Saw, Square, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds; the note holds for its length.</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.004f, 0.18f, 0.0f, 0.05f);
    public static readonly Envelope Pad = new(0.35f, 0.4f, 0.75f, 0.6f);
    public static readonly Envelope Brass = new(0.03f, 0.12f, 0.7f, 0.12f);
    public static readonly Envelope Bell = new(0.002f, 0.9f, 0.0f, 0.2f);

    /// <summary>When the release begins for a note held <paramref name="hold"/> seconds: a percussive
    /// envelope (no sustain) always plays its whole attack and decay first.</summary>
    public float ReleaseStart(float hold) => MathF.Max(hold, Attack + (Sustain <= 0f ? Decay : 0f));

    /// <summary>Gain at <paramref name="t"/> seconds into a note held for <paramref name="hold"/> seconds.</summary>
    public float At(float t, float hold)
    {
        if (t < 0) return 0;
        var rs = ReleaseStart(hold);
        if (t <= rs) return Level(t);
        var r = (t - rs) / MathF.Max(Release, 1e-4f);
        return r >= 1 ? 0 : Level(rs) * (1f - Curve(r));
    }

    float Level(float t)
    {
        if (t < Attack) return t / Attack;
        if (t < Attack + Decay) return 1f + (Sustain - 1f) * Curve((t - Attack) / Decay);
        return Sustain;
    }

    /// <summary>Whole length of a note held for <paramref name="hold"/> seconds, release included.</summary>
    public float Length(float hold) => ReleaseStart(hold) + Release;

    // Exponential-looking fall that still reaches its end.
    static float Curve(float x) => 1f - (1f - x) * (1f - x) * (1f - x);
}

/// <summary>
/// A small synthesizer that writes into mono sample buffers: notes of several wave shapes with envelopes and pitch
/// curves, filtered noise, state-variable filters, echo, a compact reverb and a soft limiter. The game's sounds
/// are built from these parts at start-up.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;

    readonly Random random;

    public Synth(int seed = 7) { random = new Random(seed); }

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static int Samples(float seconds) => (int)(seconds * Rate);

    /// <summary>Frequency in Hz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    float Osc(Wave wave, float phase, float dt)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(phase * MathF.Tau);
            case Wave.Triangle: return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Wave.Saw: return 2f * phase - 1f - PolyBlep(phase, dt);
            case Wave.Square:
            {
                var v = phase < 0.5f ? 1f : -1f;
                v += PolyBlep(phase, dt);
                v -= PolyBlep((phase + 0.5f) % 1f, dt);
                return v;
            }
            default: return (float)(random.NextDouble() * 2.0 - 1.0);
        }
    }

    /// <summary>
    /// Adds a note to <paramref name="buf"/> starting at <paramref name="start"/> seconds, held for
    /// <paramref name="hold"/> seconds. The pitch follows <paramref name="freq"/> (seconds into the note → Hz);
    /// <paramref name="vibrato"/> is a depth in semitones at 5.5 Hz.
    /// </summary>
    public void Note(float[] buf, float start, float hold, Func<float, float> freq, Wave wave, float amp, Envelope env,
        float vibrato = 0f)
    {
        var first = Samples(start);
        var count = Samples(env.Length(hold));
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var idx = first + i;
            if (idx >= buf.Length) break;
            var t = i / (float)Rate;
            var f = freq(t);
            if (vibrato > 0f) f *= MathF.Pow(2f, vibrato * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1f, t * 3f) / 12f);
            var dt = f / Rate;
            phase += dt;
            phase -= Math.Floor(phase);
            if (idx < 0) continue;
            buf[idx] += Osc(wave, (float)phase, dt) * amp * env.At(t, hold);
        }
    }

    public void Note(float[] buf, float start, float hold, float hz, Wave wave, float amp, Envelope env, float vibrato = 0f) =>
        Note(buf, start, hold, _ => hz, wave, amp, env, vibrato);

    /// <summary>A note from two slightly detuned oscillators (a fuller, chorused tone).</summary>
    public void Fat(float[] buf, float start, float hold, float hz, Wave wave, float amp, Envelope env, float detuneCents = 8f)
    {
        var k = MathF.Pow(2f, detuneCents / 1200f);
        Note(buf, start, hold, hz * k, wave, amp * 0.5f, env);
        Note(buf, start, hold, hz / k, wave, amp * 0.5f, env);
    }

    /// <summary>A bell-like tone from inharmonic partials that die away at different speeds.</summary>
    public void Bell(float[] buf, float start, float hz, float amp, float length = 0.9f)
    {
        ReadOnlySpan<float> ratios = [1f, 2.0f, 2.76f, 5.4f, 8.93f];
        ReadOnlySpan<float> gains = [1f, 0.55f, 0.4f, 0.22f, 0.12f];
        for (var p = 0; p < ratios.Length; p++)
        {
            var env = new Envelope(0.002f, length / (1f + p * 0.8f), 0f, 0.05f);
            Note(buf, start, 0f, hz * ratios[p], Wave.Sine, amp * gains[p], env);
        }
    }

    /// <summary>Two-operator FM: a carrier whose phase is pushed by a modulator at <paramref name="ratio"/> times
    /// its frequency; the modulation index follows <paramref name="index"/> over the note.</summary>
    public void FmNote(float[] buf, float start, float hold, Func<float, float> freq, float ratio, Func<float, float> index,
        float amp, Envelope env)
    {
        var first = Samples(start);
        var count = Samples(env.Length(hold));
        double pc = 0, pm = 0;
        for (var i = 0; i < count; i++)
        {
            var idx = first + i;
            if (idx >= buf.Length) break;
            var t = i / (float)Rate;
            var f = freq(t);
            pc += f / Rate; pm += f * ratio / Rate;
            pc -= Math.Floor(pc); pm -= Math.Floor(pm);
            if (idx < 0) continue;
            var mod = index(t) * MathF.Sin((float)pm * MathF.Tau);
            buf[idx] += MathF.Sin((float)pc * MathF.Tau + mod) * amp * env.At(t, hold);
        }
    }

    /// <summary>Filtered noise: white noise through a state-variable filter whose cutoff follows
    /// <paramref name="cutoff"/> (seconds → Hz).</summary>
    public void Noise(float[] buf, float start, float hold, float amp, Envelope env, Func<float, float> cutoff,
        FilterKind kind = FilterKind.LowPass, float resonance = 0.7f)
    {
        var first = Samples(start);
        var count = Samples(env.Length(hold));
        var f = new Svf();
        for (var i = 0; i < count; i++)
        {
            var idx = first + i;
            if (idx >= buf.Length) break;
            var t = i / (float)Rate;
            var x = (float)(random.NextDouble() * 2.0 - 1.0);
            var y = f.Process(x, cutoff(t), resonance, kind);
            if (idx >= 0) buf[idx] += y * amp * env.At(t, hold);
        }
    }

    public void Noise(float[] buf, float start, float hold, float amp, Envelope env, float cutoff,
        FilterKind kind = FilterKind.LowPass, float resonance = 0.7f) =>
        Noise(buf, start, hold, amp, env, _ => cutoff, kind, resonance);

    /// <summary>A chord of MIDI notes played together with one wave and envelope.</summary>
    public void Chord(float[] buf, float start, float hold, ReadOnlySpan<int> notes, Wave wave, float amp, Envelope env, float detuneCents = 6f)
    {
        var each = amp / MathF.Sqrt(notes.Length);
        foreach (var n in notes) Fat(buf, start, hold, Midi(n), wave, each, env, detuneCents);
    }

    // Whole-buffer effects ----------------------------------------------------------------------------------

    /// <summary>Runs the buffer through a filter in place; the cutoff follows the sample time.</summary>
    public static void Filter(float[] buf, Func<float, float> cutoff, FilterKind kind, float resonance = 0.7f)
    {
        var f = new Svf();
        for (var i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i], cutoff(i / (float)Rate), resonance, kind);
    }

    public static void Filter(float[] buf, float cutoff, FilterKind kind, float resonance = 0.7f) => Filter(buf, _ => cutoff, kind, resonance);

    /// <summary>Repeats the sound after <paramref name="delay"/> seconds, each repeat <paramref name="feedback"/>
    /// as loud; with <paramref name="wrap"/> the repeats that run past the end come back in at the start, so a
    /// loop stays seamless.</summary>
    public static void Echo(float[] buf, float delay, float feedback, float mix, bool wrap = false)
    {
        var d = Math.Max(1, Samples(delay));
        var passes = wrap ? 2 : 1;
        var wet = new float[buf.Length];
        for (var pass = 0; pass < passes; pass++)
            for (var i = 0; i < buf.Length; i++)
            {
                var j = i - d;
                float prev;
                if (j >= 0) prev = wet[j] + buf[j];
                else prev = wrap && pass > 0 ? wet[j + buf.Length] + buf[j + buf.Length] : 0f;
                wet[i] = prev * feedback;
            }
        for (var i = 0; i < buf.Length; i++) buf[i] += wet[i] * mix;
    }

    /// <summary>A compact Schroeder reverb (four combs, two all-passes) mixed in at <paramref name="mix"/>; with
    /// <paramref name="wrap"/> the tail runs on from the end into the start.</summary>
    public static void Reverb(float[] buf, float mix, float room = 0.82f, float damp = 0.3f, bool wrap = false)
    {
        ReadOnlySpan<int> combs = [1557, 1617, 1491, 1422];
        ReadOnlySpan<int> allpasses = [225, 556];
        var n = buf.Length;
        var wet = new float[n];
        var passes = wrap ? 2 : 1;
        foreach (var len in combs)
        {
            var line = new float[len];
            var pos = 0;
            float low = 0;
            for (var pass = 0; pass < passes; pass++)
                for (var i = 0; i < n; i++)
                {
                    var y = line[pos];
                    low = y * (1f - damp) + low * damp;
                    line[pos] = buf[i] * 0.015f + low * room;
                    pos = (pos + 1) % len;
                    if (pass == passes - 1) wet[i] += y;
                }
        }
        foreach (var len in allpasses)
        {
            var line = new float[len];
            var pos = 0;
            for (var i = 0; i < n; i++)
            {
                var x = wet[i];
                var b = line[pos];
                var y = -x + b;
                line[pos] = x + b * 0.5f;
                pos = (pos + 1) % len;
                wet[i] = y;
            }
        }
        for (var i = 0; i < n; i++) buf[i] += wet[i] * mix;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, then rounds the loudest
    /// parts off gently (no hard clipping).</summary>
    public static float[] Finish(float[] buf, float peak = 0.8f, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        var max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return buf;
        var g = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * g * 1.1f) / MathF.Tanh(1.1f);
        Fade(buf, fadeIn, fadeOut);
        return buf;
    }

    /// <summary>Short fades at both ends so a sound starts and stops without a click.</summary>
    public static void Fade(float[] buf, float fadeIn, float fadeOut)
    {
        var a = Math.Min(buf.Length, Samples(fadeIn));
        for (var i = 0; i < a; i++) buf[i] *= i / (float)a;
        var b = Math.Min(buf.Length, Samples(fadeOut));
        for (var i = 0; i < b; i++) buf[buf.Length - 1 - i] *= i / (float)b;
    }

    /// <summary>Folds everything after <paramref name="loopLength"/> samples (release tails, echoes) back onto the
    /// start and cuts the buffer to the loop, so a looping piece carries its tails across the seam.</summary>
    public static float[] FoldTail(float[] buf, int loopLength)
    {
        var result = new float[loopLength];
        for (var i = 0; i < buf.Length; i++) result[i % loopLength] += buf[i];
        return result;
    }

    /// <summary>Makes a loop seamless: the last <paramref name="seconds"/> are cross-faded into the start and cut off.</summary>
    public static float[] LoopCrossfade(float[] buf, float seconds)
    {
        var x = Math.Min(buf.Length / 2, Samples(seconds));
        var n = buf.Length - x;
        var result = new float[n];
        Array.Copy(buf, result, n);
        for (var i = 0; i < x; i++)
        {
            var w = i / (float)x;
            result[i] = buf[i] * w + buf[n + i] * (1f - w);
        }
        return result;
    }
}

public enum FilterKind { LowPass, BandPass, HighPass }

/// <summary>A Chamberlin state-variable filter, stable up to about a sixth of the sample rate.</summary>
internal struct Svf
{
    float low, band;

    public float Process(float x, float cutoff, float resonance, FilterKind kind)
    {
        var f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, Synth.Rate / 6.5f) / Synth.Rate);
        var q = 1f / MathF.Max(resonance, 0.5f);
        low += f * band;
        var high = x - low - q * band;
        band += f * high;
        return kind switch
        {
            FilterKind.LowPass => low,
            FilterKind.BandPass => band,
            _ => high,
        };
    }
}
