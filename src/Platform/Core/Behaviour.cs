using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace LastBase.Platform;

/// <summary>
/// A component with a lifecycle. The engine calls <see cref="Awake"/> once when the behaviour first becomes active
/// in the hierarchy, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it is switched on and off, <see cref="Start"/>
/// once before its first update, then <see cref="FixedUpdate"/>, <see cref="Update"/> and <see cref="LateUpdate"/>
/// every step or frame, and <see cref="OnDestroy"/> when it goes away. Only behaviours that override an update
/// method are put into that method's list, so idle behaviours cost nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledValue = true;
    internal bool awakeCalled;
    internal bool startCalled;
    internal bool enableDelivered;
    internal bool startQueued;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly LifecycleInfo info;

    protected Behaviour() { info = LifecycleInfo.For(GetType()); }

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            var engine = Engine.Current;
            if (engine is null || destroyed || !awakeCalled) return;
            if (value && gameObject.activeInHierarchy) engine.EnableBehaviour(this);
            else if (!value && enableDelivered) engine.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enableDelivered;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    /// <summary>The application was paused (true: minimised or lost focus) or resumed (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationQuit() { }

    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    internal void OnAddedToTemplate() { }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        awakeCalled = startCalled = enableDelivered = startQueued = false;
        updateSlot = fixedSlot = lateSlot = -1;
    }

    // Routines and delayed calls -------------------------------------------------------------------------------

    /// <summary>Starts a resumable routine owned by this behaviour. It runs at once up to its first yield; it stops
    /// when the behaviour is disabled or destroyed.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Engine.Require().Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) { if (routine is not null) Engine.Current?.Routines.Stop(routine); }

    public void StopAllCoroutines() => Engine.Current?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Engine.Require().Invokes.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0f) throw new ArgumentOutOfRangeException(nameof(period), "the period must be positive");
        Engine.Require().Invokes.Add(this, action, delay, period);
    }

    public void CancelInvoke() => Engine.Current?.Invokes.Cancel(this, null);
    public void CancelInvoke(Action action) => Engine.Current?.Invokes.Cancel(this, action);
    public bool IsInvoking() => Engine.Current?.Invokes.IsInvoking(this, null) ?? false;
    public bool IsInvoking(Action action) => Engine.Current?.Invokes.IsInvoking(this, action) ?? false;
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class LifecycleInfo
{
    static readonly ConcurrentDictionary<Type, LifecycleInfo> cache = new();
    public bool HasStart, HasUpdate, HasFixedUpdate, HasLateUpdate;

    public static LifecycleInfo For(Type t) => cache.GetOrAdd(t, static type => new LifecycleInfo
    {
        HasStart = Overrides(type, nameof(Behaviour.Start)),
        HasUpdate = Overrides(type, nameof(Behaviour.Update)),
        HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
    });

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
