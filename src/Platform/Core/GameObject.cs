/*
 * Keeps one node of the object tree: its component list, its own on/off switch and a cached flag
 * that says whether it is active in the hierarchy. Parent and child links live on the transform,
 * so tree walks step through transforms and back to their objects. The cached flag is worked out
 * from the parent's cached flag, which must therefore be current first. Activation, component
 * adding and searches without an includeInactive option depend on that flag. Static searches start
 * from the current engine's roots and find nothing when there is no engine.
 */
using System.Runtime.CompilerServices;

namespace LastBase.Platform;

/// <summary>An object in a scene: a name, tag, layer, activation and a list of components, one of which is its
/// transform. An object belongs to a scene, or to no scene when it is part of a template.</summary>
public sealed class GameObject : SceneObject
{
    /// <summary>
    /// The public constructor puts the transform in first, and added components follow in order;
    /// GetComponent returns the first match, so this order decides which of several wins.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal Scene? sceneRef;
    /// <summary>
    /// The object's own switch, kept apart from activeCached: an object can be switched on here and
    /// still be inactive because its parent is.
    /// </summary>
    bool activeSelfValue = true;
    bool activeCached;
    /// <summary>Whether the object is active in the hierarchy, as last worked out; kept on the transform too, so
    /// walks over the interface tree skip inactive parts without touching their objects.</summary>
    internal bool activeInHierarchyCached
    {
        get => activeCached;
        set
        {
            activeCached = value;
            // The cloner's shell has no transform yet, hence the null test; SetTransformForClone
            // copies the flag over once there is one.
            if (transformValue is not null) transformValue.activeInHierarchyValue = value;
        }
    }
    Transform transformValue = null!;

    public string tag { get; set; } = "Untagged";
    int layerValue;

    public int layer
    {
        get => layerValue;
        set
        {
            layerValue = value;
            // Colliders keep a copy, so that physics queries need not visit the object for it.
            foreach (var c in components) if (c is Collider col) col.layer = value;
        }
    }

    public GameObject() : this("GameObject") { }

    /// <summary>Creates an object at the root of the scene that is being built or is active. Inside a template
    /// build it belongs to no scene and stays inactive.</summary>
    public GameObject(string name, params Type[] componentTypes)
    {
        this.name = name;
        var engine = Engine.Current;
        // Without an engine the scene is null, so the object gets no root entry and starts
        // inactive.
        sceneRef = engine?.SceneForNewObjects;
        // A type derived from Transform in the list replaces the plain one. The first such type
        // wins, and the loop below skips all of them because AddComponent rejects transforms.
        var transformType = componentTypes.FirstOrDefault(t => typeof(Transform).IsAssignableFrom(t)) ?? typeof(Transform);
        transformValue = (Transform)Activator.CreateInstance(transformType)!;
        transformValue.Attach(this);
        components.Add(transformValue);
        sceneRef?.AddRoot(this);
        // Needs the transform, whose parent it reads, and must come before the loop: AddComponent
        // looks at this flag to decide whether a behaviour is activated at once.
        activeInHierarchyCached = ComputeActiveInHierarchy();
        foreach (var t in componentTypes)
        {
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
        }
    }

    /// <summary>Used by the cloner: makes an empty shell whose components are filled in afterwards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal GameObject(string name, Scene? scene, bool activeSelf)
    {
        this.name = name;
        sceneRef = scene;
        activeSelfValue = activeSelf;
    }

    /// <summary>
    /// Sets only the reference and the flag copy; the transform is not added to the component list
    /// here.
    /// </summary>
    internal void SetTransformForClone(Transform t) { transformValue = t; t.activeInHierarchyValue = activeCached; }

    public Transform transform => transformValue;
    public GameObject gameObject => this;
    public Scene? scene => sceneRef;
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy => activeInHierarchyCached;

    /// <summary>
    /// Looks one level up only and trusts the parent's cached flag, so a refresh has to go from
    /// parent to child. For example, a child switched on under a parent whose flag is false gives
    /// false, while a root switched on gives true only once its scene is activated.
    /// </summary>
    internal bool ComputeActiveInHierarchy()
    {
        if (!activeSelfValue || destroyed) return false;
        var p = transformValue.parentValue;
        if (p is not null) return p.gameObject.activeInHierarchyCached;
        return sceneRef is not null && sceneRef.isActivated;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetActive(bool value)
    {
        // Returning when nothing changes also keeps the parent's count right, since the next step
        // adds or subtracts one on each call that gets through.
        if (activeSelfValue == value || destroyed) return;
        activeSelfValue = value;
        if (transformValue.parentValue is { } parent) parent.activeChildren += value ? 1 : -1;
        Engine.Current?.RefreshActivation(this);
        // With no engine to do the refresh, the flag is worked out here for this object.
        if (Engine.Current is null) activeInHierarchyCached = ComputeActiveInHierarchy();
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {name}");
        if (typeof(Transform).IsAssignableFrom(type)) throw new InvalidOperationException("an object has exactly one transform");
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        // Attaching and listing come before activation, so GetComponent can already find the
        // component when its behaviour is activated.
        c.Attach(this);
        components.Add(c);
        transformValue.uiRoles = -1;
        // A behaviour on an active object is activated now. On an inactive object without a scene
        // it gets the template callback instead; on an inactive object in a scene neither happens
        // here.
        if (c is Behaviour b && activeInHierarchyCached) Engine.Current?.ActivateBehaviour(b);
        else if (c is Behaviour b2 && sceneRef is null) b2.OnAddedToTemplate();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // The out value is null when the result is false, despite its non-nullable type.
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Searches depth first, own components before children. An inactive object's own
        // components are passed over unless includeInactive is set.
        if (includeInactive || activeInHierarchyCached)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in transformValue.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // One list is shared by the whole recursion, so results come parent first, then each
        // child's subtree in order.
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // An inactive object ends the walk for its whole subtree.
        if (!includeInactive && !activeInHierarchyCached) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transformValue.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and ignores activation, so a match on an inactive ancestor
        // counts.
        for (var t = transformValue; t is not null; t = t.parentValue)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes; a name with "/" is a path from a root.</summary>
    public static GameObject? Find(string name)
    {
        var engine = Engine.Current;
        if (engine is null || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // For "/A/B/C" the trimmed text is "A/B/C", slash is 1, the root name is "A" and "B/C"
            // is looked up below it. For "/A" slash is -1 and the root itself is the result.
            var trimmed = name.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in engine.AllRoots())
            {
                if (root.name != rootName || !root.activeInHierarchyCached) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(trimmed[(slash + 1)..]);
                // When the path is missing or inactive under this root, the loop goes on, as
                // another root may have the same name.
                if (t is not null && t.gameObject.activeInHierarchyCached) return t.gameObject;
            }
            return null;
        }
        foreach (var root in engine.AllRoots())
        {
            var found = FindActiveByName(root, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindActiveByName(GameObject go, string name)
    {
        // Skipping the subtree here is enough, since nothing below an inactive object is active.
        if (!go.activeInHierarchyCached) return null;
        if (go.name == name) return go;
        foreach (var child in go.transformValue.children)
        {
            var f = FindActiveByName(child.gameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Collects all matches before taking the first, so it costs a full walk even when the match is
    /// early.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        var engine = Engine.Current;
        if (engine is null) return [];
        foreach (var root in engine.AllRoots()) CollectTagged(root, tag, list);
        return list.ToArray();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void CollectTagged(GameObject go, string tag, List<GameObject> list)
    {
        if (!go.activeInHierarchyCached) return;
        if (go.tag == tag) list.Add(go);
        foreach (var child in go.transformValue.children) CollectTagged(child.gameObject, tag, list);
    }

    /// <summary>All components of type T on active objects of the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        var engine = Engine.Current;
        if (engine is null) return [];
        // Passing false prunes inactive subtrees; results follow root order, then depth-first
        // order.
        foreach (var root in engine.AllRoots()) root.CollectInChildren(list, false);
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class => FindObjectsOfType<T>().FirstOrDefault();
}
