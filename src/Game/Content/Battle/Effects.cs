namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Town;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The battle's effect templates, registered under "Prefabs/Battle/Fx/…": muzzle flashes, sparks, explosions of
/// three sizes, the burning and smoking ruins of a building, a unit's wreck, the landing dust and the smoke of a
/// damaged building. All are particle bursts and small glowing shapes, taken from the object pool and given back
/// by themselves.
/// </summary>
public static class Effects
{
    public const string Prefix = "Prefabs/Battle/Fx/";
    public const string FlashCannon = Prefix + "FlashCannon";
    public const string FlashRifle = Prefix + "FlashRifle";
    public const string FlashMortar = Prefix + "FlashMortar";
    public const string Sparks = Prefix + "Sparks";
    public const string LaserSparks = Prefix + "LaserSparks";
    public const string ShellBlast = Prefix + "ShellBlast";
    public const string MissileBlast = Prefix + "MissileBlast";
    public const string BuildingExplosion = Prefix + "BuildingExplosion";
    public const string WallBurst = Prefix + "WallBurst";
    public const string UnitExplosion = Prefix + "UnitExplosion";
    public const string RuinsFire = Prefix + "RuinsFire";
    public const string WallRubble = Prefix + "WallRubble";
    public const string UnitWreck = Prefix + "UnitWreck";
    public const string Landing = Prefix + "Landing";
    public const string DamageSmoke = Prefix + "DamageSmoke";
    public const string LaserBeam = Prefix + "LaserBeam";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static IEnumerable<(string path, Func<GameObject> build)> Templates() =>
    [
        (FlashCannon, () => Flash("FlashCannon", new Color(1f, 0.75f, 0.3f), 0.32f, BattleSounds.Cannon, 0.7f)),
        (FlashRifle, () => Flash("FlashRifle", new Color(1f, 0.9f, 0.5f), 0.12f, BattleSounds.Rifle, 0.35f)),
        (FlashMortar, () => Flash("FlashMortar", new Color(1f, 0.7f, 0.35f), 0.2f, BattleSounds.Mortar, 0.55f)),
        (Sparks, () => Burst("Sparks", 0.5f, BattleSounds.Hit, 0.35f,
            Spray("Sparks", new Color(1f, 0.85f, 0.4f), 10, speed: 3.5f, life: 0.25f, size: 0.06f, cone: 70, gravity: 6))),
        (LaserSparks, () => Burst("LaserSparks", 0.5f, null, 0,
            Spray("Sparks", new Color(1f, 0.35f, 0.45f), 8, speed: 2.5f, life: 0.3f, size: 0.07f, cone: 80, gravity: 3))),
        (ShellBlast, () => Blast("ShellBlast", 0.8f, BattleSounds.Explosion, 0.5f)),
        (MissileBlast, () => Blast("MissileBlast", 1f, BattleSounds.Explosion, 0.6f)),
        (BuildingExplosion, () => Blast("BuildingExplosion", 2f, BattleSounds.BigExplosion, 0.9f)),
        (UnitExplosion, () => Blast("UnitExplosion", 0.7f, BattleSounds.Explosion, 0.5f)),
        (WallBurst, () => Burst("WallBurst", 1.6f, BattleSounds.Hit, 0.6f,
            Spray("Debris", new Color(0.35f, 0.38f, 0.42f), 16, speed: 3f, life: 0.8f, size: 0.12f, cone: 60, gravity: 9, additive: false),
            Spray("Dust", new Color(0.6f, 0.62f, 0.6f, 0.6f), 10, speed: 1.2f, life: 1.2f, size: 0.45f, cone: 85, gravity: -0.2f, additive: false, end: 2.5f),
            Spray("Energy", new Color(0.4f, 0.95f, 1f), 10, speed: 2.5f, life: 0.35f, size: 0.08f, cone: 80, gravity: 2))),
        (RuinsFire, RuinsFireTemplate),
        (WallRubble, () => Burst("WallRubble", 3f, null, 0,
            Stream("Smoke", new Color(0.3f, 0.3f, 0.3f, 0.45f), 5, speed: 0.5f, life: 2f, size: 0.35f, cone: 15, gravity: -0.3f, additive: false, end: 2.5f))),
        (UnitWreck, UnitWreckTemplate),
        (Landing, () => Burst("Landing", 1f, null, 0,
            Spray("Dust", new Color(0.7f, 0.68f, 0.6f, 0.55f), 12, speed: 2f, life: 0.6f, size: 0.25f, cone: 88, gravity: 0, additive: false, end: 2f),
            Spray("Glint", new Color(0.5f, 0.9f, 1f), 6, speed: 1.2f, life: 0.3f, size: 0.08f, cone: 30, gravity: 0))),
        (DamageSmoke, DamageSmokeTemplate),
        (LaserBeam, LaserBeamTemplate),
    ];

    /// <summary>A particle emitter that sends a burst of <paramref name="count"/> when its effect is spawned.</summary>
    static GameObject Spray(string name, Color c, int count, float speed, float life, float size, float cone, float gravity,
        bool additive = true, float end = 0.2f)
    {
        var go = Emitter(name, c, 0, speed, life, size, cone, gravity, additive, end, count * 3);
        go.AddComponent<SprayCount>().count = count;
        return go;
    }

    /// <summary>A particle emitter that streams <paramref name="rate"/> particles a second while its effect lives.</summary>
    static GameObject Stream(string name, Color c, float rate, float speed, float life, float size, float cone, float gravity,
        bool additive = true, float end = 0.2f) =>
        Emitter(name, c, rate, speed, life, size, cone, gravity, additive, end, (int)(rate * life * 2) + 8);

    /// <summary>A particle emitter object: colour fading out to clear, speed, lifetime, size (and its end factor),
    /// cone, gravity (negative rises); it streams when <paramref name="rate"/> is positive.</summary>
    internal static GameObject Emitter(string name, Color c, float rate, float speed, float life, float size, float cone,
        float gravity, bool additive, float end, int max, Color? endColor = null)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = rate > 0;
        ps.looping = rate > 0;
        ps.emissionRate = rate;
        ps.startColor = c;
        ps.endColor = endColor ?? c.WithAlpha(0);
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.startSize = size;
        ps.endSizeFactor = end;
        ps.coneAngle = cone;
        ps.gravity = gravity;
        ps.additive = additive;
        ps.maxParticles = max;
        return go;
    }

    /// <summary>An effect of bursts that plays a sound and goes back to the pool after <paramref name="life"/> seconds.</summary>
    static GameObject Burst(string name, float life, string? sound, float volume, params GameObject[] parts)
    {
        var root = new GameObject(name);
        foreach (var p in parts) p.transform.SetParent(root.transform, false);
        root.AddComponent<FxBursts>();
        if (life > 0) root.AddComponent<AutoUnspawn>().after = life;
        if (sound is not null) root.AddComponent<ShotSound>().clip = BattleSounds.Get(sound);
        if (root.GetComponent<ShotSound>() is { } s) s.volume = volume;
        return root;
    }

    /// <summary>A muzzle flash: a glowing ball that flickers in size, a few sparks, and the gun's sound.</summary>
    static GameObject Flash(string name, Color c, float size, string sound, float volume)
    {
        var root = Burst(name, 0.08f, sound, volume,
            Spray("Sparks", c, 5, speed: 3f, life: 0.12f, size: size * 0.3f, cone: 20, gravity: 0));
        var ball = Kit.Node("Glow", root.transform);
        var mat = Palette.Glow("Flash", ToHex(c), 1.2f);
        new Sculpt(ball).Ball(mat, Vector3.Zero, size, 8, 5, V(1, 1, 1.6f)).Done();
        ball.AddComponent<KoMuzzleFlash>();
        // The sparks leave along the gun's forward.
        root.transform.Find("Sparks")!.localEulerAngles = V(90, 0, 0);
        return root;
    }

    static string ToHex(Color c) =>
        "#" + ((int)(Math.Clamp(c.r, 0, 1) * 255)).ToString("x2") + ((int)(Math.Clamp(c.g, 0, 1) * 255)).ToString("x2") +
        ((int)(Math.Clamp(c.b, 0, 1) * 255)).ToString("x2");

    /// <summary>An explosion of <paramref name="scale"/>: a fireball, sparks, debris and a smoke puff.</summary>
    static GameObject Blast(string name, float scale, string sound, float volume) =>
        Burst(name, 1.1f + 0.6f * scale, sound, volume,
            Spray("Fire", new Color(1f, 0.55f, 0.15f), (int)(14 * scale) + 6, speed: 2.2f * scale, life: 0.45f, size: 0.35f * scale, cone: 90, gravity: -1, end: 1.6f),
            Spray("Core", new Color(1f, 0.9f, 0.6f), (int)(6 * scale) + 3, speed: 0.8f * scale, life: 0.25f, size: 0.45f * scale, cone: 90, gravity: 0, end: 1.8f),
            Spray("Sparks", new Color(1f, 0.8f, 0.35f), (int)(12 * scale) + 4, speed: 5f * MathF.Sqrt(scale), life: 0.5f, size: 0.05f, cone: 75, gravity: 8),
            Spray("Debris", new Color(0.2f, 0.2f, 0.22f), (int)(8 * scale) + 2, speed: 4f * MathF.Sqrt(scale), life: 0.9f, size: 0.1f * MathF.Sqrt(scale), cone: 55, gravity: 10, additive: false, end: 0.8f),
            Spray("Smoke", new Color(0.22f, 0.21f, 0.2f, 0.7f), (int)(8 * scale) + 4, speed: 0.9f * scale, life: 1.2f + 0.4f * scale, size: 0.45f * scale, cone: 70, gravity: -0.6f, additive: false, end: 2.6f));

    /// <summary>What keeps burning on a destroyed building: flames low over the rubble, embers and a column of
    /// smoke. It stays while the battle lasts.</summary>
    static GameObject RuinsFireTemplate()
    {
        var root = new GameObject("RuinsFire");
        var fire = Stream("Flames", new Color(1f, 0.5f, 0.12f), 22, speed: 0.8f, life: 0.6f, size: 0.35f, cone: 25, gravity: -1.5f, end: 0.3f);
        fire.transform.SetParent(root.transform, false);
        fire.transform.localPosition = V(0, 0.15f, 0);
        var fire2 = Stream("Flames2", new Color(1f, 0.7f, 0.2f), 14, speed: 0.6f, life: 0.5f, size: 0.25f, cone: 35, gravity: -1.5f, end: 0.3f);
        fire2.transform.SetParent(root.transform, false);
        fire2.transform.localPosition = V(0.45f, 0.1f, -0.3f);
        var smoke = Stream("Smoke", new Color(0.18f, 0.17f, 0.17f, 0.55f), 9, speed: 0.7f, life: 3.5f, size: 0.5f, cone: 12, gravity: -0.35f, additive: false, end: 3.2f);
        smoke.transform.SetParent(root.transform, false);
        smoke.transform.localPosition = V(0, 0.5f, 0);
        var embers = Stream("Embers", new Color(1f, 0.6f, 0.2f), 6, speed: 1.2f, life: 1.2f, size: 0.05f, cone: 30, gravity: -0.5f);
        embers.transform.SetParent(root.transform, false);
        root.AddComponent<FxBursts>();
        return root;
    }

    /// <summary>What is left of a unit: a scorch mark, a few dark pieces and a thin smoke, for some seconds.</summary>
    static GameObject UnitWreckTemplate()
    {
        var p = new Palette();
        var root = Burst("UnitWreck", 6f, null, 0,
            Stream("Smoke", new Color(0.2f, 0.2f, 0.2f, 0.5f), 4, speed: 0.5f, life: 1.8f, size: 0.25f, cone: 15, gravity: -0.3f, additive: false, end: 2.4f));
        var s = new Sculpt(Kit.Node("Scrap", root.transform));
        s.Disc(p.Scorch, V(0, 0.012f, 0), 0.4f, 12);
        for (int i = 0; i < 5; i++)
        {
            float a = Kit.Hash(i, 9) * MathF.PI * 2, r = 0.05f + 0.2f * Kit.Hash(i, 10);
            s.Box(i % 2 == 0 ? p.Dark : p.Burnt, V(MathF.Sin(a) * r, 0.03f, MathF.Cos(a) * r), V(0.1f, 0.05f, 0.07f), V(0, Kit.Hash(i, 11) * 180, 15));
        }
        s.Done();
        return root;
    }

    /// <summary>Sparks on every hit and smoke, then flames, as a building loses its hit points.</summary>
    static GameObject DamageSmokeTemplate()
    {
        var root = new GameObject("DamageSmoke");
        var sparks = Spray("Sparks", new Color(1f, 0.8f, 0.4f), 6, speed: 3f, life: 0.3f, size: 0.06f, cone: 50, gravity: 6);
        sparks.transform.SetParent(root.transform, false);
        var smoke = Stream("Smoke", new Color(0.2f, 0.2f, 0.2f, 0.55f), 0, speed: 0.6f, life: 2.5f, size: 0.4f, cone: 15, gravity: -0.4f, additive: false, end: 2.8f);
        smoke.transform.SetParent(root.transform, false);
        smoke.transform.localPosition = V(0.2f, 0.8f, 0.1f);
        var fire = Stream("Fire", new Color(1f, 0.5f, 0.15f), 0, speed: 0.7f, life: 0.5f, size: 0.3f, cone: 25, gravity: -1.2f, end: 0.3f);
        fire.transform.SetParent(root.transform, false);
        fire.transform.localPosition = V(-0.3f, 0.6f, -0.2f);
        var burn = root.AddComponent<BurnWhileDamaged>();
        burn.smoke = smoke.GetComponent<ParticleSystem>();
        burn.fire = fire.GetComponent<ParticleSystem>();
        return root;
    }

    /// <summary>The laser beam: a red core line inside a white glow line that fade out together.</summary>
    static GameObject LaserBeamTemplate()
    {
        var root = new GameObject("LaserBeam");
        foreach (var (name, width, color) in new[] { ("Line", 0.16f, new Color(1f, 0.25f, 0.35f)), ("Line2", 0.06f, Color.white) })
        {
            var go = Kit.Node(name, root.transform);
            var line = go.AddComponent<LineRenderer>();
            line.startWidth = width;
            line.endWidth = width * 0.8f;
            line.startColor = line.endColor = color;
            line.material = new Material(color, ShadingMode.Unlit) { name = "Laser" + name, emission = color, transparent = true, renderQueue = 3100 };
            line.positionCount = 2;
        }
        var laser = root.AddComponent<KoLaser>();
        laser.laserColor = new Color(1f, 0.25f, 0.35f);
        laser.distMax = 14f;
        laser.hitMask = (1 << BattleScene.UnitLayer) | (1 << BattleScene.AirUnitLayer) | (1 << Building.LayerBuilding) | (1 << Building.LayerWall);
        root.AddComponent<ShotSound>().clip = BattleSounds.Get(BattleSounds.Laser);
        root.GetComponent<ShotSound>()!.volume = 0.45f;
        var sparks = Spray("Sparks", new Color(1f, 0.4f, 0.5f), 4, speed: 2f, life: 0.15f, size: 0.1f, cone: 20, gravity: 0);
        sparks.transform.SetParent(root.transform, false);
        sparks.transform.localEulerAngles = V(90, 0, 0);
        root.AddComponent<FxBursts>();
        return root;
    }
}

/// <summary>The burst size of one emitter of an effect.</summary>
public class SprayCount : Behaviour
{
    public int count;
}

/// <summary>Starts every emitter of an effect afresh when the effect is spawned: streams play, bursts emit their
/// count.</summary>
public class FxBursts : Behaviour
{
    private (ParticleSystem ps, int count)[] _parts = [];

    public override void Awake() =>
        _parts = GetComponentsInChildren<ParticleSystem>(true).Select(ps => (ps, ps.GetComponent<SprayCount>()?.count ?? 0)).ToArray();

    public override void OnEnable()
    {
        foreach (var (ps, count) in _parts)
        {
            ps.Clear();
            if (ps.playOnAwake) ps.Play();
            else if (count > 0) ps.Emit(count);
        }
    }
}
