/*
 * Assembles a complete robot template for a catalogue index out of primitive shapes. Build makes
 * the materials, lets the builder for the robot's move type shape the body and return a turret
 * mount, puts the turret and guns on that mount, and then adds physics, navigation and gameplay
 * components to the root. The body builders also fill the RobotRig with the moving parts and
 * report a height in unscaled model units, from which the collider, the agent and the aim height
 * follow. Turret and weapons exist before the robotController does, so Build links them to it at
 * the end.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Town;
using LastBase.Platform;
using LastBase.Platform.Audio;
using LastBase.Platform.Navigation;
using LastBase.Platform.Rendering;

/// <summary>
/// The robot templates of the catalogue, built from primitives: walkers on two jointed legs, crawlers on six or
/// eight legs, tracked tanks with running track plates and wheels. Every robot carries a turning turret with its
/// guns (each gun kind looks its own, with a muzzle flash at the barrel), trim in its rarity's colour (common
/// white, rare cyan, epic magenta, legendary yellow) and details that grow with its place in the catalogue:
/// antennas, shoulder plates, fins and crowns. The root stands on the robot's feet and carries every component a
/// robot needs; it is tagged "robot" and sits on the layer "bot".
/// </summary>
public static class RobotModels
{
    public const string Prefix = "Prefabs/Robots/";
    /// <summary>
    /// Two digits and the invariant culture keep the path the same on every machine: index 6 gives
    /// "Prefabs/Robots/06".
    /// </summary>
    public static string PathOf(int index) => Prefix + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Size of the robots against the arena: the follow camera rides 10 to 30 units above them.</summary>
    public const float Scale = 1.6f;

    /// <summary>Hull colours, one per robot in turn, so that neighbours in the catalogue differ.</summary>
    static readonly string[] HullTones =
        ["#8f9aa8", "#7d8f6e", "#a88f6a", "#6f8aa8", "#9a7a86", "#7a9a95", "#b0a48a", "#6e7686", "#a27a5e", "#86a07a"];

    /// <summary>
    /// The materials of one template, made once per Build and shared by its body, turret and guns,
    /// so that the whole robot keeps one colour scheme.
    /// </summary>
    sealed class Mats
    {
        public readonly Palette P = new();
        public readonly Material Hull, HullDark, Trim, TrimGlow, Joint, Eye;

        public Mats(RobotSpec spec, int index)
        {
            // The tones repeat after ten robots, so index 13 has the tone of index 3.
            Hull = Palette.Lit("Hull", HullTones[index % HullTones.Length]);
            var h = Hull.color;
            // Blue is darkened a little less than red and green, which makes the shaded parts
            // slightly cooler than the hull.
            HullDark = new Material(new Color(h.r * 0.62f, h.g * 0.62f, h.b * 0.66f)) { name = "HullDark" };
            var rc = RobotCatalogue.RarityColor(spec.Rarity);
            // Common trim is a bright white paint; the others glow softly in their colour.
            Trim = spec.Rarity == robotType.common
                ? new Material(new Color(0.93f, 0.94f, 0.96f)) { name = "Trim" }
                : new Material(rc) { name = "Trim", emission = rc * 0.35f };
            // Unlike Trim, this takes the rarity's colour for common robots too, and glows more
            // strongly.
            TrimGlow = new Material(rc) { name = "TrimGlow", emission = rc * 0.9f };
            Joint = Palette.Lit("Joint", "#30353d");
            Eye = Palette.Glow("Eye", spec.Rarity == robotType.common ? "#7fe6ff" : "#ffffff", 0.9f);
        }
    }

    /// <summary>What the templates refer to: a bullet per gun kind, the explosions, the landing effect and the
    /// gun sounds.</summary>
    public sealed record Shared(IReadOnlyDictionary<Gun, GameObject> Bullets, GameObject[] Explosions, GameObject? Landing);

    /// <summary>
    /// Builds the template for an index that must lie inside the catalogue; the lookup throws
    /// otherwise. The body comes first because it supplies the turret mount and the height, and the
    /// components that need the final height come after it.
    /// </summary>
    public static GameObject Build(int index, Shared shared)
    {
        var spec = RobotCatalogue.All[index];
        var m = new Mats(spec, index);
        // Robots grow slightly along the catalogue: index 0 gets 1.6 * 0.92 = 1.47 and index 19
        // gets 1.6 * 1.148 = 1.84.
        var scale = Scale * (0.92f + index * 0.012f);
        var root = new GameObject("Robot" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture)) { tag = robotController.RobotTag, layer = GameLayers.Bot };
        // The shadow hangs on the root, which is not scaled, so its size is multiplied by the
        // scale here.
        Kit.Shadow(root.transform, spec.Move == MoveType.spider ? 2.2f * scale : 1.7f * scale, m.P, 0.03f);
        var model = Kit.Node("Model", root.transform);
        // Only the model node is scaled. Sizes inside the body builders are therefore model units,
        // while everything on the root must be multiplied by the scale itself.
        model.transform.localScale = new Vector3(scale);

        var rig = root.AddComponent<RobotRig>();
        rig.kind = spec.Move;
        Transform turretAt;
        float height;
        switch (spec.Move)
        {
            case MoveType.spider: turretAt = Spider(model.transform, m, spec, index, rig, out height); break;
            case MoveType.trak: turretAt = Tank(model.transform, m, spec, index, rig, out height); break;
            default: turretAt = Walker(model.transform, m, spec, index, rig, out height); break;
        }
        var turret = Turret(turretAt, m, spec, index, shared);
        // Brings the builder's height from model units to the size of the root before the collider
        // uses it.
        height *= scale;

        var body = root.AddComponent<Rigidbody>();
        // Collisions may push the robot but not tip it over.
        body.freezeRotation = true;
        body.mass = 5f;
        var cap = root.AddComponent<CapsuleCollider>();
        cap.radius = (spec.Move == MoveType.robot ? 1.05f : 1.3f) * scale;
        // A capsule cannot be lower than its two round ends. A walker of index 0 keeps its height
        // of 4.45, but spiders (2.2) and tanks (2.3) are lower than their diameter of 2.6 model
        // units, so the diameter is used and the shape becomes a sphere.
        cap.height = MathF.Max(height, cap.radius * 2f);
        // Half the height puts the bottom of the capsule at the root's origin, where the feet are.
        cap.center = V(0, cap.height * 0.5f, 0);
        var agent = root.AddComponent<NavMeshAgent>();
        // The agent takes the collider's final measures, so path finding and physics agree on the
        // robot's size.
        agent.radius = cap.radius;
        agent.height = cap.height;
        agent.acceleration = 14f;
        agent.stoppingDistance = 1f;
        var anim = root.AddComponent<Animator>();
        anim.SetFloat("speed", 0f);
        var audio = root.AddComponent<AudioSource>();
        audio.volume = 0.6f;

        var rc = root.AddComponent<robotController>();
        rc.botstate = robotState.non;
        rc.robotName = spec.Name;
        rc.robottype = spec.Rarity;
        rc.movetype = spec.Move;
        rc.health = spec.Health;
        rc.moveSpeed = spec.MoveSpeed;
        rc.moveTrunSpeed = spec.TurnSpeed;
        // The array is copied, so putting another gun into a slot of this robot leaves the
        // catalogue's array as it is.
        rc.weapons = (Weapons[])spec.Guns.Clone();
        rc.price = spec.Price;
        rc.isgem = spec.IsGem;
        // Kept so that a robot can be traced back to its catalogue entry; the arena scene sets it
        // again for the robots on its pads.
        rc.catalogueIndex = index;
        rc.upperCameraFix = 1f;
        // Slightly above the middle of the collider: about 2.44 for the walker of index 0, whose
        // collider is 4.45 high.
        rc.aimHeight = cap.height * 0.55f;
        rc.audiosoruce = audio;
        var hs = root.AddComponent<healthScript>();
        hs.explosionEffects = shared.Explosions;
        root.AddComponent<playerMovment>();
        root.AddComponent<aimovement>();
        root.AddComponent<landingScript>().landingEffect = shared.Landing;

        // The turret and its weapons were built before the controller was added, so they get their
        // reference to it here. The argument true includes weapons on inactive objects.
        turret.robotRC = rc;
        foreach (var w in turret.GetComponentsInChildren<weapon>(true)) w.robotRC = rc;
        return root;
    }

    // Walkers ---------------------------------------------------------------------------------------------------

    static Transform Walker(Transform model, Mats m, RobotSpec spec, int index, RobotRig rig, out float height)
    {
        const float hip = 1.6f;
        var legs = new List<Transform>();
        var knees = new List<Transform>();
        // One robot in three (index 1, 4, 7 and so on) gets wider thighs, and the trim plate moves
        // outwards with them to stay on the surface.
        var stocky = index % 3 == 1;
        foreach (var side in new[] { -1f, 1f })
        {
            // The node stands at the hip joint and the shapes hang below it, so rotating the node
            // swings the leg about the hip. Hip 1.6, knee 0.8 lower and foot 0.74 below that put
            // the middle of the foot 0.06 above the ground.
            var leg = Kit.Node(side < 0 ? "LegL" : "LegR", model, V(side * 0.58f, hip, 0));
            var thigh = new Sculpt(leg);
            thigh.Box(m.HullDark, V(0, -0.4f, 0), V(stocky ? 0.5f : 0.38f, 0.85f, 0.5f), topScale: 1.15f);
            thigh.Box(m.Trim, V(side * (stocky ? 0.26f : 0.2f), -0.35f, 0), V(0.04f, 0.5f, 0.3f));
            thigh.Ball(m.Joint, V(0, 0, 0), 0.26f, 8, 5);
            thigh.Done();
            // As a child of the leg the knee follows the thigh, and its own rotation bends only
            // the shin.
            var knee = Kit.Node("Knee", leg.transform, V(0, -0.8f, 0));
            var shin = new Sculpt(knee);
            shin.Ball(m.Joint, V(0, 0, 0), 0.22f, 8, 5);
            shin.Box(m.Hull, V(0, -0.38f, 0.04f), V(0.34f, 0.72f, 0.42f), topScale: 0.85f);
            shin.Box(m.Trim, V(0, -0.3f, 0.26f), V(0.2f, 0.3f, 0.04f));
            shin.Box(m.Joint, V(0, -0.74f, 0.12f), V(0.55f, 0.14f, 0.85f), topScale: 0.8f);
            shin.Done();
            // Legs and knees are added together, left before right, so the same index means the
            // same limb in both arrays.
            legs.Add(leg.transform);
            knees.Add(knee.transform);
        }
        var pelvis = new Sculpt(Kit.Node("Pelvis", model, V(0, hip, 0)));
        pelvis.Box(m.Joint, V(0, 0.05f, 0), V(1.15f, 0.34f, 0.62f));
        pelvis.Done();

        var hull = Kit.Node("Hull", model, V(0, hip + 0.12f, 0));
        var s = new Sculpt(hull);
        // The width repeats every four robots between 1.45 and 1.69; eye, trim, shoulder and
        // detail positions are set against it.
        var wide = 1.45f + (index % 4) * 0.08f;
        s.Box(m.Hull, V(0, 0.5f, 0), V(wide, 0.88f, 1.05f), topScale: 0.86f);
        s.Box(m.HullDark, V(0, 0.5f, -0.62f), V(wide * 0.7f, 0.6f, 0.3f));
        s.Box(m.Trim, V(0, 0.2f, 0.54f), V(wide * 0.9f, 0.1f, 0.04f));
        s.Box(m.Eye, V(0, 0.62f, 0.54f), V(0.5f, 0.14f, 0.04f));
        Details(s, m, spec, index, V(0, 0.95f, 0), wide * 0.5f);
        // The comparison relies on robotType rising from common to legendary, so epic and
        // legendary robots get shoulder plates as well.
        if (spec.Rarity >= robotType.rare)
            foreach (var side in new[] { -1f, 1f })
            {
                s.Box(m.HullDark, V(side * (wide * 0.5f + 0.16f), 0.75f, 0), V(0.36f, 0.34f, 0.9f), topScale: 0.7f);
                s.Box(m.Trim, V(side * (wide * 0.5f + 0.16f), 0.94f, 0), V(0.3f, 0.04f, 0.7f));
            }
        s.Done();
        rig.legs = legs.ToArray();
        rig.knees = knees.ToArray();
        rig.hull = hull.transform;
        rig.stride = 2.4f;
        // Hip, hull offset and 1.3 for hull and turret, 3.02 model units in all; Build applies the
        // scale.
        height = hip + 0.12f + 1.3f;
        // The mount is a child of the hull, so the turret goes along with any movement the rig
        // gives the hull.
        return Kit.Node("TurretMount", hull.transform, V(0, 0.98f, 0)).transform;
    }

    // Crawlers --------------------------------------------------------------------------------------------------

    static Transform Spider(Transform model, Mats m, RobotSpec spec, int index, RobotRig rig, out float height)
    {
        // Even indices and all from 10 on have eight legs; 1, 3, 5, 7 and 9 have six.
        var eight = index >= 10 || index % 2 == 0;
        var perSide = eight ? 4 : 3;
        var hull = Kit.Node("Hull", model, V(0, 1.25f, 0));
        var s = new Sculpt(hull);
        s.Ball(m.Hull, V(0, 0, 0.1f), 0.95f, 12, 6, V(1.15f, 0.5f, 1.3f));
        s.Ball(m.HullDark, V(0, 0.1f, -1.2f), 0.8f, 10, 6, V(1f, 0.7f, 1.15f));
        s.Ring(m.Trim, V(0, 0.05f, 0.1f), 1.05f, 0.06f, 20);
        s.Box(m.Eye, V(-0.25f, 0.05f, 1.3f), V(0.18f, 0.12f, 0.06f));
        s.Box(m.Eye, V(0.25f, 0.05f, 1.3f), V(0.18f, 0.12f, 0.06f));
        if (spec.Rarity >= robotType.rare) s.Ball(m.TrimGlow, V(0, 0.55f, -1.2f), 0.22f, 8, 5);
        Details(s, m, spec, index, V(0, 0.42f, -0.2f), 0.7f);
        s.Done();

        var legs = new List<Transform>();
        var knees = new List<Transform>();
        var yaws = new List<float>();
        for (var k = 0; k < perSide; k++)
            foreach (var side in new[] { 1f, -1f })
            {
                // Spreads the legs of a side evenly from 35 to 145 degrees, measured from straight
                // ahead. Three legs stand at 35, 90 and 145; four at 35, 71.7, 108.3 and 145. The
                // sign of side mirrors them.
                var t = perSide == 1 ? 0.5f : k / (float)(perSide - 1);
                var yaw = side * (35f + t * 110f);
                var a = yaw * Mathf.Deg2Rad;
                // Sine gives x and cosine gives z because yaw 0 faces +Z. The node is also turned
                // by the yaw, so its own +Z points away from the hull and every leg can be shaped
                // with the same coordinates.
                var leg = Kit.Node("Leg" + legs.Count, hull.transform, V(MathF.Sin(a) * 0.85f, -0.05f, MathF.Cos(a) * 0.9f + 0.1f), V(0, yaw, 0));
                var upper = new Sculpt(leg);
                upper.Ball(m.Joint, V(0, 0, 0), 0.2f, 8, 5);
                upper.Beam(m.HullDark, V(0, 0, 0), V(0, 0.55f, 1.15f), 0.22f);
                upper.Box(m.Trim, V(0, 0.36f, 0.7f), V(0.05f, 0.05f, 0.5f), V(-25f, 0, 0));
                upper.Done();
                // The knee sits exactly where the upper beam ends. From the hull's 1.25 the steps
                // -0.05, +0.55 and -1.72 bring the end of the lower beam to 0.03 above the ground.
                var knee = Kit.Node("Knee", leg.transform, V(0, 0.55f, 1.15f));
                var lower = new Sculpt(knee);
                lower.Ball(m.Joint, V(0, 0, 0), 0.17f, 8, 5);
                lower.Beam(m.Hull, V(0, 0, 0), V(0, -1.72f, 0.55f), 0.16f);
                lower.Cyl(m.Joint, V(0, -1.78f, 0.55f), 0.12f, 0.12f, 6);
                lower.Done();
                legs.Add(leg.transform);
                knees.Add(knee.transform);
                // Keeps the resting yaw under the same index as the leg and knee, so that the rig
                // knows which way each leg points at rest.
                yaws.Add(yaw);
            }
        rig.legs = legs.ToArray();
        rig.knees = knees.ToArray();
        rig.legYaws = yaws.ToArray();
        rig.hull = hull.transform;
        rig.stride = 2.8f;
        height = 2.2f;
        return Kit.Node("TurretMount", hull.transform, V(0, 0.45f, 0.1f)).transform;
    }

    // Tanks -----------------------------------------------------------------------------------------------------

    static Transform Tank(Transform model, Mats m, RobotSpec spec, int index, RobotRig rig, out float height)
    {
        // Half the distance between the outer wheels, the radius of the track's ends, the height
        // of its axis and the sideways distance of each track. The axis at 0.5 with a radius of
        // 0.45 leaves 0.05 below the track.
        const float half = 1.3f, radius = 0.45f, centre = 0.5f, gauge = 1.2f;
        var hull = Kit.Node("Hull", model, V(0, 0, 0));
        var s = new Sculpt(hull);
        // Odd indices have the front plate tilted by 25 degrees; the others leave it upright.
        var wedge = index % 2 == 1;
        s.Box(m.Hull, V(0, 1.05f, -0.1f), V(1.9f, 0.62f, 2.5f), topScale: 0.84f);
        s.Box(m.HullDark, V(0, 1.0f, 1.25f), V(1.7f, 0.42f, 0.5f), wedge ? V(-25f, 0, 0) : null, 0.7f);
        s.Box(m.Trim, V(0, 1.38f, -0.1f), V(1.5f, 0.04f, 2.1f), topScale: 0.95f);
        s.Box(m.Eye, V(-0.55f, 1.12f, 1.46f), V(0.22f, 0.14f, 0.05f));
        s.Box(m.Eye, V(0.55f, 1.12f, 1.46f), V(0.22f, 0.14f, 0.05f));
        s.Box(m.HullDark, V(0, 1.2f, -1.45f), V(1.3f, 0.4f, 0.3f));
        Details(s, m, spec, index, V(0, 1.4f, -0.9f), 0.8f);
        var plates = new List<Transform>();
        var wheels = new List<Transform>();
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * gauge;
            s.Box(m.HullDark, V(x, centre + 0.1f, 0), V(0.5f, 0.62f, 2.5f));
            s.Box(m.Trim, V(x + side * 0.26f, centre + 0.25f, 0), V(0.04f, 0.14f, 2.1f));
            var plateRoot = Kit.Node(side < 0 ? "PlatesL" : "PlatesR", model);
            for (var i = 0; i < 12; i++)
            {
                // All twelve plates of a side start at the same point on the track's axis and
                // differ only by name.
                var plate = new Sculpt(Kit.Node("Plate" + i, plateRoot.transform, V(x, centre, 0)));
                plate.Box(m.Joint, V(0, 0, 0), V(0.58f, 0.09f, 0.36f));
                plate.Done();
                plates.Add(plate.Node.transform);
            }
            for (var i = 0; i < 4; i++)
            {
                // Four wheels spaced evenly over the track's length, at z = -1.3, -0.43, 0.43 and
                // 1.3.
                var wheel = Kit.Node("Wheel" + i, model, V(x, centre, -half + i * (2f * half / 3f)));
                var ws = new Sculpt(wheel);
                // Turned by 90 degrees about Z, the cylinder lies along the axle. It starts at
                // -0.27 and is 0.54 long, so it is centred on the node; the hub below is 0.58 long
                // and sticks out 0.02 on both sides to stay visible.
                ws.Cyl(m.Joint, V(-0.27f, 0, 0), radius * 0.85f, 0.54f, 8, euler: V(0, 0, -90f));
                ws.Cyl(m.Trim, V(-0.29f, 0, 0), radius * 0.35f, 0.58f, 6, euler: V(0, 0, -90f));
                ws.Done();
                wheels.Add(wheel.transform);
            }
        }
        s.Done();
        // Plates of the left track first, then the right: the rig spreads each side's plates round its track.
        rig.plates = plates.ToArray();
        // Four wheels of the left side, then four of the right, in the same side order as the
        // plates.
        rig.wheels = wheels.ToArray();
        rig.trackHalf = half;
        rig.trackRadius = radius;
        rig.trackY = centre;
        height = 2.3f;
        return Kit.Node("TurretMount", hull.transform, V(0, 1.36f, -0.15f)).transform;
    }

    /// <summary>Details that grow along the catalogue: an antenna from the rare robots on, fins for the epic ones,
    /// a glowing crown for the legendary ones.</summary>
    static void Details(Sculpt s, Mats m, RobotSpec spec, int index, Vector3 top, float halfWidth)
    {
        // The tests add up: an epic robot has antenna and fins, and a legendary one has the
        // antenna, the fins and the crown.
        if (spec.Rarity >= robotType.rare)
        {
            s.Cyl(m.Joint, top + V(-halfWidth * 0.7f, 0, -0.2f), 0.03f, 0.9f + index * 0.01f, 4);
            // The ball's height grows by the same 0.01 per index as the rod, so it stays 0.05
            // above the rod's length: 1.14 against 1.09 for index 19.
            s.Ball(m.TrimGlow, top + V(-halfWidth * 0.7f, 0.95f + index * 0.01f, -0.2f), 0.07f, 6, 4);
        }
        if (spec.Rarity >= robotType.epic)
            foreach (var side in new[] { -1f, 1f })
                s.Box(m.Trim, top + V(side * halfWidth * 0.8f, 0.15f, -0.3f), V(0.06f, 0.4f, 0.6f), V(0, 0, side * 20f), 0.4f);
        if (spec.Rarity == robotType.legendary)
            for (var i = 0; i < 5; i++)
            {
                // Five gems stand 72 degrees apart on a circle of radius 0.35, which is moved back
                // by 0.3.
                var a = (i / 5f) * MathF.PI * 2f;
                s.Gem(m.TrimGlow, top + V(MathF.Cos(a) * 0.35f, 0.05f, MathF.Sin(a) * 0.35f - 0.3f), 0.07f, 0.35f, 5);
            }
    }

    // Turret and guns -------------------------------------------------------------------------------------------

    static turretController Turret(Transform mount, Mats m, RobotSpec spec, int index, Shared shared)
    {
        var turretObject = Kit.Node("Turret", mount);
        var tc = turretObject.AddComponent<turretController>();
        var s = new Sculpt(turretObject);
        var big = spec.Move == MoveType.trak;
        // Tanks carry a wider turret. The guns' places are worked out from this width, so changing
        // it moves the side guns too.
        var w = big ? 1.3f : 1.05f;
        s.Cyl(m.Joint, V(0, 0, 0), w * 0.45f, 0.18f, 10);
        s.Box(m.Hull, V(0, 0.33f, -0.05f), V(w, 0.46f, big ? 1.4f : 1.1f), topScale: 0.8f);
        s.Box(m.Trim, V(0, 0.58f, -0.05f), V(w * 0.6f, 0.04f, 0.7f));
        s.Box(m.Eye, V(0, 0.38f, big ? 0.66f : 0.51f), V(w * 0.45f, 0.08f, 0.04f));
        s.Done();

        var guns = spec.Guns;
        var barrels = new List<Transform>();
        for (var i = 0; i < guns.Length; i++)
        {
            var place = GunPlace(i, guns.Length, w);
            // The weapon sits on the gun node, while look and muzzle hang on the Mount below it.
            // Only the Mount goes into the turret's barrels, so a barrel can move without moving
            // the weapon's own node.
            var gunObject = Kit.Node("Gun" + i, turretObject.transform, place);
            var mountPivot = Kit.Node("Mount", gunObject.transform);
            var muzzle = GunLook(mountPivot.transform, m, guns[i].gun);
            var wp = gunObject.AddComponent<weapon>();
            // The number is the gun's slot in the catalogue entry, and therefore also its index in
            // the robot's weapons and in barrels; the three must keep the same order.
            wp.wpNumber = i;
            wp.robotTC = tc;
            wp.spawnPoint = muzzle;
            // A gun kind without a bullet template gets null here instead of failing the build.
            wp.bulletFap = shared.Bullets.TryGetValue(guns[i].gun, out var b) ? b : null;
            wp.muzzleFlash = ArenaEffects.MuzzleFlash(muzzle, guns[i].gun);
            barrels.Add(mountPivot.transform);
        }
        tc.barrels = barrels.ToArray();
        return tc;
    }

    /// <summary>
    /// A single gun sits at the front, two sit at the sides, and from three on the third goes on
    /// top. For w = 1.05 the side guns are at 0.525 + 0.16 = 0.685 to the left and right. A fourth
    /// gun would share the place of the third.
    /// </summary>
    static Vector3 GunPlace(int i, int count, float w) => count switch
    {
        1 => V(0, 0.38f, 0.35f),
        2 => V(i == 0 ? -(w * 0.5f + 0.16f) : w * 0.5f + 0.16f, 0.34f, 0.15f),
        _ => i < 2 ? V(i == 0 ? -(w * 0.5f + 0.16f) : w * 0.5f + 0.16f, 0.3f, 0.1f) : V(0, 0.78f, 0.05f),
    };

    /// <summary>Builds a gun of kind <paramref name="g"/> pointing along +Z; returns its muzzle.</summary>
    static Transform GunLook(Transform mount, Mats m, Gun g)
    {
        var s = new Sculpt(Kit.Node("Look", mount));
        // Cylinders stand along Y by default; 90 degrees about X lays them along +Z, the firing
        // direction. They then run forward from the given position, which is how the muzzle
        // distances below follow from the barrel lengths.
        var along = V(90f, 0, 0);
        float muzzle;
        switch (g)
        {
            case Gun.hmg:
                s.Box(m.HullDark, V(0, 0, 0.25f), V(0.36f, 0.36f, 0.6f));
                for (var k = 0; k < 3; k++)
                {
                    // Three barrels, 120 degrees apart, at 0.09 from the gun's axis.
                    var a = k * MathF.PI * 2f / 3f;
                    s.Cyl(m.Joint, V(MathF.Cos(a) * 0.09f, MathF.Sin(a) * 0.09f, 0.5f), 0.045f, 1.0f, 6, euler: along);
                }
                s.Ring(m.Trim, V(0, 0, 1.3f), 0.14f, 0.03f, 10, V(90f, 0, 0));
                // The barrels start at 0.5 and are 1.0 long, so the muzzle is exactly at their
                // end.
                muzzle = 1.5f;
                break;
            case Gun.cannon:
                s.Box(m.HullDark, V(0, 0, 0.2f), V(0.5f, 0.46f, 0.8f), topScale: 0.85f);
                s.Cyl(m.Joint, V(0, 0, 0.6f), 0.14f, 1.3f, 8, euler: along);
                s.Box(m.HullDark, V(0, 0, 1.95f), V(0.34f, 0.24f, 0.26f));
                s.Box(m.Trim, V(0, 0.24f, 0.2f), V(0.3f, 0.03f, 0.6f));
                // Just in front of the muzzle block, whose front face is at 1.95 + 0.13 = 2.08.
                muzzle = 2.15f;
                break;
            case Gun.rifle:
                s.Box(m.HullDark, V(0, 0, 0.3f), V(0.26f, 0.3f, 0.9f));
                s.Cyl(m.Joint, V(0, 0, 0.75f), 0.05f, 1.65f, 6, euler: along);
                s.Cyl(m.Joint, V(0, 0.24f, 0.1f), 0.07f, 0.55f, 6, euler: along);
                s.Disc(m.Eye, V(0, 0.24f, 0.66f), 0.05f, 6);
                s.Box(m.Trim, V(0.14f, 0, 0.3f), V(0.03f, 0.1f, 0.6f));
                // The barrel ends at 0.75 + 1.65 = 2.4, and the muzzle lies 0.05 beyond it.
                muzzle = 2.45f;
                break;
            case Gun.shot:
                s.Box(m.HullDark, V(0, 0, 0.2f), V(0.46f, 0.3f, 0.6f));
                s.Cyl(m.Joint, V(-0.11f, 0, 0.45f), 0.1f, 0.75f, 8, euler: along);
                s.Cyl(m.Joint, V(0.11f, 0, 0.45f), 0.1f, 0.75f, 8, euler: along);
                s.Box(m.Trim, V(0, 0.16f, 0.2f), V(0.36f, 0.03f, 0.4f));
                muzzle = 1.25f;
                break;
            case Gun.flame:
                s.Cyl(m.HullDark, V(0, -0.2f, 0), 0.2f, 0.45f, 8);
                s.Cyl(m.Joint, V(0, 0, 0.1f), 0.08f, 0.75f, 6, 0.14f, along);
                s.Ball(m.TrimGlow, V(0, -0.2f, 0.25f), 0.06f, 6, 4);
                s.Ring(m.Trim, V(0, 0, 0.7f), 0.12f, 0.025f, 8, V(90f, 0, 0));
                muzzle = 0.95f;
                break;
            case Gun.laser:
                s.Box(m.HullDark, V(0, 0, 0.25f), V(0.3f, 0.3f, 0.7f));
                s.Cyl(m.TrimGlow, V(0, 0, 0.55f), 0.055f, 1.1f, 6, euler: along);
                for (var k = 0; k < 3; k++) s.Ring(m.Joint, V(0, 0, 0.8f + k * 0.3f), 0.11f, 0.03f, 8, V(90f, 0, 0));
                muzzle = 1.75f;
                break;
            case Gun.rocket:
                s.Box(m.HullDark, V(0, 0, 0.3f), V(0.62f, 0.52f, 0.8f), topScale: 0.9f);
                // Remainder and whole-number division by two turn k into column and row, giving
                // four tubes at x = ±0.13 and y = ±0.11. Their z of 0.705 is just ahead of the
                // box's front at 0.7, so the discs are not hidden in its surface.
                for (var k = 0; k < 4; k++)
                    s.Disc(m.Eye, V((k % 2 - 0.5f) * 0.26f, (k / 2 - 0.5f) * 0.22f, 0.705f), 0.08f, 8);
                s.Box(m.Trim, V(0.32f, 0, 0.3f), V(0.03f, 0.3f, 0.6f));
                muzzle = 0.8f;
                break;
            case Gun.rail:
                s.Box(m.HullDark, V(0, 0, 0.2f), V(0.34f, 0.3f, 0.6f));
                s.Box(m.Joint, V(-0.1f, 0, 1.1f), V(0.06f, 0.12f, 1.6f));
                s.Box(m.Joint, V(0.1f, 0, 1.1f), V(0.06f, 0.12f, 1.6f));
                for (var k = 0; k < 4; k++) s.Ring(m.TrimGlow, V(0, 0, 0.6f + k * 0.35f), 0.16f, 0.025f, 8, V(90f, 0, 0));
                muzzle = 2.0f;
                break;
            // Gun kinds without a case of their own get a plain box with one barrel ending at 0.55
            // + 0.75 = 1.3.
            default:
                s.Box(m.HullDark, V(0, 0, 0.25f), V(0.26f, 0.26f, 0.6f));
                s.Cyl(m.Joint, V(0, 0, 0.55f), 0.06f, 0.75f, 6, euler: along);
                muzzle = 1.3f;
                break;
        }
        s.Done();
        // The muzzle is a child of the mount and not of the look, so it follows the barrel's
        // movement and bullets and flash start at the barrel's current end.
        return Kit.Node("Muzzle", mount, V(0, 0, muzzle)).transform;
    }
}
