/*
 * Supplies the game's icons as an atlas of deferred drawings, so registering a name paints
 * nothing. When a sprite is needed, Make opens a fresh IconPainter, runs the drawing on it, adds
 * the rim and wraps the texture. The drawings use coordinates from 0 to 1 with y growing upward.
 * They layer shapes in call order, later ones over earlier ones, so reordering calls changes the
 * picture. Building and unit pictograms come from BuildingIcons and UnitIcons but pass through the
 * same Make.
 */
namespace LastBase.Game.Content.Icons;

using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The interface icons, drawn by code: currencies, interface symbols, one pictogram per building kind and per
/// unit kind. <see cref="CreateAtlas"/> puts them into a sprite atlas that draws each one the first time it is
/// asked for by name.
/// </summary>
public static class TownIcons
{
    /// <summary>
    /// Make hands this to both the painter and the sprite, so the two sizes stay in step.
    /// </summary>
    public const int Size = 128;

    /// <summary>
    /// Parses its text on each call. Colours written inside a drawing are therefore parsed while
    /// that icon is painted, and the fields below once for the class.
    /// </summary>
    static Color C(string hex) => Color.FromHex(hex);
    static readonly Color Ink = C("#1b2330");
    static readonly Color Steel = C("#a9b6c6");
    static readonly Color SteelDark = C("#5d6a7b");
    static readonly Color Lime = C("#9dff3a");
    static readonly Color LimeDark = C("#3f9a1a");
    static readonly Color Sky = C("#6fd0ff");
    static readonly Color SkyDark = C("#1f73c2");
    static readonly Color Amber = C("#ffb02e");
    static readonly Color Red = C("#e8473c");
    static readonly Color White = C("#f4f7fb");

    /// <summary>The interface symbols by sprite name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<IconPainter>> Symbols = new Dictionary<string, Action<IconPainter>>(StringComparer.Ordinal)
    {
        ["Gold"] = Gold, ["Elixir"] = Elixir, ["Gem"] = Gem, ["Heart"] = Heart, ["Damage"] = Sword,
        ["People"] = People, ["Hammer"] = Hammer, ["UpArrow"] = UpArrow, ["CheckedMark"] = Tick,
        ["Multiplication"] = Cross, ["Info"] = Info, ["Bomb"] = Bomb, ["MultiMissle"] = Missiles, ["Missiles"] = Missiles,
        ["Training"] = Training, ["Clock"] = Clock, ["Trophy"] = Trophy, ["Shield"] = ShieldIcon,
    };

    /// <summary>An atlas holding the symbols and a pictogram for each named building and unit kind.</summary>
    public static SpriteAtlas CreateAtlas(IEnumerable<string> buildingKinds, IEnumerable<string> unitKinds)
    {
        var atlas = new SpriteAtlas();
        // The two missile names share one drawing but become two sprites, each painted under its
        // own name.
        foreach (var (name, draw) in Symbols) atlas.AddLazy(name, () => Make(name, draw));
        foreach (var kind in buildingKinds)
        {
            // The lambda runs after the loop has moved on, so it must capture this pass's kind.
            // Kinds and symbols share one set of names in the atlas.
            var k = kind;
            atlas.AddLazy(k, () => Make(k, p => BuildingIcons.Draw(p, k)));
        }
        foreach (var kind in unitKinds)
        {
            var k = kind;
            atlas.AddLazy(k, () => Make(k, p => UnitIcons.Draw(p, k)));
        }
        return atlas;
    }

    /// <summary>Paints one icon with its dark rim and wraps it into a sprite.</summary>
    public static Sprite Make(string name, Action<IconPainter> draw)
    {
        var p = new IconPainter(Size);
        draw(p);
        // The rim goes on after the drawing is finished, because it follows the outline of
        // everything painted so far.
        p.Outline(0.035f, new Color(0.06f, 0.08f, 0.12f, 0.9f));
        return Sprite.Create(p.ToTexture(name), name, Size);
    }

    static void Gold(IconPainter p)
    {
        p.Ball(0.5f, 0.5f, 0.42f, C("#4caa22"));
        p.Ring(0.5f, 0.5f, 0.34f, 0.42f, C("#2f7a14"));
        // The pale five-cornered crystal goes down first; the two facets after it lie inside its
        // outline and leave its left side showing.
        p.PolyShaded(C("#e6ffb8"), Lime, 0.5f, 0.84f, 0.7f, 0.6f, 0.62f, 0.24f, 0.38f, 0.24f, 0.3f, 0.6f);
        p.Poly(C("#c8ff7e"), 0.5f, 0.84f, 0.58f, 0.6f, 0.5f, 0.24f, 0.42f, 0.6f);
        p.Poly(C("#5fcf24"), 0.58f, 0.6f, 0.7f, 0.6f, 0.62f, 0.24f, 0.5f, 0.24f);
    }

    static void Elixir(IconPainter p)
    {
        p.Fill((x, y) =>
        {
            // A drop is a circle of radius 0.27 joined to a cone whose half-width falls from 0.27
            // at y 0.38 to zero at y 0.92; at y 0.65 it is 0.135. The shape spans x 0.23 to 0.77
            // and y 0.11 to 0.92, inside the four limits that end the call.
            var dx = x - 0.5f; var dy = y - 0.38f;
            if (dx * dx + dy * dy <= 0.27f * 0.27f) return true;
            return y > 0.38f && y < 0.92f && MathF.Abs(dx) < 0.27f * (0.92f - y) / 0.54f;
        }, (x, y) => Color.Lerp(C("#c8f0ff"), SkyDark, Math.Clamp(x - 0.25f + (0.9f - y) * 0.6f, 0, 1)), 0.2f, 0.08f, 0.8f, 0.95f);
        p.Poly(C("#e9fbff"), 0.5f, 0.86f, 0.56f, 0.5f, 0.5f, 0.2f, 0.44f, 0.5f);
        p.Circle(0.38f, 0.42f, 0.05f, White.WithAlpha(0.8f));
    }

    static void Gem(IconPainter p)
    {
        var top = C("#b9a6ff"); var mid = C("#7a5cff"); var low = C("#38c9ff");
        // The whole stone is laid in the middle tone, then four facets cover all but the two upper
        // corner triangles.
        p.Poly(mid, 0.12f, 0.62f, 0.3f, 0.84f, 0.7f, 0.84f, 0.88f, 0.62f, 0.5f, 0.12f);
        p.Poly(top, 0.3f, 0.84f, 0.7f, 0.84f, 0.62f, 0.62f, 0.38f, 0.62f);
        p.Poly(low, 0.38f, 0.62f, 0.62f, 0.62f, 0.5f, 0.12f);
        p.Poly(C("#5a3fd8"), 0.12f, 0.62f, 0.38f, 0.62f, 0.5f, 0.12f);
        p.Poly(C("#8fe6ff"), 0.62f, 0.62f, 0.88f, 0.62f, 0.5f, 0.12f);
        p.Line(0.36f, 0.78f, 0.46f, 0.78f, 0.02f, White.WithAlpha(0.9f));
    }

    static void Heart(IconPainter p)
    {
        p.Fill((x, y) =>
        {
            // The heart is the curve (u² + v² - 1)³ = u²v³, with points inside giving zero or
            // less. On the centre line u is 0, so v runs from -1 to 1, which is y 0.05 to 0.85.
            var u = (x - 0.5f) / 0.4f; var v = (y - 0.45f) / 0.4f;
            var a = u * u + v * v - 1;
            return a * a * a - u * u * v * v * v <= 0;
        }, (x, y) => Color.Lerp(C("#ff8f86"), C("#c0242a"), Math.Clamp(x + (0.8f - y), 0, 1.2f) / 1.2f), 0.05f, 0.05f, 0.95f, 0.95f);
        p.Circle(0.33f, 0.64f, 0.06f, White.WithAlpha(0.7f));
    }

    static void Sword(IconPainter p)
    {
        // The blade mirrors itself across the diagonal x = y, so its corners must be moved in
        // pairs.
        p.Poly(Steel, 0.26f, 0.34f, 0.78f, 0.86f, 0.86f, 0.86f, 0.86f, 0.78f, 0.34f, 0.26f);
        p.Poly(White, 0.3f, 0.34f, 0.8f, 0.84f, 0.84f, 0.84f, 0.34f, 0.3f);
        p.Line(0.16f, 0.4f, 0.4f, 0.16f, 0.04f, Amber);
        p.Line(0.26f, 0.26f, 0.14f, 0.14f, 0.045f, C("#6b4a2a"));
        p.Circle(0.12f, 0.12f, 0.055f, Amber);
    }

    static void People(IconPainter p)
    {
        // The darker figure comes first because the white one overlaps it between x 0.48 and 0.6.
        p.Circle(0.66f, 0.66f, 0.12f, SteelDark);
        p.Rect(0.48f, 0.16f, 0.86f, 0.52f, SteelDark, 0.14f);
        p.Circle(0.38f, 0.6f, 0.14f, White);
        p.Rect(0.16f, 0.1f, 0.6f, 0.46f, White, 0.16f);
    }

    static void Hammer(IconPainter p)
    {
        // The handle ends at 0.6, 0.6, under the head painted next, which hides the joint.
        p.Line(0.3f, 0.14f, 0.6f, 0.6f, 0.05f, C("#8a5a34"));
        p.Poly(Steel, 0.36f, 0.62f, 0.66f, 0.88f, 0.86f, 0.66f, 0.56f, 0.4f);
        p.Poly(SteelDark, 0.56f, 0.4f, 0.86f, 0.66f, 0.9f, 0.58f, 0.62f, 0.34f);
    }

    static void UpArrow(IconPainter p)
    {
        p.PolyShaded(C("#b6ff7a"), C("#2e9a22"), 0.5f, 0.92f, 0.86f, 0.52f, 0.64f, 0.52f, 0.64f, 0.1f, 0.36f, 0.1f, 0.36f, 0.52f, 0.14f, 0.52f);
    }

    /// <summary>
    /// Path takes its width and colour before the points, whereas Line takes them last.
    /// </summary>
    static void Tick(IconPainter p) => p.Path(0.075f, C("#5fe04a"), 0.16f, 0.5f, 0.4f, 0.24f, 0.84f, 0.78f);

    static void Cross(IconPainter p)
    {
        p.Line(0.2f, 0.2f, 0.8f, 0.8f, 0.075f, Red);
        p.Line(0.2f, 0.8f, 0.8f, 0.2f, 0.075f, Red);
    }

    static void Info(IconPainter p)
    {
        p.Ball(0.5f, 0.5f, 0.42f, C("#2f7de0"));
        p.Circle(0.5f, 0.72f, 0.065f, White);
        p.Rect(0.44f, 0.2f, 0.56f, 0.58f, White, 0.03f);
    }

    static void Bomb(IconPainter p)
    {
        p.Ball(0.45f, 0.42f, 0.32f, C("#39424f"));
        p.Rect(0.56f, 0.66f, 0.72f, 0.78f, SteelDark, 0.02f);
        p.Path(0.02f, C("#c9a36a"), 0.66f, 0.78f, 0.72f, 0.86f, 0.8f, 0.86f);
        // The spark is a pale core of half the radius on the same centre, so it must follow the
        // amber disc.
        p.Circle(0.82f, 0.87f, 0.05f, Amber);
        p.Circle(0.82f, 0.87f, 0.025f, C("#fff3b0"));
        p.Circle(0.34f, 0.54f, 0.06f, White.WithAlpha(0.5f));
    }

    static void Missile(IconPainter p, float x, float y, float s)
    {
        // Offsets from the centre x, y are all multiplied by s. At scale 1 and y 0.5 the missile
        // reaches from 0.08 at the flame to 0.82 at the tip.
        p.Poly(Steel, x - 0.06f * s, y - 0.3f * s, x + 0.06f * s, y - 0.3f * s, x + 0.06f * s, y + 0.18f * s, x, y + 0.32f * s, x - 0.06f * s, y + 0.18f * s);
        p.Poly(Red, x - 0.06f * s, y + 0.14f * s, x + 0.06f * s, y + 0.14f * s, x + 0.06f * s, y + 0.18f * s, x, y + 0.32f * s, x - 0.06f * s, y + 0.18f * s);
        p.Poly(Red, x - 0.06f * s, y - 0.3f * s, x - 0.14f * s, y - 0.36f * s, x - 0.06f * s, y - 0.16f * s);
        p.Poly(Red, x + 0.06f * s, y - 0.3f * s, x + 0.14f * s, y - 0.36f * s, x + 0.06f * s, y - 0.16f * s);
        p.Poly(Amber, x - 0.04f * s, y - 0.3f * s, x + 0.04f * s, y - 0.3f * s, x, y - 0.42f * s);
    }

    static void Missiles(IconPainter p)
    {
        Missile(p, 0.3f, 0.5f, 1f);
        // Neighbours stand 0.2 apart but are 0.28 wide across the fins, so each missile overlaps
        // the one before it.
        Missile(p, 0.5f, 0.56f, 1f);
        Missile(p, 0.7f, 0.5f, 1f);
    }

    static void Training(IconPainter p)
    {
        p.Ring(0.5f, 0.5f, 0.3f, 0.38f, Red);
        p.Ring(0.5f, 0.5f, 0.12f, 0.19f, Red);
        // The four bars stop 0.16 from the centre, within the inner ring, and leave the middle
        // open.
        p.Rect(0.47f, 0.04f, 0.53f, 0.34f, White);
        p.Rect(0.47f, 0.66f, 0.53f, 0.96f, White);
        p.Rect(0.04f, 0.47f, 0.34f, 0.53f, White);
        p.Rect(0.66f, 0.47f, 0.96f, 0.53f, White);
    }

    static void Clock(IconPainter p)
    {
        p.Ball(0.5f, 0.5f, 0.4f, White);
        p.Ring(0.5f, 0.5f, 0.34f, 0.4f, SteelDark);
        p.Line(0.5f, 0.5f, 0.5f, 0.76f, 0.03f, Ink);
        p.Line(0.5f, 0.5f, 0.68f, 0.42f, 0.03f, Ink);
    }

    static void Trophy(IconPainter p)
    {
        // The handles are full rings; the cup painted over them hides their inner parts.
        p.Ring(0.26f, 0.64f, 0.08f, 0.13f, Amber);
        p.Ring(0.74f, 0.64f, 0.08f, 0.13f, Amber);
        p.PolyShaded(C("#ffe39a"), C("#d88a12"), 0.24f, 0.86f, 0.76f, 0.86f, 0.7f, 0.52f, 0.56f, 0.42f, 0.44f, 0.42f, 0.3f, 0.52f);
        p.Rect(0.44f, 0.22f, 0.56f, 0.44f, C("#d88a12"));
        p.Rect(0.3f, 0.1f, 0.7f, 0.24f, SteelDark, 0.03f);
    }

    static void ShieldIcon(IconPainter p)
    {
        p.PolyShaded(C("#9fe8ff"), SkyDark, 0.5f, 0.9f, 0.84f, 0.76f, 0.78f, 0.36f, 0.5f, 0.08f, 0.22f, 0.36f, 0.16f, 0.76f);
        // The translucent highlight starts at x 0.5, so it lightens just the right half of the
        // shield.
        p.Poly(White.WithAlpha(0.35f), 0.5f, 0.82f, 0.76f, 0.72f, 0.72f, 0.4f, 0.5f, 0.18f);
    }
}
