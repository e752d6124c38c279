/*
 * Exercises the order of root objects and the replacement of scenes, both immediate and in the
 * background. Register sets up a "Menu" scene built in one call and an "Arena" scene built in
 * steps, and the tests load them by name or number. Marker components note creation and
 * destruction in a static list, which shows whether the old scene went before the new one was
 * built. A test that reads the list has to replace it first, since it outlives the host.
 */
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class SceneTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    sealed class Marker : Behaviour
    {
        public static List<string> Events = new();
        public override void Awake() => Events.Add("awake " + name);
        public override void OnDestroy() => Events.Add("destroy " + name);
    }

    void Register()
    {
        host.Engine.Scenes.Register("Menu", 1, s => new GameObject("MenuRoot").AddComponent<Marker>());
        host.Engine.Scenes.Register("Arena", 2, Steps);
        // The scene is built across frames: the code up to a yield runs in one go, and the yielded
        // number is the share of the work done. "Robots" therefore appears a frame after "Floor".
        static IEnumerable<float> Steps(Scene s)
        {
            new GameObject("Floor").AddComponent<Marker>();
            yield return 0.5f;
            new GameObject("Robots").AddComponent<Marker>();
            yield return 1f;
        }
    }

    [Fact]
    public void Roots_keep_their_order_as_objects_are_parented_in_and_out_moved_copied_and_destroyed()
    {
        // Reads the scene afresh on each call, so every comparison sees the current order.
        var scene = host.Engine.ActiveScene;
        string[] Roots() => scene.GetRootGameObjects().Select(g => g.name).ToArray();
        var a = new GameObject("a"); var b = new GameObject("b"); var c = new GameObject("c"); var d = new GameObject("d");
        Assert.Equal(["a", "b", "c", "d"], Roots());

        b.transform.SetParent(a.transform);
        Assert.Equal(["a", "c", "d"], Roots());
        b.transform.SetParent(null);
        // Coming back to the root level puts b at the end; its former place between a and c is not
        // restored.
        Assert.Equal(["a", "c", "d", "b"], Roots());

        d.transform.SetSiblingIndex(0);
        Assert.Equal(["d", "a", "c", "b"], Roots());
        Assert.Equal(2, c.transform.GetSiblingIndex());
        var copy = SceneObject.Instantiate(c);
        copy.name = "copy";
        Assert.Equal(["d", "a", "c", "b", "copy"], Roots());

        // Two roots destroyed in one frame take exactly themselves out, wherever they stand.
        SceneObject.Destroy(a);
        SceneObject.Destroy(copy);
        host.Step();
        Assert.Equal(["d", "c", "b"], Roots());
        // The index must be counted anew after removals: b stood at 3 in d, a, c, b and stands at
        // 2 once a is gone.
        Assert.Equal(2, b.transform.GetSiblingIndex());
        // As a child, b leaves the roots and shares its parent's fate, so destroying d takes both
        // and only c remains.
        b.transform.SetParent(d.transform);
        SceneObject.Destroy(d);
        host.Step();
        Assert.Equal(["c"], Roots());
    }

    [Fact]
    public void While_a_scene_is_built_only_the_present_scene_objects_are_on_their_way_out()
    {
        var keep = new GameObject("Loader");
        SceneObject.DontDestroyOnLoad(keep);
        var old = new GameObject("Old");
        var seen = new List<bool>();
        host.Engine.Scenes.Register("Next", 1, _ =>
        {
            var made = new GameObject("Made");
            // Asked from inside the builder, the only moment when the old scene's objects, the
            // kept one and newly made ones can be told apart. The values are stored and compared
            // after the load.
            seen.AddRange([host.Engine.OutlivesSceneLoad(old), host.Engine.OutlivesSceneLoad(keep), host.Engine.OutlivesSceneLoad(made)]);
        });
        // With no load under way, even an ordinary object counts as staying.
        Assert.True(host.Engine.OutlivesSceneLoad(old));
        host.Engine.Scenes.LoadScene("Next");
        host.Step();
        Assert.Equal([false, true, true], seen);
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_marked_to_stay()
    {
        Marker.Events = new();
        Register();
        var keep = new GameObject("Loader");
        SceneObject.DontDestroyOnLoad(keep);
        var old = new GameObject("Old").AddComponent<Marker>();

        host.Engine.Scenes.LoadScene("Menu");
        // No step is needed: outside a frame LoadScene completes before it returns. The old marker
        // is destroyed before the new root awakes, so a lookup by name in the new scene's Awake
        // does not meet leftovers.
        Assert.Equal(["awake Old", "destroy Old", "awake MenuRoot"], Marker.Events);
        Assert.True(old == null);
        Assert.True(keep != null);
        Assert.Equal("Menu", host.Engine.Scenes.GetActiveScene().name);

        Marker.Events.Clear();
        var loaded = new List<string>();
        // Subscribed after the Menu load, so only "Arena" is expected in the list.
        host.Engine.Scenes.sceneLoaded += s => loaded.Add(s.name);
        var op = host.Engine.Scenes.LoadSceneAsync(2);
        var progress = new List<float>();
        while (!op.isDone) { host.Step(); progress.Add(op.progress); }
        // Yielded shares are scaled by 0.9, so 0.5 reads as 0.45 and 1 as 0.9. The full 1 appears
        // only in the step where the operation is done, one frame after the builder has nothing
        // more to yield.
        Assert.Equal([0.45f, 0.9f, 0.9f, 1f], progress);
        Assert.Equal(["destroy MenuRoot", "awake Floor", "awake Robots"], Marker.Events);
        Assert.Equal(["Arena"], loaded);
        Assert.NotNull(GameObject.Find("Loader"));
    }

    [Fact]
    public void Background_loads_asked_for_one_after_another_all_finish_in_order()
    {
        Marker.Events = new();
        Register();
        var loaded = new List<string>();
        host.Engine.Scenes.sceneLoaded += s => loaded.Add(s.name);
        var first = host.Engine.Scenes.LoadSceneAsync(2);
        var second = host.Engine.Scenes.LoadSceneAsync("Menu");
        // The second load is requested while the first is unfinished. It must wait its turn rather
        // than replace it, or `first` would not finish and the order of events would differ.
        Assert.True(host.RunUntil(() => first.isDone && second.isDone, 20));
        Assert.Equal(["Arena", "Menu"], loaded);
        Assert.Equal("Menu", host.Engine.Scenes.GetActiveScene().name);
        Assert.Null(GameObject.Find("Robots"));
    }

    [Fact]
    public void A_load_requested_inside_a_frame_happens_after_it_and_unknown_scenes_fail_clearly()
    {
        Register();
        host.Engine.Scenes.LoadScene("Menu");
        var go = new GameObject("Switcher");
        go.AddComponent<Switch>();
        // Switcher is made after the Menu load and so belongs to that scene. Its Update asks for
        // Arena during this step, and the scene has changed by the time Step returns.
        host.Step();
        Assert.Equal("Arena", host.Engine.Scenes.GetActiveScene().name);
        var ex = Assert.Throws<InvalidOperationException>(() => host.Engine.Scenes.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", ex.Message);
    }

    sealed class Switch : Behaviour
    {
        public override void Update()
        {
            SceneManager.LoadScene("Arena");
            // MenuRoot is still there right after the request, which shows that the load is put
            // off; replacing the scene here would destroy the behaviour in the middle of its own
            // Update.
            Assert.NotNull(GameObject.Find("MenuRoot"));
        }
    }
}
