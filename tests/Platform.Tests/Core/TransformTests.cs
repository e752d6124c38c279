/*
 * Checks how a transform's world pose, version number, sibling order and count of active children
 * come out of the changes made to a hierarchy. The tests run inside a headless host that xUnit
 * builds anew with the class for each case and disposes afterwards, so objects are never cleaned
 * up by hand. Poses are worked out late, when they are read, so several tests care about which
 * read comes between which moves. Positions, directions and angles are compared through one helper
 * with a small tolerance, while orders and counts must match exactly.
 */
using System.Numerics;
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class TransformTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together and absorbs the
    /// rounding that sines, cosines and quaternion products leave behind.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // a positive yaw turns +Z towards +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // a positive pitch tips the nose down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_angles_follow_the_world_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 0)]
    [InlineData(0, 0, 135)]
    public void Euler_angles_apply_z_then_x_then_y_and_read_back(float x, float y, float z)
    {
        var q = VectorMath.Euler(x, y, z);
        // A quaternion product applies its right-hand factor first, so this written-out y * x * z
        // turns about Z, then X, then Y.
        var manual = VectorMath.AngleAxis(y, Vector3.UnitY) * VectorMath.AngleAxis(x, Vector3.UnitX) * VectorMath.AngleAxis(z, Vector3.UnitZ);
        // The probe vector lies on no axis and has three different components, so a swapped order
        // or a flipped sign shows in the result.
        Near(Vector3.Transform(new Vector3(1, 2, 3), manual), Vector3.Transform(new Vector3(1, 2, 3), q));
        var back = VectorMath.ToEuler(q);
        Near(new Vector3(x, y, z), back);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_reparenting_keeps_it()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent);
        child.localPosition = new Vector3(0, 0, 2);
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        // Scale, turn, then shift: the local (0, 0, 2) doubles to (0, 0, 4), a yaw of 90 carries
        // it to (4, 0, 0), and the parent's position adds 10.
        Near(new Vector3(14, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        var v = child.version;

        parent.position = new Vector3(0, 5, 0);
        // Only the parent moved, yet the child's version must rise, since its world pose changed
        // with it.
        Assert.True(child.version > v);
        Near(new Vector3(4, 5, 0), child.position);

        child.SetParent(null);
        Near(new Vector3(4, 5, 0), child.position);
        // The parent's scale of 2 moves into the child's own local scale; otherwise the child
        // would shrink when it is let go.
        Near(new Vector3(2, 2, 2), child.localScale);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Moves_made_again_before_a_pose_is_read_keep_everything_below_right_and_its_versions_rising()
    {
        var p = new GameObject("p").transform;
        var c = new GameObject("c").transform; c.SetParent(p); c.localPosition = new Vector3(0, 1, 0);
        var g = new GameObject("g").transform; g.SetParent(c); g.localPosition = new Vector3(0, 0, 1);
        // This read matters: it brings the three poses up to date, so the moves below start from a
        // settled state.
        Near(new Vector3(0, 1, 1), g.position);
        var v = g.version;
        p.position = new Vector3(5, 0, 0);
        p.position = new Vector3(7, 0, 0);
        c.localPosition = new Vector3(0, 2, 0);
        // The version is read before the position on purpose: it has to show the change while the
        // new pose has not been asked for yet.
        Assert.True(g.version > v);
        Near(new Vector3(7, 2, 1), g.position);
        v = g.version;
        p.position = new Vector3(8, 0, 0);
        Assert.True(g.version > v, "the first move after a read counts");

        // A child put under a transform that is still waiting to be worked out hears the next move of the parent.
        p.position = new Vector3(9, 0, 0);
        var n = new GameObject("n").transform;
        // With false the local pose is kept, so n sits exactly on g and must end at g's position,
        // (10, 2, 1).
        n.SetParent(g, false);
        var vn = n.version;
        p.position = new Vector3(10, 0, 0);
        Assert.True(n.version > vn);
        Near(new Vector3(10, 2, 1), n.position);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a").transform; a.SetParent(p);
        var b = new GameObject("b").transform; b.SetParent(p);
        var c = new GameObject("c").transform; c.SetParent(p);
        // From a, b, c this gives c, a, b, and moving a to the end then gives c, b, a.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], p.Children.Select(t => t.name));
        Assert.Equal(1, b.GetSiblingIndex());

        // Several children put first in one pass end where moving each to its index in turn puts them.
        var d = new GameObject("d").transform; d.SetParent(p);
        var e = new GameObject("e").transform; e.SetParent(p);
        p.SetChildrenFirst([d, b]);
        Assert.Equal(["d", "b", "c", "a", "e"], p.Children.Select(t => t.name));
        // A child named twice and a transform that is no child are both refused, and the order
        // checked afterwards shows that a refused call moves nothing.
        Assert.Throws<ArgumentException>(() => p.SetChildrenFirst([a, a]));
        Assert.Throws<ArgumentException>(() => p.SetChildrenFirst([p]));
        Assert.Equal(["d", "b", "c", "a", "e"], p.Children.Select(t => t.name));
    }

    /// <summary>The count of active children follows activation, moves between parents, destruction and copies.</summary>
    [Fact]
    public void The_active_child_count_follows_every_change_of_the_children()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var kids = Enumerable.Range(0, 3).Select(i => new GameObject("kid" + i).transform).ToArray();
        foreach (var k in kids) k.SetParent(a);
        Assert.Equal(3, a.activeChildCount);
        kids[0].gameObject.SetActive(false);
        // Switching off a child that is already off must not lower the count a second time.
        kids[0].gameObject.SetActive(false);
        Assert.Equal(2, a.activeChildCount);
        kids[1].SetParent(b);
        // An inactive child changes parents without touching either count: a keeps kids[2] and b
        // gains only kids[1].
        kids[0].SetParent(b);
        Assert.Equal((1, 1), (a.activeChildCount, b.activeChildCount));
        kids[0].gameObject.SetActive(true);
        a.gameObject.SetActive(false); // the parent's own activation does not count
        Assert.Equal((1, 2), (a.activeChildCount, b.activeChildCount));

        // The copy takes two active children with it and counts for itself from then on, so
        // switching off kids[1] lowers b alone.
        var copy = SceneObject.Instantiate(b.gameObject).transform;
        kids[1].gameObject.SetActive(false);
        Assert.Equal((2, 1), (copy.activeChildCount, b.activeChildCount));
        // kids[0] was the last active child of b and kids[2] the only child of a, so both counts
        // fall to zero, while the inactive kids[1] stays under b uncounted.
        SceneObject.DestroyImmediate(kids[0].gameObject);
        SceneObject.DestroyImmediate(kids[2].gameObject);
        Assert.Equal((0, 0), (a.activeChildCount, b.activeChildCount));
    }
}
