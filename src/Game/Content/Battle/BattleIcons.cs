/*
 * Draws the star and bolt sprites through TownIcons.Make on first use and keeps them in static
 * fields, so later reads return the same sprite. The two stars share one outline and differ only
 * in their colours.
 */
namespace LastBase.Game.Content.Battle;

using LastBase.Game.Content.Icons;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The battle screen's own icons, drawn by code: the star (lit and unlit) and the energy bolt.</summary>
internal static class BattleIcons
{
    private static Sprite? _star, _starOff, _energy;

    public static Sprite Star => _star ??= TownIcons.Make("BattleStar", p => DrawStar(p, Color.FromHex("#ffe066"), Color.FromHex("#e08a00")));

    public static Sprite StarOff => _starOff ??= TownIcons.Make("BattleStarOff", p => DrawStar(p, Color.FromHex("#4a5670"), Color.FromHex("#262e40")));

    public static Sprite Energy => _energy ??= TownIcons.Make("BattleEnergy", p =>
        p.PolyShaded(Color.FromHex("#c9a6ff"), Color.FromHex("#6a3fd6"), 0.58f, 0.94f, 0.22f, 0.46f, 0.47f, 0.46f, 0.38f, 0.06f, 0.8f, 0.56f, 0.54f, 0.56f));

    private static void DrawStar(IconPainter p, Color light, Color dark)
    {
        // Ten corners stored as x, y pairs.
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.46f : 0.2f;
            // Starting at 90 degrees puts corner 0, an outer one, at the top (0.5, 0.94); each
            // step of 36 degrees alternates radius 0.46 and 0.2.
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            xy[2 * i] = 0.5f + r * MathF.Cos(a);
            xy[2 * i + 1] = 0.48f + r * MathF.Sin(a);
        }
        p.PolyShaded(light, dark, xy);
    }
}
