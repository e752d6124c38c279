/*
 * Turns drags, wheel steps, leftover speed and direct position writes into changes of the
 * content's anchoredPosition. Drag, wheel and glide go through Move, which drops locked axes,
 * shifts the content, then calls Clamp and Notify; SetNormalized shifts it without Move. Clamping
 * and the normalized positions both rest on Bounds, which needs content and View to be non-null,
 * so its callers test them first. OnDrag builds up velocity and LateUpdate spends it once dragging
 * is false.
 */
using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>
/// A scroll view: its <see cref="content"/> moves inside the <see cref="viewport"/> (clipped to it) when dragged
/// or scrolled with the wheel, keeps gliding after a flick (<see cref="inertia"/>) and, when
/// <see cref="movementType"/> is clamped, never shows empty space past its edges. A content smaller than the
/// viewport stays where its pivot puts it.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement
{
    public enum MovementType { Unrestricted, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Clamped;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 30f;
    public UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Canvas units per second. A locked axis may gather speed here during a drag; LateUpdate
    /// clears it because that axis does not move.
    /// </summary>
    public Vector2 velocity;
    bool dragging;
    /// <summary>
    /// NaN equals nothing, so the first real position always reaches the listeners.
    /// </summary>
    Vector2 lastNormalized = new(float.NaN);

    RectTransform? View => viewport ? viewport : transform as RectTransform;

    /// <summary>
    /// The view EnsureMask last handled, which lets each Rebuild skip the component lookup while
    /// the view is unchanged.
    /// </summary>
    RectTransform? maskedView;

    // The viewport clips the content; it may be assigned after this component was added, so this is checked
    // whenever it changes.
    void EnsureMask()
    {
        var view = View;
        if (view is null || view == maskedView) return;
        maskedView = view;
        if (view.gameObject.GetComponent<RectMask2D>() is null) view.gameObject.AddComponent<RectMask2D>();
    }

    public override void Awake() => EnsureMask();

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null) return;
        var delta = ToCanvas(eventData.delta);
        Move(delta);
        var dt = Time.unscaledDeltaTime;
        // Averages the old speed with this frame's, so one jerky frame does not decide the flick:
        // 10 units in 0.02 s is 500 per second, giving 250 from rest and 375 after a second such
        // frame. A zero dt would divide by zero.
        if (dt > 0) velocity = Vector2.Lerp(velocity, delta / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null) return;
        var d = eventData.scrollDelta;
        Vector2 move;
        if (vertical) move = new Vector2(horizontal ? d.X : 0, -d.Y);
        else move = new Vector2(MathF.Abs(d.Y) > MathF.Abs(d.X) ? -d.Y : d.X, 0);
        velocity = Vector2.Zero;
        Move(move * scrollSensitivity);
    }

    Vector2 ToCanvas(Vector2 screenDelta)
    {
        // anchoredPosition is in the parent's units, so a 10 pixel drag under a parent scaled by 2
        // moves 5 units. A zero scale leaves the delta undivided.
        var s = content?.parent?.lossyScale ?? Vector3.One;
        return new Vector2(s.X == 0 ? screenDelta.X : screenDelta.X / s.X, s.Y == 0 ? screenDelta.Y : screenDelta.Y / s.Y);
    }

    void Move(Vector2 delta)
    {
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        if (delta == Vector2.Zero || content is null) return;
        content.anchoredPosition += delta;
        Clamp();
        Notify();
    }

    public override void LateUpdate()
    {
        if (dragging || content is null || !inertia || velocity == Vector2.Zero) return;
        var dt = Time.unscaledDeltaTime;
        // Raising the rate to dt makes the slowdown independent of frame rate: at 0.135, half a
        // second keeps about 0.37 of the speed.
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 1f) { velocity = Vector2.Zero; return; }
        var before = content.anchoredPosition;
        Move(velocity * dt);
        // Measured after Clamp, so an axis stopped by an edge loses its speed while the other
        // keeps gliding.
        var moved = content.anchoredPosition - before;
        if (MathF.Abs(moved.X) < 1e-4f) velocity.X = 0;
        if (MathF.Abs(moved.Y) < 1e-4f) velocity.Y = 0;
    }

    public void Rebuild()
    {
        EnsureMask();
        Clamp();
        Notify();
    }

    void Notify()
    {
        var n = normalizedPosition;
        if (n == lastNormalized || (float.IsNaN(n.X) && float.IsNaN(lastNormalized.X))) return;
        // Stored before the call, so a listener that sets the same position again does not start
        // another round.
        lastNormalized = n;
        onValueChanged.Invoke(n);
    }

    /// <summary>Content and viewport bounds in the viewport's space; a content smaller than the viewport counts as
    /// viewport-sized around its pivot.</summary>
    (Vector2 cmin, Vector2 cmax, Vector2 vmin, Vector2 vmax) Bounds()
    {
        var view = View!;
        var vr = view.rect;
        // System.Numerics multiplies row vectors, so the left matrix applies first: content to
        // world, then world to view.
        var m = content!.localToWorldMatrix * view.worldToLocalMatrix;
        var cr = content.rect;
        var a = Vector3.Transform(new Vector3(cr.xMin, cr.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(cr.xMax, cr.yMax, 0), m);
        var cmin = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        var cmax = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var vmin = new Vector2(vr.xMin, vr.yMin);
        var vmax = new Vector2(vr.xMax, vr.yMax);
        var size = cmax - cmin;
        var vsize = vmax - vmin;
        var pivot = content.pivot;
        // Example: content at 30..130 in a view of 0..200 with pivot 0.5 grows by 100 to -20..180;
        // Clamp then shifts it by 20, leaving the real content centred at 50..150.
        if (size.X < vsize.X) { var grow = vsize.X - size.X; cmin.X -= grow * pivot.X; cmax.X += grow * (1 - pivot.X); }
        if (size.Y < vsize.Y) { var grow = vsize.Y - size.Y; cmin.Y -= grow * pivot.Y; cmax.Y += grow * (1 - pivot.Y); }
        return (cmin, cmax, vmin, vmax);
    }

    void Clamp()
    {
        if (movementType != MovementType.Clamped || content is null || View is null) return;
        var (cmin, cmax, vmin, vmax) = Bounds();
        var offset = Vector2.Zero;
        // Bounds never returns content smaller than the view, so at most one edge per axis can
        // show a gap, rounding aside.
        if (cmin.X > vmin.X) offset.X = vmin.X - cmin.X; else if (cmax.X < vmax.X) offset.X = vmax.X - cmax.X;
        if (cmin.Y > vmin.Y) offset.Y = vmin.Y - cmin.Y; else if (cmax.Y < vmax.Y) offset.Y = vmax.Y - cmax.Y;
        if (offset == Vector2.Zero) return;
        content.anchoredPosition += ViewToContentParent(offset);
    }

    Vector2 ViewToContentParent(Vector2 v)
    {
        var vs = View!.lossyScale;
        var ps = content!.parent?.lossyScale ?? Vector3.One;
        return new Vector2(ps.X == 0 ? v.X : v.X * vs.X / ps.X, ps.Y == 0 ? v.Y : v.Y * vs.Y / ps.Y);
    }

    /// <summary>Scroll position: 0 at the left / bottom end, 1 at the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis notifies by itself, so listeners may first see the new X with the old Y.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (content is null || View is null) return 0;
        var (cmin, cmax, vmin, vmax) = Bounds();
        float c0 = axis == 0 ? cmin.X : cmin.Y, c1 = axis == 0 ? cmax.X : cmax.Y, v0 = axis == 0 ? vmin.X : vmin.Y, v1 = axis == 0 ? vmax.X : vmax.Y;
        var range = (c1 - c0) - (v1 - v0);
        // Content that fits has no range to divide by, so the answer is only ever 0 or 1.
        if (range <= 0) return v0 > c0 ? 1 : 0;
        // Content of 300 starting 50 left of a 100 wide view gives 50 / 200 = 0.25. Unrestricted
        // movement can give values outside 0 to 1.
        return (v0 - c0) / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (content is null || View is null) return;
        var (cmin, cmax, vmin, vmax) = Bounds();
        float c0 = axis == 0 ? cmin.X : cmin.Y, c1 = axis == 0 ? cmax.X : cmax.Y, v0 = axis == 0 ? vmin.X : vmin.Y, v1 = axis == 0 ? vmax.X : vmax.Y;
        var range = (c1 - c0) - (v1 - v0);
        if (range <= 0) return;
        // The inverse of GetNormalized: 0.25 with a range of 200 puts the content's low edge 50
        // below the view's. Limiting the value to 0..1 keeps the edges covered without calling
        // Clamp.
        var wantedMin = v0 - Mathf.Clamp01(value) * range;
        var move = wantedMin - c0;
        var offset = axis == 0 ? new Vector2(move, 0) : new Vector2(0, move);
        content.anchoredPosition += ViewToContentParent(offset);
        // Otherwise a glide still running would carry the content away from the position just set.
        velocity = Vector2.Zero;
        Notify();
    }

    public void StopMovement() => velocity = Vector2.Zero;
}
