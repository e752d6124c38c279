namespace LastBase.Game.Presentation;

using System.Numerics;
using System.Runtime.CompilerServices;
using LastBase.Platform;

/// <summary>
/// Recycles copies of object templates (projectiles, hit effects, floating numbers): a copy that is given back is
/// hidden far away under the pool object and handed out again by the next spawn of its template.
/// </summary>
public class KoObjectPool : Behaviour
{
    /// <summary>Where idle copies wait, far outside every scene's view.</summary>
    public static readonly Vector3 ParkingPosition = new(10000f, 10000f, 10000f);

    public static KoObjectPool? instance;

    /// <summary>Templates that get a pool when the scene starts (a scene value).</summary>
    public List<GameObject> Pools = new();

    public Dictionary<GameObject, List<GameObject>> pooledObjects = new(ReferenceEqualityComparer.Instance);
    public Dictionary<GameObject, GameObject> spawnedObjects = new(ReferenceEqualityComparer.Instance);

    public override void Awake() => instance = this;

    public override void Start()
    {
        foreach (var template in Pools) CreatePool(template, 0);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The scene's pool; one is made on first use when the scene has none.</summary>
    static KoObjectPool Instance
    {
        get
        {
            if (instance is not null && instance) return instance;
            return new GameObject("KoObjectPool").AddComponent<KoObjectPool>();
        }
    }

    /// <summary>Registers <paramref name="template"/> with an empty idle list unless it already has one; with a
    /// positive <paramref name="initialPoolSize"/> that many idle copies are made at once.</summary>
    public static void CreatePool(GameObject? template, int initialPoolSize)
    {
        if (template is null) return;
        var pool = Instance;
        if (pool.pooledObjects.ContainsKey(template)) return;
        var idle = new List<GameObject>();
        pool.pooledObjects[template] = idle;
        for (var i = 0; i < initialPoolSize; i++)
        {
            var copy = Instantiate(template, pool.transform);
            Park(pool, copy);
            idle.Add(copy);
        }
    }

    public static GameObject Spawn(GameObject template) => Spawn(template, null, Vector3.Zero, Quaternion.Identity);
    public static GameObject Spawn(GameObject template, Transform? parent) => Spawn(template, parent, Vector3.Zero, Quaternion.Identity);
    public static GameObject Spawn(GameObject template, Vector3 position) => Spawn(template, null, position, Quaternion.Identity);
    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position) => Spawn(template, parent, position, Quaternion.Identity);
    public static GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation) => Spawn(template, null, position, rotation);

    /// <summary>A live copy of <paramref name="template"/> under <paramref name="parent"/> at the given local
    /// position and rotation, shown: an idle copy when the pool has one, else a new one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static GameObject Spawn(GameObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var pool = Instance;
        if (!pool.pooledObjects.TryGetValue(template, out var idle))
        {
            var loose = Instantiate(template, parent);
            Place(loose, parent, position, rotation);
            return loose;
        }
        GameObject? obj = null;
        while (idle.Count > 0 && obj is null)
        {
            var candidate = idle[0];
            idle.RemoveAt(0);
            if (candidate) obj = candidate;
        }
        obj ??= Instantiate(template, parent);
        Place(obj, parent, position, rotation);
        pool.spawnedObjects[obj] = template;
        return obj;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Place(GameObject obj, Transform? parent, Vector3 position, Quaternion rotation)
    {
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = position;
        obj.transform.localRotation = rotation;
        obj.SetActive(true);
    }

    /// <summary>Gives a spawned copy back to its pool; an object that did not come from a pool is destroyed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Unspawn(GameObject? obj)
    {
        if (obj is null || !obj) return;
        var pool = Instance;
        if (pool.spawnedObjects.Remove(obj, out var template) && pool.pooledObjects.TryGetValue(template, out var idle))
        {
            idle.Add(obj);
            Park(pool, obj);
        }
        else Destroy(obj);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Park(KoObjectPool pool, GameObject obj)
    {
        obj.transform.SetParent(pool.transform, true);
        obj.transform.position = ParkingPosition;
        obj.SetActive(false);
    }

    /// <summary>Number of idle copies of a template (0 for an unregistered one).</summary>
    public static int CountPooled(GameObject template) =>
        instance is not null && instance && instance.pooledObjects.TryGetValue(template, out var idle) ? idle.Count(o => o) : 0;
}
