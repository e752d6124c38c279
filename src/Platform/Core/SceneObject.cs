namespace LastBase.Platform;

/// <summary>
/// Base of everything that lives in a scene: game objects and their components. A destroyed object compares equal
/// to null, so code that keeps references (a unit's target, a selected building) can test them the ordinary way.
/// Engine code uses <c>is null</c> checks where it wants the plain reference test.
/// </summary>
public abstract class SceneObject
{
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string name { get; set; } = "";

    internal SceneObject CloneShallow() => (SceneObject)MemberwiseClone();

    /// <summary>True until the object is destroyed.</summary>
    public static bool IsAlive(SceneObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        var aNull = a is null || a.destroyed;
        var bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);

    public static implicit operator bool(SceneObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is SceneObject s ? this == s : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Copies an object tree (of a template or a live object) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : SceneObject => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : SceneObject =>
        Cloner.Instantiate(original, parent, null, null, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : SceneObject => Cloner.Instantiate(original, parent, position, rotation, true);

    /// <summary>Destroys a game object (with its children) or removes a component at the end of the frame, or after
    /// <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Require().ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        Engine.Require().DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        Engine.Require().KeepAcrossLoads(go.transform.root.gameObject);
    }
}
