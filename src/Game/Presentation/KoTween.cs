namespace LastBase.Game.Presentation;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>Which property of the target a tween animates.</summary>
public enum KoTweenType
{
    position = 0,
    rotation = 1,
    scale = 2,
    alpha = 3,
    color = 4,
    active = 5,
    anchoredPosition3D = 6,
    anchoredPosition = 7,
    size = 8,
}

/// <summary>Easing curves of <see cref="KoTween.Transition"/>.</summary>
public enum KoTweenMethod
{
    linear = 0,
    easeIn = 1,
    easeOut = 2,
    easeInOut = 3,
    easeOutIn = 4,
    easeInBack = 5,
    easeOutBack = 6,
}

/// <summary>What happens when a pass of a tween ends.</summary>
public enum KoTweenLoop
{
    /// <summary>Each pass runs from the start value to the end value; a pass end counts one loop.</summary>
    normal = 0,
    /// <summary>Forward, then backward; one loop is a forward and a backward pass.</summary>
    pingpong = 1,
    /// <summary>Restarts from the start value for ever; never finishes.</summary>
    mirror = 2,
}

/// <summary>
/// Animates one property of one object over time. Every tween is a component on the shared holder object
/// "KoTween", so destroying a tween never touches the object it animates. The class operations create a tween
/// and return it, so the caller can set the easing, delay, loops and callbacks afterwards.
/// </summary>
public class KoTween : Behaviour
{
    /// <summary>Name of the object that carries every tween of the scene.</summary>
    public const string HolderName = "KoTween";

    public KoTweenType type;
    public KoTweenMethod method = KoTweenMethod.linear;
    /// <summary>Passes left; 0 at the start means endless.</summary>
    public int loopCount = 1;
    public KoTweenLoop loopStyle = KoTweenLoop.normal;
    public float delay;
    public float duration;
    /// <summary>Advance on real time instead of game time (the default: dialogs keep moving while the game is paused).</summary>
    public bool ignoreTimeScale = true;

    public Action? onStart;
    public Action<float>? onUpdate;
    public Action? onFinish;

    public GameObject? goTarget;
    public Transform? tr;
    public RectTransform? rt;
    public Image? image;
    public CanvasGroup? canvasGroup;
    public MeshRenderer? meshRender;

    public Vector3 from, to, current;

    public float timeCurrent, timeStart, timeDelta, timeActual;
    /// <summary>Seconds into the current pass.</summary>
    public float timeAge;
    /// <summary>Direction of a ping-pong pass.</summary>
    public bool Increase = true;
    public bool Started, End, applyFrom;

    bool cleared;

    /// <summary>The easing curve at <paramref name="r"/> in 0..1; an unknown method gives 0.</summary>
    public static float Transition(KoTweenMethod method, float r)
    {
        switch (method)
        {
            case KoTweenMethod.linear: return r;
            case KoTweenMethod.easeIn: return r * r * r;
            case KoTweenMethod.easeOut: { var s = r - 1f; return s * s * s + 1f; }
            case KoTweenMethod.easeInOut:
                return r < 0.5f
                    ? Transition(KoTweenMethod.easeIn, 2f * r) * 0.5f
                    : Transition(KoTweenMethod.easeOut, 2f * (r - 0.5f)) * 0.5f + 0.5f;
            case KoTweenMethod.easeOutIn:
                return r < 0.5f
                    ? Transition(KoTweenMethod.easeOut, 2f * r) * 0.5f
                    : Transition(KoTweenMethod.easeIn, 2f * (r - 0.5f)) * 0.5f + 0.5f;
            case KoTweenMethod.easeInBack: return r * r * (2.70158f * r - 1.70158f);
            case KoTweenMethod.easeOutBack: { var s = r - 1f; return s * s * (2.70158f * s + 1.70158f) + 1f; }
            default: return 0f;
        }
    }

    // Creation ------------------------------------------------------------------------------------------------

    /// <summary>A new tween of <paramref name="type"/> on the shared holder, bound to <paramref name="target"/>.</summary>
    const string KeptSceneName = "DontDestroyOnLoad", KeptSuffix = " (kept)";

    public static KoTween add(GameObject target, float duration, KoTweenType type)
    {
        // A target kept across scene loads (the loading dialog) gets a holder that is kept too, so a scene switch
        // in the middle of its animation does not cut the animation off.
        var kept = target.transform.root.gameObject.scene?.name == KeptSceneName;
        var name = kept ? HolderName + KeptSuffix : HolderName;
        var holder = GameObject.Find(name);
        if (holder is null)
        {
            holder = new GameObject(name);
            if (kept) DontDestroyOnLoad(holder);
        }
        var tween = holder.AddComponent<KoTween>();
        tween.Bind(target);
        tween.type = type;
        tween.duration = duration;
        return tween;
    }

    void Bind(GameObject target)
    {
        goTarget = target;
        tr = target.transform;
        rt = target.transform as RectTransform;
        image = target.GetComponent<Image>();
        canvasGroup = target.GetComponent<CanvasGroup>();
        meshRender = target.GetComponent<MeshRenderer>();
        timeStart = Time.realtimeSinceStartup;
        timeDelta = 0f;
    }

    static KoTween WithFrom(GameObject target, float duration, KoTweenType type, Vector3 from, Vector3 to)
    {
        var t = add(target, duration, type);
        t.from = from;
        t.to = to;
        t.current = from;
        t.applyFrom = true;
        return t;
    }

    static KoTween FromPresent(GameObject target, float duration, KoTweenType type, Vector3 to)
    {
        var t = add(target, duration, type);
        t.from = t.ReadValue();
        t.to = to;
        t.current = t.from;
        return t;
    }

    public static KoTween position(GameObject target, float duration, Vector3 from, Vector3 to) => WithFrom(target, duration, KoTweenType.position, from, to);
    public static KoTween position(GameObject target, float duration, Vector3 to) => FromPresent(target, duration, KoTweenType.position, to);
    /// <summary>Euler angles in degrees.</summary>
    public static KoTween rotation(GameObject target, float duration, Vector3 from, Vector3 to) => WithFrom(target, duration, KoTweenType.rotation, from, to);
    public static KoTween rotation(GameObject target, float duration, Vector3 to) => FromPresent(target, duration, KoTweenType.rotation, to);
    public static KoTween scale(GameObject target, float duration, Vector3 from, Vector3 to) => WithFrom(target, duration, KoTweenType.scale, from, to);
    public static KoTween scale(GameObject target, float duration, Vector3 to) => FromPresent(target, duration, KoTweenType.scale, to);
    public static KoTween alpha(GameObject target, float duration, float from, float to) => WithFrom(target, duration, KoTweenType.alpha, new Vector3(from, 0, 0), new Vector3(to, 0, 0));
    public static KoTween alpha(GameObject target, float duration, float to) => FromPresent(target, duration, KoTweenType.alpha, new Vector3(to, 0, 0));
    public static KoTween color(GameObject target, float duration, Color from, Color to) => WithFrom(target, duration, KoTweenType.color, Rgb(from), Rgb(to));
    public static KoTween color(GameObject target, float duration, Color to) => FromPresent(target, duration, KoTweenType.color, Rgb(to));
    public static KoTween anchoredPosition3D(GameObject target, float duration, Vector3 from, Vector3 to) => WithFrom(target, duration, KoTweenType.anchoredPosition3D, from, to);
    public static KoTween anchoredPosition3D(GameObject target, float duration, Vector3 to) => FromPresent(target, duration, KoTweenType.anchoredPosition3D, to);
    public static KoTween anchoredPosition(GameObject target, float duration, Vector2 from, Vector2 to) => WithFrom(target, duration, KoTweenType.anchoredPosition, new Vector3(from, 0), new Vector3(to, 0));
    public static KoTween anchoredPosition(GameObject target, float duration, Vector2 to) => FromPresent(target, duration, KoTweenType.anchoredPosition, new Vector3(to, 0));
    public static KoTween size(GameObject target, float duration, Vector2 from, Vector2 to) => WithFrom(target, duration, KoTweenType.size, new Vector3(from, 0), new Vector3(to, 0));
    public static KoTween size(GameObject target, float duration, Vector2 to) => FromPresent(target, duration, KoTweenType.size, new Vector3(to, 0));

    /// <summary>Shows (<paramref name="enable"/> true) or hides the object when the pass ends, starting from
    /// shown or hidden as <paramref name="to"/> says.</summary>
    public static KoTween enable(GameObject target, float duration, bool to, bool enable) =>
        WithFrom(target, duration, KoTweenType.active, new Vector3(to ? 1 : 0, 0, 0), new Vector3(enable ? 1 : 0, 0, 0));

    public static KoTween enable(GameObject target, float duration, bool enable) =>
        FromPresent(target, duration, KoTweenType.active, new Vector3(enable ? 1 : 0, 0, 0));

    /// <summary>Stops a tween at once: nothing further is applied or called.</summary>
    public static void Clear(KoTween? tween)
    {
        if (tween is null || !tween) return;
        tween.cleared = true;
        tween.enabled = false;
        Destroy(tween);
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    // Running -------------------------------------------------------------------------------------------------

    /// <summary>This frame's step: game time, or real time in whole milliseconds, never more than 1 s.</summary>
    float Step()
    {
        if (!ignoreTimeScale) return Time.deltaTime;
        timeCurrent = Time.realtimeSinceStartup;
        timeActual += MathF.Max(0f, timeCurrent - timeStart);
        timeDelta = (float)Math.Round(timeActual, 3, MidpointRounding.ToEven);
        timeActual -= timeDelta;
        timeStart = timeCurrent;
        return MathF.Min(timeDelta, 1f);
    }

    public override void Update()
    {
        if (cleared) return;
        var step = Step();

        if (delay > 0f)
        {
            delay -= step;
            if (delay >= 0f) return;
            timeAge = -delay;
            Begin();
        }
        else
        {
            if (!Started) Begin();
            timeAge += step;
        }
        if (cleared) return;

        var ratio = duration > 0f ? timeAge / duration : 2f;
        if (ratio > 1f)
        {
            ratio -= 1f;
            timeAge -= duration;
            switch (loopStyle)
            {
                case KoTweenLoop.normal:
                    End = true;
                    break;
                case KoTweenLoop.pingpong:
                    Increase = !Increase;
                    if (Increase) End = true;
                    break;
            }
            // A frame longer than a whole pass (a very short tween) still lands inside the curve.
            if (ratio > 1f) { ratio = 1f; timeAge = 0f; }
        }
        if (loopStyle == KoTweenLoop.pingpong && !Increase) ratio = 1f - ratio;

        onUpdate?.Invoke(ratio);
        if (cleared) return;

        var finished = false;
        if (End)
        {
            End = false;
            loopCount--;
            if (type == KoTweenType.active && goTarget) goTarget!.SetActive(to.X > 0.5f);
            if (loopCount == 0)
            {
                ratio = loopStyle == KoTweenLoop.pingpong ? 0f : 1f;
                finished = true;
            }
        }

        var eased = Transition(method, ratio);
        current = from + eased * (to - from);
        Apply(current);

        if (finished)
        {
            onFinish?.Invoke();
            Clear(this);
        }
    }

    void Begin()
    {
        Started = true;
        if (applyFrom) Apply(from);
        onStart?.Invoke();
    }

    /// <summary>Writes a value into the target's property (nothing once the target is gone).</summary>
    void Apply(Vector3 v)
    {
        if (tr is null || !tr) return;
        switch (type)
        {
            case KoTweenType.position: tr.localPosition = v; break;
            case KoTweenType.rotation: tr.localRotation = VectorMath.Euler(v); break;
            case KoTweenType.scale: tr.localScale = v; break;
            case KoTweenType.alpha:
                if (canvasGroup) canvasGroup!.alpha = v.X;
                else if (image) image!.color = image.color.WithAlpha(v.X);
                else if (meshRender)
                    foreach (var m in meshRender!.materials) m.SetColor("_TintColor", m.GetColor("_TintColor").WithAlpha(v.X));
                break;
            case KoTweenType.color:
                if (image) image!.color = new Color(v.X, v.Y, v.Z, image.color.a);
                else if (meshRender)
                    foreach (var m in meshRender!.materials) m.SetColor("_TintColor", new Color(v.X, v.Y, v.Z, m.GetColor("_TintColor").a));
                break;
            case KoTweenType.active:
                if (goTarget) goTarget!.SetActive(v.X > 0.5f);
                break;
            case KoTweenType.anchoredPosition3D:
                if (rt) rt!.anchoredPosition3D = v;
                break;
            case KoTweenType.anchoredPosition:
                if (rt) rt!.anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case KoTweenType.size:
                if (rt) rt!.sizeDelta = new Vector2(v.X, v.Y);
                break;
        }
    }

    /// <summary>The target's present value of the animated property.</summary>
    Vector3 ReadValue()
    {
        if (tr is null || !tr) return Vector3.Zero;
        switch (type)
        {
            case KoTweenType.position: return tr.localPosition;
            case KoTweenType.rotation: return tr.localEulerAngles;
            case KoTweenType.scale: return tr.localScale;
            case KoTweenType.alpha:
                if (canvasGroup) return new Vector3(canvasGroup!.alpha, 0, 0);
                if (image) return new Vector3(image!.color.a, 0, 0);
                if (meshRender && meshRender!.materials.Length > 0) return new Vector3(meshRender.materials[0].GetColor("_TintColor").a, 0, 0);
                return new Vector3(1, 0, 0);
            case KoTweenType.color:
                if (image) return Rgb(image!.color);
                if (meshRender && meshRender!.materials.Length > 0) return Rgb(meshRender.materials[0].GetColor("_TintColor"));
                return Vector3.One;
            case KoTweenType.active: return new Vector3(goTarget is not null && goTarget.activeSelf ? 1 : 0, 0, 0);
            case KoTweenType.anchoredPosition3D: return rt ? rt!.anchoredPosition3D : Vector3.Zero;
            case KoTweenType.anchoredPosition: return rt ? new Vector3(rt!.anchoredPosition, 0) : Vector3.Zero;
            case KoTweenType.size: return rt ? new Vector3(rt!.sizeDelta, 0) : Vector3.Zero;
            default: return Vector3.Zero;
        }
    }
}
