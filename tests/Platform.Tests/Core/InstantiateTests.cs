/*
 * Checks how copying an object graph treats references, collections, delegates, materials and
 * animator state. A builder makes a small turret hierarchy, which the tests register as a template
 * or use live, then copy with Instantiate and compare with its source. The headless host field
 * must exist before objects are made, because GameObject and Resources reach the running engine
 * through static state, and xUnit makes a new host for each test. The Awake counter shows whether
 * a copy began its own life or merely inherited field values.
 */
using System.Numerics;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.Tests.Core;

public class InstantiateTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The fields cover the kinds of value a copy must tell apart: a reference into the hierarchy,
    /// one out of it, containers of references and of plain values, and a delegate bound to the
    /// component itself.
    /// </summary>
    sealed class Turret : Behaviour
    {
        public Transform? barrel;
        public GameObject? outside;
        public List<Transform> parts = new();
        public int[] levels = [1, 2];
        public List<int> counts = [3, 4];
        public Action? fired;
        public int awakes;
        public override void Awake() => awakes++;
        public void Fire() { }
    }

    /// <summary>
    /// The barrel is a child at local height 1, and both `barrel` and `parts[0]` refer to its
    /// transform, so a copy has to map two routes to one new object. `outside` stays beyond the
    /// hierarchy and must not be copied along.
    /// </summary>
    static GameObject BuildTurret(GameObject outside)
    {
        var root = new GameObject("Turret");
        var barrel = new GameObject("Barrel");
        barrel.transform.SetParent(root.transform);
        barrel.transform.localPosition = new Vector3(0, 1, 0);
        var r = barrel.AddComponent<MeshRenderer>();
        r.material = new Material(Color.red);
        var t = root.AddComponent<Turret>();
        t.barrel = barrel.transform;
        t.outside = outside;
        t.parts.Add(barrel.transform);
        t.fired = t.Fire;
        return root;
    }

    [Fact]
    public void References_inside_the_copy_point_at_the_copy_and_outside_ones_are_kept()
    {
        var world = new GameObject("World");
        host.Engine.Resources.RegisterTemplate("Prefabs/Turret", () => BuildTurret(world));
        var template = Resources.Load("Prefabs/Turret")!;
        Assert.False(template.activeInHierarchy);
        // A template is held inactive, so its Awake has not run and a search by name does not see
        // it. That leaves the counter at 0, and the copy's count of 1 below can come only from its
        // own Awake.
        Assert.Equal(0, template.GetComponent<Turret>()!.awakes);
        Assert.Null(GameObject.Find("Turret"));

        var a = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template);
        var ta = a.GetComponent<Turret>()!;
        var tb = b.GetComponent<Turret>()!;
        Assert.Equal(1, ta.awakes);
        Assert.Same(a.transform.Find("Barrel"), ta.barrel);
        Assert.Same(ta.barrel, ta.parts[0]);
        Assert.NotSame(ta.parts, tb.parts);
        Assert.NotSame(ta.levels, tb.levels);
        Assert.NotSame(ta.counts, tb.counts);
        Assert.Equal([1, 2], ta.levels);
        Assert.Equal([3, 4], ta.counts);
        Assert.Same(world, ta.outside);
        // The delegate was bound to the template's component. Had it been copied as it stood,
        // calling it on the copy would run Fire on the template.
        Assert.Same(ta, ta.fired!.Target);
        // The root is placed at (5, 0, 0) and the barrel keeps its local (0, 1, 0), which gives
        // the world position (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), ta.barrel!.position);

        // Materials are per copy.
        ta.barrel.GetComponent<MeshRenderer>()!.material.color = Color.blue;
        Assert.Equal(Color.red, tb.barrel!.GetComponent<MeshRenderer>()!.material.color);
        Assert.Equal(Color.red, template.transform.Find("Barrel")!.GetComponent<MeshRenderer>()!.material.color);
        // So is the template's: tinting it later leaves the copies as they were.
        template.transform.Find("Barrel")!.GetComponent<MeshRenderer>()!.material.SetColor("_TintColor", Color.green);
        Assert.False(tb.barrel.GetComponent<MeshRenderer>()!.material.HasProperty("_TintColor"));
        Assert.Equal(Color.blue, ta.barrel.GetComponent<MeshRenderer>()!.material.color);
    }

    [Fact]
    public void A_live_object_can_be_copied_under_a_parent_and_the_copy_starts_fresh()
    {
        // The source is active here, so its Awake runs inside BuildTurret and its counter already
        // stands at 1 before copying.
        var world = new GameObject("World");
        var live = BuildTurret(world);
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(0, 0, 10);
        var copy = SceneObject.Instantiate(live.GetComponent<Turret>()!, holder.transform);
        Assert.Same(holder.transform, copy.transform.parent);
        Assert.Equal(2, copy.awakes); // the field's value is copied, then the copy gets its own Awake
        // The holder's z of 10 and the barrel's local y of 1 add up, so the copy's local placement
        // is kept under the new parent. The source's child count then shows that copying added
        // nothing to it.
        Assert.Equal(new Vector3(0, 1, 10), copy.barrel!.position);
        Assert.Equal(1, live.transform.childCount);
    }

    [Fact]
    public void Copies_of_an_animated_template_keep_their_own_parameters_and_states()
    {
        var template = host.Engine.Resources.BuildTemplate(() =>
        {
            var go = new GameObject("Walker");
            go.AddComponent<Animator>().AddState(new AnimationClip("walk", 1f, true, (_, _) => { }));
            return go;
        });
        var a = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        a.SetFloat("speed", 3f);
        a.SetBool("armed", true);
        a.SetTrigger("fire");
        a.AddState(new AnimationClip("attack", 1f, false, (_, _) => { }));
        // Everything set on `a` must be missing from `b`: a parameter that was not set reads as 0
        // or false, and the trigger cannot be consumed. The "walk" state, added before copying,
        // must still be there.
        Assert.Equal(0f, b.GetFloat("speed"));
        Assert.False(b.GetBool("armed"));
        Assert.False(b.ConsumeTrigger("fire"));
        Assert.False(b.HasState("attack"));
        Assert.True(b.HasState("walk"));
    }
}
