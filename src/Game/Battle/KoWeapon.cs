namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// A gun of a turret or a unit. Its owner sets <see cref="goTarget"/>; the gun fires its shot template from the
/// object pool at no more than <see cref="frequency"/> shots a second, after a wind-up of <see cref="waitToFire"/>
/// seconds before each shot, from the muzzle of the owner's current view direction (or its spawn point).
/// </summary>
public class KoWeapon : Behaviour
{
    public GameObject? bulletPrefab;
    public Transform? spawnPoint;
    /// <summary>Shots a second.</summary>
    public float frequency = 10f;
    public float waitToFire;
    public float firstWaitTofire;
    public float damage = 20f;
    public GameObject? goTarget;
    /// <summary>How much shorter than the distance to the target the shot flies.</summary>
    public float minesdis;
    /// <summary>Which muzzle of the view direction this gun uses.</summary>
    public int weponNumber;
    public UnitChildSprite? ucs;
    public IsoSpawn? spawnScript;
    /// <summary>Fire at once on a new target, without waiting for the rate.</summary>
    public bool fireOnce;
    /// <summary>How many times <see cref="damage"/> the gun's shots deal to walls (a wall breaker's charge).</summary>
    public float wallDamageFactor = 1f;

    public float lastFireTime = -1f;
    public bool canFire;
    public bool doFireOnce;
    public GameObject? lasttarget;
    public KoHealth? thealth;
    public KoUnit? targetunit;
    public float tdistance;
    public Vector3 lastMyPos = new(float.NaN, 0, 0);
    public Vector3 lastTarPos;

    /// <summary>Shots fired so far.</summary>
    public int shots;

    public override void Start()
    {
        firstWaitTofire = waitToFire;
        spawnPoint ??= transform;
        ucs ??= GetComponentInParent<UnitChildSprite>();
    }

    /// <summary>The world point shots leave from.</summary>
    public Vector3 MuzzlePoint() =>
        spawnScript is not null && spawnScript ? spawnScript.getSpawnPoint(weponNumber) : (spawnPoint ?? transform).position;

    public override void Update()
    {
        if (spawnScript is null && ucs?.copy is { } look && look) spawnScript = look.GetComponentInChildren<IsoSpawn>();
        if (goTarget is null || !goTarget || !goTarget.activeInHierarchy) return;
        if (!ReferenceEquals(goTarget, lasttarget))
        {
            lasttarget = goTarget;
            if (fireOnce) doFireOnce = true;
            thealth = KoHealth.Of(goTarget);
            targetunit = goTarget.GetComponent<KoUnit>();
        }
        if (thealth is null || !thealth) return;
        float now = Time.time;
        if (now > lastFireTime + 1f / MathF.Max(frequency, 1e-6f))
        {
            lastFireTime = now;
            canFire = true;
        }
        else if (!canFire && !doFireOnce) return;
        // A new target's first shot stays due through the wind-up (it is cleared when the shot leaves), so a gun
        // with a wind-up still fires at once on a new target.
        waitToFire -= Time.deltaTime;
        if (waitToFire > 0) return;
        Fire();
    }

    private void Fire()
    {
        waitToFire = firstWaitTofire;
        canFire = false;
        doFireOnce = false;
        var target = goTarget!;
        var rotation = (spawnPoint ?? transform).rotation;
        var shot = BattleFx.Spawn(bulletPrefab, MuzzlePoint(), rotation);
        shots++;
        if (shot is null) return;
        if (shot.GetComponent<myBullet>() is { } b)
        {
            var my = transform.position;
            var tp = target.transform.position;
            if (my != lastMyPos || tp != lastTarPos)
            {
                tdistance = new Vector2(tp.X - my.X, tp.Z - my.Z).Length();
                lastMyPos = my;
                lastTarPos = tp;
            }
            b.dis = tdistance + Rng.Range(-0.8f, 0f) - minesdis;
            b.thealth = thealth;
            b.target = target.transform;
            b.parentWeapon = gameObject;
            b.damage = damage;
            b.wallDamageFactor = wallDamageFactor;
            b.enemytag = target.tag;
        }
        else if (shot.GetComponent<KoBullet>() is { } kit)
        {
            // A homing missile of a gun: it carries the gun's damage to the target and whatever shares its tag.
            kit.damage = damage;
            kit.EnemyTag = target.tag;
            kit.Init(target.transform);
        }
    }
}
