/*
 * Steps a headless engine frame by frame and compares the callbacks that behaviours receive with
 * the expected sequence. Recorder writes each callback to a static log, which a test replaces at
 * its start and clears between phases so that a comparison covers one phase only. Smaller
 * behaviours count their calls, destroy themselves, spawn others or throw, to test what happens
 * when the scene changes during an update. The log is shared by all recorders, so these tests
 * depend on running one after another.
 */
using LastBase.Platform.Hosting;

namespace LastBase.Platform.Tests.Core;

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The log is static so that calls from several objects form one sequence. The prefix is read
    /// when a call arrives, so calls made before Id is set are logged with nothing before the dot.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static List<string> Log = new();
        public string Id = "";
        void Add(string what) => Log.Add($"{Id}.{what}");
        public override void Awake() => Add("Awake");
        public override void OnEnable() => Add("OnEnable");
        public override void Start() => Add("Start");
        public override void FixedUpdate() => Add("FixedUpdate");
        public override void Update() => Add("Update");
        public override void LateUpdate() => Add("LateUpdate");
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");
        public override void OnApplicationPause(bool paused) => Add(paused ? "Pause" : "Resume");
    }

    [Fact]
    public void Calls_arrive_in_the_documented_order()
    {
        Recorder.Log = new();
        // The length of the fixed step decides how many FixedUpdate calls fall into a frame. The
        // expected list below holds exactly one for a single step.
        host.Engine.Time.fixedDeltaTime = 1f / 60f;
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Id = "a";
        // Awake and OnEnable happen as the component is added (its Id is set only after that).
        Assert.Equal([".Awake", ".OnEnable"], Recorder.Log);
        Recorder.Log.Clear();

        host.Step();
        Assert.Equal(["a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"], Recorder.Log);
        Recorder.Log.Clear();

        host.Pause();
        host.Resume();
        go.SetActive(false);
        go.SetActive(true);
        Object_Destroy(go);
        // The object is active when destroyed, so a second OnDisable comes before OnDestroy.
        // Switching it off and on again repeats neither Awake nor Start.
        Assert.Equal(["a.Pause", "a.Resume", "a.OnDisable", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], Recorder.Log);
    }

    static void Object_Destroy(GameObject go) => SceneObject.DestroyImmediate(go);

    [Fact]
    public void Inactive_objects_wait_for_activation_and_disabled_behaviours_get_no_updates()
    {
        Recorder.Log = new();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        // The child itself is active, but its parent is not, so adding the component must not run
        // Awake. Id can therefore be set in time to appear in the calls made on activation.
        var r = child.AddComponent<Recorder>();
        r.Id = "c";
        host.Step();
        Assert.Empty(Recorder.Log);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Log);
        Recorder.Log.Clear();
        // Disabled before its first frame, the behaviour has had Awake but not Start. Start must
        // wait through the three frames and arrive once it is enabled again.
        r.enabled = false;
        host.Step(3);
        Assert.Equal(["c.OnDisable"], Recorder.Log.Take(1));
        Assert.DoesNotContain("c.Update", Recorder.Log);
        Assert.DoesNotContain("c.Start", Recorder.Log);

        r.enabled = true;
        host.Step();
        Assert.Contains("c.Start", Recorder.Log);
        Assert.Contains("c.Update", Recorder.Log);
    }

    /// <summary>
    /// Switches and orders are split at ';' into frames that pair up. In the last row, e goes off
    /// (abcd); then e returns at the end and c goes off (abde); then a goes off and c returns at
    /// the end (bdec).
    /// </summary>
    [Theory]
    [InlineData("d", "abce")]
    [InlineData("b,e", "acd")]
    [InlineData("a,e;+e;d;+a,+d", "bcd;bcde;bce;bcead")]
    [InlineData("e;+e,c;a,+c", "abcd;abde;bdec")]
    public void Updates_keep_their_order_as_behaviours_are_switched_off_and_on(string switches, string orders)
    {
        Recorder.Log = new();
        // One object per letter, made in alphabetical order, so the starting update order is
        // "abcde" and a letter's position in that string is also its index in the list.
        var all = "abcde".Select(id => { var r = new GameObject(id.ToString()).AddComponent<Recorder>(); r.Id = id.ToString(); return r; }).ToList();
        host.Step();
        foreach (var (frame, expected) in switches.Split(';').Zip(orders.Split(';')))
        {
            // "x" switches x off, "+x" on again (to the end of the order), several in one frame.
            foreach (var s in frame.Split(','))
                all["abcde".IndexOf(s[^1])].enabled = s[0] == '+';
            Recorder.Log.Clear();
            host.Step();
            // Ids are one letter long, so the first character of an ".Update" entry is the
            // behaviour's id, and joining them gives the order of the frame.
            Assert.Equal(expected, string.Concat(Recorder.Log.Where(e => e.EndsWith(".Update")).Select(e => e[0])));
            // Behaviours that are switched off must leave the engine's update list, not just be
            // skipped while it is walked.
            Assert.Equal(expected.Length, host.Engine.UpdateCount);
        }
    }

    sealed class SelfDestroyer : Behaviour
    {
        public int updates;
        /// <summary>
        /// Counting comes before Destroy, so a second call in a later frame would show as 2.
        /// </summary>
        public override void Update() { updates++; Destroy(gameObject); }
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_destroyed_objects_compare_to_null()
    {
        var go = new GameObject("x");
        var s = go.AddComponent<SelfDestroyer>();
        host.Step();
        Assert.Equal(1, s.updates);
        // `==` is what treats a destroyed object as null. The variable still holds a reference, so
        // Assert.Null, which looks at the reference, would fail here.
        Assert.True(go == null);
        Assert.False(SceneObject.IsAlive(s));
        Assert.Null(GameObject.Find("x"));
        host.Step();
        Assert.Equal(1, s.updates);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var go = new GameObject("later");
        // The two runs bracket the delay: after 0.4 s the object must still exist, and after 0.6 s
        // in total the 0.5 s have passed.
        SceneObject.Destroy(go, 0.5f);
        host.Run(0.4f);
        Assert.True(go != null);
        host.Run(0.2f);
        Assert.True(go == null);
    }

    sealed class Spawner : Behaviour
    {
        public GameObject? spawned;
        public override void Update()
        {
            // `is null` tests the bare reference, so the behaviour spawns once, in its first
            // update.
            if (spawned is null) { spawned = new GameObject("spawned"); spawned.AddComponent<Counter>(); }
        }
    }

    sealed class Counter : Behaviour
    {
        public int starts, updates;
        public override void Start() => starts++;
        public override void Update() => updates++;
    }

    [Fact]
    public void A_behaviour_created_during_update_starts_before_its_first_update()
    {
        var sp = new GameObject("s").AddComponent<Spawner>();
        host.Step();
        var c = sp.spawned!.GetComponent<Counter>()!;
        Assert.Equal(1, c.starts);
        // The counter is created while the frame's updates are running. It gets Start within that
        // frame but has to wait for the next one for Update, so an object made midway does not
        // join the pass already under way.
        Assert.Equal(0, c.updates);
        host.Step();
        Assert.Equal(1, c.starts);
        Assert.Equal(1, c.updates);
    }

    [Fact]
    public void Lookups_by_name_path_and_tag_see_only_active_objects()
    {
        var root = new GameObject("PanelOverlay");
        var label = new GameObject("LabelGold");
        label.transform.SetParent(root.transform);
        var text = new GameObject("Text") { tag = "Label" };
        text.transform.SetParent(label.transform);

        Assert.Same(text, GameObject.Find("PanelOverlay/LabelGold/Text"));
        Assert.Same(text.transform, root.transform.Find("LabelGold/Text"));
        Assert.Same(label, GameObject.Find("LabelGold"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Label"));
        // Only the middle object is switched off, yet Text below it becomes inactive in the
        // hierarchy and drops out of the global searches. Transform.Find walks the children
        // whatever their state and still reaches it.
        label.SetActive(false);
        Assert.Null(GameObject.Find("Text"));
        Assert.Empty(GameObject.FindGameObjectsWithTag("Label"));
        Assert.NotNull(root.transform.Find("LabelGold/Text"));
    }

    [Fact]
    public void Exceptions_reach_the_host_in_tests_and_are_logged_when_caught()
    {
        var go = new GameObject("bad");
        go.AddComponent<Thrower>();
        // Assert.Throws demands this exact type, so the InvalidOperationException from Update has
        // to arrive wrapped. With CatchExceptions on, the same failure must let the step finish
        // and leave its message in the log.
        Assert.Throws<BehaviourException>(() => host.Step());
        host.Engine.CatchExceptions = true;
        host.Step();
        Assert.Contains(Log.Lines, l => l.Contains("boom"));
    }

    sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}
