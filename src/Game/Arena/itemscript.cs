// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// A pickup of hit points, shield or ammunition. A robot standing in it that can use it becomes its collector and
/// a ring fills (about 3.3 s); when full the robot gets the amount (up to its limit) and the pickup goes. Others in
/// it wait; if the collector leaves, the ring starts again from empty for the next.
/// </summary>
public class itemscript : Behaviour
{
    /// <summary>Ring fill per second.</summary>
    public const float FillRate = 0.3f;

    public itemType itemtype;
    public int giveAmount = 20;
    public Image? circleImage;
    public healthScript? currenthit;
    public bool isgetting;
    /// <summary>The ring's fill, 0 to 1 (mirrored on <see cref="circleImage"/>).</summary>
    public float fill;

    /// <summary>Raised when a pickup is taken: the pickup, the robot, the amount it actually gained.</summary>
    public static event Action<itemscript, healthScript, float>? taken;

    public override void Start()
    {
        giveAmount = itemtype switch
        {
            itemType.health => gameConfigs.healthGive,
            itemType.shild => gameConfigs.shildGive,
            _ => gameConfigs.ammoGive,
        };
    }

    /// <summary>Whether the robot has room for what this pickup gives.</summary>
    public bool CanUse(healthScript hs) => itemtype switch
    {
        itemType.ammo => hs.ammo < gameConfigs.maxAmmo,
        itemType.shild => hs.shild < gameConfigs.maxShild,
        _ => hs.health < (hs.RC?.health ?? 0f),
    };

    public override void OnTriggerStay(Collider other)
    {
        if (isgetting && currenthit is not null && currenthit) return;
        var go = other.gameObject;
        if (!go.CompareTag(robotController.RobotTag) || go.GetComponent<healthScript>() is not { isdead: false } hs) return;
        if (!CanUse(hs)) return;
        currenthit = hs;
        isgetting = true;
    }

    public override void OnTriggerEnter(Collider other) => OnTriggerStay(other);

    public override void OnTriggerExit(Collider other)
    {
        if (currenthit is null || other.gameObject != currenthit.gameObject) return;
        Clear();
    }

    void Clear()
    {
        currenthit = null;
        isgetting = false;
        SetFill(0f);
    }

    void SetFill(float f)
    {
        fill = f;
        if (circleImage is not null) circleImage.fillAmount = f;
    }

    public override void Update()
    {
        if (!isgetting || currenthit is null || !currenthit || currenthit.isdead)
        {
            if (isgetting || fill > 0f) Clear();
            return;
        }
        SetFill(fill + FillRate * Time.deltaTime);
        if (fill < 1f) return;
        var hs = currenthit;
        var gained = Give(hs);
        if (hs.RC is { botstate: robotState.player }) AudioHandler.PlaySound("item");
        taken?.Invoke(this, hs, gained);
        if (hs.RC is { botstate: robotState.player }) Log.Write($"arena: player took {itemtype} (+{gained:0})");
        Clear();
        Destroy(gameObject);
    }

    /// <summary>Adds the amount to the robot, up to its limit; returns what it actually gained.</summary>
    public float Give(healthScript hs)
    {
        float before;
        switch (itemtype)
        {
            case itemType.ammo:
                before = hs.ammo;
                hs.ammo = MathF.Min(gameConfigs.maxAmmo, hs.ammo + giveAmount);
                return hs.ammo - before;
            case itemType.shild:
                before = hs.shild;
                hs.shild = MathF.Min(gameConfigs.maxShild, hs.shild + giveAmount);
                return hs.shild - before;
            default:
                before = hs.health;
                hs.health = MathF.Min(hs.RC?.health ?? hs.health, hs.health + giveAmount);
                return hs.health - before;
        }
    }
}
