namespace LastBase.Game.Battle;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// Gives the buildings of a battle what they need to fight: every building that is not a decoration gets its hit
/// points on its centre object (its model) with the level's hit points, its information panel as health bar and the
/// battle's damage, explosion and ruin effects; a tower's turret learns its building's kind and level. It listens to
/// the ground from the moment it wakes, so it is added to the battle scene after the ground and before the base is
/// laid out. The effect templates are scene values.
/// </summary>
public class BattleKit : Behaviour
{
    public static BattleKit? instance;

    /// <summary>The ground whose buildings are equipped (the scene's ground when not set).</summary>
    public KoGround? ground;
    /// <summary>Sparks and smoke shown where a building is hit.</summary>
    public GameObject? buildingDamageEffect;
    /// <summary>The explosion of a destroyed building.</summary>
    public GameObject? buildingDeathEffect;
    /// <summary>What burns and smokes on a destroyed building's ruins.</summary>
    public GameObject? buildingRuinsEffect;
    /// <summary>The burst of a destroyed wall.</summary>
    public GameObject? wallDeathEffect;
    /// <summary>What a destroyed wall leaves.</summary>
    public GameObject? wallRuinsEffect;
    /// <summary>Resource path prefix of the battle's unit templates ("&lt;prefix&gt;&lt;kind name&gt;_&lt;level&gt;"); when
    /// set, the scene's unit levels use them instead of their own.</summary>
    public string unitTemplatePrefix = "";

    private KoGround? _listening;

    public override void Awake()
    {
        instance = this;
        _listening = ground ?? KoGround.instance;
        if (_listening is not null) _listening.BuildingAdded += Equip;
        // Units pass through each other (they still stop at buildings and walls): a crowd would otherwise cost
        // every unit a sweep against all its neighbours each physics step.
        Physics.IgnoreLayerCollision(BattleScene.UnitLayer, BattleScene.UnitLayer);
        // Fliers cross everything; as solid bodies that meet nothing they cost no trigger pairs in a crowd.
        foreach (int other in new[] { BattleScene.AirUnitLayer, BattleScene.UnitLayer, Building.LayerBuilding, Building.LayerWall })
            Physics.IgnoreLayerCollision(BattleScene.AirUnitLayer, other);
        UseBattleUnits();
    }

    public override void Start() => UseBattleUnits();

    /// <summary>Points the unit levels of the scene's definitions at the battle's unit templates.</summary>
    private void UseBattleUnits()
    {
        if (unitTemplatePrefix.Length == 0 || KtDatabase.instance is not { } db) return;
        foreach (var at in db.Armies)
            for (int l = 1; l <= at.Defs.Count; l++)
                if (Resources.Load(unitTemplatePrefix + at.Name + "_" + l.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } t)
                    at.Defs[l - 1].Prefab = t;
    }

    public override void OnDestroy()
    {
        if (_listening is not null) _listening.BuildingAdded -= Equip;
        _listening = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Gives a building added to the battle its hit points and effects.</summary>
    public void Equip(Building bd)
    {
        if (!BattleScene.IsBattle || bd.bt is null || bd.bt.Category == TargetType.Deco) return;
        var model = bd.goModel;
        if (model is null || !model) return;
        model.tag = BattleScene.BuildingTag;
        var h = model.GetComponent<KoHealth>() ?? model.AddComponent<KoHealth>();
        float hp = bd.def?.HitPoint ?? 100;
        h.maxHealth = hp;
        h.health = hp;
        h.uiInfo = bd.uiInfo;
        // The information panel shows hit points here, not a time: its time pill stays hidden.
        bd.uiInfo?.groupProgress?.transform.Find("TimeBack")?.gameObject.SetActive(false);
        h.damageEffectCentered = false;
        bool wall = bd.Type == Building.KindWall;
        h.damagePrefab ??= wall ? null : buildingDamageEffect;
        h.effectDead ??= wall ? wallDeathEffect : buildingDeathEffect;
        h.DestroyEffect ??= wall ? wallRuinsEffect : buildingRuinsEffect;
        foreach (var turret in model.GetComponentsInChildren<KoTurret>(true))
        {
            turret.Type = bd.Type;
            turret.Level = bd.Level;
        }
        var g = bd.ground ?? KoGround.instance;
        if (g is not null) BattleMap.Of(g).Invalidate();
    }
}
