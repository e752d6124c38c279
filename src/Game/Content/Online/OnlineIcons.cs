namespace LastBase.Game.Content.Online;

using LastBase.Game.Content.Icons;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The online screens' icons, drawn by code: the arena coin, the lock, chests, league badges, rays and the
/// leaderboard, e-mail and name symbols.</summary>
public static class OnlineIcons
{
    static readonly Dictionary<string, Sprite> made = new();

    static Sprite Get(string name, Action<IconPainter> draw)
    {
        lock (made)
        {
            if (made.TryGetValue(name, out var s)) return s;
            s = TownIcons.Make(name, draw);
            made[name] = s;
            return s;
        }
    }

    static Color C(string hex) => Color.FromHex(hex);

    public static Sprite Gem => Get("Gem", p =>
    {
        p.Poly(C("#7a5cff"), 0.12f, 0.62f, 0.3f, 0.84f, 0.7f, 0.84f, 0.88f, 0.62f, 0.5f, 0.12f);
        p.Poly(C("#b9a6ff"), 0.3f, 0.84f, 0.7f, 0.84f, 0.62f, 0.62f, 0.38f, 0.62f);
        p.Poly(C("#38c9ff"), 0.38f, 0.62f, 0.62f, 0.62f, 0.5f, 0.12f);
        p.Poly(C("#5a3fd8"), 0.12f, 0.62f, 0.38f, 0.62f, 0.5f, 0.12f);
        p.Poly(C("#8fe6ff"), 0.62f, 0.62f, 0.88f, 0.62f, 0.5f, 0.12f);
    });

    public static Sprite Coin => Get("Coin", p =>
    {
        p.Circle(0.5f, 0.47f, 0.4f, C("#b8741a"));
        p.Circle(0.5f, 0.52f, 0.4f, C("#ffc23a"));
        p.Ring(0.5f, 0.52f, 0.27f, 0.32f, C("#d8901e"));
        p.Poly(C("#fff0b8"), 0.5f, 0.72f, 0.62f, 0.52f, 0.5f, 0.32f, 0.38f, 0.52f);
    });

    public static Sprite Lock => Get("Lock", p =>
    {
        p.Ring(0.5f, 0.6f, 0.16f, 0.24f, C("#a9b6c6"));
        p.Rect(0.22f, 0.12f, 0.78f, 0.58f, C("#ffb02e"), 0.08f);
        p.Circle(0.5f, 0.38f, 0.07f, C("#1b2330"));
        p.Rect(0.47f, 0.2f, 0.53f, 0.36f, C("#1b2330"));
    });

    public static Sprite Arrow(bool left) => Get(left ? "ArrowLeft" : "ArrowRight", p =>
    {
        if (left) p.Poly(C("#f4f7fb"), 0.66f, 0.14f, 0.66f, 0.86f, 0.2f, 0.5f);
        else p.Poly(C("#f4f7fb"), 0.34f, 0.14f, 0.34f, 0.86f, 0.8f, 0.5f);
    });

    /// <summary>The hint arrow pointing down (at a control under it).</summary>
    public static Sprite ArrowDown => Get("ArrowDown", p => p.Poly(C("#f4f7fb"), 0.14f, 0.66f, 0.86f, 0.66f, 0.5f, 0.2f));

    /// <summary>How many directions the minimap's player marker is drawn in.</summary>
    public const int HeadingSteps = 32;

    /// <summary>The minimap's marker of the player's robot: an arrowhead with a dark edge, so it reads over any
    /// ground, turned <paramref name="step"/> of <see cref="HeadingSteps"/> turns clockwise from pointing up (the
    /// interface draws pictures unturned, so each direction is a picture of its own).</summary>
    public static Sprite Heading(int step)
    {
        step = ((step % HeadingSteps) + HeadingSteps) % HeadingSteps;
        return Get("Heading" + step.ToString(System.Globalization.CultureInfo.InvariantCulture), p =>
        {
            var a = step * 2f * MathF.PI / HeadingSteps;
            float[] Turned(params float[] xy)
            {
                var r = new float[xy.Length];
                for (var i = 0; i + 1 < xy.Length; i += 2)
                {
                    float dx = xy[i] - 0.5f, dy = xy[i + 1] - 0.5f;
                    r[i] = 0.5f + dx * MathF.Cos(a) + dy * MathF.Sin(a);
                    r[i + 1] = 0.5f - dx * MathF.Sin(a) + dy * MathF.Cos(a);
                }
                return r;
            }
            p.Poly(C("#f0b81e"), Turned(0.5f, 0.9f, 0.82f, 0.14f, 0.5f, 0.34f, 0.18f, 0.14f));
            p.Poly(C("#ffe680"), Turned(0.5f, 0.9f, 0.5f, 0.34f, 0.18f, 0.14f));
            p.Outline(0.06f, new Color(0.08f, 0.06f, 0f, 0.95f));
        });
    }

    /// <summary>The marker in every direction, step 0 first.</summary>
    public static Sprite[] Headings() => Enumerable.Range(0, HeadingSteps).Select(Heading).ToArray();

    public static Sprite Trophy => Get("Tops", p =>
    {
        p.Ring(0.26f, 0.64f, 0.08f, 0.13f, C("#ffb02e"));
        p.Ring(0.74f, 0.64f, 0.08f, 0.13f, C("#ffb02e"));
        p.Poly(C("#ffc23a"), 0.26f, 0.86f, 0.74f, 0.86f, 0.66f, 0.46f, 0.34f, 0.46f);
        p.Rect(0.44f, 0.26f, 0.56f, 0.48f, C("#d8901e"));
        p.Rect(0.3f, 0.12f, 0.7f, 0.26f, C("#a9b6c6"), 0.04f);
    });

    public static Sprite Mail => Get("Mail", p =>
    {
        p.Rect(0.12f, 0.22f, 0.88f, 0.78f, C("#f4f7fb"), 0.06f);
        p.Path(0.035f, C("#1f73c2"), 0.14f, 0.76f, 0.5f, 0.44f, 0.86f, 0.76f);
    });

    public static Sprite Pen => Get("Pen", p =>
    {
        p.Line(0.24f, 0.24f, 0.74f, 0.74f, 0.09f, C("#ffb02e"));
        p.Poly(C("#f4f7fb"), 0.14f, 0.14f, 0.3f, 0.19f, 0.19f, 0.3f);
        p.Line(0.7f, 0.7f, 0.8f, 0.8f, 0.09f, C("#e8473c"));
    });

    public static Sprite Book => Get("Book", p =>
    {
        p.Rect(0.18f, 0.14f, 0.82f, 0.86f, C("#2f8f5a"), 0.06f);
        p.Rect(0.26f, 0.22f, 0.74f, 0.78f, C("#f4f7fb"), 0.03f);
        for (var i = 0; i < 4; i++) p.Line(0.33f, 0.66f - i * 0.12f, 0.67f, 0.66f - i * 0.12f, 0.02f, C("#5d6a7b"));
    });

    public static Sprite Star => Get("Star", p =>
    {
        var xy = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 0.4f : 0.17f;
            xy.Add(0.5f + MathF.Cos(a) * r);
            xy.Add(0.5f + MathF.Sin(a) * r);
        }
        p.Poly(C("#ffc23a"), [.. xy]);
    });

    public static Sprite Town => Get("Home", p =>
    {
        p.Poly(C("#e8473c"), 0.1f, 0.52f, 0.5f, 0.88f, 0.9f, 0.52f);
        p.Rect(0.2f, 0.12f, 0.8f, 0.54f, C("#c9d2dc"), 0.03f);
        p.Rect(0.42f, 0.12f, 0.58f, 0.38f, C("#3a424e"));
    });

    /// <summary>The tier colours of the league badges, bronze to champion.</summary>
    public static readonly Color[] TierColors = [C("#c7844a"), C("#c9d2dc"), C("#ffc23a"), C("#6fe0d0"), C("#7ab8ff"), C("#d86bff")];

    /// <summary>A league badge of tier <paramref name="tier"/>: a shield in the tier's colour with more points and wings the higher it is.</summary>
    public static Sprite Badge(int tier) => Get("Badge" + tier, p =>
    {
        var main = TierColors[Math.Clamp(tier, 0, 5)];
        var dark = Color.Lerp(main, Color.black, 0.45f);
        if (tier >= 3)
        {
            p.Poly(dark, 0.08f, 0.72f, 0.3f, 0.6f, 0.3f, 0.36f);
            p.Poly(dark, 0.92f, 0.72f, 0.7f, 0.6f, 0.7f, 0.36f);
        }
        p.Poly(dark, 0.2f, 0.86f, 0.8f, 0.86f, 0.8f, 0.44f, 0.5f, 0.08f, 0.2f, 0.44f);
        p.Poly(main, 0.25f, 0.8f, 0.75f, 0.8f, 0.75f, 0.46f, 0.5f, 0.15f, 0.25f, 0.46f);
        var points = tier + 1;
        for (var i = 0; i < Math.Min(points, 3); i++)
            p.Circle(0.5f + (i - (Math.Min(points, 3) - 1) * 0.5f) * 0.14f, 0.62f, 0.05f, Color.white);
        if (tier >= 5) p.Poly(C("#fff2b0"), 0.38f, 0.9f, 0.44f, 0.98f, 0.5f, 0.9f, 0.56f, 0.98f, 0.62f, 0.9f);
    });

    /// <summary>A chest of kind 0 to 4: a box whose trim grows richer with the kind.</summary>
    public static Sprite Chest(int kind) => Get("Chest" + kind, p =>
    {
        Color[] wood = [C("#8a5a3c"), C("#6f7f95"), C("#3f6fb8"), C("#8a3fc2"), C("#c2921f")];
        var body = wood[Math.Clamp(kind, 0, 4)];
        var trim = kind >= 3 ? C("#ffd65a") : C("#c9d2dc");
        p.Rect(0.12f, 0.14f, 0.88f, 0.58f, body, 0.05f);
        p.Rect(0.12f, 0.56f, 0.88f, 0.82f, Color.Lerp(body, Color.white, 0.18f), 0.12f);
        p.Rect(0.12f, 0.52f, 0.88f, 0.6f, trim);
        p.Rect(0.42f, 0.38f, 0.58f, 0.62f, trim, 0.03f);
        p.Rect(0.2f, 0.14f, 0.28f, 0.82f, trim);
        p.Rect(0.72f, 0.14f, 0.8f, 0.82f, trim);
        if (kind >= 2) p.Circle(0.5f, 0.7f, 0.06f, C("#7fe0ff"));
    });

    /// <summary>Soft rays from the centre, white (tinted by the renderer).</summary>
    public static Sprite Rays => Get("Rays", p =>
    {
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var b = a + 0.16f;
            p.Poly(new Color(1, 1, 1, 0.55f), 0.5f, 0.5f, 0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f,
                0.5f + MathF.Cos(b) * 0.5f, 0.5f + MathF.Sin(b) * 0.5f);
        }
        p.Circle(0.5f, 0.5f, 0.16f, new Color(1, 1, 1, 0.8f));
    });

    /// <summary>A ring with a gap, turned to show waiting.</summary>
    public static Sprite Spinner => Get("Spinner", p =>
    {
        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.PI * 2 / 12;
            p.Circle(0.5f + MathF.Cos(a) * 0.36f, 0.5f + MathF.Sin(a) * 0.36f, 0.07f, new Color(1, 1, 1, 0.35f + i * 0.07f));
        }
    });

    public static Sprite Signal => Get("Signal", p =>
    {
        for (var i = 0; i < 4; i++) p.Rect(0.14f + i * 0.19f, 0.14f, 0.28f + i * 0.19f, 0.26f + i * 0.18f, i < 2 ? C("#ffb02e") : C("#5d6a7b"), 0.02f);
    });
}
