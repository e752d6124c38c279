using System.Numerics;

namespace LastBase.Platform.Navigation;

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A nearest-point answer: where on the surface, how far from the question.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>The corners of a path from its start to its end, with whether the end was reached.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public Vector3[] corners => points.ToArray();
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void ClearCorners() { points.Clear(); status = NavMeshPathStatus.PathInvalid; }

    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, points.Count);
        points.CopyTo(0, results, 0, n);
        return n;
    }
}

/// <summary>Queries on the running engine's navigation surfaces. The surfaces have one area (walkable, bit 0).</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int WalkableArea = 1;

    static NavigationSystem N => NavigationSystem.Of(Engine.Require());

    /// <summary>The nearest surface point within maxDistance of the position.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask) =>
        N.Sample(sourcePosition, maxDistance, areaMask, out hit);

    /// <summary>A path between two points; partial when the target lies where the source cannot reach.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path) =>
        N.CalculatePath(sourcePosition, targetPosition, areaMask, path);

    /// <summary>Walks the straight line over the surface; true (with the stopping point) when something blocks it.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask) =>
        N.Raycast(sourcePosition, targetPosition, areaMask, out hit);

    /// <summary>Bakes every surface again (after the static scene changed).</summary>
    public static void Rebuild() => N.Rebuild();
}
