namespace LastBase.Game.Town;

using System.Numerics;
using LastBase.Game.Data;
using LastBase.Platform;

public enum uState
{
    chase = 0,
    doattack = 1,
    attacking = 2,
}

public enum MovType
{
    Ground = 0,
    Air = 1,
    Both = 2,
}

/// <summary>
/// One soldier robot. In the town it walks to the slot its army camp gave it and stands there; in a battle it drops
/// in, walks to a building and attacks it (the battle movement lives with the battle).
/// </summary>
public partial class KoUnit : Behaviour
{
    public int uuid;
    public int GroupID;
    public int Type;
    public int Level = 1;
    public ArmyType? at;
    public ArmyDef? def;
    /// <summary>What the unit walks to: a camp slot in the town, a building in a battle.</summary>
    public GameObject? goTarget;
    public TargetType ePreferType = TargetType.Building;
    public float AttackRange = 3f;
    public float moveSpeed = 5f;
    public MovType eMovType = MovType.Ground;
    public bool isunitReady;
    public GameObject? instanceEffect;
    public float firstpos;
    public uState currState = uState.chase;
    public bool isSceneBattle;
    public bool tarIsWall;
    public int slowDownFrame;

    /// <summary>The body the unit walks with in battle; outside a battle it is removed and the unit is moved directly.</summary>
    public Rigidbody? rb;

    public override void Awake()
    {
        isSceneBattle = KoGround.scene?.sceneType == SceneType.Battle;
        rb = GetComponent<Rigidbody>();
        if (!isSceneBattle && rb is not null)
        {
            Destroy(rb);
            rb = null;
        }
    }

    public void Init(int groupID, int type, int level)
    {
        GroupID = groupID;
        Type = type;
        Level = level;
        var db = KtDatabase.instance ?? throw new InvalidOperationException("no definition database in the scene");
        at = db.GetArmyType(type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "no such unit kind");
        def = db.GetArmyDef(type, level);
        AttackRange = at.AttackRange;
        moveSpeed = at.MoveSpeed;
        HitPointsSet(def?.HitPoint ?? 0);
    }

    /// <summary>Sets the unit's hit points (the battle's health component takes them over).</summary>
    partial void HitPointsSet(int hitPoints);

    public override void Start()
    {
        var p = transform.position;
        firstpos = p.Y;
        // In a battle a unit drops in from above, unless it was put down ready (defenders, tests, tools).
        if (isSceneBattle && !isunitReady) transform.position = new Vector3(p.X, 10, p.Z);
        else isunitReady = true;
    }

    public override void FixedUpdate()
    {
        if (slowDownFrame > 0)
        {
            slowDownFrame--;
            if (rb is not null) rb.velocity = Vector3.Zero;
        }
        if (!isunitReady)
        {
            var p = transform.position;
            if (MathF.Abs(p.Y - firstpos) > 0.1f)
                transform.position = VectorMath.MoveTowards(p, new Vector3(p.X, firstpos, p.Z), 40f * Time.deltaTime);
            else
            {
                Landed(p);
                isunitReady = true;
            }
            if (rb is not null) rb.velocity = Vector3.Zero;
            return;
        }
        if (isSceneBattle) moveBattle();
        else moveTown();
    }

    /// <summary>The drop-in has ended at <paramref name="at"/> (landing effect and camera shake in a battle).</summary>
    partial void Landed(Vector3 at);

    /// <summary>Battle movement: chase, attack and pick a new target.</summary>
    partial void moveBattle();

    /// <summary>Town movement: walk straight to the camp slot on the ground plane, then stand facing the camp's front
    /// until sent again.</summary>
    public void moveTown()
    {
        if (currState != uState.chase || goTarget is null || !SceneObject.IsAlive(goTarget)) return;
        var p = transform.position;
        var t = goTarget.transform.position;
        var to = new Vector3(t.X - p.X, 0, t.Z - p.Z);
        float d = to.Length();
        if (d > 0.1f)
        {
            var dir = to / d;
            transform.rotation = VectorMath.LookRotation(dir);
            float step = MathF.Min(d, moveSpeed * Time.deltaTime);
            transform.position = new Vector3(p.X + dir.X * step, 0, p.Z + dir.Z * step);
        }
        else
        {
            // At its place it turns to the front of the camp, the side every town model shows to the camera.
            transform.rotation = VectorMath.LookRotation(-Vector3.UnitZ);
            currState = uState.attacking;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Unit") && collision.gameObject.GetComponent<KoUnit>() is { } other) other.slowDownFrame = 100;
    }

    public override void OnDestroy() => KoUnitManager.instance?.UnitDestroyed(this);
}
