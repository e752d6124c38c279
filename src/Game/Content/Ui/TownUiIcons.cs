/*
 * Paints four icons in code on a unit square, each on the first read of its property, and keeps
 * the sprite in a static field that later reads return.
 */
namespace LastBase.Game.Content.Ui;

using LastBase.Game.Content.Icons;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>Icons of the town interface that the shared atlas does not hold.</summary>
internal static class TownUiIcons
{
    static Sprite? _down, _up, _gear, _plus;

    public static Sprite PointerDown => _down ??= TownIcons.Make("PointerDown", p => Arrow(p, false));
    public static Sprite PointerUp => _up ??= TownIcons.Make("PointerUp", p => Arrow(p, true));
    public static Sprite Gear => _gear ??= TownIcons.Make("Gear", DrawGear);
    public static Sprite Plus => _plus ??= TownIcons.Make("Plus", p =>
    {
        p.Line(0.5f, 0.22f, 0.5f, 0.78f, 0.09f, new Color(0.95f, 1f, 0.9f));
        p.Line(0.22f, 0.5f, 0.78f, 0.5f, 0.09f, new Color(0.95f, 1f, 0.9f));
    });

    /// <summary>
    /// The down outline is the up one with each y turned into 1 - y (tip 0.92 becomes 0.08), so
    /// reshape both lists together.
    /// </summary>
    static void Arrow(IconPainter p, bool up)
    {
        var light = Color.FromHex("#ffe27a");
        var dark = Color.FromHex("#f08a12");
        float[] pts = up
            ? [0.5f, 0.92f, 0.86f, 0.52f, 0.64f, 0.52f, 0.64f, 0.1f, 0.36f, 0.1f, 0.36f, 0.52f, 0.14f, 0.52f]
            : [0.5f, 0.08f, 0.86f, 0.48f, 0.64f, 0.48f, 0.64f, 0.9f, 0.36f, 0.9f, 0.36f, 0.48f, 0.14f, 0.48f];
        p.PolyShaded(light, dark, pts);
    }

    static void DrawGear(IconPainter p)
    {
        var steel = Color.FromHex("#c9d6e6");
        for (int i = 0; i < 8; i++)
        {
            // Teeth stand 45 degrees apart; i = 2 runs from (0.5, 0.7) to (0.5, 0.9).
            float a = i * MathF.PI / 4;
            p.Line(0.5f + 0.2f * MathF.Cos(a), 0.5f + 0.2f * MathF.Sin(a), 0.5f + 0.4f * MathF.Cos(a), 0.5f + 0.4f * MathF.Sin(a), 0.07f, steel);
        }
        p.Circle(0.5f, 0.5f, 0.3f, steel);
        // Painted last, since the larger steel circle would otherwise cover this dark centre.
        p.Circle(0.5f, 0.5f, 0.12f, Color.FromHex("#3a4b63"));
    }
}
