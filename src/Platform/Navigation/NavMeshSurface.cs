using System.Numerics;

namespace LastBase.Platform.Navigation;

/// <summary>
/// Bakes a navigation surface from the static solid colliders of the scene (or of this object's children) when it
/// is first needed after the scene starts. Without any surface in the scene the engine bakes one with default
/// settings over the whole scene.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    public float cellSize = 0.5f;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float stepHeight = 0.4f;
    public float maxSlope = 45f;
    public float minRegionArea = 2f;
    public int layerMask = ~0;
    /// <summary>Only the colliders under this object count; otherwise the whole scene's.</summary>
    public bool collectChildrenOnly;
    /// <summary>The baked area (world space); a zero size means the colliders' extent.</summary>
    public Vector3 center;
    public Vector3 size;

    internal NavGrid? grid;
    internal bool needsBake = true;

    public bool isBaked => grid is not null && !needsBake;

    internal NavMeshBuildSettings Settings() => new()
    {
        cellSize = cellSize, agentRadius = agentRadius, agentHeight = agentHeight, stepHeight = stepHeight,
        maxSlope = maxSlope, minRegionArea = minRegionArea, layerMask = layerMask,
    };

    /// <summary>Bakes now.</summary>
    public void BuildNavMesh()
    {
        var sys = NavigationSystem.Of(Engine.Require());
        Bounds? area = size == Vector3.Zero ? null : new Bounds(center, size);
        grid = sys.Bake(Settings(), area, collectChildrenOnly ? transform : null);
        needsBake = false;
    }

    public override void OnEnable() { needsBake = true; NavigationSystem.Of(Engine.Require()).AddSurface(this); }
    public override void OnDisable() => NavigationSystem.Of(Engine.Require()).RemoveSurface(this);

    internal override void ResetAfterClone() { base.ResetAfterClone(); grid = null; needsBake = true; }
}

public enum NavMeshObstacleShape { Capsule = 0, Box = 1 }

/// <summary>
/// Keeps agents out of the space it stands in: its shape (and any collider on its object) is cut out of the
/// surfaces when they bake. With <see cref="carving"/>, moving, enabling or disabling it bakes the surfaces again
/// (at most once per <see cref="NavigationSystem.carveInterval"/> seconds).
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    public NavMeshObstacleShape shape = NavMeshObstacleShape.Box;
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public float radius = 0.5f;
    public float height = 2f;
    public bool carving;
    internal int bakedVersion = -1;

    internal WorldShape WorldShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        var c = t.TransformPoint(center);
        if (shape == NavMeshObstacleShape.Box) return LastBase.Platform.WorldShape.Box(c, t.rotation, size * s * 0.5f);
        var r = radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0, height * s.Y * 0.5f - r);
        var up = Vector3.Transform(Vector3.UnitY, t.rotation) * half;
        return LastBase.Platform.WorldShape.Capsule(c - up, c + up, r);
    }

    public override void OnEnable() => NavigationSystem.Of(Engine.Require()).AddObstacle(this);
    public override void OnDisable() => NavigationSystem.Of(Engine.Require()).RemoveObstacle(this);
}
