/*
 * Checks how rigid bodies move, collide and rest, and how colliders behave when their body is
 * moved, placed elsewhere or removed. Scenes are built with the shape helpers of the shared
 * fixture, and a recorder component logs contacts and trigger entries by name, so the tests can
 * demand an exact list of events and not just a final position. Results appear only after the host
 * has run or stepped; ray and sphere queries then look at the colliders directly. The second class
 * does the same for objects copied from a template.
 */
using System.Numerics;
using P = LastBase.Platform.Physics;

namespace LastBase.Platform.Tests.Physics;

public class BodyTests : PhysicsFixture
{
    /// <summary>
    /// The rest height is the distance from a shape's centre to its lowest point: 1 for a capsule
    /// of height 2, and 0.5 for a unit box or a sphere of radius 0.5.
    /// </summary>
    [Theory]
    [InlineData("capsule", 1.0f)]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    public void A_falling_body_reports_one_contact_and_rests_on_the_ground(string kind, float restHeight)
    {
        Ground();
        var go = kind switch
        {
            "capsule" => Capsule("robot", new Vector3(1, 8, 2), 0.5f, 2),
            "box" => Box("robot", new Vector3(1, 8, 2), Vector3.One),
            _ => Sphere("robot", new Vector3(1, 8, 2), 0.5f),
        };
        var rb = go.AddComponent<Rigidbody>();
        // With rotation frozen the body cannot tip over, so its centre has one known height at
        // rest.
        rb.freezeRotation = true;
        var rec = go.AddComponent<Recorder>();
        host.Run(3f);
        var y = go.transform.position.Y;
        Assert.InRange(y, restHeight - 0.01f, restHeight + 0.02f);
        host.Run(1f);
        // A further second must neither sink nor lift the body, which catches slow creep that the
        // range above would let through.
        Assert.Equal(y, go.transform.position.Y, 3);
        Assert.True(rb.velocity.Length() < 0.2f);
        // The exact list rules out a body that trembles on the ground and reports its landing
        // again and again.
        Assert.Equal(["hit ground"], rec.log);
        Assert.Equal(Vector3.UnitY, rec.hits[0].GetContact(0).normal, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(1, 0, 2), go.transform.position with { Y = 0 }, new Vec3Comparer(1e-3f));
    }

    [Fact]
    public void A_fast_body_stops_at_a_thin_wall_instead_of_passing_through()
    {
        Box("wall", new Vector3(10, 0, 0), new Vector3(0.1f, 4, 4));
        var go = Sphere("bullet", Vector3.Zero, 0.05f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // At 0.02 seconds a step this is 2 units per step, twenty times the wall's thickness, so
        // comparing only the end positions of the steps would miss the wall.
        rb.velocity = new Vector3(100, 0, 0);
        var rec = go.AddComponent<Recorder>();
        host.Step(20);
        // The wall's near face is at 9.95 and the radius is 0.05, so the centre should stop close
        // to 9.9.
        Assert.InRange(go.transform.position.X, 9.8f, 9.95f);
        Assert.Equal(["hit wall"], rec.log);
    }

    /// <summary>
    /// Moves its object by a fixed amount each physics step, either through the body or by writing
    /// the transform, since both ways have to meet what lies between.
    /// </summary>
    sealed class Mover : Behaviour
    {
        public Vector3 step;
        public bool byTransform;
        public override void FixedUpdate()
        {
            var rb = GetComponent<Rigidbody>()!;
            if (byTransform) transform.position += step;
            else rb.MovePosition(rb.position + step);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_bullet_at_100_units_per_second_meets_a_thin_target(bool byTransform)
    {
        var target = Box("robot", new Vector3(10, 0, 0), new Vector3(0.2f, 2, 2));
        var targetLog = target.AddComponent<Recorder>();
        // Starting at 0.3 and moving 2 a step, the bullet stands at 8.3 and then at 10.3. It
        // overlaps the target, which spans 9.9 to 10.1, at neither place, so only a check of the
        // way between can find it.
        var bullet = Sphere("bullet", new Vector3(0.3f, 0, 0), 0.05f, trigger: true);
        var rb = bullet.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var mover = bullet.AddComponent<Mover>();
        mover.step = new Vector3(100 * 0.02f, 0, 0);
        mover.byTransform = byTransform;
        var rec = bullet.AddComponent<Recorder>();
        host.Step(15);
        Assert.True(bullet.transform.position.X > 20);
        Assert.Equal(["enter robot", "exit robot"], rec.log);
        Assert.Equal(["enter bullet", "exit bullet"], targetLog.log);

        // Placed elsewhere between steps (taken from a pool): a teleport, nothing in between is met.
        mover.step = Vector3.Zero;
        // The target at x = 10 lies between the old place and this one, so treating the jump as a
        // movement would add a new enter and exit to the log.
        bullet.transform.position = new Vector3(0, 0, 0);
        host.Step(2);
        Assert.Equal(2, rec.log.Count);
    }

    [Fact]
    public void A_body_whose_collider_sits_on_a_child_is_found_where_it_is_put_after_the_step_moved_it()
    {
        var root = new GameObject("robot");
        // The collider sits on the child and the body on the root, so a change to the root's
        // transform has to reach the shape through the hierarchy.
        Box("hull", Vector3.Zero, Vector3.One).transform.SetParent(root.transform, false);
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<Mover>().step = new Vector3(0.02f, 0, 0);
        Assert.Same(root.GetComponent<Rigidbody>(), root.GetComponentInChildren<Collider>()!.attachedRigidbody);
        host.Step(3);
        Assert.True(root.transform.position.X > 0);

        // The step moved the body (its child's shape with it); put elsewhere before anything reads a pose, the
        // child's shape must follow, this time and the next.
        foreach (var z in new[] { 20f, 40f })
        {
            root.transform.position = new Vector3(0, 0, z);
            Assert.Equal(["hull"], P.OverlapSphere(new Vector3(0, 0, z), 0.2f).Select(c => c.name));
            // Looks at the place just left, z = 0 and then z = 20, where a shape that had not
            // followed would still be found.
            Assert.Empty(P.OverlapSphere(new Vector3(0, 0, z - 20), 0.2f));
            // Lets the physics step move the body again, so the second round starts from the same
            // situation as the first.
            host.Step();
        }
    }

    [Fact]
    public void Removing_the_body_at_run_time_leaves_a_still_collider()
    {
        Ground();
        var go = Capsule("robot", new Vector3(0, 6, 0), 0.5f, 2);
        var rb = go.AddComponent<Rigidbody>();
        host.Step(10);
        var y = go.transform.position.Y;
        // Makes sure the robot was really falling; otherwise standing still later would prove
        // nothing.
        Assert.True(y < 6);
        SceneObject.Destroy(rb);
        host.Step(20);
        Assert.Equal(y, go.transform.position.Y, 4);
        Assert.Null(go.GetComponent<Collider>()!.attachedRigidbody);
        // The collider outlives its body: it stays where the fall ended and can still be hit by
        // rays.
        Assert.True(P.Raycast(new Vector3(0, y, 10), -Vector3.UnitZ, out var hit));
        Assert.Equal("robot", hit.collider.name);
    }

    [Fact]
    public void A_body_slides_along_a_wall_and_kinematic_and_frozen_axes_hold()
    {
        Ground();
        Box("wall", new Vector3(0, 2, 5), new Vector3(20, 4, 1));
        var go = Sphere("ball", new Vector3(0, 2, 0), 0.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        // At 3 units a second towards Z the ball needs about 1.33 seconds for the 4 units to the
        // wall, so the run of 1.5 seconds includes the contact.
        rb.velocity = new Vector3(3, 0, 3);
        host.Run(1.5f);
        var p = go.transform.position;
        Assert.InRange(p.Z, 3.9f, 4.0f);           // stopped at the wall face (4.5) minus its radius
        Assert.True(p.X > 0.5f, "kept sliding along the wall");

        var still = Sphere("still", new Vector3(10, 3, 0), 0.5f);
        var k = still.AddComponent<Rigidbody>();
        k.isKinematic = true;
        var frozen = Sphere("frozen", new Vector3(-10, 3, 0), 0.5f);
        var f = frozen.AddComponent<Rigidbody>();
        // Gravity stays on for this body, so only the constraint holds its height, while X is left
        // free and must still change.
        f.constraints = RigidbodyConstraints.FreezePositionY;
        f.velocity = new Vector3(1, 0, 0);
        host.Run(1f);
        Assert.Equal(new Vector3(10, 3, 0), still.transform.position);
        Assert.Equal(3f, frozen.transform.position.Y);
        Assert.True(frozen.transform.position.X > -9.5f);
    }

    [Fact]
    public void Two_dynamic_bodies_do_not_end_inside_each_other()
    {
        Ground();
        var a = Sphere("a", new Vector3(0, 0.5f, 0), 0.5f);
        // The centres start 0.6 apart although the radii add up to 1, so the bodies begin 0.4
        // inside each other and have to be pushed apart.
        var b = Sphere("b", new Vector3(0.6f, 0.5f, 0), 0.5f);
        a.AddComponent<Rigidbody>();
        b.AddComponent<Rigidbody>();
        host.Run(0.5f);
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) >= 0.99f);
    }
}

public class TemplateCopyTests : PhysicsFixture
{
    [Fact]
    public void Copies_of_a_template_each_take_part_on_their_own()
    {
        Ground();
        var template = host.Engine.Resources.BuildTemplate(() =>
        {
            var go = new GameObject("crate");
            go.AddComponent<BoxCollider>().size = Vector3.One;
            go.AddComponent<Rigidbody>().freezeRotation = true;
            return go;
        });
        // The one collider counted is the ground, so the crate built for the template adds none of
        // its own.
        Assert.True(World.ColliderCount == 1, "the template itself is not in the world");
        var a = SceneObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(3, 8, 0), Quaternion.Identity);
        host.Run(3f);
        Assert.Equal(0.5f, a.transform.position.Y, 1);
        Assert.Equal(0.5f, b.transform.position.Y, 1);
        SceneObject.Destroy(a);
        host.Step();
        // The ground and the second crate remain. The step before this lets the destruction take
        // effect.
        Assert.Equal(2, World.ColliderCount);
        Assert.False(P.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, 10));
        Assert.True(P.Raycast(new Vector3(3, 0.5f, -5), Vector3.UnitZ, out var hit, 10));
        Assert.Same(b, hit.collider.gameObject);
        // The hit has to lead to the copy's own body, not to one shared with the template or the
        // other crate.
        Assert.Same(b.GetComponent<Rigidbody>(), hit.rigidbody);
    }
}
