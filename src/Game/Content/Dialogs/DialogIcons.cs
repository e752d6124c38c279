/*
 * Paints the dialog icons pixel by pixel on first use and keeps the finished sprites. A property
 * calls Get, which runs its Paint method on a Canvas over a new texture, applies the pixels and
 * caches the sprite by name. The Paint methods describe shapes as Sdf functions and layer them
 * with Canvas.Fill, so later calls lie on top of earlier ones. Distances combine simply: Min joins
 * shapes, Max intersects them, subtracting a number grows one, and Abs turns one into an outline.
 */
namespace LastBase.Game.Content.Dialogs;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Icons of the dialogs drawn by code as clean vector shapes: information, question, warning, the close cross,
/// a tick, and the music note and speaker of the options dialog. Shapes are signed distance functions painted
/// with one pixel of anti-aliasing, so edges stay smooth at any size the interface scales them to.
/// </summary>
public static class DialogIcons
{
    /// <summary>
    /// The Paint methods use fixed pixel coordinates with y upwards and (64, 64) as the centre, so
    /// changing this number alone would not scale the shapes.
    /// </summary>
    public const int Size = 128;

    static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    public static Sprite Info => Get("info", PaintInfo);
    public static Sprite Question => Get("question", PaintQuestion);
    public static Sprite Warning => Get("warning", PaintWarning);
    public static Sprite Close => Get("close", PaintClose);
    public static Sprite Tick => Get("tick", PaintTick);
    public static Sprite Music => Get("music", PaintMusic);
    public static Sprite Speaker => Get("speaker", PaintSpeaker);
    public static Sprite Quality => Get("quality", PaintQuality);

    /// <summary>
    /// The lock is held while painting, so a second thread waits and gets the same sprite. Caching
    /// comes last, so a paint that throws leaves no half-finished entry.
    /// </summary>
    static Sprite Get(string name, Action<Canvas> paint)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture2D(Size, Size) { name = "icon-" + name };
            var canvas = new Canvas(tex);
            paint(canvas);
            tex.Apply();
            s = Sprite.Create(tex, "icon-" + name);
            cache[name] = s;
            return s;
        }
    }

    // Colours of the set.
    static readonly Color Blue = new(0.25f, 0.55f, 0.95f);
    static readonly Color Amber = new(0.98f, 0.68f, 0.16f);
    static readonly Color Green = new(0.27f, 0.76f, 0.38f);
    static readonly Color White = new(1f, 1f, 1f);
    /// <summary>
    /// Shapes painted separately in this colour build up where they overlap: 0.85 + 0.85 × 0.15
    /// gives an opacity of about 0.98.
    /// </summary>
    static readonly Color Rim = new(1f, 1f, 1f, 0.85f);

    static void Badge(Canvas c, Color fill)
    {
        // The shadow is slightly larger than the disc and shifted down by 3, so it shows mostly
        // along the lower edge.
        c.Fill(p => Sdf.Circle(p, new Vector2(64, 64), 60), new Color(0, 0, 0, 0.35f), new Vector2(0, -3));
        c.Fill(p => Sdf.Circle(p, new Vector2(64, 64), 58), fill);
        // A ring from radius 52.5 to 57.5, just inside the disc's edge at 58.
        c.Fill(p => MathF.Abs(Sdf.Circle(p, new Vector2(64, 64), 55)) - 2.5f, new Color(1, 1, 1, 0.35f));
        // A soft highlight over the upper half gives the badge some depth.
        c.Fill(p => MathF.Max(Sdf.Circle(p, new Vector2(64, 64), 52), -(p.Y - 70)), new Color(1, 1, 1, 0.12f));
    }

    static void PaintInfo(Canvas c)
    {
        Badge(c, Blue);
        c.Fill(p => Sdf.Circle(p, new Vector2(64, 92), 9), White);
        c.Fill(p => Sdf.Segment(p, new Vector2(64, 30), new Vector2(64, 68), 8), White);
    }

    static void PaintQuestion(Canvas c)
    {
        Badge(c, Amber);
        // The hook: three quarters of a ring, then a short stem down to the dot.
        c.Fill(p => Sdf.Arc(p, new Vector2(64, 80), 18, -MathF.PI * 0.5f, MathF.PI * 1.05f, 7.5f), White);
        // The stem starts at (64, 62), exactly where the arc begins (80 - 18), and has the same
        // half-width. Moving the ring means moving this point too.
        c.Fill(p => Sdf.Segment(p, new Vector2(64, 62), new Vector2(64, 50), 7.5f), White);
        c.Fill(p => Sdf.Circle(p, new Vector2(64, 32), 8), White);
    }

    static void PaintWarning(Canvas c)
    {
        // Subtracting 4 grows the triangle and rounds its corners. The tip then reaches y = 126,
        // still inside the texture.
        c.Fill(p => Sdf.Polygon(p, [new(64, 122), new(6, 14), new(122, 14)]) - 4f, Amber);
        c.Fill(p => MathF.Abs(Sdf.Polygon(p, [new(64, 114), new(16, 20), new(112, 20)])) - 2f, new Color(1, 1, 1, 0.4f));
        c.Fill(p => Sdf.Segment(p, new Vector2(64, 88), new Vector2(64, 50), 7), new Color(0.18f, 0.12f, 0.05f));
        c.Fill(p => Sdf.Circle(p, new Vector2(64, 33), 7.5f), new Color(0.18f, 0.12f, 0.05f));
    }

    static void PaintClose(Canvas c)
    {
        // Both strokes go into one Fill, so the crossing is blended once.
        c.Fill(p => MathF.Min(
            Sdf.Segment(p, new Vector2(30, 30), new Vector2(98, 98), 11),
            Sdf.Segment(p, new Vector2(30, 98), new Vector2(98, 30), 11)), White);
    }

    static void PaintTick(Canvas c)
    {
        Badge(c, Green);
        c.Fill(p => MathF.Min(
            Sdf.Segment(p, new Vector2(36, 66), new Vector2(56, 44), 8),
            Sdf.Segment(p, new Vector2(56, 44), new Vector2(94, 86), 8)), White);
    }

    static void PaintMusic(Canvas c)
    {
        // Two eighth notes joined by a beam.
        c.Fill(p => Sdf.Ellipse(p, new Vector2(38, 34), new Vector2(17, 12), -0.35f), Rim);
        // The second note is the first moved by (54, 10), stem included, and the beam rises by the
        // same 10.
        c.Fill(p => Sdf.Ellipse(p, new Vector2(92, 44), new Vector2(17, 12), -0.35f), Rim);
        c.Fill(p => Sdf.Segment(p, new Vector2(52, 38), new Vector2(52, 104), 4.5f), Rim);
        c.Fill(p => Sdf.Segment(p, new Vector2(106, 48), new Vector2(106, 114), 4.5f), Rim);
        c.Fill(p => Sdf.Segment(p, new Vector2(52, 100), new Vector2(106, 110), 8f), Rim);
    }

    static void PaintSpeaker(Canvas c)
    {
        c.Fill(p => Sdf.Polygon(p, [new(14, 48), new(40, 48), new(70, 20), new(70, 108), new(40, 80), new(14, 80)]) - 3f, Rim);
        // The wave's inner edge, 70 + 17 = 87, clears the cone, which ends at 73 after its growth
        // by 3.
        c.Fill(p => Sdf.Arc(p, new Vector2(70, 64), 22, -0.9f, 0.9f, 5f), Rim);
        c.Fill(p => Sdf.Arc(p, new Vector2(70, 64), 42, -0.95f, 0.95f, 5f), Rim);
    }

    static void PaintQuality(Canvas c)
    {
        // A monitor with a sparkle: the graphics settings.
        c.Fill(p => MathF.Abs(Sdf.Box(p, new Vector2(64, 72), new Vector2(50, 34)) - 6) - 4f, Rim);
        c.Fill(p => Sdf.Segment(p, new Vector2(64, 32), new Vector2(64, 20), 5), Rim);
        c.Fill(p => Sdf.Segment(p, new Vector2(40, 16), new Vector2(88, 16), 5), Rim);
        c.Fill(p => Sdf.Star(p, new Vector2(64, 72), 20, 6), Rim);
    }

    /// <summary>Paints shapes into a texture, blending each over what is there.</summary>
    sealed class Canvas(Texture2D tex)
    {
        /// <summary>
        /// Holds the running result across Fill calls, starting fully transparent. Blending reads
        /// from here, and the texture only receives copies.
        /// </summary>
        readonly Color[] px = new Color[tex.width * tex.height];

        public void Fill(Func<Vector2, float> sdf, Color color, Vector2 offset = default)
        {
            for (var y = 0; y < tex.height; y++)
                for (var x = 0; x < tex.width; x++)
                {
                    // Samples at the pixel's centre. Subtracting the offset from the point moves
                    // the shape by plus the offset.
                    var d = sdf(new Vector2(x + 0.5f, y + 0.5f) - offset);
                    // The edge fades over one pixel: distance -0.5 covers fully, 0 by half and 0.5
                    // not at all. This needs distances measured in pixels.
                    var cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover <= 0f) continue;
                    var a = color.a * cover;
                    ref var dst = ref px[y * tex.width + x];
                    var outA = a + dst.a * (1 - a);
                    // Keeps a fully transparent colour on an empty pixel from dividing by zero
                    // below.
                    if (outA <= 0) continue;
                    // Colours are stored without their alpha multiplied in, so the weighted sum is
                    // divided by the new alpha.
                    dst = new Color(
                        (color.r * a + dst.r * dst.a * (1 - a)) / outA,
                        (color.g * a + dst.g * dst.a * (1 - a)) / outA,
                        (color.b * a + dst.b * dst.a * (1 - a)) / outA,
                        outA);
                    tex.pixels[y * tex.width + x] = dst;
                }
        }
    }
}

/// <summary>Signed distances (negative inside) of the shapes the icons are made of, in pixels.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // Clamping to the ends gives round caps. The lower bound on the divisor turns a segment of
        // zero length into a circle.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-6f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    public static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        var d = Vector2.Abs(p - c) - half;
        // Outside, the first term counts: 3 and 4 past a corner give 5. Inside, it is zero and the
        // second gives the nearest side as a negative distance.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f);
    }

    /// <summary>A stroke of width 2·<paramref name="w"/> along a circle from angle <paramref name="a0"/> to
    /// <paramref name="a1"/> (radians, counter-clockwise from +x).</summary>
    public static float Arc(Vector2 p, Vector2 c, float r, float a0, float a1, float w)
    {
        var v = p - c;
        // Atan2 ends at π, so the loop adds turns until the angle is at least a0. For an arc from
        // -0.5π to 1.05π, a point at -0.95π becomes 1.05π and counts as on it.
        var ang = MathF.Atan2(v.Y, v.X);
        while (ang < a0) ang += MathF.Tau;
        if (ang <= a1) return MathF.Abs(v.Length() - r) - w;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        // Beyond the sweep, the nearer end point counts, which rounds the ends of the stroke.
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w;
    }

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii, float angle)
    {
        var v = p - c;
        var cs = MathF.Cos(-angle); var sn = MathF.Sin(-angle);
        var q = new Vector2(v.X * cs - v.Y * sn, v.X * sn + v.Y * cs);
        var k = (q / radii).Length();
        // An approximation, exact at the outline and along the short axis. With radii 17 and 12,
        // one pixel past the long end gives only 12 / 17 = 0.71, so the edge is a little softer
        // there.
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>
    /// Takes the nearest edge for the distance and counts edge crossings for the sign, so concave
    /// outlines and either winding work. Neighbouring points must differ, or the division by the
    /// edge's length fails.
    /// </summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // One comparison includes equality and the other does not, so a ray through a corner
            // is not counted twice.
            var c1 = p.Y >= v[i].Y; var c2 = p.Y < v[j].Y; var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Star(Vector2 p, Vector2 c, float r, float inner)
    {
        var pts = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            // Starts at the top and steps by 45 degrees: even points are the four tips, odd ones
            // the notches on the diagonals.
            var a = MathF.PI * 0.5f + i * MathF.PI / 4f;
            var rr = i % 2 == 0 ? r : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        return Polygon(p, pts);
    }
}
