namespace LastBase.Game.Content;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Builds the touch-camera rig of a scene on the town's tile ground (the town, the battle, the editor): the pivot
/// "CameraRoot" is the point looked at on the ground and turns the view, the main camera sits back along the pivot's
/// forward axis (the touch camera zooms by moving it), and the <see cref="KoCameraRTS"/> controller on the pivot
/// keeps the point inside the ground.
/// </summary>
public static class CameraRigBuilder
{
    public const string RootName = "CameraRoot";
    public const string CameraName = "Main Camera";

    /// <summary>How far the camera starts from the point it looks at.</summary>
    public const float Distance = 34f;

    /// <summary>The rig over a square ground of <paramref name="groundSize"/> cells, looking down at
    /// <paramref name="pitch"/> degrees from the direction <paramref name="yaw"/>.</summary>
    public static KoCameraRTS Build(float groundSize, float distance = Distance, float pitch = 50f, float yaw = 45f)
    {
        var root = new GameObject(RootName);
        root.SetActive(false);
        var cameraObject = new GameObject(CameraName) { tag = "MainCamera" };
        cameraObject.transform.SetParent(root.transform, false);
        cameraObject.transform.localPosition = new Vector3(0, 0, -distance);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 35f;
        camera.farClipPlane = 400f;
        camera.backgroundColor = new Color(0.42f, 0.55f, 0.66f);
        camera.glow = true;
        root.transform.localEulerAngles = new Vector3(pitch, yaw, 0);
        var rts = root.AddComponent<KoCameraRTS>();
        rts.trCamera = cameraObject.transform;
        rts.trCameraRoot = root.transform;
        float reach = groundSize * 0.5f;
        (rts.XMin, rts.XMax, rts.ZMin, rts.ZMax) = (-reach, reach, -reach, reach);
        root.SetActive(true);
        return rts;
    }
}
