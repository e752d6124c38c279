namespace LastBase.Game.Data;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>One level of a unit kind.</summary>
public class ArmyDef
{
    /// <summary>Damage shown for the unit when its model carries no weapons (see <see cref="ArmyType.getDPS"/>).</summary>
    public int DamagePerSecond;
    public int HitPoint;
    /// <summary>Elixir for training one unit.</summary>
    public int TrainingCost;
    public int ResearchCost;
    public int LaboratoryLevelRequired;
    public int ResearchTime;
    /// <summary>Resource path of the unit's template for this level.</summary>
    public string PrefabPath = string.Empty;

    private GameObject? _prefab;

    /// <summary>
    /// The unit template, looked up at each use (scene content registers templates after the database loads);
    /// a template set here directly takes its place.
    /// </summary>
    public GameObject? Prefab
    {
        get
        {
            if (SceneObject.IsAlive(_prefab)) return _prefab;
            return PrefabPath.Length == 0 ? null : Engine.Current?.Resources.LoadTemplate(PrefabPath);
        }
        set => _prefab = value;
    }

    /// <summary>Writes the training cost into the label, white when the town's elixir covers it, red otherwise.</summary>
    public bool PriceInfoCheck(Text? label)
    {
        double elixir = KtDatabase.instance?.GetPayDef((int)PayType.Elixir)?.Number?.Current() ?? 0;
        bool ok = elixir >= TrainingCost;
        if (label is not null)
        {
            label.text = TrainingCost.ToString("#,##0", CultureInfo.InvariantCulture);
            label.color = ok ? Color.white : Color.red;
        }
        return ok;
    }
}
