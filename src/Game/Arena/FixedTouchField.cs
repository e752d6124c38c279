namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The touch-drag area that turns the camera. A pointer pressed on it is followed; while the fire button is held
/// and the area follows nothing else, it follows the fire button's pointer, so a finger that holds the trigger
/// also turns the camera as it slides. <see cref="TouchDist"/> is the followed pointer's movement in the last
/// frame. With the cursor locked the mouse's own movement turns the camera.
/// </summary>
public class FixedTouchField : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string Tag = "toucharea";

    public Vector2 TouchDist;
    public Vector2 PointerOld;
    public int PointerId = -1;
    public bool Pressed;
    public bool otherPressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        Pressed = true;
        PointerId = eventData.pointerId;
        PointerOld = eventData.position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId == PointerId) Pressed = false;
    }

    public override void Update()
    {
        var fire = isWpShooting.instance;
        if (!Pressed && !otherPressed && fire is { Pressed: true } && fire.ptid >= 0)
        {
            otherPressed = true;
            PointerId = fire.ptid;
            PointerOld = fire.PointerOld;
        }
        if (fire is null || !fire.Pressed || fire.ptid < 0) otherPressed = false;
        if (Cursor.locked)
        {
            TouchDist = ArenaInput.Blocked ? Vector2.Zero : Input.mouseDelta;
            return;
        }
        if (!Pressed && !otherPressed)
        {
            TouchDist = Vector2.Zero;
            return;
        }
        var p = PointerPosition();
        TouchDist = p - PointerOld;
        PointerOld = p;
    }

    Vector2 PointerPosition() => EventSystem.current.GetPointer(PointerId)?.position ?? Input.mousePosition;

    public override void OnDisable()
    {
        Pressed = otherPressed = false;
        TouchDist = Vector2.Zero;
    }
}
