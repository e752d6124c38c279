namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Platform;

/// <summary>
/// One builder drone: flies straight to the building it works on and back to its hut when the work ends. It rises
/// to its cruising height (above all but the tallest models) when it sets off, comes down to just above the top of
/// the building it works on (so it is never lost inside the model) and settles on its hut again at home; its ground
/// shadow stays on the ground.
/// </summary>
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

    /// <summary>Height of the drone's root while flying (the body hovers about half a unit above its root).</summary>
    public float cruiseHeight = 2.2f;
    /// <summary>World units per second up or down.</summary>
    public float climbSpeed = 1.5f;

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

    public void SetWork(Building building)
    {
        WorkBuilding = building;
        _topOf = null;
    }

    private Building? _topOf;
    private float _workTop;
    private Transform? _shadow;
    private bool _shadowLooked;

    /// <summary>The root height wanted where the drone is: above the work building's top near it, at home on the
    /// hut, in flight the cruising height.</summary>
    private float WantedHeight(bool working, float distance)
    {
        if (working)
        {
            if (!ReferenceEquals(_topOf, WorkBuilding))
            {
                _topOf = WorkBuilding;
                _workTop = WorkBuilding!.ModelTop();
            }
            // The body hovers 0.55 above the root and its tool arm hangs about 0.3 below the body: over its work
            // the drone comes down to just above the top; on the way it keeps to the cruising height.
            float over = MathF.Max(0.5f, _workTop - 0.2f);
            return distance < 1.5f ? over : MathF.Max(cruiseHeight, over);
        }
        return distance < 0.05f ? 0f : cruiseHeight;
    }

    /// <summary>Puts the drone at once at the height it wants where it is (a drone placed straight onto its work).</summary>
    public void SettleHeight()
    {
        var p = transform.position;
        var home = HasWork() ? WorkBuilding!.transform.position : workerfac?.transform.position ?? p;
        float dist = new Vector2(home.X - p.X, home.Z - p.Z).Length();
        transform.position = new Vector3(p.X, WantedHeight(HasWork(), dist), p.Z);
        KeepShadowOnGround();
    }

    public bool HasWork() => WorkBuilding is not null && SceneObject.IsAlive(WorkBuilding);

    public override void Update()
    {
        // Real frame time: after a long absence the buildings finish at once while the drones simply fly home.
        float dt = Time.unscaledDeltaTime;
        var target = HasWork() ? WorkBuilding!.transform.position : workerfac is not null && SceneObject.IsAlive(workerfac) ? workerfac.transform.position : transform.position;
        var pos = transform.position;
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        float dist = to.Length();
        bool working = HasWork();
        float y = VectorMath.MoveTowards(new Vector3(0, pos.Y, 0), new Vector3(0, WantedHeight(working, dist), 0), climbSpeed * dt).Y;
        transform.position = pos = new Vector3(pos.X, y, pos.Z);
        KeepShadowOnGround();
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

    private void KeepShadowOnGround()
    {
        if (!_shadowLooked)
        {
            _shadow = transform.Find("Shadow");
            _shadowLooked = true;
        }
        if (_shadow is null) return;
        var p = _shadow.localPosition;
        _shadow.localPosition = new Vector3(p.X, 0.02f - transform.position.Y, p.Z);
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
