namespace LastBase.Game.Content;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Builds the touch-camera rig of a town, battle or editor scene: the pivot "CameraRoot" on the ground, turned to
/// look down at the town, with the main camera as its child some distance back along the view, and the
/// <see cref="KoCameraRTS"/> controller on the pivot.
/// </summary>
public static class CameraRigBuilder
{
    public const string RootName = "CameraRoot";
    public const string CameraName = "Main Camera";

    /// <summary>The rig. <paramref name="pitch"/> and <paramref name="yaw"/> turn the pivot (degrees);
    /// <paramref name="zoom"/> is the orthographic size, or the distance back for a perspective camera.</summary>
    public static KoCameraRTS Build(bool orthographic = true, float pitch = 50f, float yaw = 45f, float zoom = 8f,
        float zoomMin = 3f, float zoomMax = 12f, float distance = 40f)
    {
        var root = new GameObject(RootName);
        root.SetActive(false);
        root.transform.localEulerAngles = new Vector3(pitch, yaw, 0);
        var holder = new GameObject(CameraName) { tag = "MainCamera" };
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(0, 0, orthographic ? -distance : -zoom);
        var cam = holder.AddComponent<Camera>();
        cam.orthographic = orthographic;
        cam.orthographicSize = zoom;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = distance * 4f;

        var rts = root.AddComponent<KoCameraRTS>();
        rts.trCamera = holder.transform;
        rts.trCameraRoot = root.transform;
        rts.zoomMin = zoomMin;
        rts.zoomMax = zoomMax;
        rts.zoomCurrent = zoom;
        root.SetActive(true);
        return rts;
    }
}
