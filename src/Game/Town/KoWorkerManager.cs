namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// The builder drones: one per builder hut, each running upgrade or removal occupies one until it ends. Tells
/// whether a drone is free and how many, and gives a building the first free one.
/// </summary>
public class KoWorkerManager : Behaviour
{
    public static KoWorkerManager? instance;

    public const string DroneTemplate = "Prefabs/Town/Worker";

    public KoAStar? AStar;
    /// <summary>The drone template (a scene value; the resource "Prefabs/Town/Worker" when not set).</summary>
    public GameObject? prefWorker;
    /// <summary>Parent of the drones (a scene value; this object when not set).</summary>
    public Transform? trUnitRoot;
    public int Count;
    public List<KoWorker> Workers = new();

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void Start() => AStar ??= KoGround.instance?.AStar;

    /// <summary>One drone per object tagged "workerfac" (a hut's home marker), up to <paramref name="count"/>.</summary>
    public void CreateWorker(int count)
    {
        AStar ??= KoGround.instance?.AStar;
        foreach (var w in Workers)
            if (SceneObject.IsAlive(w)) Destroy(w.gameObject);
        Workers.Clear();
        Count = count;
        var homes = GameObject.FindGameObjectsWithTag("workerfac");
        // A hut without a home marker gets no drone: there would be nowhere to return to.
        for (int i = 0; i < count && i < homes.Length; i++) AddWorker(homes[i]);
        if (homes.Length < count) Log.Write("KoWorkerManager: " + count + " huts but " + homes.Length + " drone homes");
    }

    public KoWorker AddWorker(GameObject home)
    {
        AStar ??= KoGround.instance?.AStar;
        var template = prefWorker ?? Resources.Load(DroneTemplate);
        GameObject go;
        if (template is not null) go = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        else
        {
            Log.Write("KoWorkerManager: no drone template");
            go = new GameObject("Worker");
        }
        go.transform.SetParent(trUnitRoot ?? transform, false);
        go.transform.localScale = Vector3.One;
        go.SetActive(true);
        var worker = go.GetComponent<KoWorker>() ?? go.AddComponent<KoWorker>();
        int column = AStar is null ? 0 : Rng.Range(0, AStar.width);
        int row = AStar is null ? 0 : Rng.Range(0, AStar.height);
        worker.Init(this, column, row, home);
        Workers.Add(worker);
        return worker;
    }

    public bool WorkerAvailable() => GetAvailableWorker() is not null;

    public KoWorker? GetAvailableWorker()
    {
        foreach (var w in Workers)
            if (SceneObject.IsAlive(w) && !w.HasWork()) return w;
        return null;
    }

    public int GetAvailableWorkerCount()
    {
        int n = 0;
        foreach (var w in Workers)
            if (SceneObject.IsAlive(w) && !w.HasWork()) n++;
        return n;
    }

    public void SetWorker(Building building) => GetAvailableWorker()?.SetWork(building);
}
