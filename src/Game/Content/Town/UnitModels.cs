/*
 * Builds the unit figures out of simple solids and moves them while they play. Build picks a
 * builder by kind; the builder opens a Figure, adds named parts to it, places a muzzle and calls
 * Finish, which closes the parts and attaches the three animation clips. Those clips call Pose,
 * which reaches the moving parts through a FigureParts cache kept on the posed object. Building
 * and posing are tied together only by child names such as "LegL" or "Rotor" and by the motion
 * word given to Finish, so renaming a part stops its movement without an error.
 */
namespace LastBase.Game.Content.Town;

using System.Numerics;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The unit figures: one machine per unit kind (walkers, rollers, crawlers and fliers), in three upgrade steps:
/// level 2 adds armour plates and turns the accent blue, level 3 adds a crest and gold trim. The template root
/// stands at the unit's position; its "Model" child carries the figure (raised for fliers), "Muzzle" marks where
/// shots leave, and an animator plays "idle", "walk" and "attack" by moving the named parts (legs, arms, wheels,
/// rotors).
/// </summary>
public static class UnitModels
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The kinds whose figures fly (the game's movement type comes from the definitions; this only lifts the model).</summary>
    public static bool Flies(string kind) => kind is "Combat Drone" or "Looter" or "Gunship" or "Bomber";

    /// <summary>
    /// Collects one figure while it is being built. The constructor makes the root, shadow and
    /// model node, then parts and the muzzle are added, and Finish comes last: it closes the
    /// sculpts opened up to that point, so a part added later would stay open.
    /// </summary>
    sealed class Figure
    {
        public readonly Palette P = new();
        public readonly Material Accent;
        public readonly int Level;
        public readonly GameObject Root;
        public readonly GameObject Model;
        readonly List<Sculpt> open = new();

        public Figure(string name, int level, float hover, float shadow)
        {
            // Keeps Level within 1 to 3, so level 0 is dressed as 1 and level 7 as 3. The root's
            // name and the builders' own level tests use the argument as it was passed. Tests such
            // as "level >= 2" come out the same either way, but a count worked out from the
            // argument does not stop at 3.
            Level = Math.Clamp(level, 1, 3);
            Accent = Level switch
            {
                1 => Palette.Lit("Accent", "#d9822b"),
                2 => Palette.Lit("Accent", "#3d7fd6"),
                _ => Palette.Lit("Accent", "#e8c53a"),
            };
            Root = new GameObject(name);
            // Fliers cast a smaller shadow: the light spreads under them.
            Kit.Shadow(Root.transform, hover > 0 ? shadow * 0.7f : shadow, P, 0.02f);
            // The hover height is stored only as this node's local Y. Finish reads it back from
            // there, so the node must not be moved in between.
            Model = Kit.Node("Model", Root.transform, V(0, hover, 0));
        }

        /// <summary>A part (a pivot for animation) under the model or under another part.</summary>
        public Sculpt Part(string name, Vector3 at, Transform? parent = null)
        {
            // Pose looks only at the children of Model, so a part given another parent is not
            // animated by its own name; it just follows that parent.
            var s = new Sculpt(Kit.Node(name, parent ?? Model.transform, at));
            open.Add(s);
            return s;
        }

        /// <summary>
        /// The position is local to the parent. A muzzle under an arm or gun follows its swing and
        /// recoil, while one under Model follows only the bob and tilt of the whole figure.
        /// </summary>
        public void Muzzle(Transform parent, Vector3 at) => Kit.Node("Muzzle", parent, at);

        public GameObject Finish(string motion)
        {
            // The sculpts are closed before the box is fitted to the model further down; keep that
            // order.
            foreach (var s in open) s.Done();
            var anim = Root.AddComponent<Animator>();
            // Read before any clip has moved the model, so it is the resting height to which Pose
            // adds its bob.
            var hover = Model.transform.localPosition.Y;
            foreach (var state in new[] { "idle", "walk", "attack" })
            {
                var st = state;
                // The callback poses the object it is handed, not this Root, and captures only the
                // state, motion and hover. The lengths are tied to the divisors in Pose: 0.8
                // seconds is one full stride and 1.2 seconds holds two recoil kicks, so change a
                // length and its divisor together.
                anim.AddState(new AnimationClip(st, st == "walk" ? 0.8f : 1.2f, true, (go, t) => Pose(go, st, motion, hover, t)));
            }
            anim.defaultState = "idle";
            Root.tag = TownContent.UnitTag;
            Kit.FitBox(Root, Model.transform, new Vector3(0.2f, 0.2f, 0.2f));
            return Root;
        }
    }

    /// <summary>
    /// What a part does in Pose, whatever it is called. LegFront and LegBack are diagonal pairs,
    /// not front and back: LegFront holds the front left and back right legs, LegBack the other
    /// two.
    /// </summary>
    enum PartRole { LegL, LegR, LegFront, LegBack, ArmL, ArmR, Gun, Wheel, Rotor, Head }

    /// <summary>A figure's model and the parts an animation moves, looked up by name once per figure (a crowd of
    /// units is posed every frame). It belongs to the figure it was made for: a copy of a figure finds its own.
    /// It keeps what each part was last given, so a part that keeps its pose (the legs and head of a figure that
    /// stands to shoot) is not visited at all: only this pose moves the parts.</summary>
    sealed class FigureParts : Component
    {
        public Transform? Model;
        /// <summary>
        /// Items, Roles and Angles run in parallel: index i is the same part in all three, so they
        /// have to be replaced together, as Find does.
        /// </summary>
        public Transform[] Items = [];
        public PartRole[] Roles = [];
        public Vector3[] Angles = [];
        public Vector3 ModelAt = Unposed, ModelAngles = Unposed;

        /// <summary>What nothing is posed to, so the first pose sets every part.</summary>
        public static readonly Vector3 Unposed = new(float.NaN);

        /// <summary>
        /// Tells whether the cached transforms belong to this root. A new component fails because
        /// Model is null, and one still pointing at another figure's model fails the parent test.
        /// Only the first item is checked, standing for the rest, since Find fills them all from
        /// the same model. A model without moving parts still fits.
        /// </summary>
        public bool Fits(GameObject root) =>
            Model is { } m && SceneObject.IsAlive(m) && ReferenceEquals(m.parent, root.transform) &&
            (Items.Length == 0 || ReferenceEquals(Items[0].parent, m));
    }

    /// <summary>
    /// Returns the cache for this root, rebuilding it when it is missing or does not fit. If there
    /// is no "Model" child the lists stay empty, Fits keeps failing and the search is repeated on
    /// the next call.
    /// </summary>
    static FigureParts Find(GameObject root)
    {
        var parts = root.GetComponent<FigureParts>();
        if (parts is not null && parts.Fits(root)) return parts;
        // A component that is present but does not fit is refilled in place, so the object does
        // not gather a second one.
        parts ??= root.AddComponent<FigureParts>();
        parts.Model = root.transform.Find("Model");
        var items = new List<Transform>();
        var roles = new List<PartRole>();
        if (parts.Model is { } model)
            foreach (var c in model.Children)
            {
                // Walking the children, rather than finding each name, picks up parts that share a
                // name, such as the four "Wheel" parts of the Scavenger. Names without a role,
                // such as "Torso" or "Body", are skipped and keep the pose they were built in.
                PartRole? role = c.name switch
                {
                    "LegL" => PartRole.LegL,
                    "LegR" => PartRole.LegR,
                    "LegFL" or "LegBR" => PartRole.LegFront,
                    "LegFR" or "LegBL" => PartRole.LegBack,
                    "ArmL" => PartRole.ArmL,
                    "ArmR" => PartRole.ArmR,
                    "Gun" => PartRole.Gun,
                    "Wheel" => PartRole.Wheel,
                    "Rotor" => PartRole.Rotor,
                    "Head" => PartRole.Head,
                    _ => null,
                };
                if (role is not { } r) continue;
                items.Add(c);
                roles.Add(r);
            }
        parts.Items = items.ToArray();
        parts.Roles = roles.ToArray();
        parts.Angles = new Vector3[items.Count];
        // NaN is unequal to everything, itself included, so the comparisons in Pose cannot match
        // and the next pose writes each part once, whatever angle it had before.
        Array.Fill(parts.Angles, FigureParts.Unposed);
        parts.ModelAt = parts.ModelAngles = FigureParts.Unposed;
        return parts;
    }

    /// <summary>Moves the named parts of a figure for a state at time <paramref name="t"/>.</summary>
    static void Pose(GameObject root, string state, string motion, float hover, float t)
    {
        // The motion word decides only the bob and tilt of the whole model; how a part turns
        // depends on its role and the state.
        var parts = Find(root);
        var model = parts.Model;
        if (model is null) return;
        var walk = state == "walk";
        var attack = state == "attack";
        // One stride takes 0.8 seconds. At t = 0.2 the phase is a quarter turn and swing is 1, so
        // LegL stands at 28 degrees and LegR at -28; at t = 0.4 both are back at about 0.
        var phase = t / 0.8f * MathF.PI * 2f;
        var swing = walk ? MathF.Sin(phase) : 0f;
        // A walking biped or spider is highest when its legs pass each other (swing 0, cosine 1,
        // 0.02 up) and lowest at full stride. Motions not named here, such as "roll", shake at
        // twice the stride rate and are still outside "walk".
        var bob = motion switch
        {
            "fly" => 0.06f * MathF.Sin(t * 2.5f),
            // A walker stands still while it shoots: its arms and gun move, the rest of the figure stays put.
            "legs" or "spider" => walk ? 0.02f * MathF.Abs(MathF.Cos(phase)) : attack ? 0f : 0.008f * MathF.Sin(t * 3f),
            _ => walk ? 0.01f * MathF.Sin(phase * 2f) : 0f,
        };
        var at = V(0, hover + bob, 0);
        if (at != parts.ModelAt) model.localPosition = parts.ModelAt = at;
        // A flier leans by a steady 8 degrees while it travels and sways gently in the other
        // states; its slow roll goes on in all of them.
        var tilt = motion == "fly" ? V(walk ? 8f : 2f * MathF.Sin(t * 1.7f), 0, 3f * MathF.Sin(t * 1.3f)) : Vector3.Zero;
        if (tilt != parts.ModelAngles) model.localEulerAngles = parts.ModelAngles = tilt;
        // Two kicks per 1.2 second clip, with the negative half of the sine cut off as a pause. It
        // peaks at 1 at t = 0.15 and 0.75 and rests at 0 between 0.3 and 0.6.
        var recoil = attack ? MathF.Max(0f, MathF.Sin(t / 1.2f * MathF.PI * 2f * 2f)) : 0f;
        for (int i = 0; i < parts.Items.Length; i++)
        {
            // Arms swing against the leg on their own side. In an attack both are held at -70
            // degrees and kick to -60 at full recoil. Wheels turn twice a second, only while
            // walking, and rotors spin in every state. The last case is reached only by Head,
            // which looks about by up to 12 degrees except when attacking.
            var angles = parts.Roles[i] switch
            {
                PartRole.LegL => V(swing * 28f, 0, 0),
                PartRole.LegR => V(-swing * 28f, 0, 0),
                PartRole.LegFront => V(swing * 22f, 0, 0),
                PartRole.LegBack => V(-swing * 22f, 0, 0),
                PartRole.ArmL => V(attack ? -70f + recoil * 10f : -swing * 20f, 0, 0),
                PartRole.ArmR => V(attack ? -70f + recoil * 10f : swing * 20f, 0, 0),
                PartRole.Gun => V(attack ? -recoil * 6f : 0f, 0, 0),
                PartRole.Wheel => V(walk ? t * 720f : 0f, 0, 0),
                PartRole.Rotor => V(0, t * 1600f, 0),
                _ => V(0, attack ? 0f : 12f * MathF.Sin(t * 1.1f), 0),
            };
            // Writes a transform only when its angle changes, which saves work for parts at rest.
            // It relies on nothing else turning these parts, because an outside change would not
            // be noticed here.
            if (angles == parts.Angles[i]) continue;
            parts.Angles[i] = angles;
            parts.Items[i].localEulerAngles = angles;
        }
    }

    /// <summary>
    /// The kind must match exactly, capitals and spaces included; any other string throws. The four
    /// kinds that Flies names are the ones built with a hover height and the "fly" motion, so a new
    /// flier has to be entered in both places.
    /// </summary>
    public static GameObject Build(string kind, int level) => kind switch
    {
        "Trooper" => Trooper(level),
        "Sniper" => Sniper(level),
        "Scavenger" => Scavenger(level),
        "Breaker" => Breaker(level),
        "Combat Drone" => CombatDrone(level),
        "Mortar" => Mortar(level),
        "Looter" => Looter(level),
        "Juggernaut" => Juggernaut(level),
        "Stalker" => Stalker(level),
        "Gunship" => Gunship(level),
        "Bomber" => Bomber(level),
        "Colossus" => Colossus(level),
        _ => throw new ArgumentException($"no figure for unit kind \"{kind}\"", nameof(kind)),
    };

    /// <summary>A walking robot of height about <paramref name="s"/>: legs and arms hang from pivots so they can swing.</summary>
    static (Sculpt torso, Sculpt armL, Sculpt armR, Sculpt head) Biped(Figure f, float s, Material body, float width = 1f)
    {
        var p = f.P;
        // The hip height equals the leg's length: the foot is centred 0.39 s below the pivot and
        // is 0.06 s high, so its sole lies 0.42 s down, at ground level. Changing one of these
        // numbers alone sinks or lifts the figure.
        var hip = 0.42f * s;
        foreach (var (name, x) in new[] { ("LegL", -0.11f), ("LegR", 0.11f) })
        {
            // Width spreads the legs, torso and shoulders sideways but leaves heights and depths
            // alone. Positions inside the leg are measured from the hip pivot, so turning the part
            // swings the foot.
            var leg = f.Part(name, V(x * s * width, hip, 0));
            leg.Box(p.Dark, V(0, -0.2f * s, 0), V(0.09f * s, 0.34f * s, 0.1f * s));
            leg.Box(body, V(0, -0.39f * s, 0.03f * s), V(0.13f * s, 0.06f * s, 0.2f * s));
            if (f.Level >= 2) leg.Box(f.Accent, V(0, -0.15f * s, 0.05f * s), V(0.1f * s, 0.12f * s, 0.03f * s));
        }
        var torso = f.Part("Torso", V(0, hip, 0));
        torso.Box(p.Dark, V(0, 0.03f * s, 0), V(0.24f * s * width, 0.08f * s, 0.14f * s));
        torso.Box(body, V(0, 0.2f * s, 0), V(0.3f * s * width, 0.28f * s, 0.2f * s), topScale: 1.1f);
        torso.Box(f.Accent, V(0, 0.22f * s, 0.1f * s), V(0.16f * s * width, 0.1f * s, 0.02f * s));
        if (f.Level >= 2)
            foreach (var sx in new[] { -1f, 1f })
                torso.Box(p.Navy, V(sx * 0.17f * s * width, 0.33f * s, 0), V(0.1f * s, 0.08f * s, 0.22f * s), topScale: 0.8f);
        var shoulder = hip + 0.3f * s;
        // The arms and head are siblings of the torso, not its children. They keep together
        // because the bob moves Model, and turning the torso would leave them behind.
        var armL = f.Part("ArmL", V(-0.2f * s * width, shoulder, 0));
        var armR = f.Part("ArmR", V(0.2f * s * width, shoulder, 0));
        foreach (var a in new[] { armL, armR })
        {
            a.Box(body, V(0, -0.02f * s, 0), V(0.1f * s, 0.08f * s, 0.1f * s));
            a.Box(p.Dark, V(0, -0.14f * s, 0), V(0.07f * s, 0.22f * s, 0.07f * s));
        }
        var head = f.Part("Head", V(0, shoulder + 0.04f * s, 0));
        head.Box(body, V(0, 0.07f * s, 0), V(0.16f * s, 0.13f * s, 0.16f * s), topScale: 0.85f);
        head.Box(p.Energy, V(0, 0.08f * s, 0.08f * s), V(0.12f * s, 0.035f * s, 0.02f * s));
        if (f.Level >= 3)
        {
            head.Box(f.Accent, V(0, 0.16f * s, -0.01f * s), V(0.03f * s, 0.06f * s, 0.14f * s));
            head.Cyl(p.Dark, V(0.06f * s, 0.13f * s, -0.05f * s), 0.008f * s, 0.14f * s, 4);
        }
        // The parts are returned still open, so a builder can add weapons and armour that move
        // with them; Finish closes them.
        return (torso, armL, armR, head);
    }

    static GameObject Trooper(int level)
    {
        var f = new Figure("Trooper_" + level, level, 0f, 0.18f);
        var s = 0.55f;
        var (_, _, armR, _) = Biped(f, s, f.P.Hull);
        armR.Box(f.P.Darker, V(0.02f * s, -0.22f * s, 0.1f * s), V(0.05f * s, 0.07f * s, 0.32f * s));
        armR.Box(f.Accent, V(0.02f * s, -0.2f * s, 0.02f * s), V(0.06f * s, 0.04f * s, 0.08f * s));
        // The rifle is centred at 0.1 s and is 0.32 s long, so it ends at 0.26 s and the muzzle
        // sits just beyond it. Find needs the arm that Biped has already made.
        f.Muzzle(f.Model.transform.Find("ArmR")!, V(0.02f * s, -0.22f * s, 0.28f * s));
        return f.Finish("legs");
    }

    static GameObject Sniper(int level)
    {
        var f = new Figure("Sniper_" + level, level, 0f, 0.17f);
        var s = 0.6f;
        var (torso, _, armR, head) = Biped(f, s, f.P.HullLight, 0.85f);
        armR.Box(f.P.Darker, V(0.02f * s, -0.22f * s, 0.2f * s), V(0.04f * s, 0.05f * s, 0.6f * s));
        armR.Box(f.P.Dark, V(0.02f * s, -0.17f * s, 0.1f * s), V(0.04f * s, 0.05f * s, 0.1f * s));
        armR.Ball(f.P.LaserGlow, V(0.02f * s, -0.17f * s, 0.16f * s), 0.015f * s * 2, 5, 3);
        head.Box(f.P.Darker, V(0, 0.12f * s, -0.02f * s), V(0.18f * s, 0.06f * s, 0.2f * s), topScale: 0.6f);
        torso.Box(f.Accent, V(0, 0.2f * s, -0.11f * s), V(0.18f * s, 0.2f * s, 0.04f * s));
        // The barrel's centre at 0.2 s plus half its 0.6 s length puts the muzzle right at its
        // tip; lengthening the barrel means moving this too.
        f.Muzzle(f.Model.transform.Find("ArmR")!, V(0.02f * s, -0.22f * s, 0.5f * s));
        return f.Finish("legs");
    }

    static GameObject Scavenger(int level)
    {
        var f = new Figure("Scavenger_" + level, level, 0f, 0.2f);
        var p = f.P;
        var body = f.Part("Body", V(0, 0.12f, 0));
        body.Box(p.Hull, V(0, 0.08f, 0), V(0.24f, 0.14f, 0.32f), topScale: 0.8f);
        body.Box(f.Accent, V(0, 0.16f, 0.02f), V(0.18f, 0.03f, 0.2f));
        body.Ball(p.Energy, V(0, 0.14f, 0.16f), 0.03f, 5, 3);
        body.Ball(p.Wood, V(0, 0.24f, -0.1f), 0.11f, 7, 4, V(1, 0.8f, 1));
        body.Gem(p.GoldCrystal, V(0.02f, 0.3f, -0.1f), 0.03f, 0.1f);
        body.Beam(p.Dark, V(0.08f, 0.1f, 0.14f), V(0.1f, 0.06f, 0.26f), 0.025f);
        body.Beam(p.Dark, V(-0.08f, 0.1f, 0.14f), V(-0.1f, 0.06f, 0.26f), 0.025f);
        if (level >= 2) body.Box(p.Navy, V(0, 0.04f, 0), V(0.28f, 0.06f, 0.34f));
        if (level >= 3) body.Cyl(p.Dark, V(-0.08f, 0.15f, -0.12f), 0.008f, 0.18f, 4);
        // The pivot's height equals the wheel's radius, 0.07, so the wheel touches the ground. The
        // cylinder is laid on its side inside the part and the pivot itself stays unturned, so
        // Pose's turn about X rolls it round its axle.
        foreach (var (x, z) in new[] { (-0.15f, 0.1f), (0.15f, 0.1f), (-0.15f, -0.1f), (0.15f, -0.1f) })
            f.Part("Wheel", V(x, 0.07f, z)).Cyl(p.Darker, V(0, 0, 0), 0.07f, 0.05f, 8, euler: V(0, 0, 90));
        f.Muzzle(f.Model.transform, V(0, 0.2f, 0.3f));
        return f.Finish("roll");
    }

    static GameObject Breaker(int level)
    {
        var f = new Figure("Breaker_" + level, level, 0f, 0.22f);
        var p = f.P;
        var s = 0.45f;
        var (torso, armL, armR, _) = Biped(f, s, p.Amber, 1.25f);
        torso.Ball(p.Darker, V(0, 0.24f * s, -0.22f * s), 0.15f * s * 1.3f, 8, 5);
        torso.Cyl(p.Red, V(0, 0.42f * s, -0.22f * s), 0.02f, 0.06f, 5);
        armL.Box(p.Dark, V(0, -0.28f * s, 0.02f * s), V(0.14f * s, 0.12f * s, 0.14f * s));
        armR.Box(p.Dark, V(0, -0.28f * s, 0.02f * s), V(0.14f * s, 0.12f * s, 0.14f * s));
        // Both fists are alike, but only the right arm carries the muzzle.
        f.Muzzle(f.Model.transform.Find("ArmR")!, V(0, -0.3f * s, 0.1f * s));
        return f.Finish("legs");
    }

    static GameObject CombatDrone(int level)
    {
        var f = new Figure("Combat Drone_" + level, level, 1.1f, 0.22f);
        var p = f.P;
        var body = f.Part("Body", Vector3.Zero);
        body.Ball(p.Hull, V(0, 0, 0), 0.15f, 8, 6, V(1.2f, 0.6f, 1.4f));
        body.Box(f.Accent, V(0, 0.07f, 0), V(0.12f, 0.03f, 0.2f));
        body.Ball(p.LaserGlow, V(0, 0, 0.2f), 0.035f, 5, 3);
        var gun = f.Part("Gun", V(0, -0.09f, 0.02f));
        gun.Box(p.Dark, V(0, 0, 0.05f), V(0.08f, 0.06f, 0.2f));
        gun.Cyl(p.Darker, V(0, 0, 0.15f), 0.02f, 0.12f, 6, euler: V(90, 0, 0));
        if (level >= 2) gun.Cyl(p.Darker, V(0.05f, 0, 0.12f), 0.015f, 0.1f, 6, euler: V(90, 0, 0));
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
        {
            var hub = V(x * 0.22f, 0.03f, z * 0.22f);
            body.Beam(p.Dark, Vector3.Zero, hub, 0.03f);
            // The arm and guard ring belong to the body and only the blade goes into the "Rotor"
            // part, so the blade spins inside a ring that stands still.
            body.Ring(level >= 3 ? f.Accent : p.Dark, hub, 0.12f, 0.015f, 10);
            f.Part("Rotor", hub + V(0, 0.02f, 0)).Box(p.HullLight, Vector3.Zero, V(0.2f, 0.008f, 0.03f));
        }
        f.Muzzle(f.Model.transform.Find("Gun")!, V(0, 0, 0.28f));
        return f.Finish("fly");
    }

    static GameObject Mortar(int level)
    {
        var f = new Figure("Mortar_" + level, level, 0f, 0.3f);
        var p = f.P;
        var body = f.Part("Body", Vector3.Zero);
        // The tracks are fixed to the body and there are no "Wheel" parts, so the "roll" motion
        // shows only as the small shake of the model.
        foreach (var sx in new[] { -1f, 1f })
        {
            body.Box(p.Darker, V(sx * 0.17f, 0.07f, 0), V(0.1f, 0.14f, 0.46f), topScale: 0.85f);
            body.Box(p.Dark, V(sx * 0.17f, 0.145f, 0), V(0.11f, 0.02f, 0.4f));
        }
        body.Box(p.Hull, V(0, 0.2f, -0.02f), V(0.3f, 0.14f, 0.36f), topScale: 0.8f);
        body.Box(f.Accent, V(0, 0.275f, -0.12f), V(0.22f, 0.02f, 0.1f));
        if (level >= 2) body.Box(p.Navy, V(0, 0.2f, 0.17f), V(0.32f, 0.1f, 0.04f));
        var gun = f.Part("Gun", V(0, 0.28f, 0.02f));
        gun.Cyl(p.Dark, V(0, 0, 0), 0.07f, 0.06f, 8);
        gun.Cyl(p.Darker, V(0, 0.03f, 0), 0.055f, 0.34f, 8, 0.06f, V(40, 0, 0));
        if (level >= 3) gun.Ring(f.Accent, V(0, 0.2f, 0.17f), 0.065f, 0.015f, 8, V(40, 0, 0));
        // The barrel leans 40 degrees inside the gun part, so the muzzle is offset both up and
        // forward to lie near its end.
        f.Muzzle(f.Model.transform.Find("Gun")!, V(0, 0.3f, 0.24f));
        return f.Finish("roll");
    }

    static GameObject Looter(int level)
    {
        var f = new Figure("Looter_" + level, level, 1.3f, 0.3f);
        var p = f.P;
        var body = f.Part("Body", Vector3.Zero);
        body.Box(p.Hull, V(0, 0, 0), V(0.34f, 0.16f, 0.5f), topScale: 0.7f);
        body.Box(f.Accent, V(0, 0.085f, 0.05f), V(0.16f, 0.02f, 0.3f));
        body.Ball(p.Glass, V(0, 0.02f, 0.25f), 0.06f, 6, 4);
        body.Beam(p.Dark, V(0, -0.08f, 0), V(0, -0.25f, 0), 0.03f);
        body.Cyl(p.GlassClear, V(0, -0.42f, 0), 0.1f, 0.16f, 6);
        body.Gem(p.ElixirCrystal, V(0, -0.41f, 0), 0.05f, 0.14f);
        body.Beam(p.Dark, V(0, -0.26f, 0), V(0.1f, -0.42f, 0), 0.02f);
        body.Beam(p.Dark, V(0, -0.26f, 0), V(-0.1f, -0.42f, 0), 0.02f);
        foreach (var sx in new[] { -1f, 1f })
        {
            body.Box(p.Dark, V(sx * 0.25f, 0.02f, 0), V(0.16f, 0.04f, 0.08f));
            body.Ring(level >= 3 ? f.Accent : p.Dark, V(sx * 0.36f, 0.04f, 0), 0.14f, 0.015f, 10);
            f.Part("Rotor", V(sx * 0.36f, 0.06f, 0)).Box(p.HullLight, Vector3.Zero, V(0.24f, 0.008f, 0.035f));
        }
        if (level >= 2) body.Box(p.Navy, V(0, -0.07f, 0), V(0.36f, 0.04f, 0.4f));
        // The muzzle hangs beside the container under the hull, not at the nose.
        f.Muzzle(f.Model.transform, V(0, -0.4f, 0.1f));
        return f.Finish("fly");
    }

    static GameObject Juggernaut(int level)
    {
        var f = new Figure("Juggernaut_" + level, level, 0f, 0.34f);
        var p = f.P;
        var s = 0.85f;
        var (torso, armL, armR, _) = Biped(f, s, p.Dark, 1.35f);
        // These additions are scaled by s alone, not by the width of 1.35 passed to Biped.
        // Changing that width moves the arms and torso but not this plate or the shoulder pads.
        torso.Box(p.Hull, V(0, 0.2f * s, 0.11f * s), V(0.34f * s, 0.22f * s, 0.04f * s));
        armL.Box(p.Hull, V(-0.02f * s, -0.22f * s, 0.08f * s), V(0.06f * s, 0.36f * s, 0.28f * s));
        armL.Box(f.Accent, V(-0.055f * s, -0.22f * s, 0.08f * s), V(0.01f * s, 0.12f * s, 0.18f * s));
        armR.Box(p.Darker, V(0, -0.28f * s, 0.03f * s), V(0.14f * s, 0.14f * s, 0.14f * s));
        armR.Cyl(p.Dark, V(0, -0.28f * s, 0.1f * s), 0.04f * s, 0.2f * s, 6, euler: V(90, 0, 0));
        foreach (var sx in new[] { -1f, 1f })
            torso.Box(p.Hull, V(sx * 0.24f * s, 0.34f * s, 0), V(0.14f * s, 0.1f * s, 0.22f * s), topScale: 0.7f);
        f.Muzzle(f.Model.transform.Find("ArmR")!, V(0, -0.28f * s, 0.3f * s));
        return f.Finish("legs");
    }

    static GameObject Stalker(int level)
    {
        var f = new Figure("Stalker_" + level, level, 0f, 0.25f);
        var p = f.P;
        var body = f.Part("Body", V(0, 0.22f, 0));
        body.Ball(p.Darker, V(0, 0, 0), 0.14f, 8, 5, V(1.1f, 0.6f, 1.5f));
        body.Box(f.Accent, V(0, 0.07f, 0), V(0.1f, 0.02f, 0.24f));
        body.Ball(p.LaserGlow, V(0.04f, 0.02f, 0.2f), 0.025f, 5, 3);
        body.Ball(p.LaserGlow, V(-0.04f, 0.02f, 0.2f), 0.025f, 5, 3);
        body.Cyl(p.Dark, V(0, 0.08f, 0.02f), 0.02f, 0.2f, 6, euler: V(90, 0, 0));
        if (level >= 2) body.Box(p.Navy, V(0, 0.05f, -0.1f), V(0.2f, 0.05f, 0.16f), topScale: 0.7f);
        if (level >= 3) body.Cyl(p.Dark, V(0, 0.06f, -0.14f), 0.008f, 0.2f, 4);
        // The names decide the gait: diagonal legs swing together. Each leg rises from its pivot
        // to a knee and then drops to 0.21 below the pivot, which at a height of 0.22 leaves the
        // foot 0.01 above the ground.
        foreach (var (name, x, z) in new[] { ("LegFL", -1f, 1f), ("LegFR", 1f, 1f), ("LegBL", -1f, -1f), ("LegBR", 1f, -1f) })
        {
            var leg = f.Part(name, V(x * 0.1f, 0.22f, z * 0.1f));
            leg.Beam(p.Hull, Vector3.Zero, V(x * 0.16f, 0.06f, z * 0.12f), 0.035f);
            leg.Beam(p.Dark, V(x * 0.16f, 0.06f, z * 0.12f), V(x * 0.22f, -0.21f, z * 0.16f), 0.03f);
        }
        f.Muzzle(f.Model.transform, V(0, 0.3f, 0.24f));
        return f.Finish("spider");
    }

    static GameObject Gunship(int level)
    {
        var f = new Figure("Gunship_" + level, level, 1.6f, 0.5f);
        var p = f.P;
        var body = f.Part("Body", Vector3.Zero);
        body.Box(p.Hull, V(0, 0, 0.05f), V(0.36f, 0.26f, 0.8f), topScale: 0.7f);
        body.Box(p.Glass, V(0, 0.06f, 0.42f), V(0.24f, 0.12f, 0.1f), topScale: 0.6f);
        body.Box(f.Accent, V(0, 0.14f, -0.05f), V(0.2f, 0.03f, 0.5f));
        body.Beam(p.Hull, V(0, 0.02f, -0.3f), V(0, 0.1f, -0.75f), 0.12f);
        body.Box(p.Dark, V(0, 0.2f, -0.72f), V(0.04f, 0.2f, 0.16f));
        foreach (var sx in new[] { -1f, 1f })
        {
            body.Box(p.Dark, V(sx * 0.3f, 0, 0.05f), V(0.3f, 0.04f, 0.14f));
            body.Cyl(p.Darker, V(sx * 0.42f, -0.04f, 0.0f), 0.04f, 0.3f, 6, euler: V(90, 0, 0));
            if (level >= 2) body.Box(p.Red, V(sx * 0.3f, -0.05f, 0.08f), V(0.06f, 0.05f, 0.2f));
        }
        body.Cyl(p.Dark, V(0, 0.13f, 0.05f), 0.04f, 0.08f, 6);
        // Box returns its sculpt, so the two crossed blades are chained into one part and spin as
        // one.
        f.Part("Rotor", V(0, 0.22f, 0.05f)).Box(p.HullLight, Vector3.Zero, V(1.0f, 0.012f, 0.06f)).Box(p.HullLight, Vector3.Zero, V(0.06f, 0.012f, 1.0f));
        f.Part("Rotor", V(0.04f, 0.2f, -0.75f)).Box(p.HullLight, Vector3.Zero, V(0.01f, 0.18f, 0.03f));
        if (level >= 3) body.Ring(f.Accent, V(0, 0.16f, 0.05f), 0.08f, 0.02f, 8);
        // Placed in front of the pod on the positive X side; the other pod has no muzzle.
        f.Muzzle(f.Model.transform, V(0.42f, -0.04f, 0.32f));
        return f.Finish("fly");
    }

    static GameObject Bomber(int level)
    {
        var f = new Figure("Bomber_" + level, level, 1.8f, 0.5f);
        var p = f.P;
        var body = f.Part("Body", Vector3.Zero);
        // The swept wing in two convex halves.
        body.Extrude(p.Dark, V(0, 0, 0), [new(-0.6f, -0.25f), new(0f, 0.4f), new(0f, -0.1f)], 0.06f, V(90, 0, 0));
        // The whole wing outline has a notch at the rear centre and so is not convex. The halves
        // share the edge at x = 0 and list their points in the same turning direction; keep that
        // when reshaping them.
        body.Extrude(p.Dark, V(0, 0, 0), [new(0f, -0.1f), new(0f, 0.4f), new(0.6f, -0.25f)], 0.06f, V(90, 0, 0));
        body.Box(p.Hull, V(0, 0.03f, 0.05f), V(0.2f, 0.12f, 0.6f), topScale: 0.6f);
        body.Box(p.Glass, V(0, 0.08f, 0.25f), V(0.1f, 0.05f, 0.14f));
        body.Box(f.Accent, V(0, 0.04f, -0.12f), V(0.8f, 0.02f, 0.05f));
        foreach (var sx in new[] { -1f, 1f })
        {
            body.Cyl(p.Darker, V(sx * 0.3f, -0.01f, -0.2f), 0.05f, 0.12f, 8, euler: V(90, 0, 0));
            body.Cyl(p.Energy, V(sx * 0.3f, -0.01f, -0.22f), 0.035f, 0.02f, 8, euler: V(90, 0, 0));
        }
        // One bomb more than the level, spaced 0.14 apart and centred under the belly: level 1
        // gives x = -0.07 and 0.07, level 3 gives -0.21, -0.07, 0.07 and 0.21.
        var bombs = level + 1;
        for (var i = 0; i < bombs; i++)
        {
            var x = (i - (bombs - 1) * 0.5f) * 0.14f;
            body.Ball(p.Darker, V(x, -0.08f, 0.02f), 0.05f, 6, 4, V(1, 1, 1.6f));
            body.Box(p.Red, V(x, -0.08f, -0.07f), V(0.06f, 0.06f, 0.02f));
        }
        f.Muzzle(f.Model.transform, V(0, -0.12f, 0));
        return f.Finish("fly");
    }

    static GameObject Colossus(int level)
    {
        var f = new Figure("Colossus_" + level, level, 0f, 0.55f);
        var p = f.P;
        var s = 1.45f;
        var (torso, armL, armR, head) = Biped(f, s, p.HullLight, 1.3f);
        torso.Box(p.Navy, V(0, 0.12f * s, 0.11f * s), V(0.3f * s, 0.12f * s, 0.03f * s));
        torso.Ball(p.Energy, V(0, 0.25f * s, 0.115f * s), 0.035f * s, 6, 4);
        foreach (var (arm, sx) in new[] { (armL, -1f), (armR, 1f) })
        {
            arm.Cyl(p.Dark, V(sx * 0.01f * s, -0.3f * s, 0.02f * s), 0.05f * s, 0.3f * s, 8, euler: V(90, 0, 0));
            arm.Ring(f.Accent, V(sx * 0.01f * s, -0.3f * s, 0.25f * s), 0.05f * s, 0.01f * s, 8, V(90, 0, 0));
        }
        // The shoulder tubes are part of the torso, so they keep still while the arms swing and
        // kick.
        foreach (var sx in new[] { -1f, 1f })
        {
            torso.Box(p.Dark, V(sx * 0.14f * s, 0.42f * s, -0.04f * s), V(0.1f * s, 0.08f * s, 0.16f * s));
            torso.Cyl(p.Darker, V(sx * 0.14f * s, 0.42f * s, 0.04f * s), 0.025f * s, 0.12f * s, 6, euler: V(90, 0, 0));
        }
        head.Box(f.Accent, V(0, 0.15f * s, 0), V(0.2f * s, 0.02f * s, 0.05f * s));
        f.Muzzle(f.Model.transform.Find("ArmR")!, V(0, -0.3f * s, 0.34f * s));
        return f.Finish("legs");
    }
}
