// The class and field names are the game's own (lower case and misspellings included).
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// A robot's identity, rarity, numbers, guns and control state. Templates carry the catalogue's numbers; a copy,
/// when it is made, multiplies its health by 4, divides its speed by 1.8, sets its guns' reach and takes the
/// control state the template carries. <see cref="setRobotState"/> switches between the player, the computer and
/// nobody (display copies and idle robots on pads). On its first contact with the ground the robot has landed:
/// the player's robot keeps its rigid body, any other robot gives it up and moves by navigation alone.
/// </summary>
public class robotController : Behaviour
{
    /// <summary>Tag of robots in play; idle robots on pads carry <see cref="ItemBotTag"/>.</summary>
    public const string RobotTag = "robot";
    public const string ItemBotTag = "itembot";
    public const string GroundTag = "ground";
    /// <summary>Units a robot walks per second for each unit of its animator's "speed" (the computer's agent
    /// speed is <see cref="moveSpeed"/> times this, so both kinds of control move a robot equally fast).</summary>
    public const float UnitsPerSpeed = 5.7f;

    public robotState botstate;
    public string robotName = "";
    public robotType robottype;
    public MoveType movetype;
    public float health = 100f;
    public float moveSpeed = 1.8f;
    public float moveTrunSpeed = 150f;
    public float FixMoveSpeedMultiplier = 1f;
    public float FixAnimSpeedMultiplier = 1f;
    public Weapons[] weapons = [];
    public bool isOnGround;
    public bool HaveLongRange;
    public float longrange;
    public float medrange;
    public int price;
    public bool isgem;
    /// <summary>Current enemy of a computer robot.</summary>
    public robotController? target;
    public bool isshooting;
    public float upperCameraFix = 1f;
    public AudioSource? audiosoruce;
    /// <summary>Height of the robot's middle above its feet, where shots at it aim.</summary>
    public float aimHeight = 1.6f;
    /// <summary>The robot's index in the catalogue (its identity).</summary>
    public int catalogueIndex = -1;

    Rigidbody? rb;
    static readonly List<robotController> live = new();
    static readonly List<robotController> inPlay = new();

    /// <summary>The robots in play (tagged "robot", alive), in the order they came; the list is reused.</summary>
    public static IReadOnlyList<robotController> InPlay()
    {
        ForgetOtherEngines();
        inPlay.Clear();
        foreach (var r in live)
            if (r is not null && r && r.isActiveAndEnabled && r.CompareTag(RobotTag) && r.GetComponent<healthScript>() is not { isdead: true })
                inPlay.Add(r);
        return inPlay;
    }

    static Engine? liveEngine;

    /// <summary>Robots of an earlier engine (a finished test) are forgotten.</summary>
    static void ForgetOtherEngines()
    {
        if (ReferenceEquals(liveEngine, Engine.Current)) return;
        liveEngine = Engine.Current;
        live.Clear();
    }

    public override void OnEnable() { ForgetOtherEngines(); if (!live.Contains(this)) live.Add(this); }
    public override void OnDisable() => live.Remove(this);
    public override void OnDestroy() => live.Remove(this);

    public Rigidbody? body => rb is not null && rb ? rb : null;
    public healthScript? hs => GetComponent<healthScript>();

    public override void Awake()
    {
        longrange = 18f;
        medrange = 14f;
        health *= 4f;
        moveSpeed /= 1.8f;
        rb = GetComponent<Rigidbody>();
        audiosoruce = GetComponent<AudioSource>();
        for (var i = 0; i < weapons.Length; i++)
        {
            weapons[i].range = RobotCatalogue.RangeOf(weapons[i].wprange);
            if (weapons[i].wprange == weaponRange.longRange) HaveLongRange = true;
        }
        setRobotState(botstate);
    }

    /// <summary>Switches who controls the robot.</summary>
    public void setRobotState(robotState newstate)
    {
        botstate = newstate;
        var anim = GetComponent<Animator>();
        anim?.SetFloat("speed", 0f);
        var pm = GetComponent<playerMovment>();
        var ai = GetComponent<aimovement>();
        var agent = GetComponent<NavMeshAgent>();
        switch (newstate)
        {
            case robotState.player:
                if (pm is not null) pm.enabled = true;
                if (ai is not null) ai.enabled = false;
                if (agent is not null) agent.enabled = true;
                if (GameObject.FindWithTag(flowplayer.Tag)?.GetComponent<flowplayer>() is { } follow)
                {
                    follow.player = transform;
                    follow.upperCameraFix = upperCameraFix;
                }
                if (GameObject.FindWithTag(uihelperScript.Tag)?.GetComponent<uihelperScript>() is { } ui)
                {
                    ui.playerHS = GetComponent<healthScript>();
                    ui.playerRC = this;
                }
                // A robot that landed under the computer's control gave up its body; the player's robot needs one.
                if (body is null)
                {
                    rb = gameObject.AddComponent<Rigidbody>();
                    rb.freezeRotation = true;
                }
                rb!.isKinematic = false;
                if (GetComponent<CapsuleCollider>() is { } cap) cap.isTrigger = false;
                break;
            case robotState.ai:
                if (pm is not null) pm.enabled = false;
                if (ai is not null) ai.enabled = true;
                if (agent is not null) agent.enabled = true;
                break;
            default:
                // A landed robot left idle (the body a pad swap leaves behind) stands like any robot not driven by
                // the player: no body, a trigger collider, so the robot that took over is not stood on it.
                if (isOnGround) GiveUpBody();
                if (pm is not null) pm.enabled = false;
                if (ai is not null) ai.enabled = false;
                if (agent is not null) agent.enabled = false;
                break;
        }
    }

    /// <summary>Damage per second of all guns together, reloads included.</summary>
    public float getDPS()
    {
        var sum = 0f;
        foreach (var w in weapons)
        {
            var cycle = w.reloadTime + w.bulletcount * w.shootspeed;
            if (cycle > 0) sum += w.bulletDamage * w.bulletcount / cycle;
        }
        return sum;
    }

    /// <summary>Damage of one bullet of every gun together.</summary>
    public float getDamage() => weapons.Sum(w => w.bulletDamage);

    public override void OnCollisionEnter(Collision collision) => Touched(collision.gameObject);

    public override void OnTriggerEnter(Collider other)
    {
        // A computer robot's trigger still tells it when it comes down on the ground.
        if (!isOnGround && other.gameObject.CompareTag(GroundTag)) Touched(other.gameObject);
    }

    void Touched(GameObject other)
    {
        if (isOnGround || !IsGround(other)) return;
        isOnGround = true;
        if (botstate == robotState.player)
        {
            if (GameObject.FindWithTag(uihelperScript.GameUiTag)?.GetComponent<LastBase.Platform.UI.CanvasGroup>() is { } g) g.alpha = 1f;
            return;
        }
        GiveUpBody();
        if (GetComponent<NavMeshAgent>() is { isActiveAndEnabled: true } agent) agent.Warp(transform.position);
    }

    void GiveUpBody()
    {
        if (body is { } b) Destroy(b);
        rb = null;
        if (GetComponent<CapsuleCollider>() is { } cap) cap.isTrigger = true;
    }

    /// <summary>The object or its root is tagged as ground.</summary>
    public static bool IsGround(GameObject go) => go.CompareTag(GroundTag) || go.transform.root.gameObject.CompareTag(GroundTag);

    /// <summary>The robot that owns a collider's object, if any.</summary>
    public static robotController? Of(GameObject go) => go.GetComponentInParent<robotController>();

    /// <summary>Where a robot stands.</summary>
    public Vector3 position => transform.position;
}
