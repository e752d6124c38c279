// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Audio;

/// <summary>
/// A bullet: flies straight along its forward at twice its speed value and stops at the first robot, idle robot
/// on a pad or piece of ground or cover in its way. Each physics step casts the step's whole path before moving,
/// so a fast bullet never passes through thin cover or a robot between two steps. A hit takes damage from the
/// shield while it is above 0, else from the hit points; hits by the player's guns add to the match's damage,
/// float a damage number, flash the aim marker and count a kill once. Bullets do not look at groups. A spent or
/// stopped bullet goes back to the pool after <see cref="unspawnTime"/>.
/// </summary>
public class bulletController : Behaviour
{
    public float bulletDamage;
    public float bulletSpeed;
    public robotController? myrobot;
    public int mygroup;
    public GameObject? muzzlePrefab;
    public GameObject? hitPrefab;
    public float unspawnTime = 3f;
    public GameObject[] deactives = [];
    public AudioClip? sound;
    public float soundVolume = 0.5f;
    public float maxbulletDist;
    public bool unspawnOnce;

    /// <summary>Flying (not yet stopped or spent).</summary>
    public bool flying;

    /// <summary>Raised when a bullet hits a robot: the bullet, the robot's hit points, the damage, whether the
    /// shield took it.</summary>
    public static event Action<bulletController, healthScript, float, bool>? hitRobot;

    public override void OnEnable()
    {
        maxbulletDist = gameConfigs.bulletDist;
        unspawnOnce = false;
        flying = true;
        foreach (var d in deactives) d?.SetActive(true);
        if (muzzlePrefab is not null) StartCoroutine(MuzzleAtEndOfFrame());
    }

    System.Collections.IEnumerator MuzzleAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        Effect(muzzlePrefab, transform.position, transform.rotation);
    }

    /// <summary>Arms the bullet for a shot of <paramref name="record"/> by <paramref name="shooter"/>.</summary>
    public void Launch(Weapons record, robotController? shooter, int group)
    {
        bulletDamage = record.bulletDamage;
        bulletSpeed = record.bulletSpeed;
        myrobot = shooter;
        mygroup = group;
        // Short-range guns spend their bullets after a short flight (the flight is twice the budget).
        if (record.wprange == weaponRange.shortRange) maxbulletDist = MathF.Min(maxbulletDist, RobotCatalogue.ShortRangeFlight * 0.5f);
    }

    public override void FixedUpdate()
    {
        if (!flying) return;
        var dt = Time.fixedDeltaTime;
        var step = 2f * bulletSpeed * dt;
        var pos = transform.position;
        var fwd = transform.forward;
        var shooter = myrobot is not null && myrobot ? myrobot.gameObject : null;
        if (BulletCast.First(pos, fwd, step, shooter, out var hit))
        {
            transform.position = hit.point;
            Impact(hit.collider.gameObject, hit.point);
            return;
        }
        transform.position = pos + fwd * step;
        maxbulletDist -= bulletSpeed * dt;
        if (maxbulletDist <= 0f) Stop(null);
    }

    void Impact(GameObject other, Vector3 at)
    {
        var hs = other.GetComponentInParent<healthScript>();
        if (hs is not null && !hs.isdead) Damage(hs, other);
        Stop(at);
    }

    void Damage(healthScript hs, GameObject other)
    {
        var color = new LastBase.Platform.Color(1f, 0.92f, 0.016f);
        var shieldTook = hs.TakeDamage(bulletDamage);
        if (shieldTook) color = new LastBase.Platform.Color(0.35f, 0.7f, 1f);
        else if (hs.RC is { botstate: robotState.player } && bulletDamage >= 5f)
            myCameraShake.ShakeMain(bulletDamage / 70f, bulletDamage / 60f);
        if (myrobot is not null && myrobot && myrobot.botstate == robotState.player)
        {
            var ui = uihelperScript.ins;
            if (ui is not null) ui.damage += bulletDamage;
            damager.ins?.ShowDamage(hs.transform.position, (int)bulletDamage, color);
            isWpShooting.instance?.onHit();
            if (hs.CompareTag(robotController.RobotTag) && hs.health <= 0f && !hs.addkillonce)
            {
                hs.addkillonce = true;
                ui?.addkill();
            }
        }
        hitRobot?.Invoke(this, hs, bulletDamage, shieldTook);
    }

    /// <summary>Stops the bullet (at a hit point, or spent in the air) and sends it back to the pool later.</summary>
    void Stop(Vector3? at)
    {
        flying = false;
        bulletSpeed = 0f;
        foreach (var d in deactives) d?.SetActive(false);
        Effect(hitPrefab, at ?? transform.position, transform.rotation);
        if (unspawnOnce) return;
        unspawnOnce = true;
        Invoke(() => KoObjectPool.Unspawn(gameObject), unspawnTime);
    }

    static void Effect(GameObject? template, Vector3 at, Quaternion rot)
    {
        if (template is null) return;
        if (KoObjectPool.instance is not null && KoObjectPool.instance) KoObjectPool.Spawn(template, at, rot);
        else Instantiate(template, at, rot);
    }
}
