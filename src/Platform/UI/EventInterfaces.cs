using System.Numerics;

namespace LastBase.Platform.UI;

/// <summary>Which mouse button a pointer event belongs to; touches are <see cref="Left"/>.</summary>
public enum PointerButton { Left, Right, Middle }

/// <summary>Everything the event system knows about one pointer (the mouse is pointer 0, a touch its finger id).
/// Positions are screen pixels with the origin at the bottom left.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public PointerButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>Whether a drag only begins after the pointer moved a few pixels (set false in
    /// <see cref="IInitializePotentialDragHandler"/> to drag at once).</summary>
    public bool useDragThreshold = true;
    public bool used;
    /// <summary>The object that received the press (the handler found from the hit upwards).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press happened.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    /// <summary>The topmost object under the pointer.</summary>
    public GameObject? pointerEnter;
    /// <summary>The topmost interface object under the pointer in this frame.</summary>
    public GameObject? pointerCurrentRaycast;
    internal bool pressed;
    internal GameObject? lastPress;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
