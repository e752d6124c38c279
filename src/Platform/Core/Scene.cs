namespace LastBase.Platform;

/// <summary>A loaded (or loading) scene: its name, build index and root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isActivated;

    public string name { get; }
    public int buildIndex { get; }
    /// <summary>True once the scene's objects have been activated.</summary>
    public bool isLoaded => isActivated;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public int rootCount => roots.Count;

    // Which objects are roots, by reference: a shot or an effect becomes a root and stops being one many times a
    // second, and a scan of the roots (a crowd of units among them) for each would grow with the crowd.
    readonly HashSet<GameObject> rootSet = new(ReferenceEqualityComparer.Instance);

    internal void AddRoot(GameObject go) { if (rootSet.Add(go)) roots.Add(go); }

    internal void RemoveRoot(GameObject go)
    {
        if (rootSet.Remove(go)) roots.RemoveAt(LastIndexOf(go));
    }

    internal int RootIndex(GameObject go) => rootSet.Contains(go) ? LastIndexOf(go) : -1;

    internal void MoveRoot(GameObject go, int index)
    {
        if (!rootSet.Contains(go)) return;
        roots.RemoveAt(LastIndexOf(go));
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    // From the end: the roots that come and go are the young ones. By reference, so that a destroyed object is
    // told apart from another destroyed one.
    int LastIndexOf(GameObject go)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots);
        for (var i = items.Length - 1; i >= 0; i--)
            if (ReferenceEquals(items[i], go)) return i;
        throw new InvalidOperationException($"{go.name} is counted as a root of {name} but is not among its roots");
    }

    public override string ToString() => $"Scene {name} ({buildIndex})";
}

/// <summary>A background scene load: progress from 0 to 1 and whether it is done.</summary>
public sealed class AsyncOperation
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>When false, the load stops at 0.9 and the scene is not switched in until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { progress = 1f; isDone = true; completed?.Invoke(this); }
}

/// <summary>A scene registered by name and build index, built by code.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<Scene, IEnumerable<float>?> Builder);

/// <summary>Scene registration and loading. A scene builder creates the scene's objects; when the scene is switched
/// in, the previous scene's objects (except those kept across loads) are destroyed and the new ones activated.</summary>
public sealed class SceneManagerService
{
    readonly Engine engine;
    readonly List<SceneDefinition> definitions = new();
    internal SceneDefinition? pendingSync;
    // Background loads run one after another in the order they were asked for; each completes when its scene is
    // switched in, so every caller waiting on its operation sees it finish.
    readonly Queue<PendingLoad> pendingAsync = new();

    internal SceneManagerService(Engine engine) { this.engine = engine; }

    public event Action<Scene>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;

    public IReadOnlyList<SceneDefinition> Definitions => definitions;

    /// <summary>Registers a scene whose builder creates its objects in one go.</summary>
    public void Register(string name, int buildIndex, Action<Scene> builder) =>
        Register(name, buildIndex, s => { builder(s); return null; });

    /// <summary>Registers a scene whose builder yields its progress (0..1) as it goes; asynchronous loads spread the
    /// builder over frames.</summary>
    public void Register(string name, int buildIndex, Func<Scene, IEnumerable<float>?> builder)
    {
        definitions.RemoveAll(d => d.Name == name || (buildIndex >= 0 && d.BuildIndex == buildIndex));
        definitions.Add(new SceneDefinition(name, buildIndex, builder));
    }

    public bool IsRegistered(string name) => definitions.Any(d => d.Name == name);
    public bool IsRegistered(int buildIndex) => definitions.Any(d => d.BuildIndex == buildIndex);

    SceneDefinition Get(string name) => definitions.FirstOrDefault(d => d.Name == name)
        ?? throw new InvalidOperationException($"scene \"{name}\" is not registered");
    SceneDefinition Get(int index) => definitions.FirstOrDefault(d => d.BuildIndex == index)
        ?? throw new InvalidOperationException($"no scene with build index {index}");

    public Scene GetActiveScene() => engine.ActiveScene;

    /// <summary>Loads a scene. Inside a frame the switch happens at the end of the frame; outside, at once.</summary>
    public void LoadScene(string name) => RequestSync(Get(name));
    public void LoadScene(int buildIndex) => RequestSync(Get(buildIndex));

    void RequestSync(SceneDefinition def)
    {
        if (engine.InFrame) pendingSync = def;
        else engine.SwitchScene(def, BuildAll(def, out var scene), scene);
    }

    public AsyncOperation LoadSceneAsync(string name) => StartAsync(Get(name));
    public AsyncOperation LoadSceneAsync(int buildIndex) => StartAsync(Get(buildIndex));

    AsyncOperation StartAsync(SceneDefinition def)
    {
        var scene = new Scene(def.Name, def.BuildIndex);
        var op = new AsyncOperation();
        IEnumerator<float>? steps;
        engine.BuildTarget = scene;
        try { steps = def.Builder(scene)?.GetEnumerator(); }
        finally { engine.BuildTarget = null; }
        pendingAsync.Enqueue(new PendingLoad(def, scene, steps, op));
        return op;
    }

    internal Scene? BuildAll(SceneDefinition def, out Scene scene)
    {
        scene = new Scene(def.Name, def.BuildIndex);
        engine.BuildTarget = scene;
        try
        {
            var steps = def.Builder(scene);
            if (steps is not null) foreach (var _ in steps) { }
        }
        finally { engine.BuildTarget = null; }
        return scene;
    }

    /// <summary>Advances the oldest background load by one builder step, or switches its scene in once it is built
    /// and may be activated.</summary>
    internal void AdvanceAsync()
    {
        if (!pendingAsync.TryPeek(out var p)) return;
        if (!p.BuilderDone)
        {
            engine.BuildTarget = p.Scene;
            try
            {
                if (p.Steps is not null && p.Steps.MoveNext()) p.Op.progress = Math.Clamp(p.Steps.Current, 0f, 1f) * 0.9f;
                else { p.BuilderDone = true; p.Op.progress = 0.9f; }
            }
            finally { engine.BuildTarget = null; }
            return;
        }
        if (!p.Op.allowSceneActivation) return;
        pendingAsync.Dequeue();
        engine.SwitchScene(p.Definition, p.Scene, p.Scene);
        p.Op.Complete();
    }

    internal void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);

    internal sealed class PendingLoad(SceneDefinition definition, Scene scene, IEnumerator<float>? steps, AsyncOperation op)
    {
        public SceneDefinition Definition { get; } = definition;
        public Scene Scene { get; } = scene;
        public IEnumerator<float>? Steps { get; } = steps;
        public AsyncOperation Op { get; } = op;
        public bool BuilderDone { get; set; }
    }
}

/// <summary>The running engine's scenes, as game code uses them.</summary>
public static class SceneManager
{
    static SceneManagerService S => Engine.Require().Scenes;
    public static void LoadScene(string name) => S.LoadScene(name);
    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => S.GetActiveScene();
    public static event Action<Scene>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }
}
