/*
 * Builds the arena's effect templates in code and holds the small behaviours that bring their
 * copies to life. The static builders assemble a tree of nodes, shapes and particle systems and
 * return its root; `ArenaContent` registers them under the path constants, and `Bullet` is handed
 * finished spark and blast templates to refer to. Playback rests on `OnEnable`, which resets state
 * for a new showing, and on `Update`, which does the work. Burst, sound and debris only set a
 * pending flag when enabled and act in their first `Update`, by which time the copy has its
 * position. `EffectLife` on the root ends the showing by returning the object to the pool, so the
 * next one starts at `OnEnable` again.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Town;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Rendering;

/// <summary>
/// The arena's effects: a bullet per gun kind (bright tracers, cannon shells, rockets with a glowing exhaust,
/// beams), muzzle flashes, sparks where bullets hit, the explosion of a destroyed robot (a fireball, fire, smoke
/// and flying debris) and the dust ring of a landing. Effects are pooled: each plays when it is taken from the
/// pool and goes back after its time.
/// </summary>
public static class ArenaEffects
{
    /// <summary>
    /// Completed with the gun's enum name, so the machine gun's template is found under
    /// "Prefabs/Arena/Bullet/mg". Renaming a `Gun` value changes the path with it.
    /// </summary>
    public const string BulletPrefix = "Prefabs/Arena/Bullet/";
    public const string SparksPath = "Prefabs/Arena/Sparks";
    public const string BlastPath = "Prefabs/Arena/Blast";
    public const string ExplosionPath = "Prefabs/Arena/Explosion";
    public const string ExplosionBigPath = "Prefabs/Arena/ExplosionBig";
    public const string LandingPath = "Prefabs/Arena/Landing";

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The same colour serves as base and, multiplied by `strength`, as emission, so a strength
    /// above 1 glows brighter than the colour itself.
    /// </summary>
    static Material Glow(string name, Color c, float strength = 1f) => new(c) { name = name, emission = c * strength };

    /// <summary>
    /// `Gun.rail` has no arm of its own and takes the last colour, as would any gun kind added
    /// later. `Bullet` and `MuzzleFlash` both read this, which keeps a gun's shot and its flash in
    /// one colour.
    /// </summary>
    public static Color TracerColor(Gun g) => g switch
    {
        Gun.mg => new Color(1f, 0.9f, 0.35f),
        Gun.hmg => new Color(1f, 0.72f, 0.25f),
        Gun.cannon => new Color(1f, 0.6f, 0.2f),
        Gun.rifle => new Color(0.75f, 0.95f, 1f),
        Gun.shot => new Color(1f, 0.8f, 0.3f),
        Gun.flame => new Color(1f, 0.45f, 0.12f),
        Gun.laser => new Color(1f, 0.25f, 0.45f),
        Gun.rocket => new Color(1f, 0.55f, 0.2f),
        _ => new Color(0.35f, 0.95f, 1f),
    };

    /// <summary>A bullet template: the flying look (hidden on impact), the controller and its hit effect.</summary>
    public static GameObject Bullet(Gun g, GameObject sparks, GameObject blast)
    {
        // The shapes hang on a child node rather than on the root, because the controller switches
        // that node off through `deactives` while the root has to stay active.
        var root = new GameObject("Bullet_" + g);
        var look = Kit.Node("Look", root.transform);
        // Tracers are drawn larger than life so they read from behind the robot.
        look.transform.localScale = new Vector3(1.8f);
        var c = TracerColor(g);
        var s = new Sculpt(look);
        var glow = Glow("Tracer", c, 1.2f);
        var core = Glow("Core", new Color(1f, 1f, 0.92f), 1.3f);
        // Long shapes are centred at negative Z so that they trail behind the root. The rail beam,
        // 4 long and centred at -2, reaches from -4 to 0 before the look's 1.8 scale makes it 7.2
        // long.
        switch (g)
        {
            case Gun.cannon:
                s.Ball(glow, V(0, 0, 0), 0.26f, 8, 5);
                s.Box(glow, V(0, 0, -0.7f), V(0.14f, 0.14f, 1.2f));
                break;
            case Gun.shot:
                // Three pellets in a loose cluster: x runs -0.22, 0, 0.22, only the middle one is
                // raised by 0.15, and each lies 0.2 further back than the one before.
                for (var k = 0; k < 3; k++) s.Ball(glow, V((k - 1) * 0.22f, (k % 2) * 0.15f, -k * 0.2f), 0.12f, 6, 4);
                break;
            case Gun.flame:
                s.Ball(glow, V(0, 0, 0), 0.34f, 8, 5);
                s.Ball(core, V(0, 0, 0.05f), 0.18f, 6, 4);
                break;
            case Gun.rocket:
                s.Cyl(Palette.Lit("RocketBody", "#4b525c"), V(0, 0, -0.35f), 0.12f, 0.75f, 8, euler: V(90f, 0, 0));
                s.Cyl(Glow("RocketTip", new Color(0.95f, 0.3f, 0.2f), 0.6f), V(0, 0, 0.4f), 0.12f, 0.22f, 8, 0f, V(90f, 0, 0));
                s.Ball(glow, V(0, 0, -0.5f), 0.2f, 6, 4);
                s.Box(glow, V(0, 0, -1.2f), V(0.08f, 0.08f, 1.2f));
                break;
            case Gun.laser:
                s.Box(glow, V(0, 0, -1.5f), V(0.08f, 0.08f, 3f));
                // The core is thinner than the glow but slightly longer, so it sticks out 0.025 at
                // both ends. With equal lengths the end faces would coincide.
                s.Box(core, V(0, 0, -1.5f), V(0.035f, 0.035f, 3.05f));
                break;
            case Gun.rail:
                s.Box(glow, V(0, 0, -2f), V(0.14f, 0.14f, 4f));
                s.Box(core, V(0, 0, -2f), V(0.06f, 0.06f, 4.05f));
                break;
            default:
                // Shared by the guns without a shape of their own. For the rifle, `len` 2 gives a
                // glow from 0 back to -2 and a core from 0 back to -1.8, so the tail end is glow
                // alone.
                var len = g == Gun.rifle ? 2f : g == Gun.hmg ? 1.4f : 1.1f;
                var w = g == Gun.hmg ? 0.1f : 0.075f;
                s.Box(glow, V(0, 0, -len * 0.5f), V(w, w, len));
                s.Box(core, V(0, 0, -len * 0.45f), V(w * 0.45f, w * 0.45f, len * 0.9f));
                break;
        }
        s.Done();
        var bc = root.AddComponent<bulletController>();
        bc.deactives = [look];
        // Cannon, rocket and rail count as heavy here, for the volume below and for the flash size
        // in `MuzzleFlash`; a new heavy gun has to be added in all three places.
        bc.hitPrefab = g is Gun.cannon or Gun.rocket or Gun.rail ? blast : sparks;
        bc.sound = ArenaSounds.Shot(g);
        bc.soundVolume = g is Gun.cannon or Gun.rocket or Gun.rail ? 0.7f : 0.35f;
        return root;
    }

    /// <summary>A star of glowing blades at a muzzle, shown for a moment after every shot.</summary>
    public static GameObject MuzzleFlash(Transform muzzle, Gun g)
    {
        var flash = Kit.Node("Flash", muzzle);
        flash.transform.localScale = new Vector3(1.4f);
        var c = TracerColor(g);
        var s = new Sculpt(flash);
        var m = Glow("Flash", c, 1.5f);
        var core = Glow("FlashCore", new Color(1f, 1f, 0.9f), 1.6f);
        var size = g is Gun.cannon or Gun.rocket or Gun.rail ? 1.5f : g is Gun.mg or Gun.laser ? 0.8f : 1.1f;
        // Each blade is centred on the muzzle's axis and reaches out to both sides, so three of
        // them turned by 0, 60 and 120 degrees make a star of six points.
        for (var k = 0; k < 3; k++)
            s.Box(m, V(0, 0, 0.25f * size), V(0.06f * size, 0.55f * size, 0.5f * size), V(0, 0, k * 60f), 0.2f);
        s.Ball(core, V(0, 0, 0.1f * size), 0.14f * size, 6, 4);
        s.Box(m, V(0, 0, 0.45f * size), V(0.18f * size, 0.18f * size, 0.9f * size), topScale: 0.2f);
        s.Done();
        // The flash starts hidden and nothing in it switches it on or off; whoever fires the gun
        // has to do that with the returned object.
        flash.SetActive(false);
        return flash;
    }

    /// <summary>
    /// Makes a particle system that emits nothing by itself: no rate, no loop, no play on awake.
    /// The particles come from the `EffectBurst` added beside it, which emits `count` at once on
    /// each showing. Callers pass an end colour with zero alpha so that particles fade out instead
    /// of vanishing.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, int count, float speed, float life, float size, Color from, Color to,
        float cone = 180f, float gravity = 0f, bool additive = true, float endSize = 0.2f)
    {
        var go = Kit.Node(name, parent);
        var ps = go.AddComponent<ParticleSystem>();
        ps.emissionRate = 0f;
        ps.looping = false;
        ps.playOnAwake = false;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.startSize = size;
        ps.endSizeFactor = endSize;
        ps.startColor = from;
        ps.endColor = to;
        ps.coneAngle = cone;
        ps.gravity = gravity;
        ps.additive = additive;
        // Leaves room for two full bursts, and for 8 particles at least: a count of 12 allows 24,
        // a count of 2 would allow 8.
        ps.maxParticles = Math.Max(count * 2, 8);
        go.AddComponent<EffectBurst>().count = count;
        return ps;
    }

    public static GameObject Sparks()
    {
        var root = new GameObject("Sparks");
        Burst(root.transform, "Sparks", 12, 7f, 0.35f, 0.2f, new Color(1f, 0.9f, 0.45f), new Color(1f, 0.4f, 0.1f, 0f), 80f, 12f);
        Burst(root.transform, "Puff", 4, 1.5f, 0.5f, 0.6f, new Color(0.8f, 0.75f, 0.65f, 0.5f), new Color(0.5f, 0.5f, 0.5f, 0f), 60f, 0f, false, 2f);
        // The life on the root has to cover the longest particle lifetime below it, here 0.5
        // seconds for the puff, or the pool takes the effect back while particles are still
        // visible.
        root.AddComponent<EffectLife>().life = 1f;
        return root;
    }

    /// <summary>The hit of a heavy shell: a small fireball and sparks.</summary>
    public static GameObject Blast()
    {
        var root = new GameObject("Blast");
        Burst(root.transform, "Fire", 14, 4f, 0.45f, 0.9f, new Color(1f, 0.7f, 0.25f), new Color(0.9f, 0.2f, 0.05f, 0f), 180f, -1f, true, 1.6f);
        Burst(root.transform, "Sparks", 16, 10f, 0.4f, 0.22f, new Color(1f, 0.95f, 0.5f), new Color(1f, 0.4f, 0.1f, 0f), 90f, 14f);
        Burst(root.transform, "Smoke", 6, 1.6f, 1.1f, 1.1f, new Color(0.3f, 0.28f, 0.26f, 0.6f), new Color(0.35f, 0.35f, 0.35f, 0f), 70f, -0.8f, false, 2.2f);
        Fireball(root.transform, 1.2f, 0.3f);
        root.AddComponent<EffectLife>().life = 1.5f;
        return root;
    }

    /// <summary>The explosion of a destroyed robot, centred 4 units below where it is placed (it is spawned that
    /// far above the robot).</summary>
    public static GameObject Explosion(bool big)
    {
        var root = new GameObject(big ? "ExplosionBig" : "Explosion");
        // The visible parts hang 2.6 below the root. The scorch mark lies another 1.3 down, 3.9
        // below the root in all, which is the same height `Debris` takes as its floor; move one
        // and the other has to follow.
        var centre = Kit.Node("Centre", root.transform, V(0, -2.6f, 0));
        // Scales sizes, some speeds and the particle counts, which are cut to whole numbers: 46
        // fire particles become 64 in the big version. Lifetimes stay the same, so one
        // `EffectLife` value fits both.
        var k = big ? 1.4f : 1f;
        Fireball(centre.transform, 3.6f * k, 0.8f);
        Burst(centre.transform, "Fire", (int)(46 * k), 6.5f * k, 1.1f, 2.6f * k, new Color(1f, 0.55f, 0.12f, 0.95f), new Color(0.55f, 0.12f, 0.04f, 0f), 180f, -2.5f, false, 1.7f);
        Burst(centre.transform, "Core", (int)(18 * k), 3f, 0.7f, 3f * k, new Color(1f, 0.95f, 0.6f), new Color(1f, 0.45f, 0.1f, 0f), 180f, -1f, true, 1.6f);
        Burst(centre.transform, "Sparks", (int)(40 * k), 16f * k, 0.9f, 0.3f, new Color(1f, 0.95f, 0.55f), new Color(1f, 0.4f, 0.1f, 0f), 100f, 16f);
        Burst(centre.transform, "Smoke", (int)(22 * k), 2.6f, 3f, 2.6f * k, new Color(0.16f, 0.15f, 0.14f, 0.85f), new Color(0.3f, 0.3f, 0.3f, 0f), 60f, -1.4f, false, 2.8f);
        var debris = Kit.Node("Debris", centre.transform);
        var dark = Palette.Lit("Debris", "#3a3f47");
        var hot = Glow("DebrisHot", new Color(1f, 0.5f, 0.15f), 0.8f);
        for (var i = 0; i < (big ? 12 : 9); i++)
        {
            // Each piece gets its own node directly under `debris`, because `Debris` moves that
            // node's direct children one by one. Every third piece, starting with the first, is a
            // glowing one.
            var piece = new Sculpt(Kit.Node("Piece" + i, debris.transform));
            var sz = 0.25f + Kit.Hash(i, 7) * 0.45f;
            piece.Box(i % 3 == 0 ? hot : dark, V(0, 0, 0), V(sz, sz * 0.6f, sz * 1.3f), V(Kit.Hash(i, 8) * 90f, Kit.Hash(i, 9) * 90f, 0));
            piece.Done();
        }
        debris.AddComponent<Debris>();
        var scorch = new Sculpt(Kit.Node("Scorch", centre.transform, V(0, -1.3f, 0)));
        scorch.Disc(new Palette().Scorch, V(0, 0, 0), 3.2f * k, 14);
        scorch.Done();
        root.AddComponent<EffectLife>().life = 3f;
        // `EffectSound` looks for the audio source on its own object and stays silent when there
        // is none, so the two belong on the same node.
        root.AddComponent<AudioSource>();
        root.AddComponent<EffectSound>().volume = big ? 1f : 0.85f;
        return root;
    }

    static void Fireball(Transform parent, float size, float time)
    {
        // The balls are modelled at about unit size and `Swell` sets the node's scale, so `size`
        // here is the factor reached at the peak.
        var ball = Kit.Node("Fireball", parent);
        var s = new Sculpt(ball);
        s.Ball(Glow("Fireball", new Color(1f, 0.5f, 0.12f), 1.3f), V(0, 0, 0), 1f, 10, 6);
        s.Ball(Glow("FireballCore", new Color(1f, 0.85f, 0.45f), 1.5f), V(0, 0.15f, 0), 0.72f, 8, 5);
        s.Done();
        var grow = ball.AddComponent<Swell>();
        grow.size = size;
        grow.time = time;
    }

    public static GameObject Landing()
    {
        var root = new GameObject("Landing");
        Burst(root.transform, "Dust", 24, 5f, 0.7f, 1.1f, new Color(0.75f, 0.72f, 0.62f, 0.6f), new Color(0.6f, 0.6f, 0.55f, 0f), 88f, 2f, false, 2.2f);
        Burst(root.transform, "Glow", 8, 2f, 0.3f, 1.2f, new Color(0.5f, 0.9f, 1f, 0.8f), new Color(0.3f, 0.6f, 1f, 0f), 80f, 0f, true, 2f);
        root.AddComponent<EffectLife>().life = 1.2f;
        return root;
    }
}

/// <summary>Emits its particle system's burst each time the effect is shown, in its first frame (a pooled copy is
/// switched on before it is moved into place).</summary>
public sealed class EffectBurst : Behaviour
{
    public int count = 10;
    bool pending;

    public override void OnEnable()
    {
        // Removes particles left over from the copy's previous showing before the new burst is
        // due.
        GetComponent<ParticleSystem>()?.Clear();
        pending = true;
    }

    public override void Update()
    {
        if (!pending) return;
        pending = false;
        GetComponent<ParticleSystem>()?.Emit(count);
    }
}

/// <summary>Plays the explosion sound each time the effect is shown.</summary>
public sealed class EffectSound : Behaviour
{
    public float volume = 1f;
    bool pending;

    /// <summary>
    /// Waits for the first `Update` like `EffectBurst`, so the sound starts once the copy is in
    /// place.
    /// </summary>
    public override void OnEnable() => pending = true;

    public override void Update()
    {
        if (!pending) return;
        pending = false;
        GetComponent<AudioSource>()?.PlayOneShot(ArenaSounds.Explosion, volume);
    }
}

/// <summary>Gives a shown effect back to the pool after <see cref="life"/> seconds.</summary>
public sealed class EffectLife : Behaviour
{
    public float life = 1f;
    float left;

    /// <summary>
    /// Refilled at every showing; a reused copy would otherwise start with the spent time of its
    /// last one and go straight back to the pool.
    /// </summary>
    public override void OnEnable() => left = life;

    public override void Update()
    {
        left -= Time.deltaTime;
        if (left <= 0f) KoObjectPool.Unspawn(gameObject);
    }
}

/// <summary>Grows a fireball to its size quickly, then shrinks it away.</summary>
public sealed class Swell : Behaviour
{
    public float size = 2f;
    public float time = 0.4f;
    float t;

    public override void OnEnable()
    {
        t = 0f;
        // Matches the first value of the curve in `Update`, so a reused ball neither shows its old
        // scale nor jumps in its first frame.
        transform.localScale = new Vector3(0.2f * size);
    }

    public override void Update()
    {
        t += Time.deltaTime;
        // The lower bound keeps a `time` of zero from dividing by zero.
        var k = t / MathF.Max(time, 1e-3f);
        // Growth takes the first 35% of the time and shrinking the rest. With size 3.6 and time
        // 0.8 the scale peaks at 3.6 after 0.28 seconds and is back to 1.8 at 0.54.
        var s = k < 0.35f ? Mathf.Lerp(0.2f, 1f, k / 0.35f) : Mathf.Lerp(1f, 0f, (k - 0.35f) / 0.65f);
        // Keeps the scale just above zero, also after `time` has run out, when the ball stays this
        // tiny until the effect is taken back.
        transform.localScale = new Vector3(MathF.Max(0.001f, s * size));
    }
}

/// <summary>Throws the debris pieces up and out when shown; they spin, fall and come to rest on the ground.</summary>
public sealed class Debris : Behaviour
{
    /// <summary>
    /// Velocities in units per second and spins in degrees per second, indexed like the children.
    /// Both are empty until the first `Throw` and made anew by each one.
    /// </summary>
    Vector3[] velocity = [];
    Vector3[] spin = [];
    /// <summary>
    /// World height at which pieces come to rest, taken from the node's position at the moment of
    /// the throw.
    /// </summary>
    float floor;

    bool pending;

    public override void OnEnable()
    {
        pending = true;
        // Hides the pieces until `Throw` shows them again; otherwise they could appear where the
        // last showing left them.
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(false);
    }

    void Throw()
    {
        var n = transform.childCount;
        velocity = new Vector3[n];
        spin = new Vector3[n];
        floor = transform.position.Y - 1.3f;
        for (var i = 0; i < n; i++)
        {
            var c = transform.GetChild(i);
            c.gameObject.SetActive(true);
            c.localPosition = new Vector3(Rng.Range(-0.8f, 0.8f), Rng.Range(0f, 1f), Rng.Range(-0.8f, 0.8f));
            var a = Rng.Range(0f, MathF.PI * 2f);
            var out_ = Rng.Range(3f, 9f);
            // Any direction around the circle, 3 to 9 outwards and 6 to 13 upwards. Against the
            // pull of 20 in `Update`, that lifts a piece by roughly 0.9 to 4.2 units.
            velocity[i] = new Vector3(MathF.Cos(a) * out_, Rng.Range(6f, 13f), MathF.Sin(a) * out_);
            spin[i] = new Vector3(Rng.Range(-400f, 400f), Rng.Range(-400f, 400f), 0);
        }
    }

    public override void Update()
    {
        if (pending)
        {
            pending = false;
            Throw();
        }
        var dt = Time.deltaTime;
        // The second bound keeps the index valid if a child was added after the throw; such a
        // child simply does not move.
        for (var i = 0; i < transform.childCount && i < velocity.Length; i++)
        {
            var c = transform.GetChild(i);
            var p = c.position;
            // A piece on the floor and no longer rising is skipped, which stops its fall, its
            // slide and its spin together. Its velocity is left as it was, still pointing down, so
            // it stays at rest.
            if (p.Y <= floor && velocity[i].Y <= 0f) continue;
            velocity[i].Y -= 20f * dt;
            p += velocity[i] * dt;
            if (p.Y < floor) p.Y = floor;
            // Movement is in world space, to match `floor`, although the starting places in
            // `Throw` are local to the node.
            c.position = p;
            // Turns the piece about its own axes by this frame's share of the spin. `Throw` does
            // not reset the rotation, so a reused piece starts from the attitude it last came to
            // rest in.
            c.localRotation = c.localRotation * VectorMath.Euler(spin[i] * dt);
        }
    }
}
