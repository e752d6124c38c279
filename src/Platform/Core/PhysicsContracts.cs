namespace LastBase.Platform;

/// <summary>A shape on an object that the physics world knows; the physics layer provides the kinds.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
}

/// <summary>A contact between two colliders, as reported to OnCollisionEnter.</summary>
public class Collision
{
    public Collider collider { get; init; } = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
