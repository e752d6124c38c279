using System.Numerics;

namespace LastBase.Platform.Tests;

/// <summary>Compares vectors by distance, for positions that come out of float arithmetic.</summary>
sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector3 v) => 0;
}
