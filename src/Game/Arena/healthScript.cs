// The class and field names are the game's own (lower case and misspellings included).
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;

/// <summary>
/// A robot's hit points, shield and ammunition. Damage goes to the shield while it is above 0 (a hit may take it
/// below 0), then to the hit points. When the hit points reach 0 the robot explodes: the camera shakes, an
/// explosion from <see cref="explosionEffects"/> appears above it and the robot object is destroyed.
/// </summary>
public class healthScript : Behaviour
{
    public float health;
    public float shild;
    public float ammo;
    /// <summary>1 for the player's robot, the drop's group for computer robots.</summary>
    public int group;
    public GameObject[] explosionEffects = [];
    public bool addkillonce;
    public bool isdead;

    robotController? rc;

    public robotController? RC => rc ??= GetComponent<robotController>();

    /// <summary>Raised once when the robot dies, before its object goes (the match counts robots on it).</summary>
    public static event Action<healthScript>? died;

    public override void Start()
    {
        health = RC?.health ?? health;
        if (RC is { botstate: robotState.player or robotState.ai }) ammo = gameConfigs.firstAmmo;
    }

    /// <summary>What one bullet does: the shield takes the whole damage while it is above 0, else the hit
    /// points do. Returns whether the shield took it.</summary>
    public bool TakeDamage(float damage)
    {
        if (shild > 0f)
        {
            shild -= damage;
            return true;
        }
        health -= damage;
        return false;
    }

    public override void Update()
    {
        if (isdead || health > 0f) return;
        Explode();
    }

    void Explode()
    {
        isdead = true;
        myCameraShake.ShakeMain(0.5f, 0.6f);
        if (explosionEffects.Length > 0)
        {
            var fx = explosionEffects[Rng.Range(0, explosionEffects.Length)];
            if (fx is not null && fx)
            {
                var at = transform.position + new Vector3(0, 4f, 0);
                if (KoObjectPool.instance is not null && KoObjectPool.instance) KoObjectPool.Spawn(fx, at);
                else Instantiate(fx, at, Quaternion.Identity);
            }
        }
        died?.Invoke(this);
        Log.Write($"arena: {gameObject.name} destroyed");
        Destroy(gameObject);
    }
}
