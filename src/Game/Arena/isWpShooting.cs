// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// The fire button and the aim marker. While the button is held (a pointer on it, or the left mouse button while
/// the cursor is locked), every physics step casts a ray from the main camera through the marker: the hit point
/// is where the player's guns aim, (0,0,0) when the marker points at nothing. <see cref="onHit"/> flashes the
/// marker red; it fades back to its colour.
/// </summary>
public class isWpShooting : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public static isWpShooting? instance;

    public bool Pressed;
    public Image? btnImage;
    public RectTransform? targetui;
    public Image? targetImage;
    /// <summary>Further parts of the marker that flash with it.</summary>
    public Image[] markerParts = [];
    public Color smoothColor;
    public Vector3 targetPos;
    /// <summary>The pointer that holds the button, and where it was; the touch-drag area takes them over.</summary>
    public int ptid = -1;
    public Vector2 PointerOld;

    Color buttonStart, markerStart;
    bool pointerHeld;

    public override void Awake()
    {
        instance = this;
        if (btnImage is not null) buttonStart = btnImage.color;
        if (targetImage is not null) markerStart = smoothColor = targetImage.color;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        pointerHeld = true;
        ptid = eventData.pointerId;
        PointerOld = eventData.position;
        SetPressed(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pointerHeld = false;
        SetPressed(false);
    }

    /// <summary>Holds or releases the trigger without a pointer (scripted play, development views).</summary>
    public void Hold(bool down)
    {
        pointerHeld = down;
        ptid = -1;
        SetPressed(down);
    }

    void SetPressed(bool down)
    {
        if (Pressed == down) return;
        Pressed = down;
        if (btnImage is not null) btnImage.color = down ? new Color(1, 0, 0, buttonStart.a) : buttonStart;
    }

    public override void Update()
    {
        // With the cursor locked the mouse's left button is the trigger.
        if (!pointerHeld) SetPressed(Cursor.locked && Input.GetMouseButton(0) && !ArenaInput.Blocked);
        if (targetImage is not null && smoothColor != markerStart)
        {
            smoothColor = Color.Lerp(smoothColor, markerStart, 5f * Time.deltaTime);
            if (MathF.Abs(smoothColor.g - markerStart.g) < 0.01f && MathF.Abs(smoothColor.b - markerStart.b) < 0.01f) smoothColor = markerStart;
            targetImage.color = smoothColor;
            foreach (var part in markerParts) part.color = smoothColor;
        }
    }

    public override void FixedUpdate()
    {
        if (!Pressed) return;
        targetPos = Aim();
    }

    /// <summary>Where the marker points: the first robot or piece of ground the camera's ray through it meets
    /// (the player's own robot left out), or (0,0,0).</summary>
    public Vector3 Aim() => AimHit(Vector3.Zero, out var hit) ? hit.point : Vector3.Zero;

    /// <summary>What the camera's ray through the marker meets, the ray's start moved by <paramref name="shift"/>
    /// (a shaking camera's ray).</summary>
    public bool AimHit(Vector3 shift, out RaycastHit hit)
    {
        hit = default;
        var cam = Camera.main;
        if (cam is null) return false;
        var ray = cam.ScreenPointToRay(MarkerScreenPoint());
        var own = GameObject.FindWithTag(uihelperScript.Tag)?.GetComponent<uihelperScript>()?.playerRC;
        return BulletCast.First(ray.origin + shift, ray.direction, gameConfigs.bulletDist, own?.gameObject, out hit);
    }

    public Vector2 MarkerScreenPoint()
    {
        if (targetui is null) return new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        return targetui.ScreenRect().center;
    }

    public void onHit()
    {
        if (targetImage is null) return;
        smoothColor = new Color(1, 0, 0, targetImage.color.a);
        targetImage.color = smoothColor;
        foreach (var part in markerParts) part.color = smoothColor;
    }
}
