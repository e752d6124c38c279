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
/// Every building object is a copy of the template "Prefabs/Building/BuildingBase" without its pieces (this
/// component is added when the template does not carry it). The pieces are the template's children by name:
/// "GridMarker" (footprint), "AreaMarker" (ground pad), "ArrowXMinus", "ArrowXPlus", "ArrowZMinus", "ArrowZPlus"
/// (move arrows), "RangeMarker" (the tower's outer range, "RangeInner" an optional inner one), "Ruins" and
/// "AttackAreaMarker" (area shown while a building is moved); each is copied onto the building the first time it
/// shows. The status overlay is "UIBuilding/UIInfo" when the template has one, otherwise one from
/// "Prefabs/UI/UIInfo" that follows the building, taken from the pool when it first shows something. Models are the
/// templates "Prefabs/Building/&lt;kind name&gt;_1" (army camps: "_&lt;level&gt;"), walls add "…Side" (+X) and
/// "…Side2" (+Z) where a neighbouring wall joins; in a model the descendant tagged "construction" shows while work
/// runs (copied from the template when work starts), the one tagged "ups" holds one part per level (a copy holds
/// those up to its level), army camps have their unit slots as children 1, 2, 3… and obstacles one variant per
/// child.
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
    public GameObject? goUps;
    /// <summary>The status overlay (name and level, timer, collect bubble), made when it first shows something.</summary>
    public UIInfo? uiInfo => MadeInfo ?? MakeInfoPanel();
    private UIInfo? _uiInfo;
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
        _uiInfo ??= transform.Find("UIBuilding/UIInfo")?.gameObject.GetComponent<UIInfo>();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void OnDestroy()
    {
        if (MadeInfo is { } info && !info.transform.IsChildOf(transform)) UIInGame.instance?.RemoveInGameUI(transform);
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
        _construction = null;
        _noConstruction = false;

        // The model of the level, without the parts of higher levels and the scaffolding (made when work starts);
        // wall joints are made when a neighbour first asks for them.
        _modelPath = "Prefabs/Building/" + bt.Name + "_" + (kind == KindCamp ? Math.Max(level, 1) : 1).ToString(CultureInfo.InvariantCulture);
        _modelSource = Resources.Load(_modelPath);
        // An obstacle's model is placed once its look is chosen, below.
        goModel = _modelSource is null || kind == KindObstacle ? null : Place(TrimmedModel(_modelSource, level, -1));
        if (_modelSource is null) Log.Write("Building: no model template \"" + _modelPath + "\"");

        tileSize = new Vector2(bt.TileX, bt.TileZ);
        InitPieces(kind);

        InitInfoPanel();

        ResetRingsAndRuins();

        tilePosOld = tilePos;
        CheckLandable();
        CheckNeighbor();

        def = bt.GetDefine(level);
        defNext = bt.GetDefine(level + 1);
        defLast = bt.GetDefLast();
        UpgradeTimeTotal = defNext?.BuildTime ?? 0;
        RemoveTimeTotal = def?.BuildTime ?? 0;

        Select(false);

        if (kind == KindObstacle)
        {
            stufChild = Rng.Range(0, ObstacleVariants);
            ShowVariant();
        }

        goUps = goModel is null ? null : FindTagged(goModel, UpsTag);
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
        return Place(template);
    }

    /// <summary>A copy of a model template on the building, turned as models stand.</summary>
    private GameObject Place(GameObject template)
    {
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

    /// <summary>The overlay if it was made (or came with the building template).</summary>
    private UIInfo? MadeInfo => _uiInfo is not null && _uiInfo ? _uiInfo : null;

    /// <summary>Takes an overlay from the pool for this building; none before <see cref="Init"/> or without an
    /// overlay template or layer in the scene.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private UIInfo? MakeInfoPanel()
    {
        if (bt is null) return null;
        var template = prefUIInfo ?? Resources.Load("Prefabs/UI/UIInfo");
        var overlay = UIInGame.instance;
        if (template is null || overlay is null) return null;
        _uiInfo = overlay.AddInGameUI(template, transform, new Vector3(0, 1.5f, 0)).GetComponent<UIInfo>();
        InitInfoPanel();
        return _uiInfo;
    }

    /// <summary>Fills the overlay, if there is one, for the kind and level, with every part hidden.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void InitInfoPanel()
    {
        var uiInfo = MadeInfo;
        if (uiInfo is null) return;
        uiInfo.FindParts();
        uiInfo.building = this;
        uiInfo.groupInfo?.SetActive(false);
        uiInfo.groupProgress?.SetActive(false);
        uiInfo.groupCollect?.SetActive(false);
        if (uiInfo.Name is not null) uiInfo.Name.text = Lang.showtext(bt!.Name);
        if (uiInfo.Level is not null) uiInfo.Level.text = "سطح " + Math.Max(Level, 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Gives the obstacle the model of its variant: a copy that holds only that child of the model
    /// template, shown (none when the template has no such child).</summary>
    public void ShowVariant()
    {
        if (_modelSource is null || (goModel is not null && goModel && _modelVariant == stufChild)) return;
        bool replaced = goModel is not null;
        Discard(goModel);
        goModel = Place(TrimmedModel(_modelSource, Level, stufChild));
        _modelVariant = stufChild;
        if (!replaced) return;
        defLayer = goModel.layer;
        lastLayer = -1;
    }

    /// <summary>Height above the building's base of the top of its shown model, scaffolding left out (0 without
    /// a drawn model): where a drone working on it hovers.</summary>
    public float ModelTop()
    {
        if (goModel is null) return 0;
        float top = 0;
        foreach (var r in goModel.GetComponentsInChildren<Renderer>(false))
        {
            if (!r.isVisible || (_construction is not null && r.transform.IsChildOf(_construction.transform))) continue;
            top = MathF.Max(top, r.bounds.max.Y - transform.position.Y);
        }
        return top;
    }

    // Placement ---------------------------------------------------------------------------------------------------

    public void Move(Vector3 worldPos)
    {
        if (Landed) Land(false, false);
        tilePos = Ground.GetTilePos(worldPos, tileSize);
        PlaceOnGround();
    }

    public void Move(int column, int row)
    {
        if (Landed) Land(false, false);
        tilePos = new Vector2(column, row);
        PlaceOnGround();
    }

    private void PlaceOnGround()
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
        ShowGrid(!Landed);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Land(bool landed, bool animate)
    {
        if (Landed == landed) return;
        if (landed && !Landable)
        {
            tilePos = tilePosOld;
            PlaceOnGround();
            if (!Landable) return;
        }
        Landed = landed;
        Ground.OccupySet(this, true);
        if (!landed) tilePosOld = tilePos;
        else OnceLanded = true;
        CheckLandable();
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
        ShowJoint(1, Landed && g.GetBuilding(x + 1, y) is { Type: KindWall });
        ShowJoint(2, Landed && g.GetBuilding(x, y + 1) is { Type: KindWall });
    }

    public void Select(bool selected)
    {
        bSelected = selected;
        _pulseAge = 0;
        transform.localScale = Vector3.One;
        if (bt?.Category != TargetType.Deco)
            for (int i = 0; i < 4; i++) ShowPiece(PieceArrows + i, selected);
        if (!selected) ShowPiece(PieceRangeOut, false);
        else if (Turret is { } turret && goRangeOut is { } ring)
        {
            float range = turret.AttackRadius;
            ring.transform.localScale = new Vector3(2 * range, 1, 2 * range);
            ring.SetActive(true);
        }
        if (selected && !Collectable) uiInfo?.ShowInfo(true);
        else MadeInfo?.ShowInfo(false);
        if (!selected && goModel is not null) KoUtil.SetSpriteColor(goModel, Color.white);
    }

    // Frame update ------------------------------------------------------------------------------------------------

    public override void Update()
    {
        if (_gridPending && !Landed) ShowGrid(true);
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
        ApplyLayer(goModel, layer, front);
    }

    private static void ApplyLayer(GameObject root, int layer, bool front)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = layer;
        KoUtil.SetObjectlayer(root, front ? "game" : "undergame");
    }
}
