/*
 * Implements the two-state switch with its exclusive group, and the slider, both on top of
 * Selectable. Every state change, whether by click, drag or property, funnels into the control's
 * own Set, which drops unchanged values, stores the new one, refreshes the visuals and then
 * optionally notifies. An enabled toggle registers with its group, and turning on makes the group
 * force the others off through ToggleExtensions, which lifts the keep-one-on rule for that moment.
 * The canvas layout calls Rebuild on both controls, which brings the visuals back in line with
 * fields that were changed directly.
 */
using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>An on/off switch: a click flips <see cref="isOn"/> and calls <see cref="onValueChanged"/>; the check
/// mark <see cref="graphic"/> is shown while on. In a <see cref="ToggleGroup"/> at most one toggle is on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ICanvasElement
{
    public Graphic? graphic;
    public UiEvent<bool> onValueChanged = new();
    ToggleGroup? groupValue;
    bool isOnValue = true;

    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            // An inactive toggle only remembers its group here; OnEnable registers it later, so
            // the group's list holds no toggle that has yet to be enabled.
            if (groupValue is not null && isActiveAndEnabled)
            {
                groupValue.RegisterToggle(this);
                if (isOnValue) groupValue.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOnValue == value) return;
        // The last toggle on in a group that must keep one stays on.
        if (!value && groupValue is not null && !groupValue.allowSwitchOff && groupValue.IsOnlyOneOn(this) && isActiveAndEnabled) return;
        // Stored before the group is told, so callbacks of the toggles being forced off already
        // see this one on. Those "off" callbacks run before this toggle's own "on" callback.
        isOnValue = value;
        if (value && groupValue is not null && isActiveAndEnabled) groupValue.NotifyToggleOn(this, notify);
        ShowCheck();
        if (notify) onValueChanged.Invoke(isOnValue);
    }

    void ShowCheck()
    {
        if (graphic) graphic!.enabled = isOnValue;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (groupValue is not null)
        {
            groupValue.RegisterToggle(this);
            // Settles a state that was set while inactive, without callbacks. If A and then B are
            // enabled while both are on, B turns A off, so the one enabled last wins.
            if (isOnValue) groupValue.NotifyToggleOn(this, false);
        }
        ShowCheck();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        groupValue?.UnregisterToggle(this);
    }

    public void Rebuild() => ShowCheck();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActive() || !IsInteractable()) return;
        // Goes through the property, so the group can refuse: clicking the only toggle that is on
        // in a keep-one group changes nothing and raises no callback.
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// When false, the last toggle on refuses to switch off. Nothing here turns one on, so a group
    /// can still have none on, for instance after its active toggle is disabled.
    /// </summary>
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t) => t.isOn && toggles.Count(x => x.isOn) <= 1;

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle on, bool sendCallback = true)
    {
        // Walks a copy, because callbacks may enable, disable or regroup toggles and so change the
        // list.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.isOn) continue;
            if (sendCallback) t.ForceOff(true); else t.ForceOff(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    /// <summary>
    /// Evaluated lazily over the live list: copy the result before doing anything that registers or
    /// unregisters toggles.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        // Lifted for the loop, otherwise the last toggle on would refuse to go off.
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray())
        {
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = keep;
    }
}

public static class ToggleExtensions
{
    /// <summary>
    /// Turns a toggle off even where its group would keep it on, by allowing switch-off around the
    /// change and then restoring the group's own setting.
    /// </summary>
    internal static void ForceOff(this Toggle t, bool notify)
    {
        var g = t.group;
        if (g is null) { if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false); return; }
        var keep = g.allowSwitchOff;
        g.allowSwitchOff = true;
        if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        g.allowSwitchOff = keep;
    }
}

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill rectangle and a
/// handle and set by pressing or dragging along the slider (when interactable).</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, ICanvasElement
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public bool wholeNumbers;
    public UiEvent<float> onValueChanged = new();
    float minValueField, maxValueField = 1f, valueField;

    /// <summary>
    /// Changing a limit re-clamps the value and may notify. From value 0 in 0..1, setting minValue
    /// to 5 gives 1 (the range is read as 1..5), and then maxValue 10 gives 5.
    /// </summary>
    public float minValue { get => minValueField; set { minValueField = value; Set(valueField, true); } }
    public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, true); } }

    public float value
    {
        // Rounds on reading too, since wholeNumbers may be switched on after a fraction was
        // stored.
        get => wholeNumbers ? MathF.Round(valueField) : valueField;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => minValueField == maxValueField ? 0 : Mathf.InverseLerp(minValueField, maxValueField, value);
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    void Set(float v, bool notify)
    {
        // Ordered first because Math.Clamp throws when its minimum exceeds its maximum, as happens
        // while limits are set one by one.
        var lo = MathF.Min(minValueField, maxValueField);
        var hi = MathF.Max(minValueField, maxValueField);
        // NaN would pass through the clamp and never equal the stored value.
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // A new range with an unchanged value also stops here; the fill and handle then catch up
        // at the next Rebuild.
        if (v == valueField) return;
        valueField = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool Reverse => direction is Direction.RightToLeft or Direction.TopToBottom;
    int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect is { } f)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // The fill spans from its starting edge to the value: at 0.25 the anchors run 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (Reverse) SetAxis(ref min, 1 - n); else SetAxis(ref max, n);
            f.anchorMin = min;
            f.anchorMax = max;
        }
        if (handleRect is { } h)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            var at = Reverse ? 1 - n : n;
            // Equal anchors on the sliding axis pin the handle to one point, while the other axis
            // stays stretched from 0 to 1.
            SetAxis(ref min, at);
            SetAxis(ref max, at);
            h.anchorMin = min;
            h.anchorMax = max;
        }
    }

    void SetAxis(ref Vector2 v, float x) { if (Axis == 0) v.X = x; else v.Y = x; }

    public void Rebuild() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.button == PointerButton.Left) SetFromPointer(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.button == PointerButton.Left) SetFromPointer(eventData);
    }

    void SetFromPointer(PointerEventData e)
    {
        // Measured over the area the fill (or handle) moves in: its parent, else the slider itself.
        var area = (fillRect?.parent ?? handleRect?.parent ?? transform) as RectTransform;
        if (area is null) return;
        var local = area.ScreenToLocal(e.position);
        var r = area.rect;
        // With xMin -100 and width 200, a local X of -50 gives 0.25, or 0.75 once reversed. An
        // area without extent counts as 0 instead of dividing by zero.
        var t = Axis == 0 ? (r.width == 0 ? 0 : (local.X - r.xMin) / r.width) : (r.height == 0 ? 0 : (local.Y - r.yMin) / r.height);
        t = Mathf.Clamp01(t);
        normalizedValue = Reverse ? 1 - t : t;
    }
}
