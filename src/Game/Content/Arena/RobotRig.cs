namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// Moves a robot model's parts as it goes: walkers swing their legs and bend their knees, crawlers lift and swing
/// their legs in two alternating sets, tracked robots turn their wheels and run their track plates around the
/// track. The pace follows the robot's ground speed (its rigid body's or agent's), so parts never slide. The
/// hull bobs a little with each step.
/// </summary>
public sealed class RobotRig : Behaviour
{
    public MoveType kind;
    /// <summary>Hip (or shoulder) pivots, and their knees, in matching order.</summary>
    public Transform[] legs = [];
    public Transform[] knees = [];
    /// <summary>The hull, bobbing with the steps.</summary>
    public Transform? hull;
    /// <summary>Track plates of each side, run around the track's outline.</summary>
    public Transform[] plates = [];
    public Transform[] wheels = [];
    /// <summary>Track outline: half length, radius of the ends, height of the centre line.</summary>
    public float trackHalf = 1.4f, trackRadius = 0.45f, trackY = 0.5f;
    /// <summary>Metres covered by one full stride.</summary>
    public float stride = 2.2f;

    Vector3 hullRest;
    Vector3 lastPos;
    float phase, travel, pace;

    public override void Start()
    {
        if (hull is not null) hullRest = hull.localPosition;
        lastPos = transform.position;
        phase = Kit.Hash(GetHashCode()) * 10f;
    }

    public override void LateUpdate()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        // Ground speed from how far the robot went this frame (bodies, agents and pushes alike).
        var p = transform.position;
        var d = p - lastPos;
        lastPos = p;
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat > 5f) flat = 0f;
        var forward = Vector3.Dot(new Vector3(d.X, 0, d.Z), transform.forward) < 0 ? -1f : 1f;
        pace = Mathf.Lerp(pace, flat / dt, 10f * dt);
        travel += flat * forward;
        var moving = Mathf.Clamp01(pace / 2f);
        phase = travel / stride * MathF.PI * 2f;
        switch (kind)
        {
            case MoveType.robot: Walk(moving); break;
            case MoveType.spider: Crawl(moving); break;
            default: Drive(); break;
        }
    }

    void Walk(float moving)
    {
        for (var i = 0; i < legs.Length; i++)
        {
            var s = MathF.Sin(phase + i * MathF.PI);
            legs[i].localRotation = VectorMath.Euler(s * 28f * moving, 0, 0);
            if (i < knees.Length) knees[i].localRotation = VectorMath.Euler(MathF.Max(0f, -MathF.Cos(phase + i * MathF.PI)) * 40f * moving, 0, 0);
        }
        if (hull is not null) hull.localPosition = hullRest + new Vector3(0, MathF.Abs(MathF.Sin(phase)) * 0.12f * moving, 0);
    }

    void Crawl(float moving)
    {
        for (var i = 0; i < legs.Length; i++)
        {
            // Two sets, every other leg, half a step apart.
            var set = i % 2 == 0 ? 0f : MathF.PI;
            var s = MathF.Sin(phase * 1.5f + set);
            var lift = MathF.Max(0f, MathF.Cos(phase * 1.5f + set));
            legs[i].localRotation = VectorMath.Euler(-lift * 22f * moving, LegYaw(i) + s * 16f * moving, 0);
            if (i < knees.Length) knees[i].localRotation = VectorMath.Euler(lift * 18f * moving, 0, 0);
        }
        if (hull is not null) hull.localPosition = hullRest + new Vector3(0, MathF.Sin(phase * 3f) * 0.05f * moving, 0);
    }

    /// <summary>The rest heading of crawler leg <paramref name="i"/> (legs fan out evenly on both sides).</summary>
    public float LegYaw(int i) => legYaws.Length > i ? legYaws[i] : 0f;

    public float[] legYaws = [];

    void Drive()
    {
        // The track moves as far as the robot does; the wheels roll with it.
        var perimeter = 4f * trackHalf + 2f * MathF.PI * trackRadius;
        var perSide = plates.Length / 2;
        for (var i = 0; i < plates.Length; i++)
        {
            var k = i % Math.Max(1, perSide);
            var s = ((k / (float)Math.Max(1, perSide)) * perimeter + travel) % perimeter;
            if (s < 0) s += perimeter;
            var (pos, angle) = AroundTrack(s);
            var x = plates[i].localPosition.X;
            plates[i].localPosition = new Vector3(x, pos.Y, pos.X);
            plates[i].localRotation = VectorMath.Euler(angle, 0, 0);
        }
        var roll = travel / MathF.Max(0.1f, trackRadius) * Mathf.Rad2Deg;
        foreach (var w in wheels) w.localRotation = VectorMath.Euler(roll, 0, 0);
    }

    /// <summary>A point <paramref name="s"/> along the track's outline (z, y) with the plate's tilt in degrees:
    /// backward along the bottom, up round the front, forward along the top, down round the back.</summary>
    (Vector2 zy, float angle) AroundTrack(float s)
    {
        var L = 2f * trackHalf;
        var arc = MathF.PI * trackRadius;
        if (s < L) return (new Vector2(trackHalf - s, trackY - trackRadius), 0f);
        s -= L;
        if (s < arc)
        {
            var a = s / trackRadius;
            return (new Vector2(-trackHalf - MathF.Sin(a) * trackRadius, trackY - MathF.Cos(a) * trackRadius), a * Mathf.Rad2Deg);
        }
        s -= arc;
        if (s < L) return (new Vector2(-trackHalf + s, trackY + trackRadius), 180f);
        s -= L;
        var b = s / trackRadius;
        return (new Vector2(trackHalf + MathF.Sin(b) * trackRadius, trackY + MathF.Cos(b) * trackRadius), 180f + b * Mathf.Rad2Deg);
    }
}
