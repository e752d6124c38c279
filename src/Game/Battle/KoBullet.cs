/*
 * Carries one projectile from launch to impact. Init, called directly or through Start, sets the
 * starting state for the bullet's type; Update then moves it each frame and keeps dist current,
 * and End deals the damage, returns the object to KoObjectPool and may spawn a blast. Initialized
 * and Live gate both Update and End, and End clears them, so a reused bullet stays still until
 * Init runs again.
 */
namespace LastBase.Game.Battle;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;

public enum BulletType
{
    Simple = 0,
    Homing = 1,
    Projectile = 2,
    Laser = 3,
}

/// <summary>
/// A kit projectile: a straight missile (the player's strikes), a homing missile, a shell thrown in an arc onto a
/// fixed point, or a beam that does not move. It ends by reaching its target, running out of life or (straight,
/// without a target) coming down to the ground, and then hurts its target or everything of its enemy tag around it.
/// </summary>
public class KoBullet : Behaviour
{
    public BulletType bulletType;
    public Transform? target;
    public float damage = 2f;
    public float hitRange = 0.05f;
    public bool broadAttackEnabled;
    public float broadAttackRange = 1f;
    public float speed = 10f;
    public float turnSpeed = 1.3f;
    public float lifeTime = 1f;
    public bool lifeTimeEnabled = true;
    public float distMax = 10000f;
    /// <summary>
    /// Read only by the area attack; a direct hit goes to target whatever its tag.
    /// </summary>
    public string EnemyTag = "";
    public bool HitCheck = true;
    public float gravity = 3f;
    public float projectileSpeed = 1f;
    public GameObject? DestroyEffect;
    public ParticleSystem[] delayedParticles = [];

    /// <summary>
    /// For Simple, the flight distance left, counting down from distMax; for Homing and Projectile,
    /// the distance to the aim point.
    /// </summary>
    public float dist;
    public float fAge;
    public bool Initialized;
    public bool Live;
    public Vector3 dir;
    public Vector3 startPos;
    public Vector3 v;
    public float s;
    public Vector3 targetpos;

    /// <summary>
    /// The configured projectileSpeed, NaN until the first enable records it. Update raises
    /// projectileSpeed during flight, so each later enable puts this value back.
    /// </summary>
    private float _startProjectileSpeed = float.NaN;
    private readonly List<Collider> _hits = new();
    private readonly HashSet<KoHealth> _hurt = new(ReferenceEqualityComparer.Instance);

    public override void OnEnable()
    {
        if (float.IsNaN(_startProjectileSpeed)) _startProjectileSpeed = projectileSpeed;
        projectileSpeed = _startProjectileSpeed;
        foreach (var p in delayedParticles)
            if (p is not null) p.Play();
    }

    public override void Start()
    {
        // Covers a bullet whose target was assigned without Init. One already started is left
        // alone, since a second Init would reset its age and starting point.
        if (target is not null && !Initialized) Init(target);
    }

    /// <summary>Starts the flight towards <paramref name="t"/> (none: straight ahead).</summary>
    public void Init(Transform? t)
    {
        target = t;
        switch (bulletType)
        {
            case BulletType.Projectile:
                startPos = transform.position;
                targetpos = t is not null ? t.position : startPos + transform.forward * 10f;
                var d = targetpos - startPos;
                // Chosen so that at speed factor 1 the arc meets targetpos at t = 2. With gravity
                // 3 and a level target 8 ahead, v is 4 forward and 3 up: at t = 2 the shell has
                // gone 8 forward and its height is 6 - 6 = 0.
                v = new Vector3(d.X / 2f, (d.Y + 2f * gravity) / 2f, d.Z / 2f);
                // A shell gets no age limit; only the HitCheck distance test in Update ends it.
                lifeTimeEnabled = false;
                if (v.LengthSquared() > 1e-8f) transform.rotation = VectorMath.LookRotation(Vector3.Normalize(v));
                break;
            case BulletType.Homing:
                dir = transform.forward;
                break;
            case BulletType.Simple:
                dist = distMax;
                break;
        }
        Initialized = true;
        Live = true;
        fAge = 0;
    }

    /// <summary>
    /// A target that has been deactivated counts as gone even while the field still refers to it.
    /// </summary>
    private static bool Exists(Transform? t) => t is not null && t && t.gameObject.activeInHierarchy;

    public override void Update()
    {
        if (!Initialized || !Live) return;
        float dt = Time.deltaTime;
        fAge += dt;
        switch (bulletType)
        {
            case BulletType.Projectile:
            {
                // Grows per update, not per second: after 70 updates the factor has about doubled.
                projectileSpeed *= 1.01f;
                float t = fAge, b = projectileSpeed;
                var before = transform.position;
                var p = new Vector3(startPos.X + b * v.X * t, startPos.Y + v.Y * t - b * gravity * t * t / 2f, startPos.Z + b * v.Z * t);
                transform.position = p;
                var travel = p - before;
                if (travel.LengthSquared() > 1e-10f) transform.rotation = VectorMath.LookRotation(Vector3.Normalize(travel));
                dist = Vector3.Distance(p, targetpos);
                break;
            }
            case BulletType.Homing:
            {
                if (Exists(target))
                {
                    var aim = target!.position + new Vector3(0, 0.5f, 0) - transform.position;
                    // Turns by a share of the remaining angle, so the missile curves in; at
                    // turnSpeed 1.3 and a 0.02 s frame that is 2.6%. The clamp stops a long frame
                    // from overshooting.
                    if (aim.LengthSquared() > 1e-8f)
                        transform.rotation = Quaternion.Slerp(transform.rotation, VectorMath.LookRotation(Vector3.Normalize(aim)), Math.Clamp(dt * turnSpeed, 0f, 1f));
                }
                transform.position += transform.forward * speed * dt;
                if (Exists(target))
                {
                    dist = Vector3.Distance(transform.position, target!.position + new Vector3(0, 0.5f, 0));
                    // Beyond 100 units the missile gives up its target and flies straight on; dist
                    // keeps its large value, so the hit test stays false and age ends the flight.
                    if (dist > 100f) target = null;
                }
                break;
            }
            case BulletType.Simple:
            {
                float step = speed * dt;
                transform.position += transform.forward * step;
                dist -= step;
                // Applies even with HitCheck off. At the default speed and lifeTime, age ends the
                // flight after about 10 units, long before distMax is used up.
                if (dist < hitRange || (target is null && transform.position.Y < 1f))
                {
                    End();
                    return;
                }
                break;
            }
        }
        if ((lifeTimeEnabled && fAge > lifeTime) || (HitCheck && dist < hitRange)) End();
    }

    private void End()
    {
        if (!Initialized || !Live) return;
        Initialized = false;
        Live = false;
        var at = transform.position;
        if (broadAttackEnabled)
        {
            _hurt.Clear();
            Physics.OverlapSphereNonAlloc(at, broadAttackRange, _hits);
            foreach (var c in _hits)
            {
                if (c.gameObject.tag != EnemyTag || damage < 0.01f) continue;
                var h = KoHealth.Of(c.gameObject);
                // A health reached through several colliders is hurt only once per blast.
                if (h is null || !_hurt.Add(h)) continue;
                var d = c.transform.position - at;
                h.OnDamage(damage, d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : transform.forward);
            }
        }
        else if (Exists(target))
            KoHealth.Of(target!.gameObject)?.OnDamage(damage, transform.forward);

        if (bulletType != BulletType.Simple)
            foreach (var p in delayedParticles)
                if (p is not null) p.Stop();
        var effectAt = Exists(target) ? target!.position : at;
        // With a target present the blast appears at the target's position, not at the bullet's.
        bool effect = Exists(target) && DestroyEffect is not null;
        KoObjectPool.Unspawn(gameObject);
        // A missile that ends on the ground without a target still leaves its blast where it came down.
        if (effect || (target is null && DestroyEffect is not null)) BattleFx.Spawn(DestroyEffect, effectAt, transform.rotation);
    }
}
