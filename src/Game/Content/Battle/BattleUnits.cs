namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Town;
using LastBase.Game.Content.TownUi;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The units as they fight. A unit is an unseen body ("Prefabs/Battle/Army/&lt;kind&gt;_&lt;level&gt;") on the
/// unit layer with its rigid body, box, hit points, gun and battle values, and a look ("Prefabs/Battle/Look/…")
/// that follows it: the town's figure of the kind, turned to the nearest of eight view directions, walking while it
/// moves and aiming while it attacks, with one muzzle point per direction for its gun.
/// </summary>
public static class BattleUnits
{
    public const string BodyPrefix = "Prefabs/Battle/Army/";
    public const string LookPrefix = "Prefabs/Battle/Look/";
    public const int Directions = 8;

    /// <summary>How many times its damage a wall breaker deals to walls.</summary>
    public const float WallBreakerFactor = 40f;

    /// <summary>The gun of a unit kind: its shot, the damage of one shot per second of the kind's damage rating, and
    /// whether it lights a flame once per target.</summary>
    public sealed record Arms(string Shot, bool Flame = false);

    static Arms For(string kind) => kind switch
    {
        "Trooper" or "Scavenger" or "Combat Drone" or "Sniper" => new(Shots.Tracer),
        "Breaker" => new(Shots.Flame, Flame: true),
        "Mortar" => new(Shots.MortarShell),
        "Looter" or "Stalker" => new(Shots.Laser),
        "Juggernaut" => new(Shots.HeavyTracer),
        "Gunship" => new(Shots.SmallMissile),
        "Bomber" => new(Shots.Bomb),
        "Colossus" => new(Shots.MortarShell),
        _ => new(Shots.Tracer),
    };

    internal static IEnumerable<(string path, Func<GameObject> build)> Templates(DatabaseDocument.Content db)
    {
        foreach (var at in db.Armies)
            for (int l = 1; l <= Math.Max(1, at.Defs.Count); l++)
            {
                var kind = at;
                int level = l;
                yield return (LookPrefix + kind.Name + "_" + level, () => Look(kind.Name, level));
                yield return (BodyPrefix + kind.Name + "_" + level, () => Body(kind, level));
            }
    }

    internal static GameObject Look(string kind, int level)
    {
        var root = new GameObject("Look " + kind);
        var figure = UnitModels.Build(kind, level);
        figure.tag = "Untagged";
        foreach (var c in figure.GetComponents<BoxCollider>()) SceneObject.DestroyImmediate(c);
        figure.transform.SetParent(root.transform, false);
        var anim = figure.GetComponent<Animator>();
        var iso = root.AddComponent<IsoAnim>();
        iso.anims = anim;
        iso.model = figure.transform;
        iso.directions = Directions;
        // One muzzle point per view direction, where the figure's muzzle is once it is turned that way.
        var muzzle = TurretGuns.Find(figure.transform, "Muzzle");
        var at = muzzle is null ? new Vector3(0, 0.5f, 0.3f) : root.transform.InverseTransformPoint(muzzle.position);
        var guns = Kit.Node("Guns", root.transform);
        for (int d = 0; d < Directions; d++)
        {
            var dir = Kit.Node("D" + d, guns.transform);
            Kit.Node("Gun0", dir.transform, Vector3.Transform(at, VectorMath.Euler(0, IsoDirection.Yaw(d, Directions), 0)));
        }
        var spawn = root.AddComponent<IsoSpawn>();
        spawn.wepons = guns.transform;
        spawn.dir1 = iso;
        return root;
    }

    static GameObject Body(ArmyType kind, int level)
    {
        var def = kind.GetDefine(level);
        bool air = kind.eTargets == TargetMove.Air;
        var go = new GameObject(kind.Name) { tag = BattleScene.UnitTag, layer = air ? BattleScene.AirUnitLayer : BattleScene.UnitLayer };
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionY;
        // The box reaches from the ground to the figure's top (fliers hover), so turrets and splashes find it.
        float size = Math.Clamp(0.35f + kind.HousingSpace * 0.04f, 0.35f, 1.3f);
        float height = air ? 2f : 0.4f + size;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, height, size);
        box.center = new Vector3(0, height / 2, 0);

        var health = go.AddComponent<KoHealth>();
        health.prefUI = Resources.Load(HealthBarBuilder.Path);
        health.effectDead = Resources.Load(Effects.UnitExplosion);
        health.DestroyEffect = Resources.Load(Effects.UnitWreck);

        var unit = go.AddComponent<KoUnit>();
        unit.eMovType = air ? MovType.Air : MovType.Ground;
        unit.ePreferType = kind.eFavoriteTarget switch
        {
            FavoriteTarget.Resource => TargetType.Resource,
            FavoriteTarget.Defense => TargetType.Tower,
            FavoriteTarget.Wall => TargetType.Wall,
            _ => TargetType.Building,
        };
        if (kind.eFavoriteTarget == FavoriteTarget.Wall)
        {
            // A wall breaker takes only a way round that is hardly longer than the straight one; any other wall in
            // its way it breaks, for the units behind it.
            unit.DetourFactor = 1.15f;
            unit.DetourExtra = 1.5f;
        }
        unit.instanceEffect = Resources.Load(Effects.Landing);

        var arms = For(kind.Name);
        var gun = go.AddComponent<KoWeapon>();
        gun.bulletPrefab = Resources.Load(arms.Shot);
        float period = Math.Max(0.3f, kind.AttackSpeed);
        if (arms.Flame)
        {
            // One flame per target, burning every second until the target or the unit is gone: the gun lights it
            // at once on a new target and would light another only after hours.
            gun.fireOnce = true;
            gun.frequency = 1e-4f;
            gun.damage = def.DamagePerSecond;
        }
        // The wall breaker's charge is made for walls: it opens one in seconds, where the rest only chip at it.
        if (kind.eFavoriteTarget == FavoriteTarget.Wall) gun.wallDamageFactor = WallBreakerFactor;
        else
        {
            gun.frequency = 1f / period;
            gun.damage = def.DamagePerSecond * period;
        }
        gun.waitToFire = 0.1f;
        unit.Weapon = [gun];
        go.AddComponent<UnitChildSprite>().spritefab = Resources.Load(LookPrefix + kind.Name + "_" + level);
        return go;
    }
}
