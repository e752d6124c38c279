// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// A diagnostic for the navigation surface: drives its agent toward <see cref="goal"/> whenever the agent stands
/// without a path and the goal has moved (logging "set des"), shows the agent's next steering point with
/// <see cref="marker"/>, and colours its own material yellow when the way to that point (along the ground) is
/// blocked by something tagged "Building", white when it is blocked by anything else.
/// </summary>
public class agentController : Behaviour
{
    public NavMeshAgent? agent;
    public Transform? goal;
    public Transform? marker;

    Vector3 lastGoal = new(float.NaN);

    public override void Start() => agent ??= GetComponent<NavMeshAgent>();

    public override void Update()
    {
        if (agent is null || goal is null) return;
        if (!agent.hasPath && !agent.pathPending && goal.position != lastGoal)
        {
            lastGoal = goal.position;
            agent.SetDestination(goal.position);
            Log.Write("set des");
        }
        if (!agent.hasPath) return;
        var next = agent.steeringTarget;
        if (marker is not null) marker.position = next;
        var from = transform.position;
        var flat = new Vector3(next.X - from.X, 0, next.Z - from.Z);
        if (flat.LengthSquared() < 1e-6f || GetComponentInChildren<MeshRenderer>() is not { } r) return;
        if (Physics.Raycast(from, Vector3.Normalize(flat), out var hit, flat.Length()))
            r.material.color = hit.collider.gameObject.CompareTag("Building") ? Color.yellow : Color.white;
    }
}
