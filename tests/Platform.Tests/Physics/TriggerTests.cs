/*
 * Checks which trigger reports objects receive as others enter, stay, leave, vanish or change
 * during a callback. Each test places overlapping or approaching colliders, attaches a Recorder to
 * the side it wants to hear, and advances the host, because reports arrive during steps. Logs are
 * folded where the number of stay reports does not matter and compared raw where it does.
 */
using System.Numerics;

namespace LastBase.Platform.Tests.Physics;

public class TriggerTests : PhysicsFixture
{
    sealed class Walker : Behaviour
    {
        public Vector3 step;
        public override void FixedUpdate() => transform.position += step;
    }

    [Fact]
    public void Enter_stay_and_exit_arrive_in_order_on_both_sides()
    {
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var padLog = pad.AddComponent<Recorder>();
        var robot = Capsule("robot", new Vector3(-4, 0, 0), 0.5f, 2);
        robot.AddComponent<Walker>().step = new Vector3(0.2f, 0, 0);
        var robotLog = robot.AddComponent<Recorder>();
        host.Step(60);
        Assert.Equal(["enter robot", "stay robot", "exit robot"], padLog.Folded());
        Assert.Equal(["enter pad", "stay pad", "exit pad"], robotLog.Folded());
        // The centres touch from x = -1.5 to 1.5 (half the pad plus the capsule radius). At 0.2
        // per fixed update that is about 15 updates, and the range leaves room for the edges.
        Assert.InRange(padLog.log.Count(e => e == "stay robot"), 10, 20);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable collider")]
    public void A_visitor_that_goes_away_inside_the_trigger_is_reported_as_leaving(string how)
    {
        var pickup = Sphere("pickup", Vector3.Zero, 1.5f, trigger: true);
        var log = pickup.AddComponent<Recorder>();
        var robot = Capsule("robot", new Vector3(0, 0.5f, 0), 0.5f, 2);
        var robotLog = robot.AddComponent<Recorder>();
        // The steps before the switch let enter and stay be logged, so that the exit which follows
        // has a visit to end.
        host.Step(3);
        switch (how)
        {
            case "destroy": SceneObject.Destroy(robot); break;
            case "deactivate": robot.SetActive(false); break;
            default: robot.GetComponent<Collider>()!.enabled = false; break;
        }
        host.Step(3);
        // The exit entry is built from other.name, so even a destroyed visitor must still give its
        // name when the report arrives.
        Assert.Equal(["enter robot", "stay robot", "exit robot"], log.Folded());
        // The visitor hears of its own leaving only while its object is still there and active.
        Assert.Equal(how == "disable collider" ? "exit pickup" : "stay pickup", robotLog.log[^1]);

        // Coming back (a pooled object taken again) enters afresh.
        if (how == "deactivate")
        {
            robot.SetActive(true);
            host.Step(2);
            Assert.Equal("stay robot", log.log[^1]);
            // A total of two shows that the deactivation ended the first visit; had the pair been
            // remembered, the return would log only stay.
            Assert.Equal(2, log.log.Count(e => e == "enter robot"));
        }
    }

    [Fact]
    public void Destroying_the_trigger_tells_whoever_was_inside()
    {
        var pad = Box("pad", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var robot = Sphere("robot", Vector3.Zero, 0.5f);
        var log = robot.AddComponent<Recorder>();
        host.Step(2);
        SceneObject.Destroy(pad);
        host.Step(3);
        Assert.Equal(["enter pad", "stay pad", "exit pad"], log.Folded());
    }

    sealed class Collector : Behaviour
    {
        /// <summary>
        /// Destroys its own object while the trigger report is still being delivered, the case in
        /// which the world must cope with a change under its hands.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => SceneObject.Destroy(gameObject);
    }

    [Fact]
    public void Callbacks_may_destroy_and_switch_off_objects()
    {
        var pickup = Sphere("pickup", Vector3.Zero, 1, trigger: true);
        pickup.AddComponent<Collector>();
        var a = Sphere("a", new Vector3(0.5f, 0, 0), 0.5f);
        var logA = a.AddComponent<Recorder>();
        host.Step(3);
        // The variable still holds a reference, so this is true only through the overloaded == of
        // scene objects; Assert.Null would look at the reference.
        Assert.True(pickup == null);
        // Compared raw: the other side gets both its enter and its exit, with no stay between
        // them.
        Assert.Equal(["enter pickup", "exit pickup"], logA.log);
    }

    [Fact]
    public void A_robot_that_became_a_trigger_still_meets_pickups_and_ignored_layers_do_not()
    {
        var pickup = Sphere("pickup", Vector3.Zero, 1, layer: 3, trigger: true);
        var log = pickup.AddComponent<Recorder>();
        var robot = Capsule("robot", new Vector3(5, 0, 0), 0.5f, 2, trigger: true);
        var ghost = Capsule("ghost", new Vector3(5, 0, 0), 0.5f, 2, layer: 4);
        // Covers only the pair of layers 3 and 4. The robot is on layer 0 and is not affected.
        PhysicsWorld.Of(host.Engine).IgnoreLayerCollision(3, 4);
        // One step with both visitors out of reach, so that the report below comes from the move
        // and not from how they were created.
        host.Step();
        robot.transform.position = Vector3.Zero;
        ghost.transform.position = Vector3.Zero;
        host.Step();
        // A single entry proves two things: two triggers do report each other, and the ghost at
        // the same spot is silent.
        Assert.Equal(["enter robot"], log.log);
    }
}
