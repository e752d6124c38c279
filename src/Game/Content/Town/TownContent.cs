namespace LastBase.Game.Content.Town;

using LastBase.Game.Content.Icons;
using LastBase.Game.Data;
using LastBase.Platform;

/// <summary>
/// Registers the town's models in the engine's template registry under their resource paths: a building model
/// per kind ("Prefabs/Building/" + name + "_1"; the army camp one per level), the wall joints, the building base
/// with its markers, ruins, the builder drone, the ground, a unit figure per unit kind and level
/// ("Prefabs/Army/" + name + "_" + level), and the interface icon atlas. The names come from the shipped
/// definitions, so a kind added there gets its model path too (and fails loudly if no model exists for it).
/// </summary>
public static class TownContent
{
    public const string BuildingPrefix = "Prefabs/Building/";
    public const string ArmyPrefix = "Prefabs/Army/";
    public const string BuildingBasePath = Game.Town.KoGround.BuildingBaseTemplate;
    public const string GridMarkerPath = BuildingPrefix + "GridMarker";
    public const string AreaMarkerPath = BuildingPrefix + "AreaMarker";
    public const string AttackAreaMarkerPath = BuildingPrefix + "AttackAreaMarker";
    public const string ArrowPath = BuildingPrefix + "Arrow";
    public const string RangeMarkerPath = BuildingPrefix + "RangeMarker";
    public const string RuinsPath = BuildingPrefix + "Ruins";
    public const string DronePath = Game.Town.KoWorkerManager.DroneTemplate;
    public const string GroundPath = "Prefabs/Town/Ground";
    /// <summary>The asset name of the interface sprite atlas.</summary>
    public const string AtlasName = "UIAtlas";

    /// <summary>Tag of the part whose children are the level markers, one per level.</summary>
    public const string UpsTag = "ups";
    /// <summary>Tag of the scaffolding shown while a building is being built or upgraded.</summary>
    public const string ConstructionTag = "construction";
    /// <summary>Tag of the builder hut's drone home.</summary>
    public const string DroneHomeTag = "workerfac";
    /// <summary>Tag of the wall light that the wall pulse switches (its first child).</summary>
    public const string WallPulseTag = "wallpulse";
    /// <summary>Suffixes of the wall joint templates towards +X and +Z.</summary>
    public const string JointX = "Side", JointZ = "Side2";

    // The building base's parts, by the names the building looks them up with.
    public const string GridMarkerName = "GridMarker";
    public const string AreaMarkerName = "AreaMarker";
    public const string AttackAreaMarkerName = "AttackAreaMarker";
    /// <summary>Arrows towards -X, +X, -Z and +Z.</summary>
    public static readonly string[] ArrowNames = ["ArrowXMinus", "ArrowXPlus", "ArrowZMinus", "ArrowZPlus"];
    public const string RangeInnerName = "RangeInner";
    public const string RangeOuterName = "RangeMarker";
    public const string RuinsName = "Ruins";
    /// <summary>The physics layer of walls (ground units look for walls in their way on it).</summary>
    public const int WallLayer = 13;
    /// <summary>Tag of unit figures, which turrets and bumping units look for.</summary>
    public const string UnitTag = "Unit";
    /// <summary>The tile-line overlay of the ground.</summary>
    public const string GroundGridName = "Grid";

    /// <summary>Registers every template and the icon atlas with the running engine. Paths already registered
    /// (by this call before, or by game code that builds its own) are left as they are.</summary>
    public static void RegisterTemplates() => RegisterTemplates(Engine.Require());

    public static void RegisterTemplates(Engine engine)
    {
        var res = engine.Resources;
        var db = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
        foreach (var (path, build) in Templates(db))
            if (!res.HasTemplate(path)) res.RegisterTemplate(path, build);
        if (res.LoadAsset<Platform.Rendering.SpriteAtlas>(AtlasName) is null)
            res.RegisterAsset(AtlasName, TownIcons.CreateAtlas(db.Buildings.Select(b => b.Name), db.Armies.Select(a => a.Name)));
    }

    /// <summary>Every template path with its builder, for the kinds of <paramref name="db"/>.</summary>
    internal static List<(string path, Func<GameObject> build)> Templates(DatabaseDocument.Content db)
    {
        var list = new List<(string, Func<GameObject>)>();
        void Add(string path, Func<GameObject> build) => list.Add((path, build));
        foreach (var bt in db.Buildings)
        {
            var name = bt.Name;
            var levels = Math.Max(1, bt.Defs.Count);
            if (!BuildingModels.Kinds.Contains(name))
                throw new InvalidOperationException($"no model for building kind \"{name}\"");
            if (name == "Army Camp")
            {
                for (var l = 1; l <= levels; l++)
                {
                    var level = l;
                    var slots = bt.Defs[l - 1].TroopCapacity;
                    Add(BuildingPrefix + name + "_" + l, () => BuildingModels.ArmyCamp(levels, level, slots));
                }
                continue;
            }
            Add(BuildingPrefix + name + "_1", () => BuildingModels.Build(name, levels)!);
            if (bt.ID == 2)
            {
                Add(BuildingPrefix + name + "_1" + JointX, () => BuildingModels.WallJoint(name + "_1" + JointX, alongX: false));
                Add(BuildingPrefix + name + "_1" + JointZ, () => BuildingModels.WallJoint(name + "_1" + JointZ, alongX: true));
            }
        }
        foreach (var at in db.Armies)
        {
            var name = at.Name;
            for (var l = 1; l <= Math.Max(1, at.Defs.Count); l++)
            {
                var level = l;
                Add(ArmyPrefix + name + "_" + l, () => UnitModels.Build(name, level));
            }
        }
        Add(BuildingBasePath, TownPieces.BuildingBase);
        Add(GridMarkerPath, TownPieces.GridMarker);
        Add(AreaMarkerPath, TownPieces.AreaMarker);
        Add(AttackAreaMarkerPath, TownPieces.AttackAreaMarker);
        Add(ArrowPath, TownPieces.Arrow);
        Add(RangeMarkerPath, TownPieces.RangeMarker);
        Add(RuinsPath, TownPieces.Ruins);
        Add(DronePath, TownPieces.Drone);
        Add(GroundPath, () => TownPieces.Ground());
        return list;
    }
}
