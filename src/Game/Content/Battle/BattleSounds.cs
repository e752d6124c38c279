/*
 * Builds the battle's gun, hit and explosion sounds from code as sample arrays rather than loading
 * recordings. Each maker follows one path: it creates a synth with its own number, allocates a
 * buffer, layers notes and noise into it, and passes the result through Synth.Finish. The makers
 * are reached through a table keyed by sound name, while callers ask for a finished clip by that
 * name through the game's shared sound set. Pitches and filter frequencies that move during a
 * sound share one sweep helper.
 */
namespace LastBase.Game.Content.Battle;

using LastBase.Game.Content.Sounds;
using LastBase.Platform.Audio;

/// <summary>
/// The sounds of the fighting, synthesized on first use: the guns of the turrets and units (cannon, rifle, laser,
/// missile launch, flame), hits and explosions of two sizes.
/// </summary>
public static class BattleSounds
{
    /// <summary>
    /// These strings are the lookup keys shared by the recipe table and callers such as the effect
    /// templates. The table compares them ordinally, so case matters.
    /// </summary>
    public const string Cannon = "shotCannon";
    public const string Rifle = "shotRifle";
    public const string Laser = "shotLaser";
    public const string MissileLaunch = "shotMissile";
    public const string Flame = "shotFlame";
    public const string Mortar = "shotMortar";
    public const string Hit = "hit";
    public const string Explosion = "explosion";
    public const string BigExplosion = "explosionBig";

    /// <summary>How each battle sound is made; the game's sound set makes and keeps them (<see cref="GameSounds.Get"/>).</summary>
    internal static readonly IReadOnlyDictionary<string, Func<float[]>> Recipes = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        [Cannon] = MakeCannon,
        [Rifle] = MakeRifle,
        [Laser] = MakeLaser,
        [MissileLaunch] = MakeMissile,
        [Flame] = MakeFlame,
        [Mortar] = MakeMortar,
        [Hit] = MakeHit,
        [Explosion] = () => MakeExplosion(0.7f, 1),
        [BigExplosion] = () => MakeExplosion(1.4f, 2),
    };

    /// <summary>
    /// Reads the recipe table's keys directly, so a new recipe shows up here without a second list
    /// to maintain.
    /// </summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    /// <summary>The clip of a battle sound, made on first use; null for an unknown name.</summary>
    public static AudioClip? Get(string name) => GameSounds.Get(name);

    /// <summary>
    /// Sweeps by equal ratios instead of equal steps, which the ear hears as an even glide.
    /// Exp(120, 42, t, 0.3f) starts at 120, passes about 71 at 0.15 s and stays at 42 from 0.3 s
    /// on, because the clamp holds the end value. Both ends must be positive and the length above
    /// zero, or the ratio breaks down.
    /// </summary>
    static float Exp(float from, float to, float t, float length) => from * MathF.Pow(to / from, Math.Clamp(t / length, 0f, 1f));

    static float[] MakeCannon()
    {
        var s = new Synth(31);
        var b = Synth.Buffer(0.55f);
        s.Note(b, 0, 0, t => Exp(120, 42, t, 0.3f), Wave.Sine, 0.9f, new Envelope(0.002f, 0.32f, 0f, 0.1f));
        s.Noise(b, 0, 0, 0.7f, new Envelope(0.001f, 0.12f, 0f, 0.1f), t => Exp(3500, 400, t, 0.25f));
        s.Noise(b, 0.01f, 0, 0.25f, new Envelope(0.01f, 0.35f, 0f, 0.1f), 300);
        return Synth.Finish(b, 0.75f);
    }

    static float[] MakeRifle()
    {
        var s = new Synth(32);
        var b = Synth.Buffer(0.16f);
        s.Noise(b, 0, 0, 0.8f, new Envelope(0.0005f, 0.05f, 0f, 0.03f), t => Exp(6000, 1500, t, 0.08f), FilterKind.BandPass, 1.2f);
        s.Note(b, 0, 0, t => Exp(900, 300, t, 0.05f), Wave.Square, 0.15f, new Envelope(0.0005f, 0.03f, 0f, 0.01f));
        return Synth.Finish(b, 0.45f);
    }

    static float[] MakeLaser()
    {
        var s = new Synth(33);
        var b = Synth.Buffer(0.3f);
        s.Note(b, 0, 0, t => Exp(2400, 380, t, 0.22f), Wave.Saw, 0.5f, new Envelope(0.002f, 0.2f, 0f, 0.05f));
        s.Note(b, 0, 0, t => Exp(3600, 700, t, 0.18f), Wave.Sine, 0.35f, new Envelope(0.002f, 0.16f, 0f, 0.04f), vibrato: 0.02f);
        // Filters the whole buffer, so it has to follow both notes; a layer added after it would
        // keep its full brightness.
        Synth.Filter(b, 5000, FilterKind.LowPass);
        return Synth.Finish(b, 0.5f);
    }

    static float[] MakeMissile()
    {
        var s = new Synth(34);
        var b = Synth.Buffer(0.8f);
        // The noise sweep climbs, from 800 through 1600 at 0.3 s to 3200 at 0.6 s, while the other
        // sweeps in this class fall.
        s.Noise(b, 0, 0.3f, 0.7f, new Envelope(0.04f, 0.2f, 0.5f, 0.35f), t => Exp(800, 3200, t, 0.6f), FilterKind.BandPass, 1.5f);
        s.Note(b, 0, 0, t => Exp(200, 70, t, 0.2f), Wave.Sine, 0.5f, new Envelope(0.002f, 0.18f, 0f, 0.05f));
        return Synth.Finish(b, 0.55f);
    }

    static float[] MakeFlame()
    {
        var s = new Synth(35);
        var b = Synth.Buffer(0.9f);
        s.Noise(b, 0, 0.5f, 0.8f, new Envelope(0.05f, 0.2f, 0.6f, 0.3f), 1200, FilterKind.LowPass, 1.1f);
        s.Noise(b, 0, 0.5f, 0.25f, new Envelope(0.05f, 0.2f, 0.5f, 0.3f), 4000, FilterKind.BandPass, 2f);
        return Synth.Finish(b, 0.45f);
    }

    static float[] MakeMortar()
    {
        var s = new Synth(36);
        var b = Synth.Buffer(0.4f);
        s.Note(b, 0, 0, t => Exp(260, 90, t, 0.15f), Wave.Triangle, 0.7f, new Envelope(0.001f, 0.15f, 0f, 0.05f));
        s.Noise(b, 0, 0, 0.5f, new Envelope(0.001f, 0.08f, 0f, 0.06f), 1800, FilterKind.BandPass, 1f);
        return Synth.Finish(b, 0.6f);
    }

    static float[] MakeHit()
    {
        var s = new Synth(37);
        var b = Synth.Buffer(0.18f);
        s.Noise(b, 0, 0, 0.7f, new Envelope(0.0005f, 0.06f, 0f, 0.04f), 2500, FilterKind.BandPass, 1.4f);
        s.Note(b, 0, 0, t => Exp(500, 180, t, 0.08f), Wave.Triangle, 0.4f, new Envelope(0.0005f, 0.07f, 0f, 0.02f));
        return Synth.Finish(b, 0.4f);
    }

    /// <summary>
    /// Both explosions share this recipe, and the decay times scale with the length: 0.7 gives a 1
    /// s buffer and 0.56 s for the main noise, 1.4 gives 1.7 s and 1.12 s.
    /// </summary>
    static float[] MakeExplosion(float length, int seed)
    {
        var s = new Synth(40 + seed);
        var b = Synth.Buffer(length + 0.3f);
        s.Noise(b, 0, 0, 1f, new Envelope(0.002f, length * 0.8f, 0f, 0.2f), t => Exp(2400, 160, t, length));
        s.Note(b, 0, 0, t => Exp(90, 30, t, length), Wave.Sine, 0.9f, new Envelope(0.003f, length * 0.7f, 0f, 0.2f));
        s.Noise(b, 0.05f, 0, 0.35f, new Envelope(0.01f, length * 0.5f, 0f, 0.2f), 5000, FilterKind.HighPass);
        // Runs after all three layers are mixed, so the blast, the rumble and the crackle share
        // one echo.
        Synth.Reverb(b, 0.25f);
        return Synth.Finish(b, 0.85f);
    }
}
