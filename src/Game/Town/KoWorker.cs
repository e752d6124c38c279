namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>One builder drone: flies straight to the building it works on and back to its hut when the work ends.</summary>
public class KoWorker : Behaviour
{
    public KoWorkerManager? Manager;
    public KoAStar? AStar;
    /// <summary>The drone's home, the hut model's child tagged "workerfac".</summary>
    public GameObject? workerfac;
    public Building? WorkBuilding;
    /// <summary>Radians per second.</summary>
    public float rotateSpeed = 5f;
    /// <summary>World units per second.</summary>
    public float moveSpeed = 2f;

    /// <summary>The direction the drone faces, on the ground plane.</summary>
    public Vector3 facing = Vector3.UnitZ;

    public void Init(KoWorkerManager manager, int column, int row, GameObject home)
    {
        Manager = manager;
        workerfac = home;
        AStar = manager.AStar;
        facing = Vector3.UnitZ;
        transform.rotation = Quaternion.Identity;
        SetPosition(column, row);
    }

    public void SetPosition(int column, int row)
    {
        if (AStar is not null) transform.localPosition = AStar.GetTilePos(column, row);
    }

    public void SetWork(Building building) => WorkBuilding = building;

    public bool HasWork() => WorkBuilding is not null && SceneObject.IsAlive(WorkBuilding);

    public override void Update()
    {
        // Real frame time: after a long absence the buildings finish at once while the drones simply fly home.
        float dt = Time.unscaledDeltaTime;
        var target = HasWork() ? WorkBuilding!.transform.position : workerfac is not null && SceneObject.IsAlive(workerfac) ? workerfac.transform.position : transform.position;
        var pos = transform.position;
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        float dist = to.Length();
        if (dist > 1e-4f)
        {
            var want = to / dist;
            facing = RotateTowards(facing, want, rotateSpeed * dt);
            transform.rotation = VectorMath.LookRotation(facing);
            if (AngleDeg(facing, want) < 5f)
            {
                var flat = VectorMath.MoveTowards(new Vector3(pos.X, 0, pos.Z), new Vector3(target.X, 0, target.Z), moveSpeed * dt);
                transform.position = new Vector3(flat.X, pos.Y, flat.Z);
            }
        }
        if (WorkBuilding is not null && (!SceneObject.IsAlive(WorkBuilding) || !WorkBuilding.IsWorking())) WorkBuilding = null;
    }

    private static float AngleDeg(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Turns a unit direction towards another by at most <paramref name="maxRadians"/> about the vertical axis.</summary>
    internal static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float a0 = MathF.Atan2(from.X, from.Z);
        float a1 = MathF.Atan2(to.X, to.Z);
        float d = a1 - a0;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        float step = Math.Clamp(d, -maxRadians, maxRadians);
        float a = a0 + step;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }
}
