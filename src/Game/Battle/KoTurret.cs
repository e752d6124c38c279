namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;

public enum TargetOrder
{
    FirstIn = 0,
    Strongest = 1,
    Weakest = 2,
}

/// <summary>
/// The defence of a tower: while it has no target it looks for units in range that it may shoot (one query of the
/// unit registry's grid), picks one by its order, turns its head to it and hands it to its guns once the head
/// points at it; a target that leaves the range is dropped at once. It may also keep defender units of its own. It
/// acts only in a battle and not as a preview.
/// </summary>
public class KoTurret : Behaviour, ITurretStats
{
    public Transform? Head;
    public GameObject? Range;
    public KoWeapon[] Weapon = [];
    public TargetOrder Order = TargetOrder.FirstIn;
    public float AttackRange = 4f;
    public int Type;
    public int Level = 1;
    public bool PreviewMode;
    public bool RangeShow;
    public MovType eAttackable = MovType.Both;
    public GameObject? UnitPrefab;
    public int UnitMax;
    public List<KoUnit> Units = new();
    public float UnitGenAge;
    public float UnitGenPeriod = 15f;

    public GameObject? target;
    public Transform? targetTransform;
    public List<GameObject> candidates = new();


    float ITurretStats.AttackRadius => AttackRange;

    IEnumerable<float> ITurretStats.WeaponDamages => Guns().Select(w => w.damage);

    private KoWeapon[] Guns() => Weapon.Length > 0 ? Weapon : GetComponentsInChildren<KoWeapon>(true);

    public override void Start()
    {
        if (Weapon.Length == 0) Weapon = GetComponentsInChildren<KoWeapon>(true);
        if (Range is not null) Range.transform.localScale = new Vector3(2 * AttackRange, 1, 2 * AttackRange);
    }

    private static bool InBattle => BattleScene.IsBattle;

    /// <summary>Whether this turret may shoot the object: a unit of a matching movement type.</summary>
    public bool MovTypeMatch(GameObject? go) => MovTypeMatch(go?.GetComponent<KoUnit>());

    private bool MovTypeMatch(KoUnit? unit)
    {
        if (unit is null) return false;
        return eAttackable switch
        {
            MovType.Ground => unit.eMovType == MovType.Ground,
            MovType.Air => unit.eMovType == MovType.Air,
            _ => true,
        };
    }

    private Vector3 HeadPoint => (Head ?? transform).position;

    private bool InRange(Vector3 p)
    {
        var h = HeadPoint;
        float dx = p.X - h.X, dz = p.Z - h.Z;
        return dx * dx + dz * dz <= AttackRange * AttackRange;
    }

    public override void Update()
    {
        if (!InBattle || PreviewMode) return;
        if ((target is null || !target || !target.activeInHierarchy) && Head is not null)
        {
            target = null;
            targetTransform = null;
            var choice = ChooseTarget();
            if (choice is not null) TargetSet(choice);
        }
        else if (target is not null && !InRange(target.transform.position)) TargetReset();

        if (target is not null && Head is not null)
        {
            var h = Head.position;
            var t = target.transform.position;
            var wanted = new Vector3(t.X - h.X, 0, t.Z - h.Z);
            if (wanted.LengthSquared() > 1e-8f)
            {
                var want = VectorMath.LookRotation(Vector3.Normalize(wanted));
                Head.rotation = VectorMath.RotateTowards(Head.rotation, want, 10f * Time.deltaTime * Mathf.Rad2Deg);
                if (VectorMath.Angle(Head.forward, wanted) < 5f)
                    foreach (var w in Weapon) w.goTarget = target;
            }
        }
        else
            foreach (var w in Weapon) w.goTarget = null;

        if (Range is not null && Range.activeSelf != RangeShow) Range.SetActive(RangeShow);

        if (UnitMax > 0)
        {
            UnitGenAge += Time.deltaTime;
            Units.RemoveAll(u => u is null || !u);
            if (UnitGenAge > UnitGenPeriod && Units.Count < UnitMax) UnitGen();
        }
    }

    /// <summary>The units in range that this turret may shoot, from the buckets of the unit grid that the range
    /// reaches.</summary>
    public void FindCandidates()
    {
        candidates.Clear();
        if (KoUnitManager.instance is not { } units) return;
        var grid = units.Grid;
        if (grid.Cols == 0) return;
        var h = HeadPoint;
        int c0 = grid.Col(h.X - AttackRange), c1 = grid.Col(h.X + AttackRange);
        int r0 = grid.Row(h.Z - AttackRange), r1 = grid.Row(h.Z + AttackRange);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                var (from, to) = grid.Bucket(c, r);
                for (int i = from; i < to; i++)
                {
                    var u = grid.Unit(i);
                    if (Shootable(u)) candidates.Add(u.gameObject);
                }
            }
    }

    /// <summary>Whether a unit is one this turret may take now: alive, in range and of a matching movement type.</summary>
    private bool Shootable(KoUnit u)
    {
        if (u is null || !u) return false;
        var go = u.gameObject;
        return go.activeInHierarchy && go.CompareTag(BattleScene.UnitTag) && !(u.Health?.dead ?? false) &&
            InRange(u.transform.position) && MovTypeMatch(u);
    }

    /// <summary>
    /// The target this turret's order picks among the units it may shoot. The nearest one (FirstIn) is found by
    /// looking at the grid's buckets ring by ring outwards from the head, stopping once no farther ring can hold a
    /// nearer unit; the strongest and the weakest are chosen from all candidates in range.
    /// </summary>
    public GameObject? ChooseTarget()
    {
        if (Order != TargetOrder.FirstIn)
        {
            FindCandidates();
            return Choose(candidates);
        }
        candidates.Clear();
        if (KoUnitManager.instance is not { } units) return null;
        var grid = units.Grid;
        if (grid.Cols == 0) return null;
        var h = HeadPoint;
        int cc = grid.Col(h.X), cr = grid.Row(h.Z);
        int maxRing = (int)MathF.Ceiling(AttackRange / UnitGrid.CellSize) + 1;
        KoUnit? best = null;
        float bestKey = float.MaxValue;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int r = cr - ring; r <= cr + ring; r++)
            {
                if (r < 0 || r >= grid.Rows) continue;
                bool edge = r == cr - ring || r == cr + ring;
                for (int c = cc - ring; c <= cc + ring; c += edge || ring == 0 ? 1 : 2 * ring)
                {
                    if (c < 0 || c >= grid.Cols) continue;
                    var (from, to) = grid.Bucket(c, r);
                    for (int i = from; i < to; i++)
                    {
                        var u = grid.Unit(i);
                        if (!Shootable(u)) continue;
                        float key = Vector3.DistanceSquared(h, u.transform.position);
                        if (best is null || key < bestKey || (key == bestKey && u.uuid < best.uuid))
                        {
                            best = u;
                            bestKey = key;
                        }
                    }
                }
            }
            // Every unit in the next ring is at least this far from the head on the ground plane.
            float reach = ring * UnitGrid.CellSize;
            if (best is not null && bestKey < reach * reach) break;
        }
        if (best is not null) candidates.Add(best.gameObject);
        return best?.gameObject;
    }

    /// <summary>The same candidates by walking every unit of the registry.</summary>
    public List<GameObject> FindCandidatesScan()
    {
        var list = new List<GameObject>();
        if (KoUnitManager.instance is not { } units) return list;
        foreach (var group in units.UnitGroups)
            foreach (var u in group)
            {
                if (u is null || !u) continue;
                var go = u.gameObject;
                if (Shootable(u)) list.Add(go);
            }
        return list;
    }

    /// <summary>
    /// The candidate this turret's order picks: the nearest to the head (FirstIn), the one with the most or the
    /// fewest hit points. Of equal ones the unit that came first (the lower serial number) wins, whatever order
    /// the candidates were found in.
    /// </summary>
    public GameObject? Choose(List<GameObject> list)
    {
        GameObject? best = null;
        float bestKey = 0;
        int bestId = int.MaxValue;
        var h = HeadPoint;
        foreach (var go in list)
        {
            var unit = go.GetComponent<KoUnit>();
            var hp = unit?.Health ?? KoHealth.Of(go);
            float key = Order switch
            {
                TargetOrder.Strongest => -(hp?.health ?? 0),
                TargetOrder.Weakest => hp?.health ?? 0,
                _ => Vector3.DistanceSquared(h, go.transform.position),
            };
            int id = unit?.uuid ?? int.MaxValue;
            if (best is null || key < bestKey || (key == bestKey && id < bestId))
            {
                best = go;
                bestKey = key;
                bestId = id;
            }
        }
        return best;
    }

    public void TargetSet(GameObject? go)
    {
        target = go;
        targetTransform = go?.transform;
    }

    /// <summary>Drops the target and stops the guns.</summary>
    public void TargetReset()
    {
        target = null;
        targetTransform = null;
        foreach (var w in Weapon) w.goTarget = null;
    }

    /// <summary>Fills the defender units at once.</summary>
    public void Init()
    {
        if (PreviewMode || UnitMax <= 0) return;
        Units.Clear();
        for (int i = 0; i < UnitMax; i++) UnitGen();
    }

    public void UnitGen()
    {
        if (UnitPrefab is null) return;
        var go = BattleFx.Spawn(UnitPrefab, transform.position, Quaternion.Identity, transform.parent);
        var unit = go?.GetComponent<KoUnit>();
        if (unit is not null) Units.Add(unit);
        UnitGenAge = 0;
    }

    /// <summary>Kills every defender unit.</summary>
    public void UnitReset()
    {
        foreach (var u in Units.ToArray())
            if (u is not null && u) (u.Health ?? u.GetComponent<KoHealth>())?.Dead();
        Units.Clear();
    }

    public void UnitDestroyed(KoUnit unit) => Units.Remove(unit);

    /// <summary>False when another of the defender units already targets <paramref name="go"/>.</summary>
    public bool UnitTargetCheck(KoUnit unit, GameObject? go)
    {
        foreach (var u in Units)
            if (u is not null && u && !ReferenceEquals(u, unit) && ReferenceEquals(u.goTarget, go)) return false;
        return true;
    }

    public void SetPreviewMode(bool preview) => PreviewMode = preview;

    public void SetRangeShow(bool show)
    {
        RangeShow = show;
        Range?.SetActive(show);
    }

    public void UpgradeTo(KoTurret other)
    {
        if (Units.Count > 0) UnitReset();
    }
}
