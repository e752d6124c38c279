namespace LastBase.Game.Battle;

using System.Collections;
using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Rendering;

public enum bType
{
    projectile = 0,
    lazer = 1,
    flame = 2,
}

/// <summary>
/// A shot of a gun. A projectile flies straight ahead for its flight distance and hits where that ends; a laser
/// hits in its first frame; a flame burns its target every second until the target or its gun is gone. Its end
/// shows the impact, deals the damage (to the target, or to everything of the target's tag within
/// <see cref="rangeDamage"/>) and returns the shot to the pool.
/// </summary>
public class myBullet : Behaviour
{
    public bType bulletType;
    public float speed = 10f;
    /// <summary>Flight distance left.</summary>
    public float dis = 1f;
    public Transform? target;
    public KoHealth? thealth;
    public float unspawnAfter = 2f;
    public GameObject? muzzle;
    public GameObject? impact;
    public ParticleSystem[] delayedParticles = [];
    public GameObject[] disables = [];
    public Animator? fadeOutAnim;
    public float damage;
    /// <summary>How many times <see cref="damage"/> the shot deals to a wall.</summary>
    public float wallDamageFactor = 1f;
    /// <summary>Splash radius; 0 hurts the target only.</summary>
    public float rangeDamage;
    public string enemytag = "";
    public GameObject? parentWeapon;
    public bool isEnded;
    /// <summary>The distance the shot was given when it left (for looks that follow its flight).</summary>
    public float flightTotal;

    private GameObject? _muzzleCopy;
    private bool _started;
    private readonly List<Collider> _hits = new();
    private readonly HashSet<KoHealth> _hurt = new(ReferenceEqualityComparer.Instance);

    public override void OnEnable()
    {
        _muzzleCopy = BattleFx.Spawn(muzzle, transform.position, transform.rotation);
        if (bulletType == bType.flame) InvokeRepeating(applyDamage, 1f, 1f);
        foreach (var p in delayedParticles)
            if (p is not null) p.Play();
        foreach (var d in disables) d?.SetActive(true);
        isEnded = false;
        _started = false;
    }

    public override void OnDisable() => CancelInvoke();

    /// <summary>Fraction of the flight done, 0 at the muzzle and 1 where the shot ends.</summary>
    public float Progress => flightTotal > 1e-4f ? Math.Clamp(1f - dis / flightTotal, 0f, 1f) : 1f;

    public override void LateUpdate()
    {
        if (isEnded) return;
        if (!_started)
        {
            _started = true;
            flightTotal = MathF.Max(0, dis);
        }
        switch (bulletType)
        {
            case bType.projectile:
                if (dis > 0)
                {
                    float step = speed * Time.deltaTime;
                    transform.position += transform.forward * step;
                    dis -= step;
                }
                if (dis <= 0) End();
                break;
            case bType.lazer:
                // The beam is turned onto the target before it shows, and the shot ends (with its impact) there.
                if (Exists(target))
                {
                    var hitAt = target!.position + new Vector3(0, 0.5f, 0);
                    if (_muzzleCopy is not null && _muzzleCopy)
                    {
                        var aim = hitAt - _muzzleCopy.transform.position;
                        if (aim.LengthSquared() > 1e-6f) _muzzleCopy.transform.rotation = VectorMath.LookRotation(Vector3.Normalize(aim));
                    }
                    transform.position = hitAt;
                }
                End();
                break;
            case bType.flame:
                // A flame also goes out when its gun has turned to another target.
                if (!Exists(target) || parentWeapon is null || !parentWeapon || !parentWeapon.activeInHierarchy ||
                    (parentWeapon.GetComponent<KoWeapon>() is { } gun && !ReferenceEquals(gun.goTarget?.transform, target))) End();
                break;
        }
    }

    private static bool Exists(Transform? t) => t is not null && t && t.gameObject.activeInHierarchy;

    /// <summary>Deals the shot's damage.</summary>
    public void applyDamage()
    {
        if (rangeDamage <= 0)
        {
            if (thealth is not null && thealth) thealth.OnDamage(DamageTo(thealth), VectorMath.Forward);
            return;
        }
        var at = transform.position;
        _hurt.Clear();
        Physics.OverlapSphereNonAlloc(at, rangeDamage, _hits);
        foreach (var c in _hits)
        {
            if (c.gameObject.tag != enemytag) continue;
            var h = KoHealth.Of(c.gameObject);
            if (h is null || !_hurt.Add(h)) continue;
            var dir = at - c.transform.position;
            h.OnDamage(DamageTo(h), dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : VectorMath.Forward);
        }
    }

    private float DamageTo(KoHealth h) =>
        wallDamageFactor != 1f && h.building is { Type: LastBase.Game.Town.Building.KindWall } ? damage * wallDamageFactor : damage;

    private void End()
    {
        if (isEnded) return;
        isEnded = true;
        CancelInvoke();
        StartCoroutine(EndRoutine());
    }

    private IEnumerator EndRoutine()
    {
        BattleFx.Spawn(impact, transform.position, transform.rotation);
        if (Exists(target)) applyDamage();
        foreach (var p in delayedParticles)
            if (p is not null) p.Stop();
        foreach (var d in disables) d?.SetActive(false);
        if (fadeOutAnim is not null && fadeOutAnim.HasState("fadeout")) fadeOutAnim.Play("fadeout");
        if (unspawnAfter > 0.0001f) yield return new WaitForSeconds(unspawnAfter);
        KoObjectPool.Unspawn(gameObject);
    }
}
