namespace LastBase.Game.Town;

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Runtime.CompilerServices;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// One placed building: kind and level, its place on the grid, its construction, upgrade and removal timers, the
/// produce it gathers and hands in, its share of the stored gold and elixir, the units it houses (army camp) or
/// trains (unit factory), and its save element.
/// </summary>
/// <remarks>
/// Every building object is a copy of the template "Prefabs/Building/BuildingBase" with its markers (this component
/// is added when the template does not carry it). A marker field left unset is found among the template's children
/// by name: "GridMarker" (footprint), "AreaMarker" (ground pad), "ArrowXMinus", "ArrowXPlus", "ArrowZMinus",
/// "ArrowZPlus" (move arrows), "RangeMarker" (the tower's outer range, "RangeInner" an optional inner one), "Ruins",
/// "AttackAreaMarker" (area shown while a building is moved) and "UIBuilding/UIInfo" (the status overlay; without
/// it an overlay from "Prefabs/UI/UIInfo" follows the building). Models are the templates "Prefabs/Building/&lt;kind name&gt;_1" (army camps:
/// "_&lt;level&gt;"), walls add "…Side" (+X) and "…Side2" (+Z); in a model the descendant tagged "construction" shows
/// while work runs, the one tagged "ups" holds one marker per level, army camps have their unit slots as children
/// 1, 2, 3… and obstacles one variant per child.
/// </remarks>
public partial class Building : Behaviour
{
    public const int KindTownHall = 0, KindHut = 1, KindWall = 2, KindFactory = 7, KindCamp = 8, KindObstacle = 10;
    public const int ObstacleVariants = 23;

    public KoGround? ground;

    public int Type;
    public int Level = 1;
    public Vector2 tilePos;
    public Vector2 tilePosOld;
    public Vector2 tileSize = Vector2.One;
    public bool Landed;
    public bool OnceLanded;
    public bool Landable = true;
    public BuildingType? bt;
    public BuildingDef? def;
    public BuildingDef? defNext;
    public BuildingDef? defLast;
    public bool Collectable;
    public float Production;
    public float[] Capacity = new float[3];
    public bool InUpgrade;
    public bool UpgradeCompleted;
    public float UpgradeTimeTotal;
    public float UpgradeTimeLeft;
    public bool InRemove;
    public bool RemoveCompleted;
    public float RemoveTimeTotal;
    public float RemoveTimeLeft;
    public List<List<KoUnit>> Units = new();
    public List<GenQueItem> queUnitGen = new();
    public int UnitGenHousingSpaceTotal;
    public bool bSelected;
    public int stufChild;
    public bool itscancollect = true;
    public int defLayer;
    public int lastLayer = -1;

    // Scene parts.
    public GameObject? goModel;
    public GameObject? goSide;
    public GameObject? goSide2;
    public GameObject? goGrid;
    public GameObject? goArea;
    public GameObject?[] goArrows = new GameObject?[4];
    public GameObject? goRangeIn;
    public GameObject? goRangeOut;
    public GameObject? goRuins;
    public GameObject? goAttackGrid;
    public GameObject? goConstruction;
    public GameObject? goUps;
    public UIInfo? uiInfo;
    /// <summary>Overlay templates (scene values); the resources "Prefabs/UI/UIInfo" and "Prefabs/UI/UICollect" otherwise.</summary>
    public GameObject? prefUIInfo;
    public GameObject? prefCollect;

    private float _pulseAge;
    private Routine? _collectPause;

    private KoGround Ground => ground ?? KoGround.instance ?? throw new InvalidOperationException("no ground in the scene");

    private static KoNumber? Number(int c) => KtDatabase.instance?.GetPayDef(c)?.Number;

    /// <summary>The turret on the model (the battle's component), none for a model without one.</summary>
    public ITurretStats? Turret => goModel is not null && goModel ? goModel.GetComponentInChildren<ITurretStats>(true) : null;

    public override void Awake()
    {
        goGrid ??= Child("GridMarker");
        goArea ??= Child("AreaMarker");
        goArrows[0] ??= Child("ArrowXMinus");
        goArrows[1] ??= Child("ArrowXPlus");
        goArrows[2] ??= Child("ArrowZMinus");
        goArrows[3] ??= Child("ArrowZPlus");
        goRangeIn ??= Child("RangeInner");
        goRangeOut ??= Child("RangeMarker");
        goRuins ??= Child("Ruins");
        goAttackGrid ??= Child("AttackAreaMarker");
        uiInfo ??= transform.Find("UIBuilding/UIInfo")?.gameObject.GetComponent<UIInfo>();
    }

    private GameObject? Child(string name) => transform.Find(name)?.gameObject;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnDestroy()
    {
        if (uiInfo is not null && !uiInfo.transform.IsChildOf(transform)) UIInGame.instance?.RemoveInGameUI(transform);
    }

    // Initialisation ----------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Init(int kind, int level)
    {
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the scene");
        Type = kind;
        Level = level;
        bt = db.GetBuildingType(kind);
        Discard(goModel);
        Discard(goSide);
        Discard(goSide2);
        goModel = goSide = goSide2 = null;

        string path = "Prefabs/Building/" + bt.Name + "_" + (kind == KindCamp ? Math.Max(level, 1) : 1).ToString(CultureInfo.InvariantCulture);
        goModel = Spawn(path, required: true);
        if (kind == KindWall)
        {
            goSide = Spawn(path + "Side", required: false);
            goSide2 = Spawn(path + "Side2", required: false);
        }

        tileSize = new Vector2(bt.TileX, bt.TileZ);
        if (goGrid is not null) goGrid.transform.localScale = new Vector3(bt.TileX, 1, bt.TileZ);
        if (goAttackGrid is not null) goAttackGrid.transform.localScale = new Vector3(bt.TileX + 2, 1, bt.TileZ + 2);
        float ax = bt.TileX * 0.5f + 0.4f, az = bt.TileZ * 0.5f + 0.4f;
        SetLocal(goArrows[0], new Vector3(-ax, 0.01f, 0));
        SetLocal(goArrows[1], new Vector3(ax, 0.01f, 0));
        SetLocal(goArrows[2], new Vector3(0, 0.01f, -az));
        SetLocal(goArrows[3], new Vector3(0, 0.01f, az));
        if (bt.Category is TargetType.Wall or TargetType.Deco)
        {
            goArea?.SetActive(false);
            foreach (var a in goArrows) a?.SetActive(false);
        }
        else if (bt.Category == TargetType.Tower && goArea is not null)
            goArea.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);

        InitInfoPanel();

        goRangeIn?.SetActive(false);
        goRangeOut?.SetActive(false);
        if (goRuins is not null)
        {
            goRuins.SetActive(false);
            goRuins.transform.localScale = new Vector3(bt.TileX * 0.9f, 1, bt.TileZ * 0.9f);
            goRuins.transform.localRotation = VectorMath.Euler(0, Rng.Range(0, 360), 0);
        }

        tilePosOld = tilePos;
        CheckLandable();
        CheckNeighbor();

        def = bt.GetDefine(level);
        defNext = bt.GetDefine(level + 1);
        defLast = bt.GetDefLast();
        UpgradeTimeTotal = defNext?.BuildTime ?? 0;
        RemoveTimeTotal = def?.BuildTime ?? 0;

        Select(false);
        goConstruction = goModel is null ? null : FindTagged(goModel, "construction");
        goConstruction?.SetActive(false);

        if (kind == KindObstacle)
        {
            goAttackGrid?.SetActive(false);
            goAttackGrid = null;
            stufChild = Rng.Range(0, ObstacleVariants);
            ShowVariant();
        }

        goUps = goModel is null ? null : FindTagged(goModel, "ups");
        if (goUps is not null)
            for (int i = 0; i < goUps.transform.childCount; i++)
                goUps.transform.GetChild(i).gameObject.SetActive(i < level);

        defLayer = goModel?.layer ?? 0;
        lastLayer = -1;
        SetupCollider();

        int unitKinds = db.GetArmyTypeCount();
        while (Units.Count < unitKinds) Units.Add(new List<KoUnit>());
    }

    /// <summary>Touch layer of buildings and of walls (walls are also what ground units bump into in battle).</summary>
    public const int LayerBuilding = 8, LayerWall = 13;

    /// <summary>
    /// The box that touches and units hit: the building object's own box collider, added over the footprint when
    /// the template brings none; tagged "Building" on the building layer (walls on the wall layer). In the town a
    /// wall's box is a post of 0.6 × 0.8 × 0.6.
    /// </summary>
    private void SetupCollider()
    {
        if (gameObject.tag == "Untagged") gameObject.tag = "Building";
        if (gameObject.layer == 0) gameObject.layer = Type == KindWall ? LayerWall : LayerBuilding;
        var box = GetComponent<BoxCollider>();
        if (box is null)
        {
            box = gameObject.AddComponent<BoxCollider>();
            box.center = new Vector3(0, 0.5f, 0);
            box.size = new Vector3(tileSize.X * 0.9f, 1f, tileSize.Y * 0.9f);
        }
        if (Type == KindWall && KoGround.scene?.sceneType == SceneType.Town)
        {
            box.center = new Vector3(0, 0.4f, 0);
            box.size = new Vector3(0.6f, 0.8f, 0.6f);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GameObject? Spawn(string path, bool required)
    {
        var template = Resources.Load(path);
        if (template is null)
        {
            if (required) Log.Write("Building: no model template \"" + path + "\"");
            return null;
        }
        var go = Instantiate(template, transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = VectorMath.Euler(0, -90, 0);
        go.SetActive(true);
        return go;
    }

    private static void Discard(GameObject? go)
    {
        if (go is null) return;
        go.SetActive(false);
        go.transform.SetParent(null);
        Destroy(go);
    }

    private static void SetLocal(GameObject? go, Vector3 p)
    {
        if (go is not null) go.transform.localPosition = p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InitInfoPanel()
    {
        if (uiInfo is null)
        {
            var template = prefUIInfo ?? Resources.Load("Prefabs/UI/UIInfo");
            var overlay = UIInGame.instance;
            if (template is not null && overlay is not null)
                uiInfo = overlay.AddInGameUI(template, transform, new Vector3(0, 1.5f, 0)).GetComponent<UIInfo>();
        }
        if (uiInfo is null) return;
        uiInfo.FindParts();
        uiInfo.building = this;
        uiInfo.groupInfo?.SetActive(false);
        uiInfo.groupProgress?.SetActive(false);
        uiInfo.groupCollect?.SetActive(false);
        if (uiInfo.Name is not null) uiInfo.Name.text = Lang.showtext(bt!.Name);
        if (uiInfo.Level is not null) uiInfo.Level.text = "سطح " + Math.Max(Level, 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows only the model child of the obstacle's variant.</summary>
    public void ShowVariant()
    {
        if (goModel is null) return;
        for (int i = 0; i < goModel.transform.childCount; i++)
            goModel.transform.GetChild(i).gameObject.SetActive(i == stufChild);
    }

    /// <summary>Height above the building's base of the top of its shown model, scaffolding left out (0 without
    /// a drawn model): where a drone working on it hovers.</summary>
    public float ModelTop()
    {
        if (goModel is null) return 0;
        float top = 0;
        foreach (var r in goModel.GetComponentsInChildren<Renderer>(false))
        {
            if (!r.isVisible || (goConstruction is not null && r.transform.IsChildOf(goConstruction.transform))) continue;
            top = MathF.Max(top, r.bounds.max.Y - transform.position.Y);
        }
        return top;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static GameObject? FindTagged(GameObject root, string tag)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.tag == tag) return t.gameObject;
        return null;
    }

    // Placement ---------------------------------------------------------------------------------------------------

    public void Move(Vector3 worldPos)
    {
        if (Landed) Land(false, false);
        tilePos = Ground.GetTilePos(worldPos, tileSize);
        Place();
    }

    public void Move(int column, int row)
    {
        if (Landed) Land(false, false);
        tilePos = new Vector2(column, row);
        Place();
    }

    private void Place()
    {
        Ground.Move(gameObject, tilePos, tileSize);
        CheckLandable();
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, 0, p.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CheckLandable()
    {
        Landable = Ground.IsVacant(tilePos, tileSize);
        // The footprint marker shows while the building does not stand on the ground: lifted, or bought and not
        // yet placed (a new building has never landed, so landing never switched it on).
        goGrid?.SetActive(!Landed);
        if (goGrid is not null)
            KoUtil.SetObjectColor(goGrid, "_TintColor", Landable ? new Color(0, 1, 0, 0.5f) : new Color(1, 0, 0, 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Land(bool landed, bool animate)
    {
        if (Landed == landed) return;
        if (landed && !Landable)
        {
            tilePos = tilePosOld;
            Place();
            if (!Landable) return;
        }
        Landed = landed;
        Ground.OccupySet(this, true);
        if (!landed) tilePosOld = tilePos;
        else OnceLanded = true;
        CheckLandable();
        goGrid?.SetActive(!landed);
        Ground.setAllAttackGrid(!landed);
        CheckNeighbor();
        if (landed && goModel is not null) KoGround.scene?.Save();
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, 0, p.Z);
        if (landed && Type == KindCamp) AssignUnitSlots(walk: true);
    }

    /// <summary>Wall connectors: towards +X and +Z when landed next to a wall there; the walls at -X and -Z re-check first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CheckNeighbor()
    {
        if (Type != KindWall) return;
        var g = Ground;
        int x = (int)tilePos.X, y = (int)tilePos.Y;
        var left = g.GetBuilding(x - 1, y);
        if (left is not null && left != this && left.Type == KindWall) left.UpdateConnectors();
        var below = g.GetBuilding(x, y - 1);
        if (below is not null && below != this && below.Type == KindWall) below.UpdateConnectors();
        UpdateConnectors();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateConnectors()
    {
        var g = Ground;
        int x = (int)tilePos.X, y = (int)tilePos.Y;
        goSide?.SetActive(Landed && g.GetBuilding(x + 1, y) is { Type: KindWall });
        goSide2?.SetActive(Landed && g.GetBuilding(x, y + 1) is { Type: KindWall });
    }

    public void Select(bool selected)
    {
        bSelected = selected;
        _pulseAge = 0;
        transform.localScale = Vector3.One;
        if (bt?.Category != TargetType.Deco)
            foreach (var a in goArrows) a?.SetActive(selected);
        if (goRangeOut is not null && Turret is { } turret)
        {
            float range = turret.AttackRadius;
            goRangeOut.transform.localScale = new Vector3(2 * range, 1, 2 * range);
            goRangeOut.SetActive(selected);
        }
        uiInfo?.ShowInfo(selected && !Collectable);
        if (!selected && goModel is not null) KoUtil.SetSpriteColor(goModel, Color.white);
    }

    // Frame update ------------------------------------------------------------------------------------------------

    public override void Update()
    {
        var scene = KoGround.scene;
        if (scene is null || scene.sceneType != SceneType.Town) return;
        float dt = KoTime.deltaTime;

        if (bSelected)
        {
            if (goModel is not null)
            {
                float g = Mathf.PingPong(Time.time * 1.5f, 1f) * 0.5f + 0.5f;
                KoUtil.SetSpriteColor(goModel, new Color(g, g, g, 1));
            }
            _pulseAge += Time.deltaTime;
            float s = 1f + 0.2f * Mathf.PingPong(_pulseAge / 0.1f, 1f);
            transform.localScale = new Vector3(s, s, s);
        }

        UpdateProduction(dt);
        UpdateUpgrade(dt);
        UpdateRemove(dt);
        UnitGenUpdate(dt);
        UpdateLayer();

        if (Level == 0 && !InUpgrade && !bSelected) Ground.BuildingDelete(this);
    }

    private void UpdateLayer()
    {
        if (goModel is null) return;
        var selected = KoGround.buildingSelected;
        bool front = selected is null || ReferenceEquals(selected, this);
        int layer = front ? defLayer : 14;
        if (layer == lastLayer) return;
        lastLayer = layer;
        foreach (var t in goModel.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = layer;
        KoUtil.SetObjectlayer(goModel, front ? "game" : "undergame");
    }
}
