namespace LastBase.Game.Editor;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// Pans the editor's view with the right or middle mouse button held: the ground point under the pointer stays
/// under it, as when the left button drags the empty ground (which stays free for moving buildings).
/// </summary>
public class MousePan : Behaviour
{
    private bool _panning;
    private Vector3 _pickStart;
    private Vector3 _pivotStart;

    public override void Update()
    {
        if (KoCameraRTS.instance is not { } rts || !rts || rts.trCameraRoot is null || Camera.main is not { } cam) return;
        bool held = Input.GetMouseButton(1) || Input.GetMouseButton(2);
        if (!held)
        {
            _panning = false;
            return;
        }
        var pointer = Input.mousePosition;
        if (!Ground(cam, pointer, out var hit)) return;
        var pivot = rts.trCameraRoot.position;
        if (!_panning)
        {
            if (!(Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) || EventSystem.current.RaycastTop(pointer) is not null) return;
            _panning = true;
            _pickStart = hit - pivot;
            _pivotStart = pivot;
            return;
        }
        rts.SetCameraPosition(_pivotStart - (hit - pivot - _pickStart));
    }

    private static bool Ground(Camera cam, Vector2 screen, out Vector3 point)
    {
        var ray = cam.ScreenPointToRay(screen);
        point = default;
        if (MathF.Abs(ray.direction.Y) < 1e-5f) return false;
        float t = -ray.origin.Y / ray.direction.Y;
        if (t <= 0) return false;
        point = ray.GetPoint(t);
        return true;
    }
}
