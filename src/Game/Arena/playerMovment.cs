// The class name is the game's own (misspelling included).
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>
/// Drives the player's robot from the movement joystick (or W, A, S, D and the arrow keys), relative to the
/// camera: the robot turns toward the wanted direction (quickly when standing, at its own turning speed when
/// running) and its walk animation carries it forward, the animation's motion becoming the rigid body's
/// horizontal velocity. The movement sound runs while it moves.
/// </summary>
public class playerMovment : Behaviour
{
    public const string JoystickTag = "joystickMove";

    public FixedJoystick? joystick;
    public Transform? cam;
    public Vector3 move;
    public float m_TurnAmount;
    public float m_ForwardAmount;

    robotController? rc;
    Rigidbody? rb;
    Animator? anim;
    float speedVelocity;

    public override void Awake()
    {
        joystick = GameObject.FindWithTag(JoystickTag)?.GetComponent<FixedJoystick>();
        if (joystick is null) enabled = false;
    }

    public override void Start()
    {
        rc = GetComponent<robotController>();
        anim = GetComponent<Animator>();
    }

    /// <summary>The joystick's values, or the keyboard's where the joystick is not held.</summary>
    public Vector2 Stick()
    {
        if (ArenaInput.Blocked) return Vector2.Zero;
        var j = joystick is not null && joystick ? joystick.Direction : Vector2.Zero;
        if (j != Vector2.Zero) return j;
        float x = 0, y = 0;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) y += 1;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) y -= 1;
        if (Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow)) x += 1;
        if (Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow)) x -= 1;
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }

    public override void FixedUpdate()
    {
        if (rc is null || !rc.isOnGround) return;
        rb = rc.body;
        cam ??= Camera.main?.transform;
        var stick = Stick();
        Vector3 fwd, right;
        if (cam is not null)
        {
            fwd = cam.forward with { Y = 0 };
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            right = cam.right with { Y = 0 };
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        }
        else { fwd = Vector3.UnitZ; right = Vector3.UnitX; }
        move = fwd * stick.Y + right * stick.X;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        var local = transform.InverseTransformDirection(move);
        m_TurnAmount = MathF.Atan2(local.X, local.Z);
        m_ForwardAmount = local.Z;
        var dt = Time.fixedDeltaTime;
        if (move != Vector3.Zero)
            transform.Rotate(new Vector3(0, Mathf.Lerp(180f, rc.moveTrunSpeed, m_ForwardAmount) * m_TurnAmount * dt, 0));

        var speed = anim?.GetFloat("speed") ?? 0f;
        var wanted = m_ForwardAmount > 0.1f ? rc.moveSpeed : 0f;
        speed = SmoothDamp(speed, wanted, ref speedVelocity, 0.1f, dt);
        anim?.SetFloat("speed", speed);
        if (m_ForwardAmount > 0.1f) moveSound.ins?.playMoveSound(rc.movetype);
        var playback = move != Vector3.Zero ? rc.FixAnimSpeedMultiplier : 1f;
        if (anim is not null) anim.speed = playback;

        // The walk's own motion: forward by the animator's speed, scaled by the playback speed.
        if (rb is not null && dt > 0f)
        {
            var delta = transform.forward * (speed * robotController.UnitsPerSpeed * playback * dt);
            var v = delta * rc.FixMoveSpeedMultiplier / dt;
            rb.velocity = new Vector3(v.X, rb.velocity.Y, v.Z);
        }
    }

    /// <summary>Moves <paramref name="current"/> toward <paramref name="target"/> like a critically damped spring
    /// that takes about <paramref name="smoothTime"/> seconds.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        if (target - current > 0f == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
