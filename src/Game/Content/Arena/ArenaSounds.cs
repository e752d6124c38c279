/*
 * Synthesizes the arena's gunshots and the robot explosion as sample buffers and keeps them as
 * named clips. Shot and Explosion are the ways in; both go through Get, which runs the matching
 * Make method only when the shared dictionary has no clip of that name yet. The Make methods layer
 * pitched notes and filtered noise into one buffer, some add reverb, and Synth.Finish turns the
 * buffer into the samples of the clip.
 */
namespace LastBase.Game.Content.Arena;

using LastBase.Game.Arena;
using LastBase.Game.Content.Sounds;
using LastBase.Platform.Audio;

/// <summary>The arena's own synthesized sounds: a shot per gun kind and the explosion of a robot. Made on first
/// use and kept.</summary>
public static class ArenaSounds
{
    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>
    /// Glides by equal ratios rather than equal steps, and the clamp holds the value at the target
    /// once t passes length. Halfway from 150 to 40 it gives 150 * sqrt(40 / 150), about 77.5. Both
    /// ends must be above zero, since the ratio is raised to a power.
    /// </summary>
    static float Exp(float from, float to, float t, float length) => from * MathF.Pow(to / from, Math.Clamp(t / length, 0f, 1f));

    static AudioClip Get(string name, Func<float[]> make)
    {
        // The lock is held while the samples are computed, so two callers asking for the same new
        // sound cannot both build it; a caller wanting another clip waits as well.
        lock (gate)
        {
            if (made.TryGetValue(name, out var c)) return c;
            c = new AudioClip(name, make(), Synth.Rate);
            made[name] = c;
            return c;
        }
    }

    public static AudioClip Shot(Gun g) => Get("shot_" + g, () => MakeShot(g));

    public static AudioClip Explosion => Get("explosion", MakeExplosion);

    static float[] MakeShot(Gun g)
    {
        var s = new Synth(100 + (int)g);
        switch (g)
        {
            case Gun.cannon:
            case Gun.rocket:
            {
                // Both kinds drop to 40 within 0.25 s, the rocket from 220 and the cannon from
                // 150.
                var b = Synth.Buffer(0.7f);
                s.Note(b, 0, 0, t => Exp(g == Gun.rocket ? 220 : 150, 40, t, 0.25f), Wave.Sine, 1f, new Envelope(0.001f, 0.3f, 0f, 0.05f));
                s.Noise(b, 0, g == Gun.rocket ? 0.25f : 0.02f, 0.8f, new Envelope(0.002f, 0.35f, 0.2f, 0.2f), t => Exp(3500, 300, t, 0.4f), FilterKind.LowPass, 0.8f);
                Synth.Reverb(b, 0.2f, 0.7f);
                return Synth.Finish(b, 0.85f);
            }
            case Gun.laser:
            case Gun.rail:
            {
                var b = Synth.Buffer(g == Gun.rail ? 0.5f : 0.22f);
                var hi = g == Gun.rail ? 2400f : 1800f;
                // The second function falls from 4 to 0 over 0.2 s, and its clamp stops it from
                // going negative in the rail gun's longer buffer.
                s.FmNote(b, 0, 0.05f, t => Exp(hi, hi / 4f, t, 0.18f), 1.5f, t => 4f * (1f - Math.Clamp(t / 0.2f, 0f, 1f)), 0.5f, new Envelope(0.002f, 0.12f, 0.2f, 0.05f));
                if (g == Gun.rail) s.Note(b, 0, 0, t => Exp(120, 50, t, 0.2f), Wave.Sine, 0.8f, new Envelope(0.001f, 0.25f, 0f, 0.05f));
                return Synth.Finish(b, 0.7f);
            }
            case Gun.flame:
            {
                var b = Synth.Buffer(0.18f);
                s.Noise(b, 0, 0.08f, 0.7f, new Envelope(0.01f, 0.08f, 0.5f, 0.05f), 900, FilterKind.LowPass, 0.6f);
                return Synth.Finish(b, 0.5f);
            }
            default:
            {
                // A crack and a short thump; heavier guns lower and longer.
                var heavy = g is Gun.hmg or Gun.shot or Gun.rifle;
                var b = Synth.Buffer(heavy ? 0.25f : 0.16f);
                s.Noise(b, 0, 0, 0.9f, new Envelope(0.0005f, heavy ? 0.12f : 0.07f, 0f, 0.03f), t => Exp(6000, 900, t, 0.1f), FilterKind.LowPass, 0.9f);
                s.Note(b, 0, 0, t => Exp(heavy ? 180 : 260, 60, t, 0.08f), Wave.Sine, 0.7f, new Envelope(0.0005f, 0.09f, 0f, 0.02f));
                return Synth.Finish(b, 0.7f);
            }
        }
    }

    static float[] MakeExplosion()
    {
        var s = new Synth(140);
        var b = Synth.Buffer(1.8f);
        s.Note(b, 0, 0, t => Exp(110, 28, t, 0.6f), Wave.Sine, 1f, new Envelope(0.002f, 0.8f, 0f, 0.2f));
        s.Noise(b, 0, 0.1f, 1f, new Envelope(0.002f, 0.9f, 0.1f, 0.5f), t => Exp(4000, 150, t, 1.2f), FilterKind.LowPass, 0.7f);
        s.Noise(b, 0.05f, 0.3f, 0.3f, new Envelope(0.05f, 0.6f, 0.2f, 0.4f), 2500, FilterKind.BandPass, 1.2f);
        Synth.Reverb(b, 0.3f, 0.8f);
        return Synth.Finish(b, 0.9f);
    }
}
