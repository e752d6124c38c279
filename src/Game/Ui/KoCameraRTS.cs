namespace LastBase.Game.Ui;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>How a two-finger gesture was read.</summary>
public enum PinchType
{
    None = -1,
    Zoom = 0,
    Rotate = 1,
    Up = 2,
    Max = 3,
}

/// <summary>Receives the touch camera's gesture events; the town, battle and editor controllers implement it.</summary>
public interface KoCameraRTSListner
{
    void OnTouchDown(Ray ray);
    void OnTouchUp(Ray ray);
    /// <summary>A tap: the pointer went up without having dragged.</summary>
    void OnTouch(Ray ray);
    void OnDragStart(Ray ray);
    void OnDragEnd(Ray ray);
    void OnDrag(Ray ray);
    void OnLongPress(Ray ray);
    void OnMouseWheel(float value);
}

/// <summary>
/// The camera controller of the town, battle and editor scenes. It turns the pointer (mouse or one finger), the
/// wheel and two fingers into panning over the ground with inertia, zooming within limits and gesture events
/// for the scene's listener. Input that lands on the interface is not seen.
/// </summary>
public class KoCameraRTS : Behaviour
{
    /// <summary>Pixels the pointer may move before a touch counts as a drag.</summary>
    public const float DragThreshold = 5f;

    public static KoCameraRTS? instance;

    public KoCameraRTSListner? Listner;
    public Transform? trCamera;
    public Transform? trCameraRoot;

    public bool camPanningUse = true;
    public bool BorderUse = true;
    public float XMin = -30f, XMax = 30f, ZMin = -30f, ZMax = 30f;
    public float zoomMax = 12f, zoomMin = 3f, zoomCurrent = 8f, zoomSpeed = 1f;
    public bool InertiaUse = true;
    public float LongTabPeriod = 0.5f;

    public Ray ray;
    /// <summary>The ground plane y = 0 (normal and distance from the origin).</summary>
    public Vector3 xzPlaneNormal = Vector3.UnitY;
    public float xzPlaneDistance;

    public bool bInTouch, Dragged, LongTabCheck = true, InZoom, InPinch, InertiaActive;
    public float ClickAfter;
    public Vector3 mousePosStart;
    public Vector3 vPickStart, vPickOld;
    public Vector3 vCamRootPosOld;
    public Vector3 vCameraPanDir;
    public Vector3 InertiaSpeed;
    public float InertiaAge;
    public float ZoomStart;
    public PinchType pinchType = PinchType.None;
    public Vector3 vPinchDirStart;
    public float fPinchDistanceStart;
    public Vector3 vPinchPickCenterStart;
    public Vector2[] vTouchPosStart = new Vector2[2];
    public float fShakeMagnitude, fShakeDuration, fShakeElapsed;

    Camera? cam;

    public Camera? Camera => cam;

    public override void Awake()
    {
        instance = this;
        cam = trCamera?.gameObject.GetComponent<Camera>();
        xzPlaneNormal = Vector3.UnitY;
        xzPlaneDistance = 0f;
        if (cam is null || trCamera is null) return;
        if (cam.orthographic)
        {
            zoomCurrent = cam.orthographicSize;
            zoomSpeed = 0.5f;
        }
        else
        {
            zoomMax = 50f;
            zoomMin = 20f;
            zoomCurrent = -trCamera.localPosition.Z;
            zoomSpeed = 2f;
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // Operations ----------------------------------------------------------------------------------------------

    /// <summary>Moves the pivot, kept inside the pan bounds when <see cref="BorderUse"/> is set.</summary>
    public void SetCameraPosition(Vector3 position)
    {
        if (trCameraRoot is null) return;
        if (BorderUse)
        {
            position.X = Math.Clamp(position.X, MathF.Min(XMin, XMax), MathF.Max(XMin, XMax));
            position.Z = Math.Clamp(position.Z, MathF.Min(ZMin, ZMax), MathF.Max(ZMin, ZMax));
        }
        trCameraRoot.position = position;
    }

    public void SetCameraZoom(float value)
    {
        zoomCurrent = Math.Clamp(value, zoomMin, zoomMax);
        if (cam is null || trCamera is null) return;
        if (cam.orthographic) cam.orthographicSize = zoomCurrent;
        else
        {
            var p = trCamera.localPosition;
            trCamera.localPosition = new Vector3(p.X, p.Y, -zoomCurrent);
        }
    }

    public void SetCameraZoomRatio(float r) => SetCameraZoom(zoomMin + (zoomMax - zoomMin) * r);

    /// <summary>Shakes the camera for <paramref name="duration"/> seconds; full strength until 7/12 of the
    /// duration, then fading out.</summary>
    public void Shake(float magnitude, float duration)
    {
        fShakeMagnitude = magnitude;
        fShakeDuration = duration;
        fShakeElapsed = 0f;
    }

    // Frame ---------------------------------------------------------------------------------------------------

    Vector3 PivotPosition => trCameraRoot?.position ?? Vector3.Zero;

    Camera? ViewCamera => cam is not null && cam ? cam : Camera.main;

    Ray RayThrough(Vector2 screen) => ViewCamera?.ScreenPointToRay(screen) ?? new Ray(new Vector3(screen, 0), Vector3.UnitZ);

    /// <summary>Where a ray meets the ground plane (the ray's origin when it runs parallel or away).</summary>
    Vector3 GroundHit(Ray r)
    {
        var denom = Vector3.Dot(r.direction, xzPlaneNormal);
        if (MathF.Abs(denom) < 1e-6f) return r.origin;
        var enter = -(Vector3.Dot(r.origin, xzPlaneNormal) + xzPlaneDistance) / denom;
        return r.GetPoint(MathF.Max(0f, enter));
    }

    static bool OverInterface(Vector2 screen) => EventSystem.current.RaycastTop(screen) is not null;

    static Vector2 PointerPosition => Input.touchCount > 0 ? Input.GetTouch(0).position : Input.mousePosition;

    static bool PointerHeld => Input.touchCount > 0 || Input.GetMouseButton(0);

    public override void Update()
    {
        // 1. The pan bounds follow the zoom: zoomed in, the pivot may travel further.
        XMin = ZMin = (zoomCurrent - zoomMax) * 2f - 8f;
        XMax = ZMax = (zoomMax - zoomCurrent) * 2f + 8f;

        ShakeStep();

        // 3. Inertia after a released drag.
        if (InertiaUse && InertiaActive)
        {
            if (InertiaSpeed.Length() > 0.01f)
            {
                SetCameraPosition(PivotPosition - InertiaSpeed);
                InertiaSpeed *= 1f - MathF.Min(1f, InertiaAge);
                InertiaAge += Time.deltaTime;
            }
            else InertiaActive = false;
        }

        // 4. A pinch ends when at most one finger is left; that finger starts a new touch next frame.
        var fingers = Input.touchCount;
        if (fingers <= 1 && InPinch)
        {
            InPinch = false;
            bInTouch = false;
            pinchType = PinchType.None;
            camPanningUse = true;
        }

        var pointer = PointerPosition;
        ray = RayThrough(pointer);

        if (PointerHeld)
        {
            if (OverInterface(pointer)) return;
            for (var i = 0; i < fingers; i++) if (OverInterface(Input.GetTouch(i).position)) return;

            if (!bInTouch) TouchBegin(pointer);
            else if (fingers <= 1) TouchContinue(pointer);
        }
        else if (bInTouch)
        {
            bInTouch = false;
            Listner?.OnTouchUp(ray);
            if (Dragged)
            {
                if (InertiaUse && InertiaSpeed.Length() > 0.01f) InertiaActive = true;
                Listner?.OnDragEnd(ray);
            }
            else Listner?.OnTouch(ray);
        }

        // Without a wheel turn or a zoom to end the wheel has nothing to do, so the interface is not asked.
        if ((Input.mouseScrollDelta.Y != 0f || InZoom) && !OverInterface(pointer)) Wheel(pointer);

        if (fingers == 2) Pinch(Input.GetTouch(0).position, Input.GetTouch(1).position);
    }

    void TouchBegin(Vector2 pointer)
    {
        ClickAfter = 0f;
        Dragged = false;
        bInTouch = true;
        LongTabCheck = true;
        mousePosStart = new Vector3(pointer, 0);
        Listner?.OnTouchDown(ray);
        vPickStart = vPickOld = GroundHit(ray) - PivotPosition;
        vCamRootPosOld = PivotPosition;
        if (InertiaUse)
        {
            InertiaAge = 0f;
            InertiaActive = false;
            InertiaSpeed = Vector3.Zero;
        }
    }

    void TouchContinue(Vector2 pointer)
    {
        var point = GroundHit(ray) - PivotPosition;
        var moved = Vector2.Distance(pointer, new Vector2(mousePosStart.X, mousePosStart.Y)) > DragThreshold;
        if (moved)
        {
            if (!Dragged)
            {
                Dragged = true;
                Listner?.OnDragStart(ray);
            }
            Listner?.OnDrag(ray);
            if (camPanningUse)
            {
                if (InertiaUse) InertiaSpeed = 0.3f * InertiaSpeed + 0.7f * (point - vPickOld);
                vCameraPanDir = point - vPickStart;
                SetCameraPosition(vCamRootPosOld - vCameraPanDir);
                vPickOld = point;
            }
        }
        else if (!Dragged)
        {
            ClickAfter += Time.deltaTime;
            if (LongTabCheck && ClickAfter > LongTabPeriod)
            {
                LongTabCheck = false;
                Listner?.OnLongPress(ray);
            }
        }
        else
        {
            Listner?.OnDrag(ray);
            if (camPanningUse)
            {
                if (InertiaUse) InertiaSpeed = 0.3f * InertiaSpeed + 0.7f * (point - vPickOld);
                vPickOld = point;
            }
        }
    }

    void Wheel(Vector2 pointer)
    {
        var value = Input.mouseScrollDelta.Y;
        if (value != 0f)
        {
            Listner?.OnMouseWheel(value);
            if (!InZoom)
            {
                mousePosStart = new Vector3(pointer, 0);
                vPickStart = GroundHit(RayThrough(pointer)) - PivotPosition;
                vCamRootPosOld = PivotPosition;
                InZoom = true;
            }
            SetCameraZoom(zoomCurrent - value * zoomSpeed);
            UpjustPickPos(pointer, vPickStart);
        }
        else if (InZoom) InZoom = false;
    }

    void Pinch(Vector2 f1, Vector2 f2)
    {
        var d = f2 - f1;
        var distance = d.Length();
        var dir = distance > 0 ? d / distance : Vector2.Zero;
        var centre = f1 + d * 0.5f;
        ray = RayThrough(centre);
        var point = GroundHit(ray) - PivotPosition;

        if (!InPinch)
        {
            vTouchPosStart[0] = f1;
            vTouchPosStart[1] = f2;
            ZoomStart = zoomCurrent;
            vCamRootPosOld = PivotPosition;
            InPinch = true;
            vPinchPickCenterStart = point;
            fPinchDistanceStart = distance;
            vPinchDirStart = new Vector3(dir, 0);
            camPanningUse = false;
            return;
        }

        var m1 = f1 - vTouchPosStart[0];
        var m2 = f2 - vTouchPosStart[1];
        if (m1.Length() > 1f && m2.Length() > 1f)
        {
            var a1 = Angle(m2, Vector2.UnitY);
            var a2 = Angle(m1, m2);
            if ((a1 > 150f || a1 < 30f) && a2 < 50f) pinchType = PinchType.Up;
            else if (a2 < 30f || a2 > 150f) pinchType = PinchType.Zoom;
            else pinchType = PinchType.Rotate;
        }

        if (pinchType == PinchType.Up) return;
        SetCameraZoom(ZoomStart + (distance - fPinchDistanceStart) * zoomSpeed * -0.05f);
        if (pinchType != PinchType.None) UpjustPickPos(centre, vPinchPickCenterStart);
    }

    static float Angle(Vector2 a, Vector2 b)
    {
        var den = a.Length() * b.Length();
        if (den < 1e-9f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / den, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Moves the pivot so the ground point that was under <paramref name="vTouch"/> when the gesture
    /// began is under it again (zooming centres on the pointer or the pinch centre).</summary>
    public void UpjustPickPos(Vector2 vTouch, Vector3 pickStart)
    {
        vCameraPanDir = GroundHit(RayThrough(vTouch)) - PivotPosition - pickStart;
        SetCameraPosition(vCamRootPosOld - vCameraPanDir);
    }

    void ShakeStep()
    {
        if (Time.timeScale < 0.5f || fShakeElapsed >= fShakeDuration || trCamera is null) return;
        fShakeElapsed += Time.deltaTime;
        var p = fShakeElapsed / fShakeDuration;
        var damper = Math.Clamp((0.6f * p + 0.4f) * 4f - 3f, 0f, 1f);
        var strength = (1f - damper) * fShakeMagnitude;
        var u = Rng.value;
        var v = Rng.value;
        var z = trCamera.localPosition.Z;
        trCamera.localPosition = new Vector3(strength * (0.4f * u - 0.2f), strength * (0.4f * v - 0.2f) * 2f, z);
    }
}
