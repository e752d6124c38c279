namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>The look of a shell: lifted in an arc over the flight of its shot and brought down to the target's
/// height where the flight ends.</summary>
public class ShellArc : Behaviour
{
    /// <summary>Height of the arc per world unit of flight.</summary>
    public float arcPerUnit = 0.22f;
    /// <summary>Height above the ground where the shell comes down.</summary>
    public float landHeight = 0.4f;
    private myBullet? _shot;
    private float _startY;

    public override void OnEnable()
    {
        _shot ??= GetComponentInParent<myBullet>();
        _startY = transform.parent?.position.Y ?? 0;
        transform.localPosition = Vector3.Zero;
    }

    public override void LateUpdate()
    {
        if (_shot is null) return;
        float p = _shot.Progress;
        float h = arcPerUnit * _shot.flightTotal;
        float y = 4f * h * p * (1 - p) - p * (_startY - landHeight);
        transform.localPosition = new Vector3(0, y, 0);
        // The shell points along its path: up on the way out, down on the way in.
        float slope = _shot.flightTotal > 0.01f ? (4f * h * (1 - 2 * p) - (_startY - landHeight)) / _shot.flightTotal : 0;
        transform.localRotation = VectorMath.Euler(-MathF.Atan(slope) * Mathf.Rad2Deg, 0, 0);
    }
}

/// <summary>Smoke that thickens as the building it sits on loses hit points (nothing above 70 %).</summary>
public class BurnWhileDamaged : Behaviour
{
    public ParticleSystem? smoke;
    public ParticleSystem? fire;
    public float maxSmoke = 14f;
    public float maxFire = 18f;
    private KoHealth? _health;

    public override void OnEnable()
    {
        _health = null;
        smoke?.Clear();
        fire?.Clear();
    }

    public override void Update()
    {
        _health ??= GetComponentInParent<KoHealth>();
        if (_health is null || !(_health.maxHealth > 0)) return;
        float lost = 1f - _health.health / _health.maxHealth;
        float s = Math.Clamp((lost - 0.3f) / 0.7f, 0f, 1f);
        if (smoke is not null) SetRate(smoke, s * maxSmoke);
        if (fire is not null) SetRate(fire, Math.Clamp((lost - 0.5f) / 0.5f, 0f, 1f) * maxFire);
    }

    private static void SetRate(ParticleSystem ps, float rate)
    {
        ps.emissionRate = rate;
        if (rate > 0 && !ps.isPlaying) ps.Play();
    }
}
