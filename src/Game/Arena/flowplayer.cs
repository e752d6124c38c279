// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Content;
using LastBase.Platform;

/// <summary>
/// The third-person camera rig behind the player's robot. Dragging the touch area (or moving the captured mouse)
/// orbits it about the robot and raises or lowers it; the rig sits at the robot plus the turned offset and looks
/// at a point above the robot. When level geometry is close to the rig, the camera moves in toward the robot so
/// the view is not blocked.
/// </summary>
public class flowplayer : Behaviour
{
    public const string Tag = "follow";

    public Transform? player;
    public float upperCameraFix = 1f;
    public Vector3 offset = new(0, 14, -16);
    public float upvec = 2f;
    public float cameraangle;
    public float cameraangley;
    public float cameraanglespeed = 0.35f;
    public float cameraanglespeedy = 0.05f;
    public float toNearSpeed = 40f;
    /// <summary>The camera, a child of the rig.</summary>
    public Transform? camtrans;
    public FixedTouchField? touch;

    Transform? followed;
    bool heightSeen;
    readonly List<Collider> near = new();

    public override void Start() => touch ??= GameObject.FindWithTag(FixedTouchField.Tag)?.GetComponent<FixedTouchField>();

    /// <summary>The rig's height value a match starts with.</summary>
    public const float StartHeight = 14f;

    public override void LateUpdate()
    {
        if (player is null || !player) return;
        if (!ReferenceEquals(followed, player))
        {
            followed = player;
            cameraangle = player.eulerAngles.Y;
        }
        var drag = touch?.TouchDist ?? Vector2.Zero;
        cameraangle += drag.X * cameraanglespeed;
        cameraangley -= drag.Y * cameraanglespeedy;
        if (!heightSeen)
        {
            heightSeen = true;
            if (cameraangley == 0f) cameraangley = StartHeight;
        }
        Follow();
    }

    /// <summary>Puts the rig where <see cref="cameraangle"/> and <see cref="cameraangley"/> place it now (the
    /// frame's own update does this after taking the drag; a caller that turns the view uses it to see the result
    /// at once).</summary>
    public void Follow()
    {
        if (player is null || !player) return;
        var fix = MathF.Max(upperCameraFix, 1e-3f);
        cameraangley = Math.Clamp(cameraangley, 10f / fix, 30f / fix);
        offset.Y = cameraangley * fix;
        var p = player.position;
        transform.position = p + Vector3.Transform(offset, VectorMath.Euler(0, cameraangle, 0));
        transform.LookAt(p + new Vector3(0, upvec * fix, 0));
    }

    public override void FixedUpdate()
    {
        if (camtrans is null || player is null || !player) return;
        camtrans.localPosition = VectorMath.MoveTowards(camtrans.localPosition, HolderPlace(), toNearSpeed * Time.fixedDeltaTime);
    }

    /// <summary>Where the camera holder is headed: the rig itself, or in toward the robot while level geometry is
    /// close to the rig.</summary>
    public Vector3 HolderPlace()
    {
        near.Clear();
        return Physics.OverlapSphereNonAlloc(transform.position, 2f, near, 1 << GameLayers.Minimap, QueryTriggerInteraction.Ignore) == 0
            ? Vector3.Zero
            : new Vector3(0, 2f, 11f);
    }
}
