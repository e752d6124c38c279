using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>
/// Delivers pointer events to the interface. Each frame it finds, for the mouse (pointer 0) and for every touch
/// (pointer = finger id), the topmost graphic under the pointer that catches raycasts; events go to the nearest
/// object from that graphic upwards that handles them. A press followed by a release over the same handler is a
/// click; moving a pressed pointer past <see cref="pixelDragThreshold"/> starts a drag, which cancels the click
/// unless the same object handles both. The mouse hovers (enter/exit); the wheel scrolls what it is over. While
/// touches are present the mouse is not followed, since touch devices report the first finger as the mouse too.
/// </summary>
public sealed class EventSystem
{
    readonly Engine engine;
    readonly CanvasSystem canvases;
    readonly Dictionary<int, PointerEventData> pointers = new();
    PointerEventData? mouse;
    readonly List<int> gone = new();
    GameObject? selected;

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public float pixelDragThreshold = 10f;
    /// <summary>Two presses on the same object within this time count as a double click.</summary>
    public float doubleClickTime = 0.3f;

    internal EventSystem(Engine engine, CanvasSystem canvases)
    {
        this.engine = engine;
        this.canvases = canvases;
    }

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem current => CanvasSystem.For(Engine.Require()).Events;

    public GameObject? currentSelectedGameObject => selected ? selected : null;

    /// <summary>Whether the mouse (or, on a touch screen, any finger) is over the interface.</summary>
    public bool IsPointerOverGameObject()
    {
        var input = engine.Input;
        if (input.Touches.Count > 0)
        {
            foreach (var t in input.Touches)
                if (canvases.RaycastTop(t.position) is not null) return true;
            return false;
        }
        return input.mousePresent && canvases.RaycastTop(input.mousePosition) is not null;
    }

    /// <summary>Whether the given pointer (0: the mouse, else a finger id) is over the interface.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var input = engine.Input;
        foreach (var t in input.Touches)
            if (t.fingerId == pointerId) return canvases.RaycastTop(t.position) is not null;
        if (pointerId == 0 && input.Touches.Count == 0 && input.mousePresent)
            return canvases.RaycastTop(input.mousePosition) is not null;
        return false;
    }

    /// <summary>The topmost interface object under a screen point (origin bottom left).</summary>
    public GameObject? RaycastTop(Vector2 screenPosition) => canvases.RaycastTop(screenPosition);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selected == go && (go is null || selected)) return;
        var old = selected;
        selected = go;
        if (old) Execute<IDeselectHandler>(old!, h => h.OnDeselect());
        if (go) Execute<ISelectHandler>(go!, h => h.OnSelect());
    }

    /// <summary>The pointer data of a pointer that is down or hovering, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        pointers.GetValueOrDefault(pointerId) ?? (pointerId == 0 ? mouse : null);

    internal void Reset()
    {
        pointers.Clear();
        mouse = null;
        selected = null;
    }

    PointerEventData Pointer(int id, Vector2 position)
    {
        if (!pointers.TryGetValue(id, out var d))
        {
            d = new PointerEventData { pointerId = id, position = position };
            pointers[id] = d;
        }
        return d;
    }

    internal void Process()
    {
        var input = engine.Input;
        // Escape in a text box ends the editing; it is not also the back key for the screen behind.
        if (input.backKeyDown && selected && selected!.GetComponent<InputField>() is { isFocused: true })
            input.backKeyConsumedFrame = engine.Time.frameCount;
        var touches = input.Touches;
        if (touches.Count > 0 || pointers.Count > 0)
        {
            if (mouse is not null) { Release(mouse, null, false); UpdateHover(mouse, null); mouse = null; }
            gone.Clear();
            foreach (var id in pointers.Keys) if (!touches.Any(t => t.fingerId == id)) gone.Add(id);
            foreach (var id in gone)
            {
                var d = pointers[id];
                Release(d, null, false);
                UpdateHover(d, null);
                pointers.Remove(id);
            }
            foreach (var t in touches.ToArray()) ProcessTouch(t);
            return;
        }
        if (input.mousePresent) ProcessMouse(input);
    }

    void ProcessMouse(InputState input)
    {
        var pos = input.mousePosition;
        var d = mouse ??= new PointerEventData { pointerId = 0, position = pos };
        d.delta = pos - d.position;
        d.position = pos;
        d.button = PointerButton.Left;
        var hit = canvases.RaycastTop(pos);
        d.pointerCurrentRaycast = hit;
        UpdateHover(d, hit);
        if (input.GetMouseButtonDown(0)) Press(d, hit);
        else if (d.pressed) Drag(d);
        if (d.pressed && !input.GetMouseButton(0)) Release(d, hit, true);
        var wheel = input.mouseScrollDelta;
        if (wheel != Vector2.Zero && hit is not null)
        {
            d.scrollDelta = wheel;
            ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(d));
            d.scrollDelta = Vector2.Zero;
        }
    }

    void ProcessTouch(Touch t)
    {
        var d = Pointer(t.fingerId, t.position);
        var began = t.phase == TouchPhase.Began || !d.pressed;
        d.delta = began ? Vector2.Zero : t.position - d.position;
        d.position = t.position;
        d.button = PointerButton.Left;
        var hit = canvases.RaycastTop(t.position);
        d.pointerCurrentRaycast = hit;
        UpdateHover(d, hit);
        if (began && t.phase != TouchPhase.Canceled) Press(d, hit);   // a tap may begin and end within one frame
        else if (d.pressed) Drag(d);
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(d, hit, t.phase == TouchPhase.Ended);
            UpdateHover(d, null);
            pointers.Remove(t.fingerId);
        }
    }

    void Press(PointerEventData d, GameObject? hit)
    {
        d.pressed = true;
        d.eligibleForClick = true;
        d.dragging = false;
        d.useDragThreshold = true;
        d.used = false;
        d.delta = Vector2.Zero;
        d.pressPosition = d.position;

        if (GetEventHandler<ISelectHandler>(hit) != currentSelectedGameObject) SetSelectedGameObject(null);

        var press = ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(d)) ?? GetEventHandler<IPointerClickHandler>(hit);
        var now = engine.Time.unscaledTime;
        d.clickCount = press is not null && press == d.lastPress && now - d.clickTime < doubleClickTime ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.pointerPress = press;
        d.lastPress = press;
        d.rawPointerPress = hit;
        d.pointerDrag = GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, h => h.OnInitializePotentialDrag(d));
    }

    void Drag(PointerEventData d)
    {
        if (d.pointerDrag is not { } target || !target) return;
        if (!d.dragging && d.IsPointerMoving() &&
            (!d.useDragThreshold || (d.position - d.pressPosition).LengthSquared() >= pixelDragThreshold * pixelDragThreshold))
        {
            Execute<IBeginDragHandler>(target, h => h.OnBeginDrag(d));
            d.dragging = true;
            if (d.pointerPress is { } p && p != target)
            {
                if (p) Execute<IPointerUpHandler>(p, h => h.OnPointerUp(d));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.IsPointerMoving()) Execute<IDragHandler>(target, h => h.OnDrag(d));
    }

    void Release(PointerEventData d, GameObject? hit, bool allowClick)
    {
        if (!d.pressed) return;
        d.pressed = false;
        var press = d.pointerPress;
        if (press) Execute<IPointerUpHandler>(press!, h => h.OnPointerUp(d));
        var click = GetEventHandler<IPointerClickHandler>(hit);
        if (allowClick && press && press == click && d.eligibleForClick) Execute<IPointerClickHandler>(click!, h => h.OnPointerClick(d));
        if (d.dragging && d.pointerDrag) Execute<IEndDragHandler>(d.pointerDrag!, h => h.OnEndDrag(d));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.eligibleForClick = false;
    }

    void UpdateHover(PointerEventData d, GameObject? hit)
    {
        var old = d.pointerEnter;
        if (old == hit && (old is null || old)) return;
        var common = CommonAncestor(old, hit);
        if (old)
            for (var t = old!.transform; t is not null && t.gameObject != common; t = t.parent)
                Execute<IPointerExitHandler>(t.gameObject, h => h.OnPointerExit(d));
        d.pointerEnter = hit;
        if (hit is not null)
            for (var t = hit.transform; t is not null && t.gameObject != common; t = t.parent)
                Execute<IPointerEnterHandler>(t.gameObject, h => h.OnPointerEnter(d));
    }

    static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (!a || !b) return null;
        for (var t = a!.transform; t is not null; t = t.parent)
            if (b!.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    /// <summary>The nearest object from <paramref name="go"/> upwards with an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!go) return null;
        for (var t = go!.transform; t is not null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.components)
            if (c is T && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Calls every enabled handler of type T on <paramref name="go"/>; false when there was none.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        var any = false;
        foreach (var c in go.components.ToArray())
        {
            if (c is T h && !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled))
            {
                any = true;
                var engine = Engine.Current;
                if (engine is null || !engine.CatchExceptions) { call(h); continue; }
                try { call(h); }
                catch (Exception ex) { engine.Report(ex, c); }
            }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="go"/> upwards; returns its object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}
