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
public class Building : Behaviour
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
        if (goRangeOut is not null && goModel is not null && TownServices.TurretAttackRange?.Invoke(goModel) is float range)
        {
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

    private void UpdateProduction(float dt)
    {
        if (!Landed || InUpgrade || def is null || def.eProductionType == PayType.None) return;
        int c = (int)def.eProductionType;
        Production += dt * def.ProductionRate[c];
        if ((int)Production >= def.Capacity[c]) Production = def.Capacity[c];
        if ((int)Production > 9 && uiInfo is not null && !uiInfo.CollectShown && itscancollect)
        {
            Collectable = true;
            if (uiInfo.CollectIcon is not null) uiInfo.CollectIcon.sprite = KtDatabase.instance?.GetPayDefIcon(c);
            uiInfo.FadeCollect(0, 1, 0.2f, false);
            uiInfo.groupInfo?.SetActive(false);
        }
        else if ((int)Production > 9 && uiInfo is null && itscancollect)
            Collectable = true;
        if (Collectable && uiInfo?.CollectDialog is not null)
        {
            var n = Number(c);
            bool full = n is not null && (int)n.Max() - (int)n.Current() <= 0;
            uiInfo.CollectDialog.color = full ? Color.red : Color.white;
        }
    }

    private void UpdateUpgrade(float dt)
    {
        if (InUpgrade && !UpgradeCompleted)
        {
            UpgradeTimeLeft -= dt;
            if (UpgradeTimeLeft < 0)
            {
                UpgradeTimeLeft = 0;
                UpgradeCompleted = true;
                if (ReferenceEquals(KoGround.buildingSelected, this) && (TownServices.CommandBarVisible?.Invoke() ?? false))
                    TownServices.CommandBarShow?.Invoke(this);
            }
        }
        if (InUpgrade) ShowTimer(UpgradeCompleted, UpgradeTimeLeft, UpgradeTimeTotal);
        goConstruction?.SetActive(InUpgrade);
        if (InUpgrade && UpgradeCompleted) UpgradeEnd();
    }

    private void UpdateRemove(float dt)
    {
        if (!InRemove || RemoveCompleted) return;
        RemoveTimeLeft -= dt;
        if (RemoveTimeLeft < 0)
        {
            RemoveTimeLeft = 0;
            RemoveCompleted = true;
            RemoveEnd();
            return;
        }
        ShowTimer(false, RemoveTimeLeft, RemoveTimeTotal);
    }

    private void ShowTimer(bool completed, float left, float total)
    {
        if (uiInfo is null) return;
        if (uiInfo.TimeLeft is not null)
            uiInfo.TimeLeft.text = completed ? "Completed!" : KoNumber.SecToString((int)MathF.Ceiling(MathF.Max(0, left)));
        if (uiInfo.Progress is not null) uiInfo.Progress.fillAmount = total > 0 ? (total - left) / total : 1f;
        if (uiInfo.groupProgress is not null && !uiInfo.groupProgress.activeSelf) uiInfo.groupProgress.SetActive(true);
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

    // Paying ------------------------------------------------------------------------------------------------------

    /// <summary>Pays a level's price; returns the currency that is short (paying nothing), or -1 when paid.</summary>
    public int PayforBuild(BuildingDef? d)
    {
        if (d is null) return -1;
        for (int c = 0; c < 3; c++)
        {
            if (d.BuildPrice[c] == 0) continue;
            var n = Number(c);
            if (n is null || n.Current() < d.BuildPrice[c]) return c;
        }
        for (int c = 0; c < 3; c++)
            if (d.BuildPrice[c] != 0) Number(c)!.ChangeDelta(-d.BuildPrice[c]);
        Ground.CapacityCheck();
        return -1;
    }

    /// <summary>Gives back half of every price of a level (integer division).</summary>
    public void RefundBuild(BuildingDef? d)
    {
        if (d is null) return;
        for (int c = 0; c < 3; c++)
            if (d.BuildPrice[c] != 0) Number(c)?.ChangeDelta(d.BuildPrice[c] / 2);
    }

    // Upgrade -----------------------------------------------------------------------------------------------------

    public bool Upgrade()
    {
        if (InUpgrade || defNext is null || Level >= (bt?.Defs.Count ?? 0)) return false;
        if (Level > 0)
        {
            int shortOf = PayforBuild(defNext);
            if (shortOf >= 0)
            {
                string name = KtDatabase.instance?.GetPayDef(shortOf)?.Name ?? "Gold";
                TownServices.Message(Lang.showtext(name) + " به مقدار کافی ندارید ", "باشه", "منابع کافی نیست");
                return false;
            }
        }
        UpgradeCompleted = false;
        InUpgrade = true;
        if (UpgradeTimeTotal <= 0)
        {
            UpgradeEnd();
            return true;
        }
        UpgradeTimeLeft = UpgradeTimeTotal;
        ShowTimer(false, UpgradeTimeLeft, UpgradeTimeTotal);
        uiInfo?.FadeProgress(0, 1, 0.3f);
        return true;
    }

    public void UpgradeEnd()
    {
        Ground.BuildingLandUnselect();
        Init(Type, Level + 1);
        InUpgrade = false;
        UpgradeCompleted = false;
        uiInfo?.groupProgress?.SetActive(false);
        goConstruction?.SetActive(false);
        if (Type == KindCamp) AssignUnitSlots(walk: true);
        KoGround.scene?.GainExp(def?.RewardExp ?? 0);
        if (def is not null && def.HasCapacity()) Ground.CapacityCheck();
        KoGround.scene?.Save();
    }

    public void UpgradeCancel()
    {
        InUpgrade = false;
        UpgradeCompleted = false;
        uiInfo?.groupProgress?.SetActive(false);
        goConstruction?.SetActive(false);
        if (Level == 0) Ground.BuildingDelete(this);
        RefundBuild(defNext);
        Ground.setAllAttackGrid(false);
        KoGround.scene?.Save();
    }

    public bool IsUpgradeEnable()
    {
        if (defNext is null || Level >= (bt?.Defs.Count ?? 0)) return false;
        for (int c = 0; c < 3; c++)
        {
            if (defNext.BuildPrice[c] == 0) continue;
            var n = Number(c);
            if (n is null || n.Current() < defNext.BuildPrice[c]) return false;
        }
        return true;
    }

    public bool InUpgrading() => InUpgrade && !UpgradeCompleted;

    public bool IsWorking() => (InUpgrade && !UpgradeCompleted) || (InRemove && !RemoveCompleted);

    // Removal -----------------------------------------------------------------------------------------------------

    public bool Remove()
    {
        if (InRemove) return false;
        if (Level == 0 || PayforBuild(def) < 0)
        {
            RemoveCompleted = false;
            InRemove = true;
            if (RemoveTimeTotal > 0)
            {
                RemoveTimeLeft = RemoveTimeTotal;
                ShowTimer(false, RemoveTimeLeft, RemoveTimeTotal);
                uiInfo?.FadeProgress(0, 1, 0.3f);
            }
            else RemoveEnd();
            return true;
        }
        int c = GetBuildingIType();
        TownServices.OfferGems((PayType)c, def?.BuildPrice[c] ?? 0);
        return false;
    }

    public void RemoveEnd()
    {
        InRemove = false;
        RemoveCompleted = false;
        if (ReferenceEquals(KoGround.buildingSelected, this)) KoGround.buildingSelected = null;
        var g = Ground;
        Land(false, false);
        g.BuildingRemove(this);
        transform.SetParent(null);
        Destroy(gameObject);
        g.setAllAttackGrid(false);

        float x = 100f * Rng.value;
        int amount;
        string text;
        int currency;
        if (x < 50)
        {
            amount = Rng.Range(1, 5);
            currency = 2;
            text = " الماس در این مانع پیدا شد ";
        }
        else if (x <= 75)
        {
            amount = Rng.Range(10, 1000);
            currency = 1;
            text = " کریستال آبی در این مانع پیدا شد ";
        }
        else
        {
            amount = Rng.Range(10, 1000);
            currency = 0;
            text = " کریستال سبز در این مانع پیدا شد ";
        }
        Number(currency)?.ChangeDelta(amount);
        TownServices.Alert(amount.ToString(CultureInfo.InvariantCulture) + text);
        KoGround.scene?.Save();
    }

    public void RemoveCancel()
    {
        InRemove = false;
        RemoveCompleted = false;
        uiInfo?.groupProgress?.SetActive(false);
        RefundBuild(def);
        KoGround.scene?.Save();
    }

    // Gems --------------------------------------------------------------------------------------------------------

    public int GetUpgradeFinishGemCount() =>
        InUpgrade && !UpgradeCompleted ? Math.Max(1, KtDatabase.GetGemBySec((int)UpgradeTimeLeft)) : 0;

    public int GetRemoveFinishGemCount() =>
        InRemove && !RemoveCompleted ? Math.Max(1, KtDatabase.GetGemBySec((int)RemoveTimeLeft)) : 0;

    public int GetAllFinishGemCount() => bt?.Category == TargetType.Deco ? GetRemoveFinishGemCount() : GetUpgradeFinishGemCount();

    /// <summary>The first currency the current level is priced in; gold when none.</summary>
    public int GetBuildingIType() => def?.GetPriceType() ?? 0;

    // Handing in --------------------------------------------------------------------------------------------------

    public bool HasCompletedWork()
    {
        if (InUpgrade && UpgradeCompleted)
        {
            UpgradeEnd();
            return true;
        }
        if (Collectable)
        {
            Collect();
            return true;
        }
        return false;
    }

    public void Collect()
    {
        if (def is null || def.eProductionType == PayType.None) return;
        int c = (int)def.eProductionType;
        var n = Number(c);
        if (n is null) return;
        int free = KoNumber.Truncate(n.Max()) - KoNumber.Truncate(n.Current());
        if (free <= 0)
        {
            uiInfo?.FadeCollect(1, 0, 0.3f, true);
            Collectable = false;
            itscancollect = false;
            StopCoroutine(_collectPause);
            _collectPause = StartCoroutine(CollectPause());
            return;
        }
        float amount;
        if (Production <= free)
        {
            amount = Production;
            Production = 0;
        }
        else
        {
            amount = free;
            Production = (int)Production - free;
        }
        n.ChangeDelta(amount);
        Collectable = false;
        TownServices.Sound("collect");

        var template = prefCollect ?? Resources.Load("Prefabs/UI/UICollect");
        var overlay = UIInGame.instance;
        if (template is not null && overlay is not null)
        {
            KoObjectPool.CreatePool(template, 0);
            var go = KoObjectPool.Spawn(template, overlay.Root);
            var label = go.GetComponent<UICollect>() ?? go.AddComponent<UICollect>();
            label.Init(transform, new Vector3(0, 1.5f, 0));
            string color = KtDatabase.instance?.GetPayDef(c)?.textColor ?? string.Empty;
            if (label.Name is not null) label.Name.text = color + amount.ToString("#,##0", CultureInfo.InvariantCulture) + "</color>";
        }
        uiInfo?.FadeCollect(1, 0, 0.3f, true);
        KoGround.scene?.Save();
    }

    private IEnumerator CollectPause()
    {
        yield return new WaitForSeconds(5f);
        Collectable = true;
        itscancollect = true;
    }

    // Training (unit factory) -------------------------------------------------------------------------------------

    public GenQueItem? UnitGenAdd(int kind, int count)
    {
        if (def is null || UnitGenHousingSpaceTotal >= def.TrainingQueueMax) return null;
        foreach (var item in queUnitGen)
        {
            if (item.unitID != kind) continue;
            item.Count += count;
            UnitGenHousingSpaceTotal += count * item.at.HousingSpace;
            return item;
        }
        var entry = new GenQueItem(this, kind, count);
        queUnitGen.Add(entry);
        return entry;
    }

    public void UnitGenRemove(int kind, int count)
    {
        foreach (var item in queUnitGen)
        {
            if (item.unitID != kind) continue;
            item.Count -= count;
            UnitGenHousingSpaceTotal -= count * item.at.HousingSpace;
            return;
        }
    }

    public void UnitGenUpdate(float seconds)
    {
        int empty = queUnitGen.FindIndex(q => q.Count == 0);
        if (empty >= 0)
        {
            queUnitGen.RemoveAt(empty);
            TownServices.TrainingEntryRemoved?.Invoke(this);
        }
        while (queUnitGen.Count > 0)
        {
            var head = queUnitGen[0];
            seconds = head.Update(seconds);
            if (head.Count == 0)
            {
                queUnitGen.RemoveAt(0);
                TownServices.TrainingEntryRemoved?.Invoke(this);
            }
            if (seconds < 0.01f) break;
        }
    }

    public float UnitGenTimeLeftTotal()
    {
        float sum = 0;
        foreach (var item in queUnitGen) sum += item.GetTimeLeftTotal();
        return sum;
    }

    /// <summary>A unit finished training: it appears at the factory and walks to a camp with room.</summary>
    public void UnitCreated(int kind)
    {
        var at = KtDatabase.instance?.GetArmyType(kind);
        if (at is null) return;
        var camp = Ground.FindCampWithSpace(at.HousingSpace);
        var manager = KoUnitManager.instance;
        if (camp is null || manager is null) return;
        var unit = manager.Add(0, kind, 1, transform.position, Quaternion.Identity);
        camp.UnitAdd(unit);
        KoGround.scene?.Save();
    }

    /// <summary>An army camp takes a unit: it walks to the next free slot.</summary>
    public void UnitAdd(KoUnit unit)
    {
        int housed = 0;
        foreach (var list in Units) housed += list.Count;
        unit.goTarget = GetUnitOffset(housed);
        unit.currState = uState.chase;
        while (Units.Count <= unit.Type) Units.Add(new List<KoUnit>());
        Units[unit.Type].Add(unit);
    }

    public int GetUnitHousingSpaceTotal()
    {
        int sum = 0;
        foreach (var list in Units)
            foreach (var u in list)
                if (SceneObject.IsAlive(u)) sum += u.at?.HousingSpace ?? 0;
        return sum;
    }

    /// <summary>Unit slot <paramref name="index"/> of a camp: the model's child index + 1 (the camp itself when the model has fewer).</summary>
    public GameObject GetUnitOffset(int index)
    {
        if (goModel is not null && index + 1 < goModel.transform.childCount) return goModel.transform.GetChild(index + 1).gameObject;
        return goModel ?? gameObject;
    }

    /// <summary>Gives the housed units slots 0, 1, 2… in unit-kind order.</summary>
    public void AssignUnitSlots(bool walk)
    {
        int slot = 0;
        foreach (var list in Units)
        {
            list.RemoveAll(u => !SceneObject.IsAlive(u));
            foreach (var u in list)
            {
                u.goTarget = GetUnitOffset(slot++);
                u.currState = uState.chase;
                if (!walk)
                {
                    var p = u.goTarget.transform.position;
                    u.transform.position = new Vector3(p.X, 0, p.Z);
                }
            }
        }
    }

    public int getDamagePersSec()
    {
        if (Type < 11 || Type > 13 || goModel is null || TownServices.TurretWeaponDamages is not { } read) return 0;
        float sum = 0;
        foreach (float d in read(goModel)) sum += d;
        return (int)MathF.Round(sum);
    }

    // Information rows --------------------------------------------------------------------------------------------

    private static string N(float v) => v.ToString("#,##0", CultureInfo.InvariantCulture);

    private static float Ratio(float a, float b) => b > 0 ? Math.Clamp(a / b, 0f, 1f) : 0f;

    private static void Fill(Image? img, float v)
    {
        if (img is not null) img.fillAmount = v;
    }

    private static void Row(ProgressInfo row, Sprite? icon, string text)
    {
        if (row.imageIcon is not null) row.imageIcon.sprite = icon;
        if (row.textInfo is not null) row.textInfo.text = text;
    }

    private int StorageCurrency()
    {
        var d = def ?? defNext;
        if (d is not null && d.Capacity[0] == 0 && d.Capacity[1] != 0) return 1;
        return 0;
    }

    private int ProducedCurrency() => (int)((def ?? defNext)?.eProductionType is PayType p && p != PayType.None ? p : PayType.Gold);

    /// <summary>Fills a row of the information panel with the present value of a statistic.</summary>
    public void UIFillProgress(ProgressInfo row, BDInfo info)
    {
        if (info == BDInfo.None) return;
        var db = KtDatabase.instance;
        Fill(row.imageMiddle, 0);
        var d = def;
        switch (info)
        {
            case BDInfo.CapacityGold:
            case BDInfo.CapacityElixir:
            case BDInfo.StorageCapacity:
            {
                int c = info == BDInfo.StorageCapacity ? StorageCurrency() : (int)info;
                float cap = d?.Capacity[c] ?? 0;
                string label = info == BDInfo.StorageCapacity ? "ظرفیت ذخیره سازی : " : "ظرفیت : ";
                Row(row, db?.GetPayDefIcon(c), label + N(Capacity[c]) + "/" + N(cap));
                Fill(row.imageFront, Ratio(Capacity[c], cap));
                break;
            }
            case BDInfo.Capacity:
            {
                int c = ProducedCurrency();
                float cap = d?.Capacity[c] ?? 0;
                Row(row, db?.GetPayDefIcon(c), "ظرفیت : " + N(Production) + "/" + N(cap));
                Fill(row.imageFront, Ratio(Production, cap));
                break;
            }
            case BDInfo.ProductionRate:
            {
                int c = ProducedCurrency();
                float rate = d?.ProductionPerHour[c] ?? 0;
                Row(row, db?.GetPayDefIcon(c), "نرخ تولید : " + N(rate) + " بر ساعت");
                Fill(row.imageFront, Ratio(rate, defLast?.ProductionPerHour[c] ?? 0));
                break;
            }
            case BDInfo.HitPoint:
            {
                float hp = d?.HitPoint ?? 0;
                Row(row, KtDatabase.FindSprite("Heart"), "تحمل ضربه : " + N(hp) + "/" + N(hp));
                Fill(row.imageFront, 1);
                break;
            }
            case BDInfo.TroopCapacity:
            {
                float cap = d?.TroopCapacity ?? 0;
                float housed = GetUnitHousingSpaceTotal();
                Row(row, KtDatabase.FindSprite("People"), "کل ظرفیت نیروها  : " + N(housed) + "/" + N(cap));
                Fill(row.imageFront, Ratio(housed, cap));
                break;
            }
            case BDInfo.TrainingCapacity:
            {
                float max = d?.TrainingQueueMax ?? 0;
                Row(row, KtDatabase.FindSprite("People"), "ظرفیت ساخت : " + N(UnitGenHousingSpaceTotal) + "/" + N(max));
                Fill(row.imageFront, Ratio(UnitGenHousingSpaceTotal, max));
                break;
            }
            case BDInfo.DamagePerSecond:
                Row(row, KtDatabase.FindSprite("Training"), "ضربه : " + N(getDamagePersSec()));
                Fill(row.imageFront, DamageBar());
                break;
        }
    }

    /// <summary>
    /// The damage bar: the definitions carry no damage per level, so the bar shows how far the tower is through its
    /// levels (the damage of a turret grows with its level).
    /// </summary>
    private float DamageBar() => Ratio(Math.Max(Level, 1), bt?.Defs.Count ?? 0);

    /// <summary>Fills a row of the upgrade panel: present value plus the increase of the next level.</summary>
    public void UIFillProgressWithNext(ProgressInfo row, BDInfo info)
    {
        if (info == BDInfo.None) return;
        var db = KtDatabase.instance;
        var d = def;
        var n = defNext;
        var last = defLast;
        if (info == BDInfo.DamagePerSecond)
        {
            Row(row, KtDatabase.FindSprite("Training"), "ضربه : " + N(getDamagePersSec()));
            Fill(row.imageMiddle, 0);
            Fill(row.imageFront, DamageBar());
            return;
        }
        int c = info switch
        {
            BDInfo.Capacity or BDInfo.ProductionRate => ProducedCurrency(),
            BDInfo.StorageCapacity => StorageCurrency(),
            _ => (int)info,
        };
        // The statistic's value in a level definition, its label and its icon.
        (Func<BuildingDef, float> get, string label, Sprite? icon) = info switch
        {
            BDInfo.CapacityGold or BDInfo.CapacityElixir or BDInfo.Capacity => (x => x.Capacity[c], "ظرفیت : ", db?.GetPayDefIcon(c)),
            BDInfo.StorageCapacity => (x => x.Capacity[c], "ظرفیت ذخیره سازی : ", db?.GetPayDefIcon(c)),
            BDInfo.ProductionRate => (x => x.ProductionPerHour[c], "نرخ تولید : ", db?.GetPayDefIcon(c)),
            BDInfo.HitPoint => (x => x.HitPoint, "تحمل ضربه : ", KtDatabase.FindSprite("Heart")),
            BDInfo.TroopCapacity => (x => x.TroopCapacity, "کل ظرفیت نیروها : ", KtDatabase.FindSprite("People")),
            BDInfo.TrainingCapacity => (x => x.TrainingQueueMax, "ظرفیت ساخت : ", KtDatabase.FindSprite("People")),
            _ => ((Func<BuildingDef, float>)(_ => 0), string.Empty, (Sprite?)null),
        };
        if (label.Length == 0) return;
        float now = d is null ? 0 : get(d);
        float next = n is null ? now : get(n);
        float top = last is null ? 0 : get(last);
        string text = label + N(now) + Plus(n, next - now) + (info == BDInfo.ProductionRate ? " بر ساعت" : string.Empty);
        Row(row, icon, text);
        Fill(row.imageMiddle, n is null ? 0 : Ratio(next, top));
        Fill(row.imageFront, Ratio(now, top));
    }

    private static string Plus(BuildingDef? next, float increase) => next is null ? string.Empty : "+" + N(increase);

    // Save element ------------------------------------------------------------------------------------------------

    private static string B(bool v) => v ? "True" : "False";

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the building belongs in the save file: it has landed once and is built or under construction.</summary>
    public bool IsSaved() => OnceLanded && (Level >= 1 || InUpgrade);

    /// <summary>Appends this building's "Building" element to the document's root; a building being dragged is
    /// written at the place it was lifted from.</summary>
    public void Save(XmlDocument doc)
    {
        if (!IsSaved()) return;
        var root = doc.DocumentElement ?? throw new InvalidOperationException("the map document has no root");
        var e = doc.CreateElement("Building");
        bool obstacle = Type == KindObstacle;
        e.SetAttribute("Type", I(Type));
        e.SetAttribute("Level", I(Level));
        // A building lifted by a drag that has not been dropped yet still stands, for the town, where it last landed.
        var place = Landed ? tilePos : tilePosOld;
        e.SetAttribute("TilePosX", F(place.X));
        e.SetAttribute("TilePosY", F(place.Y));
        e.SetAttribute("InUpgrade", B(obstacle ? InRemove : InUpgrade));
        e.SetAttribute("UpgradeCompleted", B(obstacle ? RemoveCompleted : UpgradeCompleted));
        e.SetAttribute("UpgradeTimeLeft", F(obstacle ? RemoveTimeLeft : UpgradeTimeLeft));
        e.SetAttribute("Production", F(Production));
        if (obstacle) e.SetAttribute("stufChild", I(stufChild));
        if (Type == KindCamp)
        {
            int kinds = KtDatabase.instance?.GetArmyTypeCount() ?? Units.Count;
            var counts = new string[kinds];
            for (int k = 0; k < kinds; k++)
                counts[k] = I(k < Units.Count ? Units[k].Count(u => SceneObject.IsAlive(u)) : 0);
            var unit = doc.CreateElement("Unit");
            unit.SetAttribute("value", string.Join(",", counts));
            e.AppendChild(unit);
        }
        if (Type == KindFactory)
        {
            foreach (var item in queUnitGen)
            {
                var q = doc.CreateElement("GenQue");
                q.SetAttribute("unitID", I(item.unitID));
                q.SetAttribute("Count", I(item.Count));
                q.SetAttribute("timeLeft", F(item.timeLeft));
                e.AppendChild(q);
            }
        }
        root.AppendChild(e);
    }

    private static int ParseInt(XmlElement e, string name) => int.Parse(e.GetAttribute(name), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float ParseFloat(XmlElement e, string name) => float.Parse(e.GetAttribute(name), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static bool ParseBool(XmlElement e, string name) => bool.Parse(e.GetAttribute(name));

    /// <summary>
    /// Reads the rest of a "Building" element into a building just added with the element's kind and level: state,
    /// place (the nearest free place when the stored one is taken; the building is deleted when none is free),
    /// training queue and, outside a battle, the housed units less the pending losses in <paramref name="casualtis"/>
    /// (consumed in place). Returns false when the building was deleted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Load(XmlElement e, int[]? casualtis = null)
    {
        float x = ParseFloat(e, "TilePosX");
        float y = ParseFloat(e, "TilePosY");
        bool inWork = ParseBool(e, "InUpgrade");
        bool completed = ParseBool(e, "UpgradeCompleted");
        float left = ParseFloat(e, "UpgradeTimeLeft");
        Production = ParseFloat(e, "Production");
        if (Type == KindObstacle)
        {
            InRemove = inWork;
            RemoveCompleted = completed;
            RemoveTimeLeft = left;
            stufChild = ParseInt(e, "stufChild");
            ShowVariant();
        }
        else
        {
            InUpgrade = inWork;
            UpgradeCompleted = completed;
            UpgradeTimeLeft = left;
        }

        Move((int)x, (int)y);
        if (!Landable && (!Ground.MoveToVacantTilePos(this) || !Landable))
        {
            Ground.BuildingDelete(this);
            return false;
        }
        Land(true, false);

        queUnitGen.Clear();
        UnitGenHousingSpaceTotal = 0;
        foreach (var list in Units) list.Clear();
        foreach (XmlNode node in e.ChildNodes)
        {
            if (node is not XmlElement child || child.Name != "GenQue") continue;
            var entry = UnitGenAdd(ParseInt(child, "unitID"), ParseInt(child, "Count"));
            if (entry is not null) entry.timeLeft = ParseFloat(child, "timeLeft");
        }

        if (KoGround.scene?.sceneType != SceneType.Battle && e["Unit"] is XmlElement units)
            LoadUnits(units.GetAttribute("value"), casualtis);
        return true;
    }

    private void LoadUnits(string value, int[]? casualtis)
    {
        if (value.Length == 0) return;
        var manager = KoUnitManager.instance;
        string[] parts = value.Split(',');
        int slot = 0;
        for (int k = 0; k < parts.Length; k++)
        {
            int n = int.Parse(parts[k], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (casualtis is not null && k < casualtis.Length)
            {
                if (n < casualtis[k])
                {
                    casualtis[k] -= n;
                    n = 0;
                }
                else
                {
                    n -= casualtis[k];
                    casualtis[k] = 0;
                }
            }
            if (manager is null)
            {
                if (n > 0) Log.Write("Building: no unit manager, " + I(n) + " housed units of kind " + I(k) + " not created");
                continue;
            }
            for (int i = 0; i < n; i++)
            {
                var target = GetUnitOffset(slot++);
                var p = target.transform.position;
                var unit = manager.Add(0, k, 1, new Vector3(p.X, 0, p.Z), Quaternion.Identity);
                unit.goTarget = target;
                unit.currState = uState.chase;
                while (Units.Count <= k) Units.Add(new List<KoUnit>());
                Units[k].Add(unit);
            }
        }
    }
}
