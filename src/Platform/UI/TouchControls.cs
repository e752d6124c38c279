using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>
/// An on-screen joystick that stays in place: pressing or dragging inside its background moves the knob
/// (<see cref="handle"/>) towards the pointer, at most the background's radius; <see cref="Horizontal"/> and
/// <see cref="Vertical"/> report the knob's offset in −1..1 (zero inside the <see cref="deadZone"/>). Releasing
/// centres the knob.
/// </summary>
public class FixedJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? background;
    public RectTransform? handle;
    /// <summary>How far the knob travels, as a fraction of the background's radius.</summary>
    public float handleRange = 1f;
    public float deadZone;
    Vector2 input;
    int pointer = -1;

    public float Horizontal => input.X;
    public float Vertical => input.Y;
    public Vector2 Direction => input;
    /// <summary>Whether a pointer holds the joystick.</summary>
    public bool isPressed => pointer >= 0;
    public int pointerId => pointer;

    RectTransform? Area => background ? background : transform as RectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        pointer = eventData.pointerId;
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (Area is not { } area || eventData.pointerId != pointer) return;
        var r = area.rect;
        var radius = new Vector2(r.width, r.height) * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var local = area.ScreenToLocal(eventData.position) - r.center;
        var v = local / radius;
        if (v.Length() > 1) v = Vector2.Normalize(v);
        input = v.Length() < deadZone ? Vector2.Zero : v;
        if (handle is not null) handle.anchoredPosition = input * radius * handleRange;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointer) return;
        pointer = -1;
        input = Vector2.Zero;
        if (handle is not null) handle.anchoredPosition = Vector2.Zero;
    }

    public override void OnDisable()
    {
        pointer = -1;
        input = Vector2.Zero;
    }
}

/// <summary>
/// An area that follows the pointer pressed on it and reports how far it moved: <see cref="dragDelta"/> is the
/// movement in screen pixels during the current frame (zero when not pressed), measured once per frame after
/// the pointer events. <see cref="pointerId"/> is the pointer that pressed it (0: the mouse).
/// </summary>
public class TouchDragArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isPressed { get; private set; }
    public int pointerId { get; private set; } = -1;
    public Vector2 dragDelta { get; private set; }
    /// <summary>Where the pointer was at the last measurement.</summary>
    public Vector2 lastPosition { get; private set; }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        pointerId = eventData.pointerId;
        lastPosition = eventData.position;
        dragDelta = Vector2.Zero;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != pointerId) return;
        isPressed = false;
        dragDelta = Vector2.Zero;
    }

    public override void Update()
    {
        if (!isPressed) { dragDelta = Vector2.Zero; return; }
        var p = EventSystem.current.GetPointer(pointerId)?.position ?? lastPosition;
        dragDelta = p - lastPosition;
        lastPosition = p;
    }

    public override void OnDisable()
    {
        isPressed = false;
        dragDelta = Vector2.Zero;
    }
}
