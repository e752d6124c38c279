/*
 * Gives every physics test its own headless engine and puts single-collider objects into it. xUnit
 * builds a new instance of the test class for each case, so the host exists before the test body
 * runs and is disposed after it. The static helpers take no host and only place objects; a
 * Recorder hears of trigger and contact events once the test calls host.Step.
 */
using System.Numerics;
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Physics;

/// <summary>A headless engine with helpers that place colliders and record what they hear.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly HeadlessHost host = new(fps: 50);
    protected PhysicsWorld World => PhysicsWorld.Of(host.Engine);

    public void Dispose() => host.Dispose();

    protected static GameObject Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    protected static GameObject Sphere(string name, Vector3 pos, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// A direction of 0 lays the capsule along X; with the default, a capsule of radius 1 at x = -2
    /// reaches only to x = -1.
    /// </summary>
    protected static GameObject Capsule(string name, Vector3 pos, float radius, float height, int direction = 1, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius; c.height = height; c.direction = direction;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, which puts its top face at y = 0.
    /// </summary>
    protected static GameObject Ground(float size = 200) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    /// <summary>Writes every trigger and contact report of its object as "kind other".</summary>
    protected sealed class Recorder : Behaviour
    {
        public readonly List<string> log = new();
        public readonly List<Collision> hits = new();
        public override void OnTriggerEnter(Collider other) => log.Add("enter " + other.name);
        public override void OnTriggerStay(Collider other) => log.Add("stay " + other.name);
        public override void OnTriggerExit(Collider other) => log.Add("exit " + other.name);
        public override void OnCollisionEnter(Collision collision) { log.Add("hit " + collision.collider.name); hits.Add(collision); }

        /// <summary>The log with runs of the same entry folded into one.</summary>
        public List<string> Folded()
        {
            var list = new List<string>();
            // Compares with the last kept entry only, so enter, stay, stay, exit becomes enter,
            // stay, exit, while a second enter later on is kept.
            foreach (var e in log) if (list.Count == 0 || list[^1] != e) list.Add(e);
            return list;
        }
    }
}
