/*
 * Draws a pictogram for a building or unit, chosen by its kind's name, into an IconPainter that
 * the caller supplies. The two Draw methods are independent of each other, and each has its own
 * palette and helpers for parts that several pictures share. Within a case the calls run from back
 * to front, because each shape covers the earlier ones. Coordinates run from 0 to 1 with y up, and
 * the numbers are tuned to each other, so moving one part usually means moving its neighbours.
 */
namespace LastBase.Game.Content.Icons;

using LastBase.Platform;

/// <summary>Pictograms of the building kinds, in the colours of their models.</summary>
public static class BuildingIcons
{
    static Color C(string hex) => Color.FromHex(hex);
    static readonly Color Hull = C("#b3bfcc"), HullDark = C("#6c7888"), Dark = C("#3a424e"), Navy = C("#2f5a8e");
    static readonly Color Amber = C("#ffb02e"), Lime = C("#9dff3a"), Sky = C("#6fd0ff"), Energy = C("#6ff6ff"), Red = C("#e8473c");
    static readonly Color Concrete = C("#9a9c92"), Rock = C("#8d8f89"), Leaf = C("#5c9a42"), Wood = C("#7a5636");

    /// <summary>
    /// The top at 0.2 is the ground line for the pictures that use it; their bodies start at that
    /// height, so raising or lowering it opens a gap or hides their feet.
    /// </summary>
    static void Pad(IconPainter p) => p.Rect(0.06f, 0.06f, 0.94f, 0.2f, Concrete, 0.04f);

    static void Crystal(IconPainter p, float x, float y, float w, float h, Color c)
    {
        // The point (x, y) is the lower tip, w is half the width, and the widest place is a fifth
        // of the way up. For x 0.5, y 0.22, w 0.14, h 0.52 the crystal spans 0.36 to 0.64, is
        // widest at 0.324 and ends at 0.74.
        p.Poly(c, x - w, y + h * 0.2f, x, y + h, x + w, y + h * 0.2f, x, y);
        // A lighter facet, placed left of the middle and kept within 5 to 95 percent of the height
        // so a rim of the base colour remains at the tips.
        p.Poly(Color.Lerp(c, Color.white, 0.45f), x - w * 0.3f, y + h * 0.25f, x, y + h * 0.95f, x + w * 0.1f, y + h * 0.25f, x, y + h * 0.05f);
    }

    public static void Draw(IconPainter p, string kind)
    {
        // Names are matched exactly, including case and spaces. Anything else, null included, gets
        // the plain ball of the default case. The painter is not cleared first.
        switch (kind)
        {
            case "Command Centre":
                Pad(p);
                // The shaded bodies list their corners as lower left, lower right, upper right,
                // upper left. Here the base is 0.76 wide and the top 0.68, which gives the sloping
                // sides.
                p.PolyShaded(Hull, HullDark, 0.12f, 0.2f, 0.88f, 0.2f, 0.84f, 0.52f, 0.16f, 0.52f);
                p.Rect(0.14f, 0.5f, 0.86f, 0.56f, Dark);
                p.PolyShaded(C("#dfe6ee"), Hull, 0.34f, 0.56f, 0.66f, 0.56f, 0.62f, 0.8f, 0.38f, 0.8f);
                p.Rect(0.35f, 0.64f, 0.65f, 0.7f, Energy);
                p.Rect(0.42f, 0.2f, 0.58f, 0.4f, Dark);
                p.Line(0.5f, 0.8f, 0.5f, 0.94f, 0.015f, Dark);
                p.Circle(0.5f, 0.95f, 0.03f, Red);
                // The two side blocks come last so that they cover the hull's sloping edges, which
                // lie between 0.12 and 0.16 on the left and mirror that on the right.
                p.Rect(0.08f, 0.2f, 0.22f, 0.6f, Navy, 0.02f);
                p.Rect(0.78f, 0.2f, 0.92f, 0.6f, Navy, 0.02f);
                break;
            case "Drone Hut":
                Pad(p);
                p.PolyShaded(Hull, HullDark, 0.14f, 0.2f, 0.7f, 0.2f, 0.66f, 0.56f, 0.18f, 0.56f);
                p.Rect(0.3f, 0.2f, 0.54f, 0.42f, Dark);
                p.Ball(0.74f, 0.7f, 0.1f, Amber);
                p.Line(0.6f, 0.78f, 0.88f, 0.78f, 0.015f, Dark);
                // The two tips sit at 0.62 and 0.86, both 0.12 from the ball's centre at 0.74;
                // shift them together with the ball and the bar.
                p.Rect(0.58f, 0.79f, 0.66f, 0.81f, Hull);
                p.Rect(0.82f, 0.79f, 0.9f, 0.81f, Hull);
                break;
            case "Wall":
                // No pad here: the two posts stand on 0.12 and mirror each other about 0.5, with
                // the rails and the bright field filling the space between 0.36 and 0.64.
                p.PolyShaded(Hull, HullDark, 0.1f, 0.12f, 0.36f, 0.12f, 0.34f, 0.78f, 0.12f, 0.78f);
                p.PolyShaded(Hull, HullDark, 0.64f, 0.12f, 0.9f, 0.12f, 0.88f, 0.78f, 0.66f, 0.78f);
                p.Rect(0.36f, 0.22f, 0.64f, 0.3f, HullDark);
                p.Rect(0.36f, 0.62f, 0.64f, 0.68f, HullDark);
                p.Rect(0.36f, 0.32f, 0.64f, 0.6f, Energy.WithAlpha(0.85f));
                p.Rect(0.2f, 0.3f, 0.26f, 0.6f, Energy);
                p.Rect(0.74f, 0.3f, 0.8f, 0.6f, Energy);
                break;
            case "Green Crystal Mine":
                Pad(p);
                p.Path(0.025f, Amber, 0.2f, 0.2f, 0.5f, 0.88f, 0.8f, 0.2f);
                // The crossbar's ends rest on the legs: at height 0.44 the left leg is at 0.2 +
                // 0.3 * 0.24 / 0.68, about 0.306, and the bar starts at 0.3.
                p.Path(0.018f, Dark, 0.3f, 0.44f, 0.7f, 0.44f);
                p.Rect(0.46f, 0.2f, 0.54f, 0.82f, HullDark);
                // The lower tips start at 0.18, slightly inside the pad, so no gap shows between
                // crystal and ground.
                Crystal(p, 0.24f, 0.18f, 0.1f, 0.36f, Lime);
                Crystal(p, 0.76f, 0.18f, 0.12f, 0.44f, Lime);
                break;
            case "Blue Crystal Extractor":
                Pad(p);
                // The translucent tank goes down before the crystal so it does not tint it. The
                // two dark caps follow and hide the tank's ends and the crystal's lower tip.
                p.Rect(0.28f, 0.2f, 0.72f, 0.78f, C("#a8e4ff").WithAlpha(0.5f), 0.06f);
                Crystal(p, 0.5f, 0.22f, 0.14f, 0.52f, Sky);
                p.Rect(0.24f, 0.76f, 0.76f, 0.84f, Dark, 0.02f);
                p.Rect(0.24f, 0.18f, 0.76f, 0.26f, Dark, 0.02f);
                break;
            case "Green Crystal Storage":
                Pad(p);
                p.PolyShaded(Hull, HullDark, 0.14f, 0.2f, 0.86f, 0.2f, 0.82f, 0.5f, 0.18f, 0.5f);
                p.Rect(0.2f, 0.5f, 0.8f, 0.78f, C("#c9f2ff").WithAlpha(0.45f), 0.04f);
                Crystal(p, 0.36f, 0.5f, 0.08f, 0.26f, Lime);
                // The three crystals end at 0.76, 0.84 and 0.72, so only the middle one rises
                // above the glass, whose top is at 0.78.
                Crystal(p, 0.52f, 0.5f, 0.09f, 0.34f, Lime);
                Crystal(p, 0.67f, 0.5f, 0.07f, 0.22f, Lime);
                p.Rect(0.4f, 0.22f, 0.6f, 0.42f, Dark);
                break;
            case "Blue Crystal Storage":
                Pad(p);
                p.Line(0.26f, 0.2f, 0.34f, 0.44f, 0.025f, Dark);
                p.Line(0.74f, 0.2f, 0.66f, 0.44f, 0.025f, Dark);
                // Covers the upper ends of both legs, which lie 0.2 from its centre while its
                // radius is 0.3.
                p.Ball(0.5f, 0.56f, 0.3f, Hull);
                p.Rect(0.2f, 0.53f, 0.8f, 0.59f, Energy);
                Crystal(p, 0.5f, 0.78f, 0.07f, 0.18f, Sky);
                break;
            case "Unit Factory":
                Pad(p);
                p.PolyShaded(Hull, HullDark, 0.1f, 0.2f, 0.9f, 0.2f, 0.9f, 0.56f, 0.1f, 0.56f);
                // Three right-angled triangles, each 0.26 wide with 0.01 between them, form a
                // saw-tooth roof on the hull's top edge at 0.56.
                p.Poly(Navy, 0.1f, 0.56f, 0.36f, 0.56f, 0.36f, 0.72f);
                p.Poly(Navy, 0.37f, 0.56f, 0.63f, 0.56f, 0.63f, 0.72f);
                p.Poly(Navy, 0.64f, 0.56f, 0.9f, 0.56f, 0.9f, 0.72f);
                p.Rect(0.3f, 0.2f, 0.7f, 0.46f, Dark);
                // Five marks 0.04 wide at a step of 0.08, from 0.3 to 0.66, leave equal dark gaps
                // along the top of the door.
                for (var i = 0; i < 5; i++) p.Rect(0.3f + i * 0.08f, 0.42f, 0.34f + i * 0.08f, 0.46f, Amber);
                break;
            case "Army Camp":
                // This base replaces the pad and is higher, so what stands on it starts at about
                // 0.3 instead of 0.2.
                p.Rect(0.06f, 0.1f, 0.94f, 0.3f, Concrete, 0.04f);
                p.Rect(0.1f, 0.28f, 0.14f, 0.5f, Dark); p.Rect(0.86f, 0.28f, 0.9f, 0.5f, Dark);
                p.Line(0.12f, 0.46f, 0.88f, 0.46f, 0.012f, Energy);
                p.Line(0.62f, 0.3f, 0.62f, 0.9f, 0.015f, Dark);
                p.Poly(Amber, 0.63f, 0.9f, 0.86f, 0.82f, 0.63f, 0.74f);
                p.Ball(0.34f, 0.52f, 0.07f, Hull);
                p.Rect(0.28f, 0.3f, 0.4f, 0.46f, Hull, 0.03f);
                break;
            case "Research Lab":
                Pad(p);
                p.PolyShaded(Hull, HullDark, 0.16f, 0.2f, 0.84f, 0.2f, 0.82f, 0.4f, 0.18f, 0.4f);
                // The half disc is a custom test, a circle cut off below 0.4. Its box has to
                // contain the dome, which reaches 0.3 to each side and up to 0.7.
                p.Fill((x, y) => y >= 0.4f && (x - 0.5f) * (x - 0.5f) + (y - 0.4f) * (y - 0.4f) <= 0.3f * 0.3f, C("#bdeeff").WithAlpha(0.55f), 0.2f, 0.4f, 0.8f, 0.72f);
                p.Ball(0.5f, 0.54f, 0.08f, Energy);
                p.Ring(0.5f, 0.54f, 0.12f, 0.14f, Amber);
                break;
            case "Obstacle":
                p.Ball(0.36f, 0.32f, 0.22f, Rock);
                p.Ball(0.56f, 0.24f, 0.14f, C("#6f716b"));
                p.Rect(0.7f, 0.14f, 0.76f, 0.4f, Wood);
                // Painted after the trunk and starting at 0.36, so it covers the trunk's top end
                // at 0.4.
                p.Poly(Leaf, 0.58f, 0.36f, 0.88f, 0.36f, 0.73f, 0.9f);
                break;
            case "Cannon Turret":
                // The shared mount must come first: the barrel starts inside the head and has to
                // be painted over it.
                Turret(p, Hull);
                p.Line(0.5f, 0.62f, 0.88f, 0.72f, 0.06f, Dark);
                // The block is centred on the barrel's end at (0.88, 0.72), so the two move
                // together.
                p.Rect(0.84f, 0.64f, 0.92f, 0.8f, C("#23282f"), 0.01f);
                break;
            case "Laser Turret":
                Turret(p, C("#d3dbe4"));
                p.Line(0.5f, 0.62f, 0.82f, 0.62f, 0.04f, Dark);
                p.Ring(0.66f, 0.62f, 0.04f, 0.065f, Energy);
                p.Poly(Red, 0.8f, 0.66f, 0.94f, 0.62f, 0.8f, 0.58f);
                break;
            case "Missile Turret":
                Turret(p, Hull);
                p.Rect(0.3f, 0.56f, 0.74f, 0.82f, Hull, 0.03f);
                // Four circles at x 0.4 and 0.64 and y 0.63 and 0.75, inside the launcher box
                // painted just before.
                for (var i = 0; i < 2; i++)
                for (var j = 0; j < 2; j++)
                    p.Circle(0.4f + i * 0.24f, 0.63f + j * 0.12f, 0.045f, Red);
                break;
            default:
                p.Ball(0.5f, 0.5f, 0.36f, Hull);
                break;
        }
    }

    static void Turret(IconPainter p, Color head)
    {
        p.Rect(0.14f, 0.08f, 0.86f, 0.2f, Concrete, 0.04f);
        p.PolyShaded(Hull, HullDark, 0.24f, 0.2f, 0.76f, 0.2f, 0.68f, 0.46f, 0.32f, 0.46f);
        p.Rect(0.26f, 0.3f, 0.32f, 0.36f, Amber);
        p.Rect(0.68f, 0.3f, 0.74f, 0.36f, Amber);
        // The head's lower edge is at 0.41, below the mount's top at 0.46, so the two parts join
        // without a gap.
        p.Ball(0.5f, 0.58f, 0.17f, head);
    }
}

/// <summary>Pictograms of the unit kinds: the machine's silhouette in the colours of its figure.</summary>
public static class UnitIcons
{
    static Color C(string hex) => Color.FromHex(hex);
    /// <summary>
    /// These fields parse their colours once, when the class is initialised; the C calls inside
    /// Draw parse theirs at every drawing.
    /// </summary>
    static readonly Color Hull = C("#b3bfcc"), Dark = C("#3a424e"), Darker = C("#23282f"), Accent = C("#e58a2e");
    static readonly Color Eye = C("#6ff6ff"), Red = C("#ff4a6a"), Navy = C("#2f5a8e"), Lime = C("#9dff3a"), Sky = C("#6fd0ff");

    static void Walker(IconPainter p, float s, Color body)
    {
        float cx = 0.45f, u = s;
        p.Rect(cx - 0.13f * u, 0.08f, cx - 0.04f * u, 0.08f + 0.36f * u, Dark, 0.02f);
        p.Rect(cx + 0.04f * u, 0.08f, cx + 0.13f * u, 0.08f + 0.36f * u, Dark, 0.02f);
        p.Rect(cx - 0.19f * u, 0.08f + 0.34f * u, cx + 0.19f * u, 0.08f + 0.68f * u, body, 0.04f);
        p.Rect(cx - 0.08f * u, 0.08f + 0.5f * u, cx + 0.08f * u, 0.08f + 0.58f * u, Accent);
        p.Rect(cx - 0.1f * u, 0.08f + 0.7f * u, cx + 0.1f * u, 0.08f + 0.86f * u, body, 0.03f);
        p.Rect(cx - 0.07f * u, 0.08f + 0.76f * u, cx + 0.07f * u, 0.08f + 0.8f * u, Eye);
    }

    static void Rotor(IconPainter p, float x, float y, float r)
    {
        p.Ring(x, y, r * 0.85f, r, Dark);
        // The bar ends at 0.8 of the radius, and its round ends carry it to the ring's inner edge
        // at 0.85 for the radii used here, 0.13 and 0.14.
        p.Line(x - r * 0.8f, y, x + r * 0.8f, y, 0.012f, Hull);
    }

    public static void Draw(IconPainter p, string kind)
    {
        // Exact names again; an unknown or null kind gets a walker in a colour that no named case
        // uses for its body.
        switch (kind)
        {
            case "Trooper":
                Walker(p, 1f, Hull);
                p.Line(0.56f, 0.52f, 0.86f, 0.52f, 0.035f, Darker);
                break;
            case "Sniper":
                Walker(p, 1f, C("#d3dbe4"));
                p.Line(0.5f, 0.56f, 0.96f, 0.56f, 0.022f, Darker);
                p.Rect(0.62f, 0.6f, 0.74f, 0.65f, Dark);
                p.Circle(0.7f, 0.625f, 0.018f, Red);
                break;
            case "Scavenger":
                p.Rect(0.16f, 0.24f, 0.7f, 0.46f, Hull, 0.05f);
                p.Ball(0.4f, 0.6f, 0.16f, C("#7a5636"));
                p.Poly(Lime, 0.36f, 0.7f, 0.42f, 0.86f, 0.48f, 0.7f);
                p.Path(0.025f, Dark, 0.7f, 0.4f, 0.86f, 0.48f, 0.9f, 0.38f);
                // The wheels reach up to 0.29 and the hull starts at 0.24, so painting them last
                // lets them overlap its lower edge.
                p.Ball(0.26f, 0.2f, 0.09f, Darker);
                p.Ball(0.6f, 0.2f, 0.09f, Darker);
                break;
            case "Breaker":
                Walker(p, 0.85f, Accent);
                // Painted over the walker's right side: the ball starts at 0.5, while the body at
                // scale 0.85 reaches about 0.61.
                p.Ball(0.7f, 0.6f, 0.2f, Darker);
                p.Line(0.78f, 0.76f, 0.84f, 0.86f, 0.015f, C("#c9a36a"));
                p.Circle(0.85f, 0.88f, 0.035f, C("#ffb02e"));
                break;
            case "Combat Drone":
                p.Line(0.2f, 0.62f, 0.8f, 0.62f, 0.02f, Dark);
                Rotor(p, 0.18f, 0.66f, 0.14f);
                Rotor(p, 0.82f, 0.66f, 0.14f);
                p.Ball(0.5f, 0.56f, 0.16f, Hull);
                p.Rect(0.44f, 0.3f, 0.56f, 0.42f, Dark);
                p.Circle(0.5f, 0.56f, 0.05f, Red);
                break;
            case "Mortar":
                // The radius 0.07 is close to half the height of 0.16, which makes the ends almost
                // semicircular.
                p.Rect(0.1f, 0.14f, 0.8f, 0.3f, Darker, 0.07f);
                p.Rect(0.18f, 0.3f, 0.7f, 0.46f, Hull, 0.04f);
                p.Line(0.44f, 0.46f, 0.76f, 0.86f, 0.06f, Dark);
                p.Rect(0.3f, 0.4f, 0.46f, 0.44f, Accent);
                break;
            case "Looter":
                p.Rect(0.2f, 0.58f, 0.8f, 0.72f, Hull, 0.05f);
                Rotor(p, 0.18f, 0.8f, 0.13f);
                Rotor(p, 0.82f, 0.8f, 0.13f);
                p.Line(0.5f, 0.58f, 0.5f, 0.4f, 0.015f, Dark);
                // A claw of three segments hanging from the cable's end at 0.4; the crystal
                // painted next sits between its prongs.
                p.Path(0.02f, Dark, 0.36f, 0.2f, 0.42f, 0.4f, 0.58f, 0.4f, 0.64f, 0.2f);
                p.Poly(Sky, 0.44f, 0.2f, 0.5f, 0.36f, 0.56f, 0.2f, 0.5f, 0.12f);
                break;
            case "Juggernaut":
                Walker(p, 1.1f, Dark);
                // Painted after the walker to cover its left side, whose body edge is at about
                // 0.24.
                p.Rect(0.12f, 0.2f, 0.32f, 0.74f, Hull, 0.04f);
                p.Rect(0.2f, 0.4f, 0.24f, 0.56f, Accent);
                break;
            case "Stalker":
                p.Path(0.025f, Dark, 0.12f, 0.1f, 0.24f, 0.44f, 0.4f, 0.46f);
                p.Path(0.025f, Dark, 0.88f, 0.1f, 0.76f, 0.44f, 0.6f, 0.46f);
                p.Path(0.025f, Hull, 0.24f, 0.12f, 0.34f, 0.38f);
                p.Path(0.025f, Hull, 0.76f, 0.12f, 0.66f, 0.38f);
                // Painted over the legs, so it hides where they join. The legs mirror each other
                // about 0.5, so a change on one side needs the same on the other.
                p.Ball(0.5f, 0.48f, 0.18f, Darker);
                p.Circle(0.44f, 0.5f, 0.035f, Red);
                p.Circle(0.56f, 0.5f, 0.035f, Red);
                p.Rect(0.44f, 0.62f, 0.56f, 0.66f, Accent);
                break;
            case "Gunship":
                p.Line(0.08f, 0.8f, 0.92f, 0.8f, 0.018f, Hull);
                p.Line(0.5f, 0.8f, 0.5f, 0.66f, 0.02f, Dark);
                p.Rect(0.24f, 0.36f, 0.72f, 0.66f, Hull, 0.12f);
                p.Line(0.3f, 0.5f, 0.06f, 0.56f, 0.04f, Hull);
                p.Rect(0.56f, 0.46f, 0.7f, 0.6f, Sky, 0.03f);
                p.Line(0.3f, 0.32f, 0.7f, 0.32f, 0.025f, Darker);
                p.Rect(0.36f, 0.6f, 0.54f, 0.64f, Accent);
                break;
            case "Bomber":
                // A concave shape: the last point, at 0.52, lies above the wing tips at 0.4 and
                // cuts the notch at the rear.
                p.Poly(Dark, 0.06f, 0.4f, 0.5f, 0.82f, 0.94f, 0.4f, 0.5f, 0.52f);
                p.Rect(0.42f, 0.36f, 0.58f, 0.78f, Hull, 0.05f);
                p.Rect(0.2f, 0.48f, 0.8f, 0.5f, Accent);
                p.Ball(0.36f, 0.24f, 0.06f, Darker);
                p.Ball(0.5f, 0.2f, 0.06f, Darker);
                p.Ball(0.64f, 0.24f, 0.06f, Darker);
                break;
            case "Colossus":
                Walker(p, 1.15f, Hull);
                // The shoulder blocks lie 0.15 to 0.29 from the walker's axis at 0.45, not from
                // the picture's middle, and straddle the body's edges.
                p.Rect(0.16f, 0.74f, 0.3f, 0.84f, Dark, 0.02f);
                p.Rect(0.6f, 0.74f, 0.74f, 0.84f, Dark, 0.02f);
                p.Line(0.66f, 0.5f, 0.92f, 0.5f, 0.045f, Dark);
                p.Circle(0.45f, 0.55f, 0.04f, Eye);
                break;
            default:
                Walker(p, 1f, Navy);
                break;
        }
    }
}
