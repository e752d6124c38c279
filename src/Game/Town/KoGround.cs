namespace LastBase.Game.Town;

using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The ground plane y = 0 (normal up through the origin).</summary>
public readonly struct GroundPlane
{
    public readonly Vector3 normal;
    public readonly float distance;

    public GroundPlane(Vector3 normal, Vector3 point)
    {
        this.normal = Vector3.Normalize(normal);
        distance = -Vector3.Dot(this.normal, point);
    }

    /// <summary>Where the ray meets the plane; false when it runs parallel or points away.</summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float d = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(d) < 1e-6f)
        {
            enter = 0;
            return false;
        }
        enter = -(Vector3.Dot(ray.origin, normal) + distance) / d;
        return enter > 0;
    }
}

/// <summary>
/// The square tile grid under every building: world and tile coordinates, which building holds which cell (mirrored
/// into the drones' path grid), one list of buildings per kind, the selection, adding and deleting buildings, and the
/// town-wide sums of storage capacity (with the spread of stored gold and elixir over the stores) and army housing.
/// </summary>
public partial class KoGround : Behaviour
{
    public static KoGround? instance;
    public static Building? buildingSelected;
    /// <summary>The current scene controller.</summary>
    public static SceneBase? scene;

    public const string BuildingBaseTemplate = "Prefabs/Building/BuildingBase";

    public GroundPlane xzPlane = new(Vector3.UnitY, Vector3.Zero);
    public Vector2 UnitSize = new(1, 1);
    /// <summary>Cells along X and Z (a scene value).</summary>
    public Vector2 GridSize = new(40, 40);
    public int SubGridSize = 2;
    public KoAStar? AStar;
    public KoWorkerManager? WorkerManager;
    /// <summary>Parent of every building object (a scene value); its children in order are the saved buildings.</summary>
    public Transform? trDecoRoot;
    public Building?[,] Cells = new Building?[0, 0];
    public List<List<Building>> Buildings = new();
    public int TroopHousingSpaceTotal;
    public int TroopCapacityTotal;
    public bool WorkerCanPassWall;
    public bool AttackGridState;

    /// <summary>Raised after the selection changed, with the new selection (null when nothing is selected). The
    /// command bar follows the selection through it.</summary>
    public event Action<Building?>? SelectionChanged;

    /// <summary>Raised for every building the ground adds (in any scene, of any kind), once it is initialised and
    /// listed and before it is placed. The battle gives its buildings their hit points here.</summary>
    public event Action<Building>? BuildingAdded;

    /// <summary>Raised when the state a panel shows of a building changed on its own: an upgrade's time ran out,
    /// a finished entry left a factory's training queue.</summary>
    public event Action<Building>? BuildingChanged;

    private int GX => (int)GridSize.X;
    private int GY => (int)GridSize.Y;

    public override void Awake()
    {
        instance = this;
        Setup();
    }

    /// <summary>Allocates the cells, the kind lists and the path grid for the present <see cref="GridSize"/>.</summary>
    public void Setup()
    {
        xzPlane = new GroundPlane(Vector3.UnitY, Vector3.Zero);
        Cells = new Building?[GX, GY];
        Buildings = new List<List<Building>>();
        int kinds = KtDatabase.instance?.GetBuildingCount() ?? 0;
        for (int i = 0; i < kinds; i++) Buildings.Add(new List<Building>());
        AStar = new KoAStar();
        AStar.Init(SubGridSize * GX, SubGridSize * GY, 1f / SubGridSize);
    }

    public override void Start()
    {
        if (Cells.GetLength(0) != GX || Cells.GetLength(1) != GY) Setup();
    }

    public override void OnDestroy()
    {
        SelectionChanged = null;
        BuildingAdded = null;
        BuildingChanged = null;
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        buildingSelected = null;
        scene = null;
    }

    public bool IsBattle => scene is not null && scene.sceneType == SceneType.Battle;
    public bool IsTown => scene is not null && scene.sceneType == SceneType.Town;

    // Coordinates -------------------------------------------------------------------------------------------------

    public Vector2 GetBorder(Vector2 size) =>
        new(-0.5f * (GridSize.X - size.X) * UnitSize.X, -0.5f * (GridSize.Y - size.Y) * UnitSize.Y);

    public Vector3 TilePosToWorldPos(Vector2 tilePos, Vector2 size)
    {
        var b = GetBorder(size);
        float tx = MathF.Min(tilePos.X, GridSize.X - size.X);
        float ty = MathF.Min(tilePos.Y, GridSize.Y - size.Y);
        return new Vector3(b.X + (int)(tx + 0.5f) * UnitSize.X, 0.01f, b.Y + (int)(ty + 0.5f) * UnitSize.Y);
    }

    public Vector2 GetTilePos(Vector3 worldPos, Vector2 size)
    {
        var b = GetBorder(size);
        return new Vector2(Axis(worldPos.X, b.X, UnitSize.X, GridSize.X - size.X),
            Axis(worldPos.Z, b.Y, UnitSize.Y, GridSize.Y - size.Y));
    }

    private static float Axis(float p, float border, float unit, float cap)
    {
        float lo = MathF.Min(border, -border), hi = MathF.Max(border, -border);
        p = Math.Clamp(p, lo, hi);
        int cell = (int)(p - border) / Math.Max(1, (int)unit);
        return MathF.Min(cell, cap);
    }

    public void Move(GameObject obj, Vector2 tilePos, Vector2 size)
    {
        obj.transform.position = TilePosToWorldPos(tilePos, size);
        obj.transform.rotation = transform.rotation;
    }

    public bool IsVacant(Vector2 tilePos, Vector2 size)
    {
        int x0 = (int)tilePos.X, y0 = (int)tilePos.Y;
        int w = (int)size.X, h = (int)size.Y;
        if (x0 < 0 || y0 < 0 || x0 + w > GX || y0 + h > GY) return false;
        for (int x = x0; x < x0 + w; x++)
            for (int y = y0; y < y0 + h; y++)
                if (Cells[x, y] is not null) return false;
        return true;
    }

    /// <summary>Moves a building to the free place nearest to where the camera looks; false when there is no room.</summary>
    public bool MoveToVacantTilePos(Building bd)
    {
        var size = bd.tileSize;
        var free = new List<Vector2>();
        for (int y = 0; y + size.Y <= GY; y++)
            for (int x = 0; x + size.X <= GX; x++)
                if (IsVacant(new Vector2(x, y), size)) free.Add(new Vector2(x, y));
        if (free.Count == 0) return false;

        var view = Vector2.Zero;
        var cam = Camera.main;
        if (cam is not null && xzPlane.Raycast(new Ray(cam.transform.position, cam.transform.forward), out float enter))
            view = GetTilePos(new Ray(cam.transform.position, cam.transform.forward).GetPoint(enter), size);
        else
            view = GetTilePos(Vector3.Zero, size);

        var best = free[0];
        float bestDist = Vector2.Distance(best, view);
        for (int i = 1; i < free.Count; i++)
        {
            float d = Vector2.Distance(free[i], view);
            if (d < bestDist)
            {
                best = free[i];
                bestDist = d;
            }
        }
        bd.Move((int)best.X, (int)best.Y);
        var cameraRoot = GameObject.Find("CameraRoot");
        if (cameraRoot is not null) cameraRoot.transform.position = TilePosToWorldPos(best, Vector2.One);
        return true;
    }

    /// <summary>Writes a building's occupancy into the cells and the path grid.</summary>
    public void OccupySet(Building bd, bool set)
    {
        if (IsBattle && set && bd.bt?.Category == TargetType.Deco) return;
        int x0 = (int)bd.tilePos.X, y0 = (int)bd.tilePos.Y;
        int w = (int)bd.tileSize.X, h = (int)bd.tileSize.Y;
        for (int x = x0; x < x0 + w; x++)
            for (int y = y0; y < y0 + h; y++)
            {
                if (x < 0 || y < 0 || x >= GX || y >= GY) continue;
                Cells[x, y] = bd.Landed ? bd : null;
            }
        if (AStar is null) return;
        int s = SubGridSize;
        int sx0 = x0 * s, sy0 = y0 * s, sx1 = (x0 + w) * s - 1, sy1 = (y0 + h) * s - 1;
        for (int sx = sx0; sx <= sx1; sx++)
            for (int sy = sy0; sy <= sy1; sy++)
            {
                if (sx < 0 || sy < 0 || sx >= AStar.width || sy >= AStar.height) continue;
                int t;
                if (!set) t = 0;
                else if (WorkerCanPassWall && (sx == sx0 || sx == sx1 || sy == sy0 || sy == sy1 || bd.Type == 2)) t = 0;
                else t = bd.Landed ? 1 : 0;
                AStar.SetTileMode(sx, sy, t);
            }
    }

    public Building? GetBuilding(int x, int y) => x < 0 || y < 0 || x >= GX || y >= GY ? null : Cells[x, y];

    public AStarTile? GetBuidingAStarTile(Building bd)
    {
        if (AStar is null) return null;
        int c = Math.Clamp((int)bd.tilePos.X * SubGridSize, 0, AStar.width - 1);
        int r = Math.Clamp((int)bd.tilePos.Y * SubGridSize, 0, AStar.height - 1);
        return AStar.tiles[c, r];
    }

    // Adding, selecting, deleting ---------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Building BuildingAdd(int kind, int level)
    {
        if (buildingSelected is not null) BuildingLandUnselect();
        var template = Resources.Load(BuildingBaseTemplate)
            ?? throw new InvalidOperationException("the template \"" + BuildingBaseTemplate + "\" is not registered");
        // A building starts without its markers and ruins: it makes them when it first shows them.
        var go = Instantiate(Building.WithoutPieces(template), Vector3.Zero, Quaternion.Identity);
        go.SetActive(true);
        if (trDecoRoot is not null) go.transform.SetParent(trDecoRoot, false);
        var bd = go.GetComponent<Building>() ?? go.AddComponent<Building>();
        bd.ground = this;
        bd.Init(kind, level);
        while (Buildings.Count <= kind) Buildings.Add(new List<Building>());
        Buildings[kind].Add(bd);
        BuildingAdded?.Invoke(bd);
        return bd;
    }

    /// <summary>Adds a building at a world position and lands it there when the place is free.</summary>
    public Building BuildingAdd(int kind, int level, Vector3 worldPos)
    {
        var bd = BuildingAdd(kind, level);
        bd.Move(worldPos);
        BuildingSelect(bd);
        BuildingLandUnselect();
        return bd;
    }

    public void BuildingSelect(Building? bd)
    {
        var current = buildingSelected;
        if (current is not null && current.Level == 0) return;
        if (current is not null && bd != current)
        {
            if (!current.OnceLanded || current.Level == 0 || (!current.Landed && !current.Landable)) return;
            BuildingLandUnselect();
        }
        if (bd is not null) SceneServices.Current.PlaySound(bd.bt?.Category == TargetType.Deco ? "buildingLand" : "buildingSelect");
        if (bd is null || bd == buildingSelected) return;
        bd.Select(true);
        SetSelected(bd);
    }

    /// <summary>Sets <see cref="buildingSelected"/> and tells the listeners when it changed.</summary>
    public void SetSelected(Building? bd)
    {
        if (ReferenceEquals(buildingSelected, bd)) return;
        buildingSelected = bd;
        SelectionChanged?.Invoke(bd);
    }

    /// <summary>Raises <see cref="BuildingChanged"/> for a building of this ground.</summary>
    public void NotifyBuildingChanged(Building bd) => BuildingChanged?.Invoke(bd);

    public void BuildingLandUnselect()
    {
        var bd = buildingSelected;
        if (bd is null) return;
        bd.Land(true, true);
        bd.Select(false);
        SetSelected(null);
        scene?.Save();
    }

    public void BuildingLand()
    {
        var bd = buildingSelected;
        if (bd is null) return;
        SceneServices.Current.PlaySound("buildingLand");
        bd.Land(true, true);
        scene?.Save();
        KoUnitManager.instance?.GotoCamp();
    }

    // Work on buildings ----------------------------------------------------------------------------------------

    /// <summary>The first non-zero price of a level in the order gold, elixir, gem, with its currency; none for a
    /// free level.</summary>
    public static (PayType pay, int price) PriceOf(BuildingDef? d)
    {
        if (d is not null)
            for (int c = 0; c < 3; c++)
                if (d.BuildPrice[c] != 0) return ((PayType)c, d.BuildPrice[c]);
        return (PayType.None, 0);
    }

    private static bool Affordable(BuildingDef? d)
    {
        var (pay, price) = PriceOf(d);
        return pay == PayType.None || (KtDatabase.instance?.GetPayDef((int)pay)?.Number?.Current() ?? 0) >= price;
    }

    /// <summary>Starts a building's upgrade (paying for it) and sends a drone; false when it cannot start.</summary>
    public bool StartUpgrade(Building bd)
    {
        if (!bd.Upgrade()) return false;
        WorkerManager?.SetWorker(bd);
        return true;
    }

    /// <summary>Starts removing an obstacle (paying for it) and sends a drone when the removal takes time; false
    /// when it cannot start.</summary>
    public bool StartRemove(Building bd)
    {
        if (!bd.Remove()) return false;
        if (bd.InRemove) WorkerManager?.SetWorker(bd);
        return true;
    }

    /// <summary>
    /// Places a bought building that is being placed: lands it, pays for it, starts its construction (finished at
    /// once with <paramref name="finishAtOnce"/>), gives a new builder hut its drone, saves, offers the next piece of a
    /// wall line and sends a drone to the construction. The price was affordable when the shop sold it, but the
    /// player may have spent since: a building that cannot be paid for stays unplaced, and the currency and price
    /// that fall short are returned (<see cref="PayType.None"/> when it was placed).
    /// </summary>
    public (PayType pay, int price) PlaceBought(Building bd, bool finishAtOnce = false)
    {
        var priced = bd.Level == 0 ? bd.bt?.GetDefine(1) : bd.def;
        if (!Affordable(priced)) return PriceOf(priced);

        BuildingLandUnselect();
        bd.PayforBuild(priced);
        if (bd.Level == 0) bd.Upgrade();
        else CapacityCheck();
        if (finishAtOnce && bd.Level == 0) bd.UpgradeCompleted = true;

        if (bd.Type == Building.KindHut && Building.FindTagged(bd.gameObject, "workerfac") is { } home)
            WorkerManager?.AddWorker(home);

        scene?.Save();

        if (bd.Type == Building.KindWall) OfferNextWall(bd);

        if (bd.IsWorking()) WorkerManager?.SetWorker(bd);
        return (PayType.None, 0);
    }

    /// <summary>After a wall is placed, offers the next wall of the line while one more is allowed and affordable:
    /// opposite the first neighbouring wall, or to the −x side when there is none.</summary>
    private void OfferNextWall(Building wall)
    {
        if (!wall.Landed || GetBuildingCount(Building.KindWall) >= GetBuildingCountMax(Building.KindWall)) return;
        if (!Affordable(wall.bt?.GetDefine(1))) return;

        var (tx, ty) = NextWallTile(wall);
        var next = BuildingAdd(Building.KindWall, 1);
        next.Move(tx, ty);
        next.CheckLandable();
        BuildingSelect(next);
    }

    public void BuildingRemove(Building bd)
    {
        foreach (var list in Buildings)
        {
            int i = list.FindIndex(b => ReferenceEquals(b, bd));
            if (i >= 0)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public void BuildingDelete(Building bd)
    {
        bd.Land(false, false);
        BuildingRemove(bd);
        Destroy(bd.gameObject);
        if (ReferenceEquals(buildingSelected, bd)) SetSelected(null);
        SaveAfter(1);
    }

    public void BuildingDeleteAll()
    {
        foreach (var list in Buildings)
        {
            foreach (var bd in list)
            {
                // The selected building is lifted too: its cells would otherwise stay taken by a destroyed building.
                if (ReferenceEquals(buildingSelected, bd)) SetSelected(null);
                bd.Land(false, false);
                Destroy(bd.gameObject);
            }
            list.Clear();
        }
        scene?.Save();
    }

    public static Building? BuildingFromObject(GameObject? obj)
    {
        if (obj is null) return null;
        var own = obj.GetComponent<Building>();
        if (own is not null) return own;
        return obj.transform.parent?.gameObject.GetComponentInParent<Building>();
    }

    public int GetBuildingCount(int kind) => kind >= 0 && kind < Buildings.Count ? Buildings[kind].Count : 0;

    /// <summary>How many of a kind the present command-centre level allows.</summary>
    public int GetBuildingCountMax(int kind)
    {
        var bt = KtDatabase.instance?.GetBuildingType(kind);
        if (bt is null || bt.MaxCount.Length == 0) return 0;
        int townLevel = GetBuildingCount(0) > 0 ? Buildings[0][0].Level : 1;
        int i = Math.Clamp(townLevel - 1, 0, bt.MaxCount.Length - 1);
        return bt.MaxCount[i];
    }

    public void BuildingListing()
    {
        for (int kind = 0; kind < Buildings.Count; kind++)
            foreach (var bd in Buildings[kind])
                Log.Write("Building Type:" + kind.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + bd.gameObject.name);
    }

    public IEnumerable<Building> AllBuildings()
    {
        foreach (var list in Buildings)
            foreach (var bd in list)
                yield return bd;
    }

    // Capacities --------------------------------------------------------------------------------------------------

    /// <summary>Storage of a currency over all built buildings; a producer's own buffer does not count.</summary>
    public int GetCapacityTotal(int c)
    {
        int sum = 0;
        foreach (var bd in AllBuildings())
        {
            if (bd.Level <= 0 || bd.def is null) continue;
            if ((int)bd.def.eProductionType == c) continue;
            sum += bd.def.Capacity[c];
        }
        return sum;
    }

    public void CapacityCheck()
    {
        for (int c = 0; c < 2; c++)
        {
            var number = KtDatabase.instance?.GetPayDef(c)?.Number;
            if (number is null) continue;
            number.MaxSet(GetCapacityTotal(c));
            if (number.Current() > number.Max()) number.ChangeTo(number.Max());
            DistributeByCapacity(c, (float)number.Current());
        }
    }

    /// <summary>Spreads an amount of a currency over its stores in proportion to their capacity (what a raid can loot).</summary>
    public void DistributeByCapacity(int c, float amount)
    {
        var stores = new List<Building>();
        foreach (var bd in AllBuildings())
        {
            if (bd.Level <= 0 || bd.def is null || bd.def.Capacity[c] == 0) continue;
            if (!IsBattle && (int)bd.def.eProductionType == c) continue;
            stores.Add(bd);
        }
        float total = 0;
        foreach (var bd in stores) total += bd.def!.Capacity[c];
        float left = amount;
        for (int i = 0; i < stores.Count; i++)
        {
            var bd = stores[i];
            if (i == stores.Count - 1)
            {
                bd.Capacity[c] = left;
                break;
            }
            float share = bd.def!.Capacity[c] / total * amount;
            bd.Capacity[c] = share;
            left -= share;
        }
    }

    public override void Update()
    {
        int housing = 0;
        int capacity = 0;
        if (Buildings.Count > 7)
            foreach (var bd in Buildings[7]) housing += bd.UnitGenHousingSpaceTotal;
        if (Buildings.Count > 8)
            foreach (var bd in Buildings[8])
            {
                housing += bd.GetUnitHousingSpaceTotal();
                capacity += bd.def?.TroopCapacity ?? 0;
            }
        TroopHousingSpaceTotal = housing;
        TroopCapacityTotal = capacity;
    }

    /// <summary>The first army camp whose housing has room for <paramref name="space"/> more.</summary>
    public Building? FindCampWithSpace(int space)
    {
        if (Buildings.Count <= 8) return null;
        foreach (var bd in Buildings[8])
            if (bd.def is not null && bd.def.TroopCapacity >= bd.GetUnitHousingSpaceTotal() + space) return bd;
        return null;
    }

    /// <summary>Gives every building with a running upgrade or removal an idle drone, put straight onto the building.</summary>
    public void SetWorkingBuildingWorker()
    {
        if (WorkerManager is null) return;
        foreach (var bd in AllBuildings())
        {
            if (!((bd.InUpgrade && !bd.UpgradeCompleted) || bd.InRemove)) continue;
            var worker = WorkerManager.GetAvailableWorker();
            if (worker is null) return;
            var tile = GetBuidingAStarTile(bd);
            if (tile is not null) worker.SetPosition(tile.x, tile.y);
            worker.SetWork(bd);
            worker.SettleHeight();
        }
    }

    public void setAllAttackGrid(bool state)
    {
        if (state == AttackGridState) return;
        AttackGridState = state;
        foreach (var bd in AllBuildings())
            bd.ShowAttackArea(state);
    }

    public void SaveAfter(float seconds) => StartCoroutine(SaveLater(seconds));

    private static IEnumerator SaveLater(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        scene?.Save();
    }
}
