// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;

/// <summary>
/// One gun on a turret. While its turret fires it counts down to the next shot and fires a bullet from the pool
/// at its muzzle toward the aim point (the player's marker, or the point a computer robot's ray met, with a
/// scatter that shrinks as the player wins more); an empty magazine reloads. The muzzle flash shows for a moment
/// after every shot.
/// </summary>
public class weapon : Behaviour
{
    public robotController? robotRC;
    public turretController? robotTC;
    public int wpNumber;
    public Transform? spawnPoint;
    public GameObject? bulletFap;
    /// <summary>Shown for a moment after every shot.</summary>
    public GameObject? muzzleFlash;
    public float shootspeed;
    public float bulletcount;
    public float reloadTime;
    public bool isshooting;

    float flashLeft;

    /// <summary>Raised for every shot (the match's counters and tests listen).</summary>
    public static event Action<weapon, bulletController>? fired;

    Weapons Record => robotRC is not null && wpNumber >= 0 && wpNumber < robotRC.weapons.Length ? robotRC.weapons[wpNumber] : default;

    public override void Start()
    {
        robotRC ??= GetComponentInParent<robotController>();
        robotTC ??= GetComponentInParent<turretController>();
        var r = Record;
        shootspeed = r.shootspeed;
        bulletcount = r.bulletcount;
        reloadTime = r.reloadTime;
        if (robotTC is null || !robotTC.enabled) enabled = false;
        if (muzzleFlash is not null) muzzleFlash.SetActive(false);
    }

    public override void Update()
    {
        if (robotRC is null || !robotRC || robotTC is null) return;
        if (flashLeft > 0f)
        {
            flashLeft -= Time.deltaTime;
            if (flashLeft <= 0f && muzzleFlash is not null) muzzleFlash.SetActive(false);
        }
        isshooting = robotTC.isshooting;
        var r = Record;
        if (bulletcount <= 0f)
        {
            reloadTime -= Time.deltaTime;
            if (reloadTime <= 0f)
            {
                reloadTime = r.reloadTime;
                bulletcount = r.bulletcount;
            }
            return;
        }
        if (!isshooting) return;
        shootspeed -= Time.deltaTime;
        if (shootspeed > 0f) return;
        shootspeed = r.shootspeed;
        bulletcount -= 1f;
        Fire(r);
    }

    /// <summary>The orientation of a shot toward <paramref name="tarpos"/>; the turret's aim when it is (0,0,0).</summary>
    public Quaternion getshootdir(Vector3 tarpos)
    {
        if (tarpos == Vector3.Zero || robotTC is null) return robotTC?.lastdir ?? transform.rotation;
        var from = Muzzle;
        var d = tarpos - from;
        return d.LengthSquared() < 1e-6f ? robotTC.lastdir : VectorMath.LookRotation(Vector3.Normalize(d));
    }

    /// <summary>How far this gun's bullets fly before they are spent.</summary>
    public float Flight => Record.wprange == weaponRange.shortRange ? RobotCatalogue.ShortRangeFlight : 2f * gameConfigs.bulletDist;

    /// <summary>Where this gun's bullets leave from.</summary>
    public Vector3 Muzzle => spawnPoint is not null ? spawnPoint.position : transform.position;

    /// <summary>How loud this gun's shots are heard: fully from the player's own robot, fading with the distance
    /// from the camera to nothing at <see cref="HearingDistance"/> for the others (so a crowded arena does not
    /// drown the player's own guns).</summary>
    float Loudness()
    {
        if (robotRC is { botstate: robotState.player }) return 1f;
        var cam = Camera.main;
        if (cam is null) return 0f;
        return Math.Clamp(1f - Vector3.Distance(cam.transform.position, transform.position) / HearingDistance, 0f, 1f);
    }

    public const float HearingDistance = 90f;

    /// <summary>The scatter of a computer robot's shots in degrees for the player's win count.</summary>
    public static float Scatter(int hardStep) => hardStep >= 20 ? 0f : hardStep < 6 ? 4f : 2f;

    void Fire(Weapons r)
    {
        Quaternion dir;
        if (robotRC!.botstate == robotState.player) dir = getshootdir(isWpShooting.instance?.targetPos ?? Vector3.Zero);
        else
        {
            dir = getshootdir(robotTC!.aitargetpoint);
            var s = Scatter(PlayerPrefs.GetInt("hardStep", 0));
            if (s > 0f) dir = dir * VectorMath.Euler(Rng.Range(-s, s), Rng.Range(-s, s), 0f);
        }
        if (bulletFap is null) return;
        var go = KoObjectPool.instance is not null && KoObjectPool.instance
            ? KoObjectPool.Spawn(bulletFap, Muzzle, dir)
            : Instantiate(bulletFap, Muzzle, dir);
        var bullet = go.GetComponent<bulletController>();
        if (bullet is null) return;
        bullet.Launch(r, robotRC, robotRC.hs?.group ?? 0);
        if (robotRC.botstate == robotState.player && r.bulletDamage >= 5f)
            myCameraShake.ShakeMain(r.bulletDamage / 60f, r.bulletDamage / 50f);
        if (bullet.sound is not null && robotRC.audiosoruce is { } src && Loudness() is > 0.02f and var loud)
            src.PlayOneShot(bullet.sound, bullet.soundVolume * loud);
        if (muzzleFlash is not null)
        {
            muzzleFlash.SetActive(true);
            muzzleFlash.transform.localEulerAngles = new Vector3(0, 0, Rng.Range(0f, 360f));
            flashLeft = 0.06f;
        }
        fired?.Invoke(this, bullet);
    }
}
