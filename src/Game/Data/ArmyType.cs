namespace LastBase.Game.Data;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>One unit kind; its position in <see cref="KtDatabase.Armies"/> is its unit kind number.</summary>
public class ArmyType
{
    public int ID;
    /// <summary>English name: translation key, icon sprite name and model resource name.</summary>
    public string Name = string.Empty;
    public string? Info;
    public string? Desc;
    public FavoriteTarget eFavoriteTarget;
    public DamageType eDamageType;
    /// <summary>The unit's movement class as a target (ground or air).</summary>
    public TargetMove eTargets;
    public int HousingSpace;
    public int TrainingTime;
    public float MoveSpeed;
    public float AttackSpeed;
    public float AttackRange;
    public int BarrackLevelRequired;
    /// <summary>Entry L-1 is level L.</summary>
    public List<ArmyDef> Defs = new();

    /// <summary>
    /// Reads the damage values of the weapons on a unit model. The battle code that owns the weapon component
    /// installs it; while it is not installed (or a level has no model) <see cref="getDPS"/> shows the
    /// definition's own <see cref="ArmyDef.DamagePerSecond"/>.
    /// </summary>
    public static Func<GameObject, IEnumerable<float>>? WeaponDamages;

    public Sprite? Icon => KtDatabase.FindSprite(Name);

    /// <summary>The definition of a level from 1 to the number of levels.</summary>
    public ArmyDef GetDefine(int level)
    {
        if (level <= 0 || level > Defs.Count)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"unit kind \"{Name}\" has levels 1 to {Defs.Count}");
        return Defs[level - 1];
    }

    public ArmyDef? GetDefLast() => Defs.Count == 0 ? null : Defs[^1];

    /// <summary>The unit's damage as shown to the player: the sum of its model's weapon damages, rounded.</summary>
    public int getDPS(ArmyDef def)
    {
        var model = def.Prefab;
        var read = WeaponDamages;
        if (model is null || read is null) return def.DamagePerSecond;
        float sum = 0;
        foreach (float damage in read(model)) sum += damage;
        return (int)Math.Round(sum);
    }

    /// <summary>
    /// Fills the icon and text of one statistic row of the unit panel for the definition of <paramref name="level"/>:
    /// kind 0 damage, 1 hit points, 2 training cost. Other kinds leave the row as it is.
    /// </summary>
    public void UIFillProgress(Image? imageIcon, Text? textInfo, int kind, int level)
    {
        var def = GetDefine(level);
        Sprite? icon;
        string text;
        switch (kind)
        {
            case 0:
                icon = KtDatabase.FindSprite("Damage");
                text = "ضربه : " + getDPS(def).ToString("#,##0", CultureInfo.InvariantCulture);
                break;
            case 1:
                icon = KtDatabase.FindSprite("Heart");
                text = "تحمل ضربه : " + def.HitPoint.ToString("#,##0", CultureInfo.InvariantCulture);
                break;
            case 2:
                icon = KtDatabase.instance?.GetPayDefIcon((int)PayType.Elixir);
                text = "هزینه ساخت : " + def.TrainingCost.ToString("#,##0", CultureInfo.InvariantCulture);
                break;
            default:
                return;
        }
        if (imageIcon is not null) imageIcon.sprite = icon;
        if (textInfo is not null) textInfo.text = text;
    }
}
