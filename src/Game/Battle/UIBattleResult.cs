namespace LastBase.Game.Battle;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The panel at the end of a battle: victory or defeat, the stars, the destroyed share, the loot taken (or lost
/// in a raid), the trophy change and the units lost, with the button that leads home.
/// </summary>
public class UIBattleResult : Behaviour
{
    public const string VictoryTitle = "پیروزی";
    public const string DefeatTitle = "شکست";
    public const string HomeCaption = "بازگشت به پایگاه";
    public const string LootCaption = "غنیمت";
    public const string LostLootCaption = "منابع از دست رفته";
    public const string TrophyCaption = "امتیاز";
    public const string LostUnitsCaption = "نیروهای از دست رفته:";

    public GameObject? panel;
    public Text? title, destroyed, gold, elixir, trophies, lostUnits, lootCaption;
    public Image? titleBar;
    /// <summary>Three star objects, each with a lit child "On".</summary>
    public Transform? stars;
    public Color winColor = new(0.22f, 0.66f, 0.33f), loseColor = new(0.80f, 0.25f, 0.25f);

    public bool Shown => panel is not null && panel.activeSelf;

    /// <summary>Fills the panel from the battle's outcome and brings it in.</summary>
    public virtual void Show(SceneBattle battle)
    {
        var inv = CultureInfo.InvariantCulture;
        if (title is not null) title.text = battle.GameWin ? VictoryTitle : DefeatTitle;
        if (titleBar is not null) titleBar.color = battle.GameWin ? winColor : loseColor;
        if (destroyed is not null) destroyed.text = BattleRules.Percent(battle.Destroyed).ToString(inv) + SceneBattle.DestroyedSuffix;
        if (lootCaption is not null) lootCaption.text = battle.IsAttack ? LootCaption : LostLootCaption;
        string sign = battle.IsAttack ? "+" : "-";
        if (gold is not null) gold.text = sign + Amount(SceneBattle.PlunderGold.Current());
        if (elixir is not null) elixir.text = sign + Amount(SceneBattle.PlunderElixir.Current());
        if (trophies is not null) trophies.text = (battle.showaddEmtiyaz >= 0 ? "+" : "") + battle.showaddEmtiyaz.ToString(inv);
        if (lostUnits is not null) lostUnits.text = LostUnitsCaption + " " + battle.Casualties.Sum().ToString(inv);
        int n = battle.ShownStars;
        if (stars is not null)
            for (int i = 0; i < stars.childCount; i++)
                stars.GetChild(i).Find("On")?.gameObject.SetActive(i < n);
        if (panel is null) return;
        panel.SetActive(true);
        panel.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        var grow = KoTween.scale(panel, 0.35f, new Vector3(0.6f, 0.6f, 1f), Vector3.One);
        grow.method = KoTweenMethod.easeOutBack;
        grow.ignoreTimeScale = true;
    }

    private static string Amount(double v) => Math.Max(0, (int)v).ToString("#,##0", CultureInfo.InvariantCulture);
}
