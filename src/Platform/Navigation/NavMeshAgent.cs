using System.Numerics;

namespace LastBase.Platform.Navigation;

/// <summary>
/// Walks its object over the navigation surface to a destination. A new destination is planned at the start of the
/// next agent update (until then <see cref="pathPending"/> is true); the agent then follows the path's corners,
/// speeding up at <see cref="acceleration"/> to <see cref="speed"/>, braking before the end and turning toward its
/// heading at <see cref="angularSpeed"/>. It arrives when the remaining distance is within
/// <see cref="stoppingDistance"/>: the path is cleared and it stands. An agent without a path leaves its transform
/// alone, so physics or other code may move the object meanwhile.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's pivot above the surface.</summary>
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public int areaMask = NavMesh.AllAreas;
    public bool isStopped;

    AgentState st = new();

    // Kept in a class of its own so that copying a template gives the copy a fresh state.
    sealed class AgentState
    {
        public readonly List<Vector3> corners = new();
        public int index;
        public bool pending, hasTarget;
        public Vector3 target, velocity, desired;
        public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
        public NavGrid? grid;
    }

    NavigationSystem Sys => NavigationSystem.Of(Engine.Require());

    public Vector3 velocity { get => st.velocity; set => st.velocity = value; }
    public Vector3 desiredVelocity => st.desired;
    public bool pathPending => st.pending;
    public bool hasPath => !st.pending && st.corners.Count > 0;
    public NavMeshPathStatus pathStatus => st.status;
    public Vector3 nextPosition => transform.position;
    public Vector3 steeringTarget => hasPath ? st.corners[st.index] : Feet;

    public Vector3 destination
    {
        get => st.hasTarget ? st.target : transform.position;
        set => SetDestination(value);
    }

    Vector3 Feet => transform.position - new Vector3(0, baseOffset, 0);

    float Tolerance => MathF.Max(1f, radius + 0.5f);

    /// <summary>Whether the agent stands on (or just above) a walkable part of a surface.</summary>
    public bool isOnNavMesh => isActiveAndEnabled && Sys.Nearest(Feet, Tolerance, out _, out _) is not null;

    /// <summary>Distance left along the path; infinite while a path is being planned, 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (st.pending) return float.PositiveInfinity;
            if (st.corners.Count == 0) return 0f;
            var d = Flat(st.corners[st.index] - Feet).Length();
            for (var i = st.index + 1; i < st.corners.Count; i++) d += Vector3.Distance(st.corners[i - 1], st.corners[i]);
            return d;
        }
    }

    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath { status = st.status };
            p.points.AddRange(st.corners);
            return p;
        }
    }

    /// <summary>Asks for a path to <paramref name="target"/>; false when the agent is not on a surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled || !isOnNavMesh) return false;
        st.target = target;
        st.hasTarget = true;
        st.pending = true;
        return true;
    }

    /// <summary>Plans a path from the agent now, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result) => Sys.CalculatePath(Feet, target, areaMask, result);

    /// <summary>Moves the agent to the surface point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (Sys.Nearest(position - new Vector3(0, baseOffset, 0), Tolerance + 1f, out _, out var q) is null) return false;
        ResetPath();
        st.velocity = Vector3.Zero;
        transform.position = q + new Vector3(0, baseOffset, 0);
        return true;
    }

    public void ResetPath()
    {
        st.corners.Clear();
        st.pending = false;
        st.hasTarget = false;
        st.index = 0;
        st.desired = Vector3.Zero;
        st.status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Moves by an offset along the surface: parts of the move that would leave it are dropped.</summary>
    public void Move(Vector3 offset)
    {
        var grid = st.grid ?? Sys.Nearest(Feet, Tolerance, out _, out _);
        if (grid is null) return;
        var p = Constrain(grid, Feet, Feet + Flat(offset));
        transform.position = p + new Vector3(0, baseOffset, 0);
    }

    public override void OnEnable() => Sys.AddAgent(this);

    public override void OnDisable()
    {
        ResetPath();
        st.velocity = Vector3.Zero;
        NavigationSystem.Of(Engine.Require()).RemoveAgent(this);
    }

    internal override void ResetAfterClone() { base.ResetAfterClone(); st = new AgentState(); }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The furthest point toward <paramref name="to"/> that stays on walkable cells, sliding along edges.</summary>
    static Vector3 Constrain(NavGrid grid, Vector3 from, Vector3 to)
    {
        var c = grid.CellAt(to);
        if (c >= 0) return to with { Y = grid.height[c] };
        var alongX = new Vector3(to.X, from.Y, from.Z);
        c = grid.CellAt(alongX);
        if (c >= 0) return alongX with { Y = grid.height[c] };
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        c = grid.CellAt(alongZ);
        if (c >= 0) return alongZ with { Y = grid.height[c] };
        return from;
    }

    internal void Tick(float dt)
    {
        if (st.pending) Plan();
        if (dt <= 0) return;
        if (st.corners.Count == 0 || isStopped)
        {
            st.desired = Vector3.Zero;
            st.velocity = VectorMath.MoveTowards(st.velocity, Vector3.Zero, acceleration * dt);
            return;
        }
        var feet = Feet;
        var last = st.corners.Count - 1;
        var remaining = remainingDistance;
        if (remaining <= stoppingDistance + 1e-3f) { Arrive(); return; }

        var cur = st.velocity.Length();
        var top = speed;
        if (autoBraking) top = MathF.Min(top, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * MathF.Max(0f, remaining - stoppingDistance)) + acceleration * dt);
        var now = cur < top ? MathF.Min(top, cur + acceleration * dt) : MathF.Max(top, cur - acceleration * dt);
        var travel = MathF.Min(now * dt, remaining - stoppingDistance);

        // Walk the corners: a step that reaches a corner goes on toward the next one.
        var pos = feet;
        var heading = Vector3.Zero;
        var left = travel;
        while (left > 1e-6f)
        {
            var to = st.corners[st.index];
            var leg = Flat(to - pos);
            var len = leg.Length();
            if (len > 1e-6f) heading = leg / len;
            if (len <= left && st.index < last)
            {
                pos = to; left -= len; st.index++;
                continue;
            }
            var move = MathF.Min(left, len);
            pos += heading * move;
            left -= move;
            if (len <= move + 1e-6f) break;
        }
        var grid = st.grid;
        if (grid is not null)
        {
            var c = grid.CellAt(pos);
            if (c >= 0) pos.Y = grid.height[c];
        }
        st.velocity = heading * now;
        st.desired = heading * top;
        if (updatePosition) transform.position = pos + new Vector3(0, baseOffset, 0);
        if (updateRotation && heading != Vector3.Zero)
            transform.rotation = VectorMath.RotateTowards(transform.rotation, VectorMath.LookRotation(heading), angularSpeed * dt);
        if (remainingDistance <= stoppingDistance + 1e-3f) Arrive();
    }

    void Arrive()
    {
        st.corners.Clear();
        st.index = 0;
        st.velocity = Vector3.Zero;
        st.desired = Vector3.Zero;
    }

    void Plan()
    {
        st.pending = false;
        st.status = Sys.FindPath(Feet, st.target, st.corners, out st.grid);
        st.index = 0;
        if (st.corners.Count == 0) return;
        // The first corner is the agent's own point on the surface; skip it unless the agent stands off it.
        if (Flat(st.corners[0] - Feet).Length() < 0.05f && st.corners.Count > 1) st.index = 1;
    }
}
