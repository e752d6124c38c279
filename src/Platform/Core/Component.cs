namespace LastBase.Platform;

/// <summary>A part of a game object. Components other than behaviours hold data that systems read
/// (renderers, colliders); behaviours get the lifecycle calls.</summary>
public abstract class Component : SceneObject
{
    GameObject gameObjectValue = null!;

    internal virtual void Attach(GameObject go) { gameObjectValue = go; }

    public GameObject gameObject => gameObjectValue;
    public Transform transform => gameObjectValue.transform;

    public override string name { get => gameObjectValue?.name ?? ""; set { if (gameObjectValue is not null) gameObjectValue.name = value; } }
    public string tag { get => gameObjectValue.tag; set => gameObjectValue.tag = value; }
    public bool CompareTag(string t) => gameObjectValue.tag == t;

    public T? GetComponent<T>() where T : class => gameObjectValue.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObjectValue.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObjectValue.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObjectValue.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObjectValue.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObjectValue.GetComponentInParent<T>();

    /// <summary>Called by the cloner after the fields were copied, to reset engine-private state of the copy.</summary>
    internal virtual void ResetAfterClone() { destroyed = false; destroyPending = false; }

    /// <summary>Called when a component is removed or its object destroyed, after any OnDestroy.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Called when the owning object's activation in the hierarchy changes.</summary>
    internal virtual void OnActivationChanged(bool active) { }
}
