/*
 * Turns sound names into audio clips by running small synthesis recipes. Get is the centre: under
 * one lock it looks in the cache, then in this class's recipes and the two battle tables, renders
 * the samples and keeps the clip for later calls. Prewarm and GetAll both go through it. Each
 * recipe makes a Synth and a buffer of fixed length, mixes notes and noise into it, applies
 * effects to the whole mix and returns what Synth.Finish gives. The movement loops add one more
 * step, folding an overhang back into their start.
 */
namespace LastBase.Game.Content.Sounds;

using LastBase.Platform.Audio;

/// <summary>
/// The game's sound set, synthesized by code the first time each sound is asked for: interface clicks, the town's
/// building and collection sounds, battle landings, jingles, the looping town tune, arena effects and the three
/// movement loops.
/// </summary>
public static class GameSounds
{
    /// <summary>
    /// These strings are the lookup keys and are compared ordinally, so case matters: "hidemenu" is
    /// found, "hideMenu" is not.
    /// </summary>
    public const string UiClick = "uiClick";
    public const string Collect = "collect";
    public const string BuildingSelect = "buildingSelect";
    public const string BuildingLand = "buildingLand";
    public const string HideMenu = "hidemenu";
    public const string Landing1 = "landing1";
    public const string Landing2 = "landing2";
    public const string MusicVictory = "musicVictory";
    public const string MusicDefeat = "musicDefeat";
    public const string MusicTown = "musicTown";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Item = "item";
    public const string ChangeBot = "changebot";
    public const string Win = "win";
    public const string Loose = "loose";
    public const string Button = "button";
    public const string MoveRobot = "robot";
    public const string MoveSpider = "spider";
    public const string MoveTracks = "traks";

    /// <summary>
    /// Holds the methods and not their results, so nothing is rendered when the class is first
    /// touched. A new sound needs a name constant and an entry here.
    /// </summary>
    static readonly Dictionary<string, Func<float[]>> recipes = new(StringComparer.Ordinal)
    {
        [UiClick] = MakeUiClick,
        [Collect] = MakeCollect,
        [BuildingSelect] = MakeBuildingSelect,
        [BuildingLand] = MakeBuildingLand,
        [HideMenu] = MakeHideMenu,
        [Landing1] = () => MakeLanding(0),
        [Landing2] = () => MakeLanding(1),
        [MusicVictory] = MakeVictory,
        [MusicDefeat] = MakeDefeat,
        [MusicTown] = TownTune.Make,
        [Jump] = MakeJump,
        [Land] = MakeLand,
        [Item] = MakeItem,
        [ChangeBot] = MakeChangeBot,
        [Win] = MakeWin,
        [Loose] = MakeLoose,
        [Button] = MakeButton,
        [MoveRobot] = MakeRobotLoop,
        [MoveSpider] = MakeSpiderLoop,
        [MoveTracks] = MakeTracksLoop,
    };

    /// <summary>
    /// Read and written only while holding the gate, since Prewarm fills it from another thread.
    /// </summary>
    static readonly Dictionary<string, AudioClip> made = new(StringComparer.Ordinal);
    static readonly object gate = new();

    /// <summary>Every sound name of the set.</summary>
    public static IReadOnlyCollection<string> Names => recipes.Keys;

    /// <summary>Names of the sounds meant to loop (music and movement).</summary>
    public static readonly IReadOnlySet<string> Loops = new HashSet<string> { MusicTown, MoveRobot, MoveSpider, MoveTracks };

    /// <summary>The clip of a sound name (of this set or of the battle's), made on first use; null for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        // The lock is held through the synthesis too, so two threads asking for one sound cannot
        // render it twice. The price is that a caller wanting another sound waits until the
        // current one is finished.
        lock (gate)
        {
            // Later calls return the same clip object, so callers share it.
            if (made.TryGetValue(name, out var clip)) return clip;
            // The tables are tried in order and the search stops at the first hit, so a name in
            // this set wins over the same name in a battle table. A miss is not remembered and is
            // searched for again next time.
            if (!recipes.TryGetValue(name, out var make) && !Battle.BattleSounds.Recipes.TryGetValue(name, out make)
                && !Battle.RaidContent.Sounds.TryGetValue(name, out make)) return null;
            // If the recipe throws, nothing is stored and the next call tries again.
            clip = new AudioClip(name, make(), Synth.Rate);
            made[name] = clip;
            return clip;
        }
    }

    /// <summary>Makes every sound in the background, so the first scene that needs the music does not wait.</summary>
    public static Task Prewarm() => Task.Run(() =>
    {
        // Covers this class's own recipes only; sounds from the battle tables are still made on
        // first request. The lock is taken anew for each name, so other callers can get in between
        // two sounds.
        foreach (var n in recipes.Keys) Get(n);
    });

    /// <summary>The clips of several names, in order, leaving out unknown ones.</summary>
    public static List<AudioClip> GetAll(params string[] names) => names.Select(Get).OfType<AudioClip>().ToList();

    /// <summary>
    /// Glides by equal ratios in equal times, which the ear hears as an even slide. Halfway from
    /// 2100 to 1300 it gives about 1652, not 1700. Past the length it stays at the end value. Both
    /// ends and the length must be above zero.
    /// </summary>
    static float Exp(float from, float to, float t, float length) => from * MathF.Pow(to / from, Math.Clamp(t / length, 0f, 1f));

    // Interface -------------------------------------------------------------------------------------------------

    static float[] MakeUiClick()
    {
        var s = new Synth(11);
        var b = Synth.Buffer(0.12f);
        s.Note(b, 0, 0, t => Exp(2100, 1300, t, 0.04f), Wave.Sine, 0.7f, new Envelope(0.001f, 0.05f, 0f, 0.02f));
        // Doubles the first glide an octave higher, but shorter and much quieter, to brighten the
        // click.
        s.Note(b, 0, 0, t => Exp(4200, 2600, t, 0.03f), Wave.Triangle, 0.18f, new Envelope(0.001f, 0.025f, 0f, 0.01f));
        s.Noise(b, 0, 0, 0.35f, new Envelope(0.0005f, 0.012f, 0f, 0.005f), 6000, FilterKind.BandPass, 1.5f);
        return Synth.Finish(b, 0.6f);
    }

    static float[] MakeButton()
    {
        var s = new Synth(12);
        var b = Synth.Buffer(0.16f);
        s.Note(b, 0, 0, t => Exp(980, 720, t, 0.06f), Wave.Sine, 0.7f, new Envelope(0.001f, 0.08f, 0f, 0.03f));
        // A steady tone at one and a half times the 980 where the glide starts, a fifth above it.
        s.Note(b, 0, 0, 1470, Wave.Sine, 0.25f, new Envelope(0.001f, 0.05f, 0f, 0.02f));
        s.Noise(b, 0, 0, 0.3f, new Envelope(0.0005f, 0.015f, 0f, 0.005f), 3500, FilterKind.BandPass, 1.2f);
        return Synth.Finish(b, 0.6f);
    }

    static float[] MakeHideMenu()
    {
        var s = new Synth(13);
        var b = Synth.Buffer(0.32f);
        // Noise and tone both sweep downwards, the reverse of the rising sounds used for
        // collecting and jumping.
        s.Noise(b, 0, 0.12f, 0.8f, new Envelope(0.04f, 0.1f, 0.5f, 0.12f), t => Exp(3800, 450, t, 0.26f), FilterKind.BandPass, 2.2f);
        s.Note(b, 0.01f, 0.05f, t => Exp(880, 420, t, 0.2f), Wave.Sine, 0.22f, new Envelope(0.01f, 0.12f, 0f, 0.06f));
        return Synth.Finish(b, 0.5f);
    }

    // Town ------------------------------------------------------------------------------------------------------

    static float[] MakeCollect()
    {
        // A rising sparkle: four quick bell notes up a major chord over a shimmering noise sweep.
        var s = new Synth(21);
        // Long enough for the echo to ring on: the last bell starts at 3 * 0.055 = 0.165 seconds.
        var b = Synth.Buffer(0.9f);
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
        {
            s.Bell(b, i * 0.055f, Synth.Midi(notes[i]), 0.32f, 0.45f);
            // The same note an octave (12 semitones) lower gives the thin bell some body.
            s.Note(b, i * 0.055f, 0.04f, Synth.Midi(notes[i] - 12), Wave.Triangle, 0.12f, Envelope.Pluck);
        }
        s.Noise(b, 0, 0.25f, 0.12f, new Envelope(0.05f, 0.2f, 0.4f, 0.3f), t => Exp(2500, 9000, t, 0.4f), FilterKind.HighPass, 1f);
        s.Note(b, 0, 0.2f, t => Exp(300, 1200, t, 0.25f), Wave.Sine, 0.15f, new Envelope(0.01f, 0.2f, 0f, 0.05f));
        // Effects work on the mixed buffer, so this has to come after the last note and before
        // Finish.
        Synth.Echo(b, 0.11f, 0.3f, 0.35f);
        return Synth.Finish(b, 0.7f);
    }

    static float[] MakeBuildingSelect()
    {
        var s = new Synth(22);
        var b = Synth.Buffer(0.3f);
        s.Note(b, 0, 0.03f, Synth.Midi(67), Wave.Sine, 0.5f, new Envelope(0.003f, 0.08f, 0.2f, 0.05f));
        // Starts 60 ms after the first note and 7 semitones above it, a rising fifth; the next
        // line adds its octave.
        s.Note(b, 0.06f, 0.05f, Synth.Midi(74), Wave.Sine, 0.55f, new Envelope(0.003f, 0.12f, 0.1f, 0.08f));
        s.Note(b, 0.06f, 0.05f, Synth.Midi(86), Wave.Triangle, 0.08f, new Envelope(0.003f, 0.06f, 0f, 0.04f));
        s.Noise(b, 0, 0, 0.2f, new Envelope(0.001f, 0.01f, 0f, 0.005f), 5000, FilterKind.BandPass, 1f);
        return Synth.Finish(b, 0.6f);
    }

    static float[] MakeBuildingLand()
    {
        // A heavy thud, a dust puff and a short metallic clank of the frame settling.
        var s = new Synth(23);
        var b = Synth.Buffer(0.7f);
        s.Note(b, 0, 0, t => Exp(140, 42, t, 0.18f), Wave.Sine, 1f, new Envelope(0.001f, 0.3f, 0f, 0.05f));
        s.Noise(b, 0, 0.02f, 0.7f, new Envelope(0.002f, 0.25f, 0f, 0.15f), t => Exp(1800, 200, t, 0.3f), FilterKind.LowPass, 0.8f);
        // The partials lie at 520, about 1368 and 2132 Hz. They are not whole multiples of the
        // lowest, which makes the ear hear struck metal and not a musical note.
        foreach (var (ratio, gain) in new[] { (1f, 0.18f), (2.63f, 0.12f), (4.1f, 0.07f) })
            s.Note(b, 0.015f, 0, 520 * ratio, Wave.Sine, gain, new Envelope(0.001f, 0.22f, 0f, 0.05f));
        Synth.Reverb(b, 0.25f, 0.7f);
        return Synth.Finish(b, 0.85f);
    }

    // Battle ----------------------------------------------------------------------------------------------------

    static float[] MakeLanding(int variant)
    {
        // A unit drops in: a falling energy zap, then an impact with a dusty tail.
        var s = new Synth(31 + variant);
        var b = Synth.Buffer(0.8f);
        // The variants differ in pitch and timing: variant 0 falls from 1600 to 320 Hz and lands
        // at 0.22 seconds, variant 1 from 1100 to 220 Hz and lands at 0.28.
        var hi = variant == 0 ? 1600f : 1100f;
        var hit = variant == 0 ? 0.22f : 0.28f;
        // The zap is held until just before the hit and its modulation depth falls from 3 to 0 by
        // then, so it thins out as the impact takes over.
        s.FmNote(b, 0, hit - 0.02f, t => Exp(hi, hi / 5f, t, hit), 1.5f, t => 3f * (1f - t / hit), 0.3f, new Envelope(0.005f, 0.1f, 0.8f, 0.03f));
        s.Noise(b, 0, hit, 0.12f, new Envelope(0.01f, 0.1f, 0.6f, 0.02f), t => Exp(6000, 1500, t, hit), FilterKind.BandPass, 1.5f);
        // From here the layers start at the moment of the hit; move them together with it or the
        // fall and the impact come apart.
        s.Note(b, hit, 0, t => Exp(variant == 0 ? 160 : 120, 45, t, 0.15f), Wave.Sine, 0.9f, new Envelope(0.001f, 0.25f, 0f, 0.05f));
        s.Noise(b, hit, 0.03f, 0.6f, new Envelope(0.001f, 0.3f, 0f, 0.15f), t => Exp(2500, 250, t, 0.35f), FilterKind.LowPass, 0.7f);
        Synth.Reverb(b, 0.2f, 0.72f);
        return Synth.Finish(b, 0.8f);
    }

    static float[] MakeVictory()
    {
        // A brass fanfare: a rising arpeggio, a triplet pick-up and a held major chord with timpani.
        var s = new Synth(41);
        // The final chord starts at 1.54 seconds, is held for 1.76 and released over 0.8, ending
        // at 4.1, just inside the buffer. A slower beat needs a longer buffer.
        var b = Synth.Buffer(4.2f);
        // Seconds for one beat. The lead below is written in beats and MIDI note numbers; its
        // three notes from beat 5 share two beats, 0.66 + 0.67 + 0.67, and so lead exactly into
        // beat 7.
        const float beat = 0.22f;
        (float at, float len, int note)[] lead =
        [
            (0, 1, 67), (1, 1, 72), (2, 1, 76), (3, 2, 79), (5, 0.66f, 76), (5.66f, 0.67f, 79), (6.33f, 0.67f, 81), (7, 8, 84),
        ];
        foreach (var (at, len, note) in lead)
        {
            s.Fat(b, at * beat, len * beat, Synth.Midi(note), Wave.Saw, 0.34f, Envelope.Brass, 10);
            s.Note(b, at * beat, len * beat, Synth.Midi(note + 12), Wave.Square, 0.05f, Envelope.Brass);
        }
        // Enters at beat 7 together with the lead's last note, the bass and the first drum stroke.
        s.Chord(b, 7 * beat, 8 * beat, [60, 64, 67, 72], Wave.Saw, 0.45f, new Envelope(0.05f, 0.3f, 0.7f, 0.8f));
        s.Note(b, 7 * beat, 8 * beat, Synth.Midi(36), Wave.Triangle, 0.5f, new Envelope(0.01f, 0.4f, 0.6f, 0.8f));
        // Strokes fall at beats 7, 7.5, 8 and 8.5; the first is loud and the rest are a soft roll
        // after it.
        for (var i = 0; i < 4; i++) Timpani(s, b, (7 + i * 0.5f) * beat, i == 0 ? 0.9f : 0.35f);
        // Opens from 1800 to 4300 Hz in 1.5 seconds, so the sound is at its brightest about when
        // the held chord arrives.
        Synth.Filter(b, t => 1800 + 2500 * MathF.Min(1f, t / 1.5f), FilterKind.LowPass, 0.8f);
        Synth.Reverb(b, 0.35f, 0.84f);
        return Synth.Finish(b, 0.8f, 0.002f, 0.3f);
    }

    static float[] MakeDefeat()
    {
        // A slow descent in minor over a dark pad, ending on a low, fading chord.
        var s = new Synth(42);
        // The closing chord starts at 1.26 seconds, is held for 2.1 and released over 1.2, which
        // ends at 4.56, just inside the buffer.
        var b = Synth.Buffer(4.6f);
        const float beat = 0.42f;
        (float at, float len, int note)[] lead = [(0, 1, 67), (1, 1, 66), (2, 1, 65), (3, 4, 63)];
        // Each note is held for 95 percent of its time, and its release carries over into the
        // next.
        foreach (var (at, len, note) in lead)
            s.Fat(b, at * beat, len * beat * 0.95f, Synth.Midi(note), Wave.Saw, 0.3f, new Envelope(0.06f, 0.2f, 0.7f, 0.3f), 12);
        s.Chord(b, 0, 3 * beat, [48, 55, 60], Wave.Triangle, 0.35f, Envelope.Pad);
        s.Chord(b, 3 * beat, 5 * beat, [44, 51, 56, 60], Wave.Saw, 0.3f, new Envelope(0.2f, 0.5f, 0.6f, 1.2f));
        s.Note(b, 3 * beat, 5 * beat, Synth.Midi(32), Wave.Sine, 0.5f, new Envelope(0.05f, 0.5f, 0.6f, 1f));
        Timpani(s, b, 3 * beat, 0.7f);
        // Closes from 2600 to 700 Hz over four seconds, so the jingle darkens as it fades, the
        // opposite of the victory filter.
        Synth.Filter(b, t => Exp(2600, 700, t, 4f), FilterKind.LowPass, 0.8f);
        Synth.Reverb(b, 0.4f, 0.86f);
        return Synth.Finish(b, 0.75f, 0.002f, 0.4f);
    }

    /// <summary>
    /// Mixes one drum stroke into the caller's buffer at the given second. The stick noise is kept
    /// at 30 percent of the stroke's level, so soft strokes keep the same character.
    /// </summary>
    static void Timpani(Synth s, float[] b, float at, float amp)
    {
        s.Note(b, at, 0, t => Exp(110, 85, t, 0.4f), Wave.Sine, amp, new Envelope(0.002f, 0.7f, 0f, 0.1f));
        s.Noise(b, at, 0, amp * 0.3f, new Envelope(0.001f, 0.08f, 0f, 0.05f), 900, FilterKind.LowPass);
    }

    // Arena -----------------------------------------------------------------------------------------------------

    static float[] MakeJump()
    {
        var s = new Synth(51);
        var b = Synth.Buffer(0.45f);
        s.Note(b, 0, 0.18f, t => Exp(180, 720, t, 0.25f), Wave.Square, 0.3f, new Envelope(0.005f, 0.1f, 0.6f, 0.12f));
        // Follows the square wave an octave below; both climb two octaves in a quarter of a
        // second.
        s.Note(b, 0, 0.18f, t => Exp(90, 360, t, 0.25f), Wave.Sine, 0.4f, new Envelope(0.005f, 0.1f, 0.6f, 0.12f));
        s.Noise(b, 0, 0.05f, 0.4f, new Envelope(0.002f, 0.15f, 0f, 0.1f), t => Exp(800, 5000, t, 0.2f), FilterKind.BandPass, 1.2f);
        // Takes the edge off the square wave's upper harmonics.
        Synth.Filter(b, 3200, FilterKind.LowPass);
        return Synth.Finish(b, 0.7f);
    }

    static float[] MakeLand()
    {
        var s = new Synth(52);
        var b = Synth.Buffer(0.5f);
        // Built like the building's landing but shorter and without reverb, so it stays dry.
        s.Note(b, 0, 0, t => Exp(110, 38, t, 0.15f), Wave.Sine, 1f, new Envelope(0.001f, 0.22f, 0f, 0.05f));
        s.Noise(b, 0, 0.01f, 0.5f, new Envelope(0.001f, 0.2f, 0f, 0.1f), t => Exp(1500, 180, t, 0.25f), FilterKind.LowPass, 0.8f);
        s.Note(b, 0.005f, 0, 310, Wave.Triangle, 0.12f, new Envelope(0.001f, 0.08f, 0f, 0.03f));
        return Synth.Finish(b, 0.85f);
    }

    static float[] MakeItem()
    {
        var s = new Synth(53);
        var b = Synth.Buffer(0.7f);
        s.Bell(b, 0, Synth.Midi(88), 0.4f, 0.4f);
        // Seven semitones above the first bell and 80 ms later, a rising fifth.
        s.Bell(b, 0.08f, Synth.Midi(95), 0.45f, 0.5f);
        s.Note(b, 0, 0.12f, t => Exp(600, 1800, t, 0.15f), Wave.Triangle, 0.12f, new Envelope(0.005f, 0.1f, 0.3f, 0.08f));
        s.Noise(b, 0.05f, 0.1f, 0.08f, new Envelope(0.02f, 0.1f, 0.3f, 0.2f), 9000, FilterKind.HighPass);
        Synth.Echo(b, 0.09f, 0.35f, 0.3f);
        return Synth.Finish(b, 0.7f);
    }

    static float[] MakeChangeBot()
    {
        // Systems swapping over: an FM warble that climbs, a servo whirr and a confirming double beep.
        var s = new Synth(54);
        var b = Synth.Buffer(0.95f);
        // The modulator ratio is slightly off 2, which keeps the tone moving. The depth swings
        // between 1 and 7 about six times a second and makes the warble.
        s.FmNote(b, 0, 0.4f, t => Exp(160, 640, t, 0.45f), 2.01f, t => 4f + 3f * MathF.Sin(t * 40f), 0.3f, new Envelope(0.02f, 0.2f, 0.7f, 0.08f));
        s.Note(b, 0, 0.42f, t => 70 + 30 * MathF.Sin(t * 18f), Wave.Saw, 0.18f, new Envelope(0.02f, 0.2f, 0.6f, 0.1f));
        // The beeps come at 0.55 and 0.66 seconds, after the climb has died away at about 0.48.
        s.Note(b, 0.55f, 0.05f, Synth.Midi(84), Wave.Square, 0.16f, new Envelope(0.002f, 0.04f, 0.6f, 0.03f));
        s.Note(b, 0.66f, 0.08f, Synth.Midi(91), Wave.Square, 0.16f, new Envelope(0.002f, 0.04f, 0.6f, 0.05f));
        Synth.Filter(b, 4200, FilterKind.LowPass);
        Synth.Echo(b, 0.07f, 0.25f, 0.25f);
        return Synth.Finish(b, 0.7f);
    }

    static float[] MakeWin()
    {
        var s = new Synth(55);
        var b = Synth.Buffer(2.6f);
        const float beat = 0.14f;
        int[] run = [72, 76, 79, 84, 79, 84, 88];
        for (var i = 0; i < run.Length; i++)
            s.Fat(b, i * beat, beat * 0.8f, Synth.Midi(run[i]), Wave.Square, 0.18f, new Envelope(0.005f, 0.08f, 0.5f, 0.06f), 7);
        // The chord follows the run, at 7 * 0.14 = 0.98 seconds. Held for 0.9 and released over
        // 0.7, it ends at 2.58 of the buffer's 2.6 seconds, so one more note in the run would need
        // a longer buffer.
        var end = run.Length * beat;
        s.Chord(b, end, 0.9f, [72, 76, 79, 84], Wave.Saw, 0.35f, new Envelope(0.02f, 0.3f, 0.6f, 0.7f));
        s.Bell(b, end, Synth.Midi(96), 0.25f, 1.2f);
        s.Note(b, end, 0.9f, Synth.Midi(48), Wave.Triangle, 0.4f, new Envelope(0.01f, 0.3f, 0.6f, 0.7f));
        Synth.Filter(b, 5000, FilterKind.LowPass);
        Synth.Reverb(b, 0.3f, 0.8f);
        return Synth.Finish(b, 0.75f, 0.002f, 0.2f);
    }

    static float[] MakeLoose()
    {
        // The sad trombone: four falling notes, the last one bending and wobbling down.
        var s = new Synth(56);
        var b = Synth.Buffer(2.8f);
        int[] notes = [62, 61, 60];
        for (var i = 0; i < notes.Length; i++)
            s.Fat(b, i * 0.4f, 0.32f, Synth.Midi(notes[i]), Wave.Saw, 0.32f, new Envelope(0.04f, 0.1f, 0.8f, 0.08f), 9);
        // Starts where a fourth note of the row above would, at 3 * 0.4 seconds. The pitch slides
        // from note 59 down to 57.5 within one second, so Midi is given fractions of a semitone.
        s.Note(b, 1.2f, 1.0f, t => Synth.Midi(59 - MathF.Min(1f, t / 1.0f) * 1.5f), Wave.Saw, 0.32f, new Envelope(0.04f, 0.2f, 0.8f, 0.4f), 0.35f);
        s.Note(b, 0, 2.2f, Synth.Midi(43), Wave.Triangle, 0.2f, new Envelope(0.1f, 0.4f, 0.5f, 0.4f));
        // The cutoff swings around 900 Hz about 1.4 times a second. The swing grows over the first
        // second and then reaches from 400 to 1400 Hz.
        Synth.Filter(b, t => 900 + 500 * MathF.Sin(t * 9f) * MathF.Min(1f, t), FilterKind.LowPass, 1.6f);
        Synth.Reverb(b, 0.25f, 0.8f);
        return Synth.Finish(b, 0.75f, 0.002f, 0.2f);
    }

    // Movement loops: rendered a little longer than the loop, with their rhythm running on, and the overhang
    // cross-faded into the start so the seam cannot be heard.

    const float Seam = 0.25f;

    static float[] MakeRobotLoop()
    {
        // Servo whirr: a low buzzing motor with a slow wobble, gear whine and a faint step thump twice a second.
        var s = new Synth(61);
        const float length = 2f;
        var b = Synth.Buffer(length + Seam);
        // The wobbles here run at 1 or 2 Hz and complete whole cycles in the 2 seconds, so the
        // overhang matches the start it is blended into; keep that when changing a rate. The note
        // is longer than the buffer so that its release is not heard.
        s.Note(b, 0, length + 1f, t => 92 + 6 * MathF.Sin(MathF.Tau * 2f * t), Wave.Saw, 0.35f, new Envelope(0.001f, 0.01f, 1f, 0.05f));
        s.Note(b, 0, length + 1f, t => 1380 + 40 * MathF.Sin(MathF.Tau * 1f * t), Wave.Sine, 0.05f, new Envelope(0.001f, 0.01f, 1f, 0.05f));
        s.Noise(b, 0, length + 1f, 0.15f, new Envelope(0.001f, 0.01f, 1f, 0.05f), t => 700 + 300 * MathF.Sin(MathF.Tau * 2f * t), FilterKind.BandPass, 2f);
        // Goes on into the overhang: the fifth thump, at 2.0 seconds, falls on the one at the
        // start.
        for (var i = 0; i * 0.5f < length + Seam; i++)
            s.Note(b, i * 0.5f, 0, t => Exp(90, 45, t, 0.1f), Wave.Sine, 0.35f, new Envelope(0.002f, 0.12f, 0f, 0.03f));
        Synth.Filter(b, 2400, FilterKind.LowPass);
        // Crossfades after the filter, so the seam is made from the finished sound. The loops pass
        // zeros as the last two arguments of Finish, where the jingles do not.
        return Synth.Finish(Synth.LoopCrossfade(b, Seam), 0.6f, 0, 0);
    }

    static float[] MakeSpiderLoop()
    {
        // Many legs: rapid dry ticks of slightly varying pitch over a thin motor hum.
        var s = new Synth(62);
        const float length = 1.5f;
        var b = Synth.Buffer(length + Seam);
        // A fixed seed gives the same ticks on every run. The draws are taken in order, so adding
        // one shifts all later ticks.
        var rnd = new Random(5);
        const int ticks = 18;
        // Ticks are 1.5 / 18, about 0.083 seconds apart. The count runs to 21, the last three in
        // the overhang; length is a float, so the division keeps its fraction.
        for (var i = 0; i * length / ticks < length + Seam; i++)
        {
            // Up to 10 ms of delay keeps the legs from sounding like a machine; the pitch varies
            // from 1800 to 2700 Hz.
            var at = i * length / ticks + (float)rnd.NextDouble() * 0.01f;
            var hz = 1800f + (float)rnd.NextDouble() * 900f;
            s.Noise(b, at, 0, 0.5f, new Envelope(0.0005f, 0.02f, 0f, 0.01f), hz, FilterKind.BandPass, 3f);
            s.Note(b, at, 0, hz * 0.5f, Wave.Triangle, 0.12f, new Envelope(0.0005f, 0.015f, 0f, 0.01f));
        }
        // The rate is written as 4 / length so that four whole wobbles fit the loop even if its
        // length changes.
        s.Note(b, 0, length + 1f, t => 150 + 8 * MathF.Sin(MathF.Tau * (4f / length) * t), Wave.Saw, 0.08f, new Envelope(0.001f, 0.01f, 1f, 0.05f));
        Synth.Filter(b, 6000, FilterKind.LowPass);
        return Synth.Finish(Synth.LoopCrossfade(b, Seam), 0.55f, 0, 0);
    }

    static float[] MakeTracksLoop()
    {
        // Tank tracks: a low engine rumble, gritty road noise and the clatter of track links.
        var s = new Synth(63);
        const float length = 2f;
        var b = Synth.Buffer(length + Seam);
        // Three wobbles a second make six whole ones in the loop, so the rumble meets itself at
        // the seam.
        s.Note(b, 0, length + 1f, t => 48 + 3 * MathF.Sin(MathF.Tau * 3f * t), Wave.Square, 0.3f, new Envelope(0.001f, 0.01f, 1f, 0.05f));
        s.Noise(b, 0, length + 1f, 0.5f, new Envelope(0.001f, 0.01f, 1f, 0.05f), 320, FilterKind.LowPass, 0.9f);
        var rnd = new Random(9);
        const int links = 16;
        // One link every 2 / 16 = 0.125 seconds, 18 in all with two in the overhang. The timing is
        // strict, unlike the spider's; only loudness and pitch vary.
        for (var i = 0; i * length / links < length + Seam; i++)
        {
            var at = i * length / links;
            s.Noise(b, at, 0, 0.35f + (float)rnd.NextDouble() * 0.15f, new Envelope(0.001f, 0.035f, 0f, 0.02f), 2200, FilterKind.BandPass, 2.5f);
            s.Note(b, at, 0, 640 + (float)rnd.NextDouble() * 80, Wave.Triangle, 0.08f, new Envelope(0.001f, 0.03f, 0f, 0.02f));
        }
        Synth.Filter(b, 3000, FilterKind.LowPass);
        return Synth.Finish(Synth.LoopCrossfade(b, Seam), 0.6f, 0, 0);
    }
}
