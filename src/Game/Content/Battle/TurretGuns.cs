namespace LastBase.Game.Content.Battle;

using LastBase.Game.Battle;
using LastBase.Game.Town;
using LastBase.Platform;

/// <summary>
/// The guns of the three towers, set on their models: the cannon throws shells at ground units, the laser turret
/// burns ground and air units with quick beams, the missile turret sends homing missiles at fliers only (its
/// splash would wipe out a column of walkers). Each model's
/// part named "Head" turns, its "Muzzle" fires and its "Range" ring shows the reach.
/// </summary>
public static class TurretGuns
{
    public sealed record Gun(float Range, MovType Targets, TargetOrder Order, string Shot, float PerSecond, float Damage, float WindUp = 0f);

    public static readonly Gun Cannon = new(9f, MovType.Ground, TargetOrder.FirstIn, Shots.CannonShell, 0.5f, 40f);
    public static readonly Gun Laser = new(9f, MovType.Both, TargetOrder.FirstIn, Shots.Laser, 1.5f, 12f);
    public static readonly Gun Missile = new(11f, MovType.Air, TargetOrder.FirstIn, Shots.Missile, 0.6f, 50f, 0.15f);

    /// <summary>Puts the turret and its gun on a tower model and returns the model.</summary>
    public static GameObject Arm(GameObject model, Gun gun)
    {
        BattleContent.RegisterTemplates(Engine.Require());
        var head = Find(model.transform, "Head") ?? model.transform;
        var muzzle = Find(head, "Muzzle") ?? head;
        var turret = model.AddComponent<KoTurret>();
        turret.Head = head;
        turret.Range = Find(model.transform, "Range")?.gameObject;
        turret.AttackRange = gun.Range;
        turret.eAttackable = gun.Targets;
        turret.Order = gun.Order;
        var w = muzzle.gameObject.AddComponent<KoWeapon>();
        w.spawnPoint = muzzle;
        w.bulletPrefab = Resources.Load(gun.Shot);
        w.frequency = gun.PerSecond;
        w.damage = gun.Damage;
        w.waitToFire = gun.WindUp;
        turret.Weapon = [w];
        return model;
    }

    internal static Transform? Find(Transform root, string name)
    {
        if (root.name == name) return root;
        foreach (var c in root.Children)
            if (Find(c, name) is { } f) return f;
        return null;
    }
}
