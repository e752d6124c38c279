using System.Numerics;

namespace LastBase.Platform;

/// <summary>
/// A shape on an object that the physics world knows. While the collider is enabled on an active object it takes
/// part in queries, blocks rigid bodies and (as a trigger) reports what enters and leaves it. It follows its
/// transform: moving, turning or scaling the object moves the shape.
/// </summary>
public abstract class Collider : Behaviour
{
    bool trigger;
    internal PhysicsWorld? world;
    internal int slot = -1, proxy = -1, uid;
    internal WorldShape shape;
    internal bool queued;
    internal Rigidbody? body;
    internal Vector3 sweep;
    internal bool sweeping, pendingSweep, placed, hasMoved;
    internal int addedStep;
    internal Vector3 sweepOrigin;
    internal byte home;
    /// <summary>The layer this collider is counted under in the world's tree of moving colliders, -1 when it is not there.</summary>
    internal int moverLayer = -1;
    internal int triggerIndex = -1;
    int layerValue;

    /// <summary>The object's layer, kept up to date by the object.</summary>
    internal int layer
    {
        get => layerValue;
        set { layerValue = value; world?.Retag(this); }
    }

    /// <summary>A trigger blocks nothing; it reports every collider that enters, stays in and leaves it, moving or
    /// not, with or without a body (both sides hear of it, in the fixed step after the change). A collider that is
    /// switched off, deactivated or destroyed inside a trigger counts as leaving it.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            world?.TriggerChanged(this);
        }
    }

    /// <summary>The enabled rigid body this collider moves with: on its object or the nearest parent.</summary>
    public Rigidbody? attachedRigidbody => world is not null ? body : FindBody();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        layer = go.layer;
    }

    internal Rigidbody? FindBody()
    {
        for (var t = transform; t is not null; t = t.parentValue)
        {
            foreach (var c in t.gameObject.components)
                if (c is Rigidbody rb && !rb.destroyed && rb.world is not null) return rb;
        }
        return null;
    }

    /// <summary>The world-space box around the shape (zero size when the collider is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            var s = CurrentShape();
            return Bounds.FromMinMax(s.min, s.max);
        }
    }

    internal WorldShape CurrentShape()
    {
        if (world is null) return ComputeShape();
        if (queued) world.SyncTransforms();
        return shape;
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(CurrentShape(), position);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var s = CurrentShape();
        if (!Geometry.Ray(s, ray.origin, ray.direction, maxDistance, 0, out var t, out var n)) return false;
        hit = new RaycastHit { point = ray.GetPoint(t), normal = n, distance = t, collider = this };
        return true;
    }

    internal abstract WorldShape ComputeShape();

    /// <summary>Called by the shape properties: the shape must be placed again.</summary>
    protected void ShapeChanged() => world?.MarkDirty(this);

    public sealed override void OnEnable() => PhysicsWorld.Of(Engine.Require()).Add(this);
    public sealed override void OnDisable() => world?.Remove(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        world = null; body = null; slot = proxy = triggerIndex = moverLayer = -1; uid = 0; queued = sweeping = pendingSweep = placed = hasMoved = false; addedStep = 0; home = 0; sweep = default;
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerValue;
    Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        return WorldShape.Box(t.TransformPoint(centerValue), t.rotation, sizeValue * t.lossyScale * 0.5f);
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        return WorldShape.Sphere(t.TransformPoint(centerValue), radiusValue * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule: a cylinder with half-sphere ends, <see cref="height"/> long in total (ends included) along the
/// object's axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerValue;
    float radiusValue = 0.5f, heightValue = 2f;
    int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "the direction is 0 (X), 1 (Y) or 2 (Z)");
            directionValue = value; ShapeChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        float along, across;
        Vector3 axis;
        switch (directionValue)
        {
            case 0: along = s.X; across = MaxAbs(s.Y, s.Z); axis = Vector3.UnitX; break;
            case 2: along = s.Z; across = MaxAbs(s.X, s.Y); axis = Vector3.UnitZ; break;
            default: along = s.Y; across = MaxAbs(s.X, s.Z); axis = Vector3.UnitY; break;
        }
        var r = radiusValue * across;
        var halfSeg = MathF.Max(0f, heightValue * along * 0.5f - r);
        var c = t.TransformPoint(centerValue);
        var w = Vector3.Transform(axis, t.rotation) * halfSeg;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
