namespace LastBase.Game.Content.Battle;

using LastBase.Game.Battle;
using LastBase.Game.Content.Icons;
using LastBase.Game.Content.Sounds;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// What the Titan raids look and sound like: the siren, the Titans' icon, and the raiders' looks — the battle
/// figures of every unit kind repainted in the Titans' colours (dark gunmetal with crimson accents and red-glowing
/// parts) and standing on a red ring, so they are never taken for the player's own units.
/// </summary>
public static class RaidContent
{
    public const string LookPrefix = "Prefabs/Battle/TitanLook/";

    public static readonly Color Crimson = Color.FromHex("#d22b2b");
    public static readonly Color Gunmetal = Color.FromHex("#2b2f38");

    /// <summary>How the raid sounds are made.</summary>
    internal static readonly IReadOnlyDictionary<string, Func<float[]>> Sounds = new Dictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        [aideftimer.SirenSound] = MakeSiren,
    };

    private static Sprite? _titan;

    /// <summary>The Titans' sign: a horned machine head with glowing red eyes.</summary>
    public static Sprite TitanIcon => _titan ??= TownIcons.Make("TitanHead", p =>
    {
        p.PolyShaded(Color.FromHex("#ff6b5e"), Color.FromHex("#8a1414"), 0.12f, 0.95f, 0.3f, 0.62f, 0.5f, 0.7f, 0.7f, 0.62f, 0.88f, 0.95f,
            0.8f, 0.5f, 0.66f, 0.12f, 0.34f, 0.12f, 0.2f, 0.5f);
        p.Poly(Color.FromHex("#1b1d24"), 0.28f, 0.5f, 0.46f, 0.42f, 0.44f, 0.34f, 0.3f, 0.4f);
        p.Poly(Color.FromHex("#1b1d24"), 0.72f, 0.5f, 0.54f, 0.42f, 0.56f, 0.34f, 0.7f, 0.4f);
        p.Circle(0.37f, 0.42f, 0.045f, Color.FromHex("#ffe14d"));
        p.Circle(0.63f, 0.42f, 0.045f, Color.FromHex("#ffe14d"));
        p.Rect(0.4f, 0.18f, 0.6f, 0.24f, Color.FromHex("#1b1d24"), 0.02f);
    });

    /// <summary>Registers the raiders' looks with the running engine (once).</summary>
    public static void RegisterTemplates(Engine engine)
    {
        var res = engine.Resources;
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        foreach (var at in db.Armies)
        {
            string path = LookPrefix + at.Name + "_1";
            if (res.HasTemplate(path)) continue;
            var name = at.Name;
            res.RegisterTemplate(path, () => TitanLook(name));
        }
    }

    /// <summary>The battle look of a unit kind in the Titans' colours.</summary>
    internal static GameObject TitanLook(string kind)
    {
        var root = BattleUnits.Look(kind, 1);
        root.name = "Titan " + kind;
        foreach (var r in root.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.materials)
            {
                if (m.transparent) continue;
                m.color = Repaint(m.color);
                if (m.emission.r + m.emission.g + m.emission.b > 0.05f) m.emission = new Color(0.9f, 0.1f, 0.05f);
            }
        // A red ring on the ground marks a raider from any side.
        var ring = Primitives.CreateObject(PrimitiveType.Cylinder, "TitanRing",
            new Material(Crimson.WithAlpha(0.6f), ShadingMode.Unlit) { transparent = true, emission = Crimson * 0.4f });
        ring.transform.SetParent(root.transform, false);
        ring.transform.localPosition = new System.Numerics.Vector3(0, 0.02f, 0);
        ring.transform.localScale = new System.Numerics.Vector3(0.85f, 0.01f, 0.85f);
        return root;
    }

    /// <summary>The Titans' colour of a figure's colour: greys and whites become gunmetal (keeping their
    /// lightness), every other colour a crimson of its brightness.</summary>
    public static Color Repaint(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float light = (max + min) / 2f;
        float sat = max <= 0.001f ? 0 : (max - min) / max;
        if (sat < 0.3f)
        {
            float k = 0.18f + light * 0.32f;
            return new Color(k * 1.12f, k * 0.96f, k * 0.96f, c.a);
        }
        float b = 0.45f + max * 0.55f;
        return new Color(Crimson.r * b, Crimson.g * b, Crimson.b * b, c.a);
    }

    /// <summary>The raid siren: a wailing two-voice tone that rises and falls twice.</summary>
    internal static float[] MakeSiren()
    {
        var s = new Synth(61);
        float length = 2.6f;
        var b = Synth.Buffer(length + 0.2f);
        Func<float, float> wail = t => 520f + 380f * (0.5f - 0.5f * MathF.Cos(t / length * MathF.PI * 4f));
        s.Note(b, 0, length - 0.3f, wail, Wave.Saw, 0.4f, new Envelope(0.15f, 0.1f, 0.9f, 0.3f));
        s.Note(b, 0, length - 0.3f, t => wail(t) * 1.5f, Wave.Square, 0.14f, new Envelope(0.15f, 0.1f, 0.9f, 0.3f));
        Synth.Filter(b, 2600, FilterKind.LowPass);
        Synth.Reverb(b, 0.2f);
        return Synth.Finish(b, 0.7f);
    }
}
