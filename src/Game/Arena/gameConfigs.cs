// The class name is the game's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Platform;

/// <summary>The arena's tuning values, one per scene (its singleton <see cref="ins"/>); the static readers give
/// the defaults where a scene has none (tests that build robots on their own).</summary>
public class gameConfigs : Behaviour
{
    public static gameConfigs? ins;

    public float MaxAmmo = 300f;
    public float FirstAmmo = 100f;
    public float MaxShild = 200f;
    public int ammoGiveAmount = 30;
    public int shildGiveAmount = 40;
    public int healthGiveAmount = 20;
    /// <summary>Aiming ray length and bullet flight budget.</summary>
    public float maxBulletDist = 500f;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    static gameConfigs? Live => ins is not null && ins ? ins : null;
    public static float maxAmmo => Live?.MaxAmmo ?? 300f;
    public static float firstAmmo => Live?.FirstAmmo ?? 100f;
    public static float maxShild => Live?.MaxShild ?? 200f;
    public static int ammoGive => Live?.ammoGiveAmount ?? 30;
    public static int shildGive => Live?.shildGiveAmount ?? 40;
    public static int healthGive => Live?.healthGiveAmount ?? 20;
    public static float bulletDist => Live?.maxBulletDist ?? 500f;
}
