namespace LastBase.Game.Content.Sounds;

/// <summary>
/// The town's music: a light, looping 16-bar tune in F major at 100 beats a minute over the progression
/// F – Dm – B♭ – C. The first eight bars bring in bass, a soft pad, a plucked arpeggio and a flute-like melody;
/// the second eight add drums and a bell doubling the melody an octave up. The piece loops without a seam:
/// release tails and the reverb run across the end into the start.
/// </summary>
internal static class TownTune
{
    const float Bpm = 100f;
    const float Beat = 60f / Bpm;
    const int Bars = 16;

    // Chords of the four-bar progression, as MIDI notes, and the bass roots.
    static readonly int[][] chords = [[53, 57, 60], [50, 53, 57], [46, 50, 53], [48, 52, 55]];
    static readonly int[] roots = [41, 38, 34, 36];

    // Melody of eight bars: (start beat, length in beats, MIDI note).
    static readonly (float at, float len, int note)[] melody =
    [
        (0, 1, 69), (1, 1, 72), (2, 1.5f, 77), (3.5f, 0.5f, 76),
        (4, 1, 74), (5, 0.5f, 72), (5.5f, 0.5f, 69), (6, 2, 74),
        (8, 1, 74), (9, 1, 77), (10, 1, 74), (11, 1, 72),
        (12, 1, 70), (13, 0.5f, 69), (13.5f, 0.5f, 67), (14, 2, 72),
        (16, 0.5f, 69), (16.5f, 0.5f, 72), (17, 1, 77), (18, 1, 76), (19, 1, 74),
        (20, 1.5f, 72), (21.5f, 0.5f, 74), (22, 2, 69),
        (24, 1, 70), (25, 1, 74), (26, 1, 77), (27, 1, 79),
        (28, 1.5f, 76), (29.5f, 0.5f, 74), (30, 2, 72),
    ];

    public static float[] Make()
    {
        var s = new Synth(71);
        var loopSeconds = Bars * 4 * Beat;
        var b = Synth.Buffer(loopSeconds + 3f);
        var flute = new Envelope(0.06f, 0.15f, 0.75f, 0.18f);
        var pad = new Envelope(0.4f, 0.5f, 0.7f, 0.9f);

        for (var bar = 0; bar < Bars; bar++)
        {
            var t0 = bar * 4 * Beat;
            var chord = chords[bar % 4];
            var root = roots[bar % 4];
            var second = bar >= 8;

            // Pad: the chord held over the bar, soft and slightly detuned.
            s.Chord(b, t0, 4 * Beat * 0.95f, chord, Wave.Saw, 0.10f, pad, 9);

            // Bass: root on the beat, fifth on the "and" of two, root again on three.
            var bass = new Envelope(0.005f, 0.25f, 0.45f, 0.08f);
            s.Note(b, t0, Beat * 1.3f, Synth.Midi(root), Wave.Triangle, 0.3f, bass);
            s.Note(b, t0 + 1.5f * Beat, Beat * 0.4f, Synth.Midi(root + 7), Wave.Triangle, 0.22f, bass);
            s.Note(b, t0 + 2 * Beat, Beat * 1.3f, Synth.Midi(root), Wave.Triangle, 0.28f, bass);
            s.Note(b, t0 + 3.5f * Beat, Beat * 0.4f, Synth.Midi(root + 12), Wave.Triangle, 0.16f, bass);

            // Arpeggio: the chord broken up in eighths (sixteenths in the second half), an octave up.
            var steps = second ? 16 : 8;
            var step = 4 * Beat / steps;
            for (var i = 0; i < steps; i++)
            {
                var n = chord[(i * (i % 2 == 0 ? 1 : 2)) % 3] + 12 + (i % 4 == 3 ? 12 : 0);
                s.Note(b, t0 + i * step, step * 0.3f, Synth.Midi(n), Wave.Square, second ? 0.035f : 0.045f,
                    new Envelope(0.002f, 0.09f, 0f, 0.04f));
            }

            if (second) Drums(s, b, t0, bar);
            else if (bar >= 4) Hats(s, b, t0, 0.05f);
        }

        // Melody: twice through, the second time with a bell an octave above.
        for (var pass = 0; pass < 2; pass++)
        {
            var offset = pass * 32 * Beat;
            foreach (var (at, len, note) in melody)
            {
                var start = offset + at * Beat;
                var hz = Synth.Midi(note);
                s.Note(b, start, len * Beat * 0.9f, hz, Wave.Triangle, 0.28f, flute, 0.12f);
                s.Note(b, start, len * Beat * 0.9f, hz, Wave.Sine, 0.16f, flute, 0.12f);
                s.Noise(b, start, len * Beat * 0.5f, 0.012f, flute, hz * 2f, FilterKind.BandPass, 4f);
                if (pass == 1) s.Bell(b, start, hz * 2f, 0.07f, 0.7f);
            }
        }

        var loop = Synth.FoldTail(b, Synth.Samples(loopSeconds));
        Synth.Filter(loop, 7000, FilterKind.LowPass, 0.7f);
        Synth.Echo(loop, Beat * 0.75f, 0.25f, 0.18f, wrap: true);
        Synth.Reverb(loop, 0.22f, 0.84f, 0.35f, wrap: true);
        return Synth.Finish(loop, 0.55f, 0, 0);
    }

    static void Hats(Synth s, float[] b, float t0, float amp)
    {
        for (var i = 0; i < 8; i++)
            s.Noise(b, t0 + i * Beat * 0.5f, 0, i % 2 == 0 ? amp : amp * 0.6f, new Envelope(0.001f, 0.04f, 0f, 0.02f), 8000, FilterKind.HighPass);
    }

    static void Drums(Synth s, float[] b, float t0, int bar)
    {
        // Kick on one and three (and a pick-up before the turnaround), a soft snare on two and four, eighth hats.
        float[] kicks = bar % 4 == 3 ? [0f, 2f, 2.5f, 3.5f] : [0f, 2f, 2.5f];
        foreach (var k in kicks)
            s.Note(b, t0 + k * Beat, 0, t => 130f * MathF.Pow(45f / 130f, MathF.Min(1f, t / 0.12f)), Wave.Sine, 0.42f,
                new Envelope(0.001f, 0.22f, 0f, 0.04f));
        foreach (var sn in new[] { 1f, 3f })
        {
            s.Noise(b, t0 + sn * Beat, 0, 0.16f, new Envelope(0.001f, 0.14f, 0f, 0.05f), 2400, FilterKind.BandPass, 0.8f);
            s.Note(b, t0 + sn * Beat, 0, 190, Wave.Triangle, 0.12f, new Envelope(0.001f, 0.07f, 0f, 0.02f));
        }
        Hats(s, b, t0, 0.06f);
    }
}
