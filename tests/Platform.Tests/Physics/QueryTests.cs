/*
 * Checks the physics queries (ray casts, sphere overlaps, layer masks) against hand-computed
 * geometry, and then the tree behind them against a plain scan. No test here steps the host:
 * objects are placed, moved or switched off and queried straight away, so the queries themselves
 * must see the current state. Most cases use the static Physics calls; the last one goes to the
 * World of the fixture, which offers both the tree and the scan.
 */
using System.Numerics;
using P = LastBase.Platform.Physics;

namespace LastBase.Platform.Tests.Physics;

public class QueryTests : PhysicsFixture
{
    /// <summary>
    /// Each shape reaches exactly 1 unit from its centre along Z, so one set of expected numbers
    /// serves the three kinds.
    /// </summary>
    static GameObject Make(string kind, Vector3 pos) => kind switch
    {
        "box" => Box("s", pos, new Vector3(2, 2, 2)),
        "sphere" => Sphere("s", pos, 1),
        // Lying along X: the ray along -Z meets its round side.
        _ => Capsule("s", pos, 1, 4, direction: 0),
    };

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Rays_from_outside_hit_the_surface_and_rays_from_inside_do_not(string kind)
    {
        var go = Make(kind, new Vector3(3, 0, 0));
        Assert.True(P.Raycast(new Vector3(3, 0, 10), new Vector3(0, 0, -1), out var hit));
        Assert.Same(go.GetComponent<Collider>(), hit.collider);
        // The ray starts at z = 10 and the surface lies at z = 1, hence 9; the limit of 8.9 below
        // stops just short of it.
        Assert.Equal(9f, hit.distance, 3);
        Assert.Equal(new Vector3(3, 0, 1), hit.point, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(0, 0, 1), hit.normal, new Vec3Comparer(1e-3f));

        Assert.False(P.Raycast(new Vector3(3, 0, 10), new Vector3(0, 0, -1), 8.9f), "beyond the distance");
        // The start at z = 0.2 is within the shape, and the far wall it would leave through at z =
        // 1 must not count as a hit.
        Assert.False(P.Raycast(new Vector3(3, 0, 0.2f), new Vector3(0, 0, 1), out _), "from inside");
        Assert.False(P.Raycast(new Vector3(3, 0, 10), new Vector3(0, 0, 1), out _), "pointing away");
        // x = 6 has to clear the end of the capsule, which is the longest of the shapes along X,
        // and not just a radius of 1 around x = 3.
        Assert.False(P.Raycast(new Vector3(6, 0, 10), new Vector3(0, 0, -1), out _), "passing beside");
    }

    [Fact]
    public void A_turned_and_scaled_box_is_hit_where_it_is()
    {
        var go = Box("b", new Vector3(0, 0, 0), Vector3.One);
        go.transform.localScale = new Vector3(4, 1, 1);
        go.transform.rotation = VectorMath.Euler(0, 90, 0);   // the long side now lies along Z
        Assert.True(P.Raycast(new Vector3(0, 0, 10), -Vector3.UnitZ, out var hit));
        // Scaled to 4 and turned, the box spans z from -2 to 2, so the ray from z = 10 travels 8.
        // Without the turn it would travel 9.5.
        Assert.Equal(8f, hit.distance, 3);
        // Across X the turned box is only 0.5 to each side, so x = 1 misses; unturned it reached x
        // = 2 and would be hit.
        Assert.False(P.Raycast(new Vector3(1, 0, 10), -Vector3.UnitZ, out _));
        Assert.Equal(new Vector3(1, 1, 4), go.GetComponent<Collider>()!.bounds.size, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void Nearest_hit_masks_triggers_and_the_sorted_list()
    {
        // The nearer trigger is created after this box, so creation order and distance order
        // differ and the sorting is really tested.
        var near = Box("near", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        var trigger = Box("trigger", new Vector3(0, 0, 3), Vector3.One, layer: 8, trigger: true);
        var far = Box("far", new Vector3(0, 0, 10), Vector3.One, layer: 13);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(P.Raycast(ray, out var hit, 100, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("near", hit.collider.name);
        Assert.True(P.Raycast(ray, out hit, 100, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("trigger", hit.collider.name);
        Assert.True(P.Raycast(ray, out hit, 100, 1 << 13));
        Assert.Equal("far", hit.collider.name);
        // Nothing stands on layer 12, so the mask alone turns the same ray into a miss.
        Assert.False(P.Raycast(ray, 100, 1 << 12));

        // No trigger argument is passed here, and the trigger is still expected in the list:
        // leaving it out counts triggers.
        var all = P.RaycastAll(ray, 100);
        Assert.Equal(["trigger", "near", "far"], all.Select(h => h.collider.name));
        // Unit boxes begin half a unit before their centres: 3, 5 and 10 give 2.5, 4.5 and 9.5.
        Assert.Equal([2.5f, 4.5f, 9.5f], all.Select(h => MathF.Round(h.distance, 3)));

        // A switched-off collider or an inactive object is not there.
        near.GetComponent<Collider>()!.enabled = false;
        trigger.SetActive(false);
        Assert.Equal(["far"], P.RaycastAll(ray, 100).Select(h => h.collider.name));
        _ = far;
    }

    [Theory]
    [InlineData(1.0f, true)]     // touching the face exactly
    [InlineData(1.001f, true)]
    [InlineData(0.999f, false)]
    public void Overlap_counts_edge_contact(float radius, bool expected)
    {
        Box("box", new Vector3(2, 0, 0), new Vector3(2, 2, 2));
        Capsule("cap", new Vector3(-2, 0, 0), 1, 4);
        // The box face is at x = 2 - 1 = 1 and the capsule side at x = -2 + 1 = -1, both 1 from
        // the origin, so the sphere meets both or neither.
        Assert.Equal(expected ? 2 : 0, P.OverlapSphere(Vector3.Zero, radius).Length);
    }

    [Fact]
    public void Layers_by_name_and_number()
    {
        LayerMask.SetLayerName(9, "bot");
        LayerMask.SetLayerName(10, "minimap");
        Assert.Equal(9, LayerMask.NameToLayer("bot"));
        Assert.Equal(-1, LayerMask.NameToLayer("nothing"));
        // The unknown name must add no bit. Shifting by its -1 directly would set bit 31, since C#
        // uses only the low five bits of the shift count.
        Assert.Equal((1 << 9) | (1 << 10), LayerMask.GetMask("bot", "minimap", "nothing"));
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        // A name belongs to one layer at a time, so giving it to 11 takes it away from 9.
        LayerMask.SetLayerName(11, "bot");
        Assert.Equal(11, LayerMask.NameToLayer("bot"));
        Assert.Equal("", LayerMask.LayerToName(9));
        // Hands the name back to layer 9; otherwise the masks built from "bot" below would select
        // layer 11 and miss the robot.
        LayerMask.SetLayerName(9, "bot");

        var robot = Sphere("robot", new Vector3(0, 0, 5), 1, layer: 9);
        Sphere("ignored", new Vector3(0, 0, 3), 1, layer: 2);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 500, LayerMask.GetMask("bot", "minimap")));
        Assert.Equal("robot", hit.collider.name);
        // The sphere on layer 2 is nearer, yet Single finds just the robot: without a mask, layer
        // 2 is left out.
        Assert.Equal("robot", P.RaycastAll(Vector3.Zero, Vector3.UnitZ).Single().collider.name);

        // Moving the object to another layer takes effect at once.
        robot.layer = 10;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 500, LayerMask.GetMask("bot")));
        Assert.Single(P.OverlapSphere(new Vector3(0, 0, 5), 0.5f, LayerMask.GetMask("minimap")));
    }

    [Fact]
    public void Moved_objects_are_found_where_they_went_before_any_step()
    {
        var go = Sphere("s", new Vector3(0, 0, 5), 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        go.transform.position = new Vector3(50, 0, 5);
        // No step has run since the move, so an index refreshed only by stepping would still
        // report the sphere at its old place.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 10));
        Assert.Single(P.OverlapSphere(new Vector3(50, 0, 5), 0.5f));
        go.GetComponent<SphereCollider>()!.radius = 3;
        // The query reaches down to z = 7.5. With radius 1 the sphere ended at z = 6 and would be
        // missed; with radius 3 it ends at z = 8.
        Assert.Single(P.OverlapSphere(new Vector3(50, 0, 9), 1.5f));
    }

    [Fact]
    public void The_tree_answers_exactly_as_a_scan_of_every_collider()
    {
        // The fixed seed repeats the same scene and queries on each run of a given runtime, so a
        // failure can be reproduced.
        var rnd = new Random(7);
        float R(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        Vector3 P3(float e) => new(R(-e, e), R(0, 10), R(-e, e));
        for (var i = 0; i < 400; i++)
        {
            var go = (i % 3) switch
            {
                0 => Box("b" + i, P3(60), new Vector3(R(0.2f, 6), R(0.2f, 6), R(0.2f, 6)), layer: i % 4),
                1 => Sphere("s" + i, P3(60), R(0.2f, 3), layer: i % 4, trigger: i % 7 == 0),
                _ => Capsule("c" + i, P3(60), R(0.2f, 2), R(1, 8), direction: i % 3, layer: i % 4),
            };
            go.transform.rotation = VectorMath.Euler(R(0, 360), R(0, 360), R(0, 360));
        }
        var world = World;
        var list1 = new List<Collider>(); var list2 = new List<Collider>();
        for (var i = 0; i < 500; i++)
        {
            var o = P3(80);
            var d = Vector3.Normalize(new Vector3(R(-1, 1), R(-0.5f, 0.5f), R(-1, 1)));
            // Every fifth round keeps layers 0 and 2 only; -1 has all bits set and lets every
            // layer through. The colliders are spread over layers 0 to 3.
            var mask = i % 5 == 0 ? 0b101 : -1;
            var q = i % 2 == 0 ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.Collide;
            var dist = R(5, 200);
            var a = world.Raycast(o, d, out var ha, dist, mask, q);
            var b = world.ScanRaycast(o, d, out var hb, dist, mask, q);
            Assert.Equal(b, a);
            // Distances are compared without a tolerance, so the tree may only choose which
            // colliders to test; the hit arithmetic has to stay the same as in the scan. On a miss
            // the hit data is not looked at.
            if (a) { Assert.Same(hb.collider, ha.collider); Assert.Equal(hb.distance, ha.distance); }

            var c = P3(70); var r = R(0.5f, 12);
            world.OverlapSphere(c, r, mask, q, list1);
            world.ScanOverlapSphere(c, r, mask, q, list2);
            // Neither overlap query has to return a particular order, so both results are sorted
            // by slot before they are compared.
            Assert.Equal(list2.OrderBy(x => x.slot), list1.OrderBy(x => x.slot));
        }
    }
}
