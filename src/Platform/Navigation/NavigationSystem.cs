using System.Numerics;

namespace LastBase.Platform.Navigation;

/// <summary>
/// The navigation surfaces, obstacles and agents of one engine. Surfaces bake lazily: the first query or agent
/// update after a surface was enabled (or after the scene started, for the default surface) bakes it, so the
/// scene's static colliders are all in place by then. Agents move once per frame, after LateUpdate.
/// </summary>
public sealed class NavigationSystem : IEngineSystem
{
    [ThreadStatic] static Engine? cachedEngine;
    [ThreadStatic] static NavigationSystem? cachedSystem;

    public static NavigationSystem Of(Engine engine)
    {
        if (ReferenceEquals(cachedEngine, engine) && cachedSystem is not null) return cachedSystem;
        var s = engine.GetOrAddSystem(static e => new NavigationSystem(e));
        cachedEngine = engine; cachedSystem = s;
        return s;
    }

    readonly Engine engine;
    readonly List<NavMeshSurface> surfaces = new();
    readonly List<NavMeshAgent> agents = new();
    readonly List<NavMeshObstacle> obstacles = new();
    readonly List<NavGrid> grids = new();
    NavGrid? defaultGrid;
    bool defaultBaked, gridsDirty = true, carveDirty;
    double lastBake = double.NegativeInfinity;

    /// <summary>Settings of the surface baked when a scene has no surface of its own.</summary>
    public NavMeshBuildSettings defaultSettings = new();
    /// <summary>Shortest time between two bakes caused by carving obstacles, in seconds of game time.</summary>
    public float carveInterval = 1f;
    /// <summary>How much the path search may trade length for speed: 1 finds the shortest grid path; 1.25 searches
    /// several times fewer cells for paths a few per cent longer (never more than 25 %).</summary>
    public float heuristicWeight = 1.25f;

    public NavigationSystem(Engine engine) { this.engine = engine; }

    internal void AddSurface(NavMeshSurface s) { if (!surfaces.Contains(s)) surfaces.Add(s); gridsDirty = true; }
    internal void RemoveSurface(NavMeshSurface s) { surfaces.Remove(s); gridsDirty = true; }
    internal void AddAgent(NavMeshAgent a) { if (!agents.Contains(a)) agents.Add(a); }
    internal void RemoveAgent(NavMeshAgent a) => agents.Remove(a);

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (!obstacles.Contains(o)) obstacles.Add(o);
        if (o.carving) carveDirty = true;
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        obstacles.Remove(o);
        if (o.carving) carveDirty = true;
    }

    /// <summary>Bakes every surface again at the next use.</summary>
    public void Rebuild()
    {
        foreach (var s in surfaces) s.needsBake = true;
        defaultBaked = false;
        gridsDirty = true;
    }

    internal List<NavGrid> Grids()
    {
        foreach (var s in surfaces)
            if (s.needsBake) { s.BuildNavMesh(); gridsDirty = true; }
        if (surfaces.Count == 0 && !defaultBaked)
        {
            defaultGrid = Bake(defaultSettings, null, null);
            defaultBaked = true;
            gridsDirty = true;
        }
        if (gridsDirty)
        {
            grids.Clear();
            if (surfaces.Count == 0) { if (defaultGrid is not null) grids.Add(defaultGrid); }
            else foreach (var s in surfaces) if (s.grid is not null) grids.Add(s.grid);
            gridsDirty = false;
        }
        return grids;
    }

    /// <summary>Bakes a grid from the static solid colliders (under <paramref name="root"/> if given) within the area.</summary>
    internal NavGrid Bake(NavMeshBuildSettings settings, Bounds? area, Transform? root)
    {
        lastBake = engine.Time.timeAsDouble;
        var ground = new List<WorldShape>();
        var blocks = new List<WorldShape>();
        var extent = new Bounds();
        var any = false;
        foreach (var c in PhysicsWorld.Of(engine).Colliders())
        {
            if (c.isTrigger || c.attachedRigidbody is not null) continue;
            if ((settings.layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (root is not null && !c.transform.IsChildOf(root)) continue;
            if (c.GetComponentInParent<NavMeshAgent>() is not null) continue;
            var shape = c.CurrentShape();
            if (c.GetComponentInParent<NavMeshObstacle>() is { } ob && ob.isActiveAndEnabled) blocks.Add(shape);
            else ground.Add(shape);
            var b = Bounds.FromMinMax(shape.min, shape.max);
            if (!any) { extent = b; any = true; } else extent.Encapsulate(b);
        }
        foreach (var o in obstacles)
        {
            if (root is not null && !o.transform.IsChildOf(root)) continue;
            blocks.Add(o.WorldShape());
            o.bakedVersion = o.transform.version;
        }
        var box = area ?? extent;
        return NavGrid.Bake(settings, new Vector2(box.min.X, box.min.Z), new Vector2(box.max.X, box.max.Z), ground, blocks);
    }

    /// <summary>The grid and surface point nearest to p within maxDistance.</summary>
    internal NavGrid? Nearest(Vector3 p, float maxDistance, out int cell, out Vector3 point)
    {
        NavGrid? best = null; cell = -1; point = default;
        var bestD = float.PositiveInfinity;
        foreach (var g in Grids())
        {
            var c = g.Sample(p, maxDistance, out var q);
            if (c < 0) continue;
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestD) { bestD = d; best = g; cell = c; point = q; }
        }
        return best;
    }

    internal bool Sample(Vector3 p, float maxDistance, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        hit.position = new Vector3(float.PositiveInfinity);
        hit.distance = float.PositiveInfinity;
        if ((areaMask & NavMesh.WalkableArea) == 0) return false;
        if (Nearest(p, maxDistance, out _, out var q) is null) return false;
        hit = new NavMeshHit { position = q, normal = Vector3.UnitY, distance = Vector3.Distance(p, q), mask = NavMesh.WalkableArea, hit = true };
        return true;
    }

    /// <summary>How far a point may lie from the surface and still count as on it.</summary>
    internal const float StartTolerance = 2f;

    internal bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        if ((areaMask & NavMesh.WalkableArea) == 0) return false;
        var status = FindPath(from, to, path.points, out _);
        path.status = status;
        return status != NavMeshPathStatus.PathInvalid;
    }

    readonly List<int> cells = new();

    internal NavMeshPathStatus FindPath(Vector3 from, Vector3 to, List<Vector3> corners, out NavGrid? grid)
    {
        corners.Clear();
        grid = Nearest(from, StartTolerance, out var start, out var startPoint);
        if (grid is null) return NavMeshPathStatus.PathInvalid;
        var goal = grid.Sample(to, float.PositiveInfinity, out var goalPoint);
        if (goal < 0) return NavMeshPathStatus.PathInvalid;
        var status = NavMeshPathStatus.PathComplete;
        if (grid.region[goal] != grid.region[start])
        {
            goal = grid.NearestInRegion(to, grid.region[start]);
            goalPoint = grid.Center(goal);
            status = NavMeshPathStatus.PathPartial;
        }
        if (!grid.Search(start, goal, cells, heuristicWeight)) return NavMeshPathStatus.PathInvalid;
        grid.Smooth(startPoint, goalPoint, cells, corners);
        return status;
    }

    internal bool Raycast(Vector3 from, Vector3 to, int areaMask, out NavMeshHit hit)
    {
        hit = default;
        if ((areaMask & NavMesh.WalkableArea) == 0) return true;
        var grid = Nearest(from, StartTolerance, out _, out var start);
        if (grid is null) { hit.position = from; return true; }
        // Walk the line in half-cell steps and stop before the first step that leaves the surface.
        var flat = new Vector3(to.X - start.X, 0, to.Z - start.Z);
        var len = flat.Length();
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (grid.cell * 0.5f)));
        var last = start;
        for (var i = 1; i <= steps; i++)
        {
            var p = start + flat * (i / (float)steps);
            var c = grid.CellAt(p);
            if (c < 0 || !grid.Clear(last, p with { Y = grid.height[c] }))
            {
                hit = new NavMeshHit { position = last, normal = Vector3.Normalize(-flat), distance = Vector3.Distance(start, last), hit = true, mask = NavMesh.WalkableArea };
                return true;
            }
            last = p with { Y = grid.height[c] };
        }
        hit = new NavMeshHit { position = last, distance = len, mask = NavMesh.WalkableArea };
        return false;
    }

    public void LateFrame()
    {
        if (agents.Count == 0 && obstacles.Count == 0) return;
        foreach (var o in obstacles)
            if (o.carving && o.transform.version != o.bakedVersion) carveDirty = true;
        if (carveDirty && engine.Time.timeAsDouble - lastBake >= carveInterval)
        {
            carveDirty = false;
            Rebuild();
        }
        var dt = engine.Time.deltaTime;
        foreach (var a in agents.ToArray())
        {
            if (!a.isActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { engine.Report(ex, a); }
        }
    }

    public void OnSceneUnloaded(Scene scene)
    {
        defaultGrid = null;
        defaultBaked = false;
        gridsDirty = true;
    }
}
