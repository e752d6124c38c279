// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Turns a robot's turret toward where it should shoot. The player's turret follows the camera, pitched up 13
/// degrees, and fires while the fire button is held; a computer robot's turret turns toward its target with a
/// small wandering error and fires whenever a ray along it meets a robot. The turret part turns about the vertical
/// only; the gun barrels (<see cref="barrels"/>) take the pitch, within ±20 degrees, so the robot never tilts.
/// </summary>
public class turretController : Behaviour
{
    public Quaternion lastdir = Quaternion.Identity;
    public robotController? robotRC;
    public bool isshooting;
    /// <summary>Optional part counter-rotated against the turret's local yaw about its own x axis.</summary>
    public Transform? realwpXfix;
    public Vector3 aimrandomize;
    public Vector3 aitargetpoint;
    public bool waitforground;
    /// <summary>Parts that take the aim's pitch (the guns' mounts).</summary>
    public Transform[] barrels = [];

    public override void Start()
    {
        if (isWpShooting.instance is null || !isWpShooting.instance) { enabled = false; return; }
        robotRC ??= GetComponentInParent<robotController>();
        lastdir = transform.rotation;
        InvokeRepeating(() => aimrandomize = new Vector3(Rng.Range(-1f, 1f), 0, Rng.Range(-1f, 1f)), 1f, 1f);
    }

    public override void Update()
    {
        if (robotRC is null || !robotRC) return;
        if (!waitforground)
        {
            if (!robotRC.isOnGround) return;
            waitforground = true;
        }
        switch (robotRC.botstate)
        {
            case robotState.player: PlayerAim(); break;
            case robotState.ai: ComputerAim(); break;
            default: isshooting = false; break;
        }
        Apply();
    }

    void PlayerAim()
    {
        isshooting = isWpShooting.instance is { Pressed: true };
        FollowView();
        robotRC!.isshooting = isshooting;
    }

    void FollowView()
    {
        if (Camera.main is not { } cam) return;
        var e = VectorMath.ToEuler(cam.transform.rotation);
        lastdir = VectorMath.Euler(e.X - 13f, e.Y, 0f);
    }

    /// <summary>Turns the player's turret and barrels to the camera's view at once (after the view was turned).</summary>
    public void FaceView()
    {
        if (robotRC is not { botstate: robotState.player }) return;
        FollowView();
        Apply();
    }

    void ComputerAim()
    {
        var target = robotRC!.target;
        if (target is null || !target)
        {
            lastdir = VectorMath.RotateTowards(lastdir, robotRC.transform.rotation, 100f * Time.deltaTime);
            return;
        }
        var dir = target.transform.position - (transform.position + aimrandomize);
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-6f) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, lastdir);
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vector3.UnitZ;
        var turned = RotateToward(Vector3.Normalize(fwd), Vector3.Normalize(dir), 4f * Time.deltaTime);
        lastdir = VectorMath.LookRotation(turned);
    }

    /// <summary>Turns unit vector <paramref name="from"/> toward <paramref name="to"/> by at most
    /// <paramref name="maxRadians"/> in the horizontal plane.</summary>
    static Vector3 RotateToward(Vector3 from, Vector3 to, float maxRadians)
    {
        var a = MathF.Atan2(from.X, from.Z);
        var b = MathF.Atan2(to.X, to.Z);
        var d = b - a;
        while (d > MathF.PI) d -= 2f * MathF.PI;
        while (d < -MathF.PI) d += 2f * MathF.PI;
        a += Math.Clamp(d, -maxRadians, maxRadians);
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>The turret turns to the aim's heading, the barrels to its pitch.</summary>
    void Apply()
    {
        var e = VectorMath.ToEuler(lastdir);
        transform.rotation = VectorMath.Euler(0f, e.Y, 0f);
        var pitch = Mathf.DeltaAngle(0f, e.X);
        foreach (var b in barrels) if (b is not null) b.localRotation = VectorMath.Euler(Math.Clamp(pitch, -20f, 20f), 0, 0);
        if (realwpXfix is not null) realwpXfix.localRotation = VectorMath.Euler(-transform.localEulerAngles.Y, 0, 0);
    }

    /// <summary>The direction bullets leave along when there is no aim point: the aim itself.</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, lastdir);

    public override void FixedUpdate()
    {
        if (robotRC is null || !robotRC || robotRC.botstate != robotState.ai || !waitforground) return;
        if (robotRC.target is null || !robotRC.target) { isshooting = false; robotRC.isshooting = false; return; }
        var from = transform.position;
        // Along the turret's heading, tilted to the target's middle so a robot up or down a slope is still seen.
        var fwd = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        var to = robotRC.target.transform.position + new Vector3(0, robotRC.target.aimHeight, 0) - from;
        var flat = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
        if (flat > 1e-3f) fwd = Vector3.Normalize(fwd * flat + new Vector3(0, to.Y, 0));
        if (BulletCast.First(from, fwd, gameConfigs.bulletDist, robotRC.gameObject, out var hit)
            && hit.collider.gameObject.CompareTag(robotController.RobotTag))
        {
            aitargetpoint = hit.point;
            isshooting = true;
        }
        else isshooting = false;
        robotRC.isshooting = isshooting;
    }
}
