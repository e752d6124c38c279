using System.Numerics;

namespace LastBase.Platform;

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> applies its amount.</summary>
public enum ForceMode { Force = 0, Impulse = 1, VelocityChange = 2, Acceleration = 5 }

/// <summary>
/// Moves its object (and the colliders on it and below it) in every fixed step: gravity and forces change the
/// velocity, the velocity moves the body, and the body stops against (and slides along) every non-trigger collider
/// in its way, so it neither sinks into the ground nor passes through thin walls at speed. A kinematic body is not
/// moved by the world; it follows <see cref="MovePosition"/> and pushes the bodies it meets. Contacts do not make
/// bodies spin: turning comes only from <see cref="angularVelocity"/> and the object's own code.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    internal PhysicsWorld? world;
    internal int index = -1;
    // Held in a class of its own so that copying a template neither shares nor remaps it.
    internal BodyColliders colliders = new();
    internal Vector3 force, impulse;
    internal Vector3? moveTarget;
    internal Quaternion? rotateTarget;

    public Vector3 velocity;
    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public bool detectCollisions = true;
    public RigidbodyConstraints constraints;

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }
    public Vector3 worldCenterOfMass => transform.position;

    public void AddForce(Vector3 amount, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: force += amount / MathF.Max(mass, 1e-6f); break;
            case ForceMode.Acceleration: force += amount; break;
            case ForceMode.Impulse: impulse += amount / MathF.Max(mass, 1e-6f); break;
            default: impulse += amount; break;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next fixed step. The move is swept: triggers on the
    /// way report it, and a non-kinematic body stops at what blocks it.</summary>
    public void MovePosition(Vector3 target) => moveTarget = target;

    public void MoveRotation(Quaternion target) => rotateTarget = target;

    public override void OnEnable() => PhysicsWorld.Of(Engine.Require()).AddBody(this);
    public override void OnDisable() => world?.RemoveBody(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        world = null; index = -1;
        colliders = new BodyColliders();
        force = impulse = default;
        moveTarget = null; rotateTarget = null;
    }
}

internal sealed class BodyColliders
{
    public readonly List<Collider> items = new();
}
