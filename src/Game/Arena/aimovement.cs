// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Collections;
using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// A computer robot's movement. A decision comes 1 s after the start and then every 5 s: the target is the nearest
/// other robot in play, whoever controls it; the destination is scattered up to 50 units around the target, or
/// around the robot itself while its turret is firing, so a firing robot stays in the fight. (The decisions run
/// while the component is on, that is while the computer controls the robot.) Destinations are
/// kept inside the safe zone (a robot outside it heads back in), and the path requests of all computer robots
/// go through <see cref="AiPlanner"/>, which plans only a few of them per frame.
/// </summary>
public class aimovement : Behaviour
{
    public NavMeshAgent? aiagent;
    public robotController? myRC;
    public Animator? m_Animator;
    public robotController? target;
    public GameObject? nextzone;
    /// <summary>How far around the target (or itself) the destination is scattered, on each axis.</summary>
    public float scatter = 50f;

    float speedVelocity;

    /// <summary>Each time the computer takes the robot (when it is dropped, or again after a pad swap left it idle
    /// and another swap woke it), the agent is set up and the decisions start over: 1 s later, then every 5 s.</summary>
    public override void OnEnable()
    {
        m_Animator = GetComponent<Animator>();
        aiagent = GetComponent<NavMeshAgent>();
        myRC = GetComponent<robotController>();
        nextzone = GameObject.FindWithTag(SafeZone.Tag);
        if (aiagent is not null && myRC is not null)
        {
            aiagent.speed = myRC.moveSpeed * robotController.UnitsPerSpeed;
            aiagent.angularSpeed = myRC.moveTrunSpeed;
            if (aiagent.isActiveAndEnabled) aiagent.Warp(transform.position);
        }
        StartCoroutine(First());
        StartCoroutine(Every());
    }

    IEnumerator First()
    {
        yield return new WaitForSeconds(1f);
        myupdate();
    }

    IEnumerator Every()
    {
        while (true)
        {
            yield return new WaitForSeconds(5f);
            myupdate();
        }
    }

    /// <summary>One decision: a target, then a destination.</summary>
    public void myupdate()
    {
        if (aiagent is null || myRC is null || !myRC || myRC.botstate != robotState.ai) return;
        if (!aiagent.isOnNavMesh) return;
        findNextTarget();
        if (target is null || !target) return;
        var around = myRC.isshooting ? transform.position : target.transform.position;
        var dest = around + new Vector3(Rng.Range(-scatter, scatter), 0, Rng.Range(-scatter, scatter));
        AiPlanner.Request(this, KeepInZone(dest));
    }

    /// <summary>Pulls a destination inside the shrinking safe zone, with a margin; a robot outside the zone is sent
    /// toward its middle.</summary>
    public Vector3 KeepInZone(Vector3 dest)
    {
        var zone = SafeZone.ins;
        if (zone is null || !zone || zone.radius <= 0f) return dest;
        var c = zone.center;
        var margin = MathF.Min(8f, zone.radius * 0.25f);
        // Outside: back toward the middle, a fifth of the way out from it on the robot's side.
        if (!zone.Contains(transform.position)) return c + Flat(transform.position - c) * 0.2f;
        var off = Flat(dest - c);
        var len = off.Length();
        var limit = MathF.Max(0f, zone.radius - margin);
        if (len <= limit || len < 1e-3f) return dest;
        var inside = c + off / len * limit;
        return new Vector3(inside.X, dest.Y, inside.Z);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The nearest other robot in play by straight-line distance; the first found wins a tie. With fewer
    /// than two robots in play the target stays as it was.</summary>
    public void findNextTarget()
    {
        myRC ??= GetComponent<robotController>();
        var robots = robotController.InPlay();
        if (robots.Count < 2) return;
        robotController? best = null;
        var bestD = float.PositiveInfinity;
        var p = transform.position;
        foreach (var r in robots)
        {
            if (ReferenceEquals(r, myRC)) continue;
            var d = Vector3.DistanceSquared(p, r.transform.position);
            if (d < bestD) { bestD = d; best = r; }
        }
        target = best;
        if (myRC is not null) myRC.target = best;
    }

    public override void Update()
    {
        AiPlanner.Pump();
        if (aiagent is null || myRC is null) return;
        var moving = aiagent.velocity.LengthSquared() > 0.01f;
        if (m_Animator is not null)
        {
            var s = m_Animator.GetFloat("speed");
            m_Animator.SetFloat("speed", playerMovment.SmoothDamp(s, aiagent.velocity.Length() / robotController.UnitsPerSpeed, ref speedVelocity, 0.1f, Time.deltaTime));
            m_Animator.speed = moving ? myRC.FixAnimSpeedMultiplier : 1f;
        }
    }

    public override void OnDisable() => AiPlanner.Forget(this);
}

/// <summary>
/// Spreads the computer robots' path requests over frames: a decision queues its destination, and each frame at
/// most <see cref="PerFrame"/> queued requests reach their agents (which plan them in that frame's navigation
/// step). A robot with a request still queued has it replaced, not queued twice.
/// </summary>
public static class AiPlanner
{
    /// <summary>Paths planned per frame at most.</summary>
    public static int PerFrame = 3;

    static readonly LinkedList<(aimovement who, Vector3 where)> queue = new();
    static int lastFrame = -1;
    static Engine? owner;

    public static int Pending => queue.Count;

    /// <summary>Paths handed to agents in the last pumped frame.</summary>
    public static int IssuedLastFrame { get; private set; }

    public static void Request(aimovement who, Vector3 where)
    {
        Reset();
        for (var n = queue.First; n is not null; n = n.Next)
            if (ReferenceEquals(n.Value.who, who)) { n.Value = (who, where); return; }
        queue.AddLast((who, where));
    }

    public static void Forget(aimovement who)
    {
        for (var n = queue.First; n is not null; n = n.Next)
            if (ReferenceEquals(n.Value.who, who)) { queue.Remove(n); return; }
    }

    /// <summary>Hands out this frame's share; called by the scene every frame.</summary>
    public static void Pump()
    {
        Reset();
        var frame = Time.frameCount;
        if (frame == lastFrame) return;
        lastFrame = frame;
        IssuedLastFrame = 0;
        while (IssuedLastFrame < PerFrame && queue.First is { } n)
        {
            queue.RemoveFirst();
            var (who, where) = n.Value;
            if (who is null || !who || who.aiagent is null || !who.isActiveAndEnabled) continue;
            if (who.aiagent.SetDestination(where)) IssuedLastFrame++;
        }
    }

    /// <summary>A new engine (a test, a new run) starts with an empty queue.</summary>
    static void Reset()
    {
        if (ReferenceEquals(owner, Engine.Current)) return;
        owner = Engine.Current;
        queue.Clear();
        lastFrame = -1;
    }
}
