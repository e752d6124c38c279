namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The shots of the guns, registered under "Prefabs/Battle/Shot/…": the cannon's shell thrown in an arc, the rifle
/// tracer, the mortar's and the bomber's splash shells, the laser, the flame and the homing missile with its smoke
/// trail. Each one brings its muzzle flash (with the gun's sound) and its impact.
/// </summary>
public static class Shots
{
    public const string Prefix = "Prefabs/Battle/Shot/";
    public const string CannonShell = Prefix + "CannonShell";
    public const string Tracer = Prefix + "Tracer";
    public const string HeavyTracer = Prefix + "HeavyTracer";
    public const string MortarShell = Prefix + "MortarShell";
    public const string Bomb = Prefix + "Bomb";
    public const string Laser = Prefix + "Laser";
    public const string Flame = Prefix + "Flame";
    public const string Missile = Prefix + "Missile";
    public const string SmallMissile = Prefix + "SmallMissile";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static IEnumerable<(string path, Func<GameObject> build)> Templates() =>
    [
        (CannonShell, () => Shell("CannonShell", 14f, 0.12f, 0, Effects.FlashCannon, Effects.ShellBlast, 0.2f)),
        (MortarShell, () => Shell("MortarShell", 9f, 0.1f, 1.5f, Effects.FlashMortar, Effects.ShellBlast, 0.45f)),
        (Bomb, () => Shell("Bomb", 7f, 0.14f, 1.8f, null, Effects.MissileBlast, 0.05f)),
        (Tracer, () => TracerShot("Tracer", 26f, 0.035f, 0.45f, new Color(1f, 0.85f, 0.35f))),
        (HeavyTracer, () => TracerShot("HeavyTracer", 22f, 0.06f, 0.6f, new Color(1f, 0.6f, 0.25f))),
        (Laser, LaserShot),
        (Flame, FlameShot),
        (Missile, () => MissileShot("Missile", 1f, 1.3f)),
        (SmallMissile, () => MissileShot("SmallMissile", 0.7f, 0.9f)),
    ];

    static GameObject? T(string? path) => path is null ? null : Resources.Load(path);

    static myBullet Bullet(GameObject root, bType kind, float speed, string? muzzle, string? impact)
    {
        var b = root.AddComponent<myBullet>();
        b.bulletType = kind;
        b.speed = speed;
        b.muzzle = T(muzzle);
        b.impact = T(impact);
        return b;
    }

    /// <summary>A shell: a dark round with a glowing band, thrown in an arc by <see cref="ShellArc"/>, with a short
    /// smoke trail; it bursts where it lands and hurts all around within <paramref name="splash"/>.</summary>
    static GameObject Shell(string name, float speed, float radius, float splash, string? muzzle, string impact, float arc)
    {
        var p = new Palette();
        var root = new GameObject(name);
        var b = Bullet(root, bType.projectile, speed, muzzle, impact);
        b.rangeDamage = splash;
        b.unspawnAfter = 0.6f;
        var look = Kit.Node("Shell", root.transform);
        var s = new Sculpt(look);
        s.Ball(p.Darker, Vector3.Zero, radius, 8, 5, V(1, 1, 1.4f));
        s.Ring(p.Amber, Vector3.Zero, radius * 1.02f, radius * 0.25f, 10, V(90, 0, 0));
        s.Done();
        look.AddComponent<ShellArc>().arcPerUnit = arc;
        var trail = Effects.Emitter("Trail", new Color(0.6f, 0.6f, 0.6f, 0.5f), 40, 0.2f, 0.4f, radius * 1.6f, 25, 0, false, 2.5f, 40);
        trail.transform.SetParent(look.transform, false);
        var ps = trail.GetComponent<ParticleSystem>()!;
        b.delayedParticles = [ps];
        b.disables = [look];
        root.AddComponent<FxBursts>();
        return root;
    }

    /// <summary>A tracer: a short bright streak that flies straight to the target and sparks there.</summary>
    static GameObject TracerShot(string name, float speed, float width, float length, Color c)
    {
        var root = new GameObject(name);
        var b = Bullet(root, bType.projectile, speed, name == "Tracer" ? Effects.FlashRifle : Effects.FlashCannon, Effects.Sparks);
        b.unspawnAfter = 0;
        var look = Kit.Node("Streak", root.transform);
        var mat = new Material(c, ShadingMode.Unlit) { name = "Tracer", emission = c };
        new Sculpt(look).Box(mat, V(0, 0, -length * 0.5f), V(width, width, length)).Done();
        b.disables = [look];
        return root;
    }

    /// <summary>The laser: it hits in its first frame; its beam is the muzzle effect, turned onto the target.</summary>
    static GameObject LaserShot()
    {
        var root = new GameObject("Laser");
        var b = Bullet(root, bType.lazer, 0, Effects.LaserBeam, Effects.LaserSparks);
        b.unspawnAfter = 0;
        return root;
    }

    /// <summary>The flame: a cone of fire from the muzzle that burns its target every second while both last.</summary>
    static GameObject FlameShot()
    {
        var root = new GameObject("Flame");
        var b = Bullet(root, bType.flame, 0, null, null);
        b.unspawnAfter = 0.7f;
        var fire = Effects.Emitter("Fire", new Color(1f, 0.75f, 0.25f), 70, 6.5f, 0.45f, 0.12f, 9, 0, true, 4f, 80, new Color(0.9f, 0.2f, 0.05f, 0f));
        fire.transform.SetParent(root.transform, false);
        fire.transform.localEulerAngles = V(90, 0, 0);
        var smoke = Effects.Emitter("Smoke", new Color(0.25f, 0.22f, 0.2f, 0.45f), 10, 0.6f, 1f, 0.3f, 25, -0.5f, false, 2.5f, 20);
        smoke.transform.SetParent(root.transform, false);
        smoke.transform.localPosition = V(0, 0.2f, 2.2f);
        var ps = fire.GetComponent<ParticleSystem>()!;
        var sp = smoke.GetComponent<ParticleSystem>()!;
        b.delayedParticles = [ps, sp];
        root.AddComponent<FxBursts>();
        var sound = root.AddComponent<ShotSound>();
        sound.clip = BattleSounds.Get(BattleSounds.Flame);
        sound.volume = 0.5f;
        return root;
    }

    /// <summary>A homing missile: a red-tipped body with fins and a glowing exhaust that leaves a smoke trail; it
    /// blows up at the target and hurts what shares the target's tag around it.</summary>
    static GameObject MissileShot(string name, float scale, float blast)
    {
        var p = new Palette();
        var root = new GameObject(name);
        var k = root.AddComponent<KoBullet>();
        k.bulletType = BulletType.Homing;
        k.speed = 9f;
        k.turnSpeed = 5f;
        k.lifeTime = 3f;
        k.hitRange = 0.45f;
        k.broadAttackEnabled = true;
        k.broadAttackRange = blast;
        k.DestroyEffect = T(Effects.MissileBlast);
        var body = new Sculpt(Kit.Node("Body", root.transform));
        float s = scale;
        body.Cyl(p.HullLight, V(0, 0, -0.22f * s), 0.05f * s, 0.4f * s, 8, euler: V(90, 0, 0));
        body.Cyl(p.Red, V(0, 0, 0.18f * s), 0.05f * s, 0.12f * s, 8, 0f, V(90, 0, 0));
        foreach (var a in new[] { 0f, 90f, 180f, 270f })
            body.Box(p.Dark, V(MathF.Sin(a * Mathf.Deg2Rad) * 0.06f * s, MathF.Cos(a * Mathf.Deg2Rad) * 0.06f * s, -0.2f * s),
                V(0.012f * s, 0.08f * s, 0.1f * s), V(0, 0, a));
        body.Ball(Palette.Glow("Exhaust", "#ffb040", 1.2f), V(0, 0, -0.25f * s), 0.045f * s, 6, 4);
        body.Done();
        var trail = Effects.Emitter("Trail", new Color(0.75f, 0.75f, 0.75f, 0.6f), 55, 0.4f, 0.9f, 0.12f * s, 12, -0.15f, false, 4f, 70,
            new Color(0.5f, 0.5f, 0.5f, 0f));
        trail.transform.SetParent(root.transform, false);
        trail.transform.localPosition = V(0, 0, -0.28f * s);
        trail.transform.localEulerAngles = V(-90, 0, 0);
        var flame = Effects.Emitter("Exhaust", new Color(1f, 0.7f, 0.3f), 40, 1.5f, 0.12f, 0.1f * s, 10, 0, true, 0.2f, 10,
            new Color(1f, 0.3f, 0.1f, 0f));
        flame.transform.SetParent(trail.transform, false);
        var ps = trail.GetComponent<ParticleSystem>()!;
        var fp = flame.GetComponent<ParticleSystem>()!;
        k.delayedParticles = [ps, fp];
        root.AddComponent<FxBursts>();
        var sound = root.AddComponent<ShotSound>();
        sound.clip = BattleSounds.Get(BattleSounds.MissileLaunch);
        sound.volume = 0.5f;
        return root;
    }
}
