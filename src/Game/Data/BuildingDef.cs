namespace LastBase.Game.Data;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>One level of a building kind: price and time to reach it, health, storage, production, army figures.</summary>
public class BuildingDef
{
    public int HitPoint;
    /// <summary>Gold, elixir and gem price of building or upgrading to this level.</summary>
    public int[] BuildPrice = new int[3];
    public int BuildTime;
    /// <summary>Experience for finishing this level: the whole square root of <see cref="BuildTime"/>.</summary>
    public int RewardExp;
    public int TownHallLevelRequired;
    /// <summary>Storage per currency (gold, elixir, gem).</summary>
    public int[] Capacity = new int[3];
    public int[] ProductionPerHour = new int[3];
    /// <summary>Production per second per currency.</summary>
    public float[] ProductionRate = new float[3];
    /// <summary>The currency this level produces (the last one with a non-zero production), or none.</summary>
    public PayType eProductionType = PayType.None;
    public int TrainingQueueMax;
    public int TroopCapacity;
    /// <summary>Resource path of the model template (all levels of a kind share level 1's, army camps excepted).</summary>
    public string PrefabPath = string.Empty;

    private GameObject? _prefab;

    /// <summary>
    /// The model template, looked up at each use (scene content registers templates after the database loads);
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

    /// <summary>Fills the values that are not stored in the document.</summary>
    public void Derive()
    {
        RewardExp = BuildTime > 0 ? (int)Math.Floor(Math.Sqrt(BuildTime)) : 0;
        eProductionType = PayType.None;
        for (int i = 0; i < 3; i++)
        {
            ProductionRate[i] = ProductionPerHour[i] / 3600f;
            if (ProductionPerHour[i] != 0) eProductionType = (PayType)i;
        }
    }

    public bool HasCapacity() => Capacity[0] != 0 || Capacity[1] != 0 || Capacity[2] != 0;

    public int GetProductionPerHour() => eProductionType == PayType.None ? 0 : ProductionPerHour[(int)eProductionType];

    public float GetProductionRate() => eProductionType == PayType.None ? 0f : ProductionRate[(int)eProductionType];

    /// <summary>The first currency with a non-zero price; gold when the level is free.</summary>
    public int GetPriceType()
    {
        for (int i = 0; i < 3; i++)
            if (BuildPrice[i] != 0) return i;
        return 0;
    }

    /// <summary>Shows the first non-zero price: the currency's icon and the amount. A free level shows nothing.</summary>
    public void PriceInfoApply(Image? icon, Text? label)
    {
        for (int i = 0; i < 3; i++)
        {
            if (BuildPrice[i] == 0) continue;
            if (icon is not null) icon.sprite = KtDatabase.instance?.GetPayDefIcon(i);
            if (label is not null) label.text = BuildPrice[i].ToString("#,##0", CultureInfo.InvariantCulture);
            return;
        }
    }

    /// <summary>
    /// Compares every non-zero price with the player's amount of its currency, writing the amount into the label
    /// in white when affordable and red when not. Returns the answer for the last priced currency (false when free).
    /// </summary>
    public bool PriceInfoCheck(Text? label)
    {
        bool result = false;
        for (int i = 0; i < 3; i++)
        {
            if (BuildPrice[i] == 0) continue;
            double have = KtDatabase.instance?.GetPayDef(i)?.Number?.Current() ?? 0;
            result = have >= BuildPrice[i];
            if (label is not null)
            {
                label.text = BuildPrice[i].ToString("#,##0", CultureInfo.InvariantCulture);
                label.color = result ? Color.white : Color.red;
            }
        }
        return result;
    }
}
