using System.Runtime.CompilerServices;
using LastBase.Platform.Audio;
using LastBase.Platform.Storage;

namespace LastBase.Platform;

/// <summary>A subsystem stepped by the engine: physics, navigation and the like.</summary>
public interface IEngineSystem
{
    /// <summary>Runs once per frame after input was sampled and new behaviours got Start, before the fixed
    /// steps and updates (the interface delivers pointer events here).</summary>
    void BeginFrame() { }
    /// <summary>Runs once per fixed step, after every behaviour's FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>Runs once per frame after LateUpdate, before drawing.</summary>
    void LateFrame() { }
    /// <summary>The active scene is being replaced; drop what belonged to it.</summary>
    void OnSceneUnloaded(Scene scene) { }
}

/// <summary>
/// The running world: scenes and their objects, the frame loop, time, routines, input, storage, audio and the
/// registered subsystems. One engine is current at a time (<see cref="Current"/>); hosts create it and drive
/// <see cref="Step"/>.
///
/// One frame: input is sampled; behaviours that were enabled since the last frame get Start; the systems' BeginFrame
/// runs (interface events); fixed steps run
/// (FixedUpdate, then the systems' step and its callbacks); Update; routines and delayed calls; LateUpdate; the
/// host draws; end-of-frame routines; destroyed objects are removed; a requested scene switch happens.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? current;
    static Engine? shared;

    /// <summary>The engine of this thread, else the last engine created.</summary>
    public static Engine? Current => current ?? shared;

    public static Engine Require() => Current ?? throw new InvalidOperationException("no engine is running");

    readonly BehaviourList updates = new(BehaviourList.Kind.Update);
    readonly BehaviourList fixedUpdates = new(BehaviourList.Kind.Fixed);
    readonly BehaviourList lateUpdates = new(BehaviourList.Kind.Late);
    readonly List<Behaviour> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<(SceneObject obj, double due)> timedDestroys = new();
    readonly List<IEngineSystem> systems = new();
    readonly Scene persistent = new("DontDestroyOnLoad", -1) { isActivated = true };
    double fixedAccumulator;
    internal int templateDepth;

    public TimeState Time { get; } = new();
    public RoutineScheduler Routines { get; }
    public InvokeScheduler Invokes { get; }
    public SceneManagerService Scenes { get; }
    public Resources Resources { get; }
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public IPreferences Prefs { get; set; }
    public SaveFolder SaveFolder { get; set; }
    public IClock Clock { get; set; }
    public RandomSource Random { get; set; }
    public IAudioDevice Audio { get; set; }
    /// <summary>The HTTP client; tests put a stub here.</summary>
    public Net.IWebClient Web { get; set; } = SharedWeb.Value;
    static readonly Lazy<Net.HttpWebClient> SharedWeb = new(() => new Net.HttpWebClient());
    public IDisplay? Display { get; set; }
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;
    public int TargetFrameRate { get; set; } = 60;
    public bool Paused { get; private set; }
    public bool QuitRequested { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>When true, an exception thrown by a behaviour is logged and the frame goes on (the desktop game);
    /// when false it propagates to the host (tests).</summary>
    public bool CatchExceptions { get; set; }

    /// <summary>Called by the host between LateUpdate and the end-of-frame routines, to draw.</summary>
    public Action? Render { get; set; }

    /// <summary>Raised when any transform changes parent or sibling order; the interface uses it to re-sort.</summary>
    public int HierarchyVersion { get; private set; }

    public Scene ActiveScene { get; private set; }
    internal Scene? BuildTarget { get; set; }

    /// <summary>Where <c>new GameObject</c> goes: none inside a template build, else the scene being built, else the active scene.</summary>
    internal Scene? SceneForNewObjects => templateDepth > 0 ? null : BuildTarget ?? ActiveScene;

    public Engine(IPreferences? prefs = null, SaveFolder? saveFolder = null, IClock? clock = null, int seed = 1, IAudioDevice? audio = null)
    {
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManagerService(this);
        Resources = new Resources(this);
        Prefs = prefs ?? new MemoryPreferences();
        SaveFolder = saveFolder ?? new SaveFolder(Path.Combine(Path.GetTempPath(), "lastbase-" + Environment.ProcessId));
        Clock = clock ?? new SystemClock();
        Random = new RandomSource(seed);
        Audio = audio ?? new NullAudioDevice();
        ActiveScene = new Scene("Untitled", -1) { isActivated = true };
        MakeCurrent();
    }

    /// <summary>Makes this the engine that static facades (Time, Input, PlayerPrefs …) use.</summary>
    public void MakeCurrent() { current = this; shared = this; }

    /// <summary>True once the engine was disposed; what it ran is gone.</summary>
    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        IsDisposed = true;
        if (ReferenceEquals(current, this)) current = null;
        if (ReferenceEquals(shared, this)) shared = null;
        (Prefs as IDisposable)?.Dispose();
    }

    public void AddSystem(IEngineSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public T? GetSystem<T>() where T : class, IEngineSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>A system of type T, created and registered on first use.</summary>
    public T GetOrAddSystem<T>(Func<Engine, T> create) where T : class, IEngineSystem
    {
        var s = GetSystem<T>();
        if (s is not null) return s;
        s = create(this);
        AddSystem(s);
        return s;
    }

    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in ActiveScene.roots.ToArray()) yield return r;
        foreach (var r in persistent.roots.ToArray()) yield return r;
    }

    /// <summary>Number of behaviours in the update list (for diagnostics and benchmarks).</summary>
    public int UpdateCount => updates.Count;

    // Frame loop ----------------------------------------------------------------------------------------------

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta)
    {
        MakeCurrent();
        if (realDelta < 0) realDelta = 0;
        InFrame = true;
        try
        {
            var t = Time;
            t.frameCount++;
            t.unscaledDeltaTime = realDelta;
            t.unscaledTimeD += realDelta;
            t.realtimeD += realDelta;
            t.frameDelta = Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
            t.timeD += t.frameDelta;

            InputSource?.Poll(Input, this);
            RunStarts();
            // Index loops: a system may be added while the systems run (a click handler spawning the first body).
            for (var i = 0; i < systems.Count; i++) systems[i].BeginFrame();
            RunStarts();
            RunFixedSteps();
            RunUpdates<UpdateCall>(updates);
            RunStarts();
            Routines.Resume(RoutinePhase.Update);
            Invokes.Run();
            RunUpdates<LateCall>(lateUpdates);
            for (var i = 0; i < systems.Count; i++) systems[i].LateFrame();
            Render?.Invoke();
            Routines.Resume(RoutinePhase.EndOfFrame);
            ProcessDestroys();
            (Prefs as FilePreferences)?.FlushIfDirty();
            updates.Compact(); fixedUpdates.Compact(); lateUpdates.Compact();
        }
        finally { InFrame = false; }

        if (Scenes.pendingSync is { } def)
        {
            Scenes.pendingSync = null;
            SwitchScene(def, Scenes.BuildAll(def, out var scene), scene);
        }
        Scenes.AdvanceAsync();
    }

    void RunFixedSteps()
    {
        var t = Time;
        fixedAccumulator += t.frameDelta;
        var maxSteps = Math.Max(1, (int)Math.Ceiling(t.maximumDeltaTime / t.fixedDeltaTime));
        var steps = 0;
        while (fixedAccumulator >= t.fixedDeltaTime - 1e-7 && steps < maxSteps)
        {
            fixedAccumulator -= t.fixedDeltaTime;
            steps++;
            t.inFixedStep = true;
            t.fixedTimeD += t.fixedDeltaTime;
            try
            {
                RunUpdates<FixedCall>(fixedUpdates);
                for (var i = 0; i < systems.Count; i++) systems[i].FixedStep(t.fixedDeltaTime);
                Routines.Resume(RoutinePhase.Fixed);
            }
            finally { t.inFixedStep = false; }
        }
        if (steps == maxSteps && fixedAccumulator > t.fixedDeltaTime) fixedAccumulator = 0;
    }

    interface ICall { void Run(Behaviour b); }
    struct UpdateCall : ICall { public void Run(Behaviour b) => b.Update(); }
    struct FixedCall : ICall { public void Run(Behaviour b) => b.FixedUpdate(); }
    struct LateCall : ICall { public void Run(Behaviour b) => b.LateUpdate(); }

    // The call is a struct type argument so the JIT emits a direct virtual call per list, without a delegate.
    void RunUpdates<TCall>(BehaviourList list) where TCall : struct, ICall
    {
        var call = default(TCall);
        var n = list.count;
        var items = list.items;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    var b = items[i];
                    if (b is not null) call.Run(b);
                }
            }
            catch (Exception ex)
            {
                Report(ex, items[i]);
                i++;
            }
        }
    }

    void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            var batch = startQueue.ToArray();
            startQueue.Clear();
            foreach (var b in batch)
            {
                b.startQueued = false;
                if (b.destroyed || !b.enableDelivered || b.startCalled) continue;
                b.startCalled = true;
                if (b.info.HasStart) Call(b, static x => x.Start());
                if (b.enableDelivered && !b.destroyed) AddToLists(b);
            }
        }
    }

    internal void Report(Exception ex, SceneObject? source)
    {
        if (!CatchExceptions) throw new BehaviourException(source, ex);
        Log.Write($"error in {source?.ToString() ?? "routine"}: {ex}");
    }

    void Call(Behaviour b, Action<Behaviour> action)
    {
        if (!CatchExceptions) { action(b); return; }
        try { action(b); }
        catch (Exception ex) { Report(ex, b); }
    }

    // Activation -----------------------------------------------------------------------------------------------

    void AddToLists(Behaviour b)
    {
        if (b.info.HasUpdate) updates.Add(b);
        if (b.info.HasFixedUpdate) fixedUpdates.Add(b);
        if (b.info.HasLateUpdate) lateUpdates.Add(b);
    }

    void RemoveFromLists(Behaviour b)
    {
        updates.Remove(b); fixedUpdates.Remove(b); lateUpdates.Remove(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ActivateBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        if (!b.awakeCalled)
        {
            b.awakeCalled = true;
            Call(b, static x => x.Awake());
        }
        if (b.enabled && !b.enableDelivered && !b.destroyed && b.gameObject.activeInHierarchy) EnableBehaviour(b);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void EnableBehaviour(Behaviour b)
    {
        if (b.enableDelivered || b.destroyed) return;
        b.enableDelivered = true;
        Call(b, static x => x.OnEnable());
        if (!b.enableDelivered || b.destroyed) return;
        if (b.startCalled) AddToLists(b);
        else if (!b.startQueued) { b.startQueued = true; startQueue.Add(b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.enableDelivered) return;
        b.enableDelivered = false;
        RemoveFromLists(b);
        Call(b, static x => x.OnDisable());
    }

    /// <summary>Recomputes activation below <paramref name="go"/> and delivers Awake/OnEnable/OnDisable.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void RefreshActivation(GameObject go)
    {
        // The lists are lent from a pool: the callbacks below may activate other objects before this call ends.
        var changed = changedPool.Count > 0 ? changedPool.Pop() : new List<(GameObject go, bool active)>();
        var comps = componentsPool.Count > 0 ? componentsPool.Pop() : new List<Component>();
        try
        {
            Recompute(go, changed);
            foreach (var (obj, active) in changed)
            {
                if (obj.destroyed) continue;
                comps.Clear();
                comps.AddRange(obj.components);
                if (active)
                {
                    foreach (var c in comps)
                    {
                        if (!obj.activeInHierarchyCached) break;
                        if (c.destroyed) continue;
                        c.OnActivationChanged(true);
                        if (c is Behaviour b) ActivateBehaviour(b);
                    }
                }
                else
                {
                    Routines.StopAllOn(obj);
                    foreach (var c in comps)
                    {
                        if (c is Behaviour b) DisableBehaviour(b);
                        c.OnActivationChanged(false);
                    }
                }
            }
        }
        finally
        {
            changed.Clear();
            comps.Clear();
            changedPool.Push(changed);
            componentsPool.Push(comps);
        }
    }

    readonly Stack<List<(GameObject go, bool active)>> changedPool = new();
    readonly Stack<List<Component>> componentsPool = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Recompute(GameObject go, List<(GameObject, bool)> changed)
    {
        var now = go.ComputeActiveInHierarchy();
        if (now != go.activeInHierarchyCached)
        {
            go.activeInHierarchyCached = now;
            changed.Add((go, now));
        }
        foreach (var c in go.transform.children) Recompute(c.gameObject, changed);
    }

    internal void NotifyHierarchyChanged() => HierarchyVersion++;

    // Destruction ----------------------------------------------------------------------------------------------

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0) { timedDestroys.Add((obj, Time.timeD + delay)); return; }
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        destroyQueue.Add(obj);
        if (!InFrame) ProcessDestroys();
    }

    void ProcessDestroys()
    {
        if (timedDestroys.Count > 0)
        {
            for (var i = timedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = timedDestroys[i];
                if (due > Time.timeD + 1e-9) continue;
                timedDestroys.RemoveAt(i);
                if (!obj.destroyed && !obj.destroyPending) { obj.destroyPending = true; destroyQueue.Add(obj); }
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            case Transform t:
                DestroyTree(t.gameObject);
                break;
            case Component c:
                RemoveComponent(c);
                break;
        }
    }

    void RemoveComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            Routines.StopAll(b);
            Invokes.CancelAllOn(b);
            if (b.awakeCalled) Call(b, static x => x.OnDestroy());
        }
        c.destroyed = true;
        c.OnRemoved();
        c.gameObject.components.Remove(c);
        c.gameObject.transform.uiRoles = -1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void DestroyTree(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var go in all)
        {
            Routines.StopAllOn(go);
            foreach (var c in go.components)
            {
                if (c is Behaviour b) { DisableBehaviour(b); Invokes.CancelAllOn(b); }
                c.OnActivationChanged(false);
            }
        }
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b && b.awakeCalled && !b.destroyed) Call(b, static x => x.OnDestroy());
        foreach (var go in all)
        {
            foreach (var c in go.components) { c.destroyed = true; c.OnRemoved(); }
            go.destroyed = true;
            go.activeInHierarchyCached = false;
        }
        var t = root.transform;
        if (t.parentValue is not null) { t.parentValue.RemoveChildEntry(t); t.parentValue = null; }
        else root.scene?.RemoveRoot(root);
        NotifyHierarchyChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject, all);
    }

    // Scenes ---------------------------------------------------------------------------------------------------

    /// <summary>False for an object of the scene that a load is replacing: while the next scene is being built,
    /// the present scene's objects (and their singletons) still exist, but they go when the new scene is switched
    /// in. Builders use it to decide whether a shared service already exists or must be made again.</summary>
    public bool OutlivesSceneLoad(GameObject go) =>
        BuildTarget is null || ReferenceEquals(go.scene, BuildTarget) || ReferenceEquals(go.scene, persistent);

    internal void KeepAcrossLoads(GameObject root)
    {
        if (ReferenceEquals(root.scene, persistent) || root.scene is null) return;
        root.scene.RemoveRoot(root);
        SetScene(root, persistent);
        persistent.AddRoot(root);
    }

    static void SetScene(GameObject go, Scene s)
    {
        go.sceneRef = s;
        foreach (var c in go.transform.children) SetScene(c.gameObject, s);
    }

    internal void SwitchScene(SceneDefinition def, Scene? built, Scene scene)
    {
        var old = ActiveScene;
        foreach (var root in old.roots.ToArray()) DestroyNow(root);
        ProcessDestroys();
        old.isActivated = false;
        Scenes.RaiseUnloaded(old);
        foreach (var s in systems.ToArray()) s.OnSceneUnloaded(old);
        fixedAccumulator = 0;

        ActiveScene = scene;
        scene.isActivated = true;
        foreach (var root in scene.roots.ToArray()) RefreshActivation(root);
        Scenes.RaiseLoaded(scene);
    }

    // Pause, resume, quit ---------------------------------------------------------------------------------------

    /// <summary>Delivers pause or resume to every active behaviour; hosts call it between frames.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var b in ActiveBehaviours()) Call(b, x => x.OnApplicationPause(paused));
    }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in ActiveBehaviours()) Call(b, static x => x.OnApplicationQuit());
    }

    List<Behaviour> ActiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var root in AllRoots()) root.CollectInChildren(list, false);
        list.RemoveAll(b => !b.enableDelivered);
        return list;
    }
}

/// <summary>An exception thrown inside a behaviour, carried to the host with the behaviour that threw it.</summary>
public sealed class BehaviourException(SceneObject? source, Exception inner)
    : Exception($"{source?.ToString() ?? "routine"}: {inner.Message}", inner)
{
    public SceneObject? Origin { get; } = source;
}
