namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// Places the battle bar's buttons along the bottom of the screen: the unit buttons in rows that start at the
/// right edge and run leftwards (a row that is full continues above), the item buttons and the energy from the
/// left edge. Buttons without units are left out. The rows are rebuilt whenever the bar or the canvas width changes,
/// so the bar holds at every window shape.
/// </summary>
public sealed class BattleBarLayout : Behaviour
{
    public const float ButtonWidth = 100f, ButtonHeight = 112f, Gap = 10f, Margin = 16f;

    public RectTransform? canvas;
    public RectTransform? unitRoot, itemRoot, energyRoot;

    private float _width = -1;

    public override void LateUpdate()
    {
        var battle = SceneBattle.instance;
        if (battle is null || canvas is null) return;
        float width = canvas.rect.width;
        if (!battle.barChanged && MathF.Abs(width - _width) < 0.5f) return;
        battle.barChanged = false;
        _width = width;

        float x = Margin;
        foreach (var item in battle.Items)
        {
            if (item.tr is not RectTransform rt) continue;
            rt.anchoredPosition = new Vector2(x + ButtonWidth / 2, Margin + ButtonHeight / 2);
            x += ButtonWidth + Gap;
        }
        if (energyRoot is not null) energyRoot.anchoredPosition = new Vector2(x + energyRoot.rect.width / 2, Margin + ButtonHeight / 2);
        float itemsEnd = x + (energyRoot?.rect.width ?? 0) + 2 * Gap;

        float room = Math.Max(ButtonWidth, width - itemsEnd - Margin);
        int perRow = Math.Max(1, (int)((room + Gap) / (ButtonWidth + Gap)));
        int n = 0;
        foreach (var unit in battle.Units)
        {
            if (unit.tr is not RectTransform rt) continue;
            bool shown = unit.CountMax > 0 && !battle.isattacker;
            rt.gameObject.SetActive(shown);
            if (!shown) continue;
            int row = n / perRow, col = n % perRow;
            rt.anchoredPosition = new Vector2(-(Margin + col * (ButtonWidth + Gap) + ButtonWidth / 2),
                Margin + row * (ButtonHeight + Gap) + ButtonHeight / 2);
            n++;
        }
    }
}
