/*
 * Plays the guided first match by sending key and mouse input to a headless host and watching
 * tutstep. Start forces the tutorial, loads the arena and waits for the landing; the tests then
 * tap past step 1, take the marked pickup in step 2, destroy the standing enemy in step 3 and, in
 * the full run, tap to finish step 4. Forced, mainnet.ins and SelectedBot are static, so Dispose
 * resets them for the next test.
 */
namespace LastBase.Game.Tests.Match;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Game.Online;
using LastBase.Game.Tests.Arena;
using LastBase.Platform;
using LastBase.Platform.Storage;

/// <summary>The guided first match driven by the keyboard and the mouse.</summary>
public sealed class ArenaTutorialTests : IDisposable
{
    public void Dispose()
    {
        TutorialContent.Forced = false;
        // The menu the tutorial goes back to may have made a request component; it belongs to this host.
        mainnet.ins = null;
        jumpingScript.SelectedBot = null;
    }

    static tutBattleScript Start(ArenaFixture f)
    {
        // Must be set before the load, which is when the arena scene is built with or without the
        // tutorial.
        TutorialContent.Forced = true;
        f.Load();
        Assert.True(f.Host.RunUntil(() => uihelperScript.ins?.playerRC is { isOnGround: true }, 50 * 10), "the player's robot did not land");
        return tutBattleScript.ins!;
    }

    /// <summary>
    /// Presses and releases in separate frames, so that the game sees both changes.
    /// </summary>
    static void Tap(ArenaFixture f)
    {
        f.Host.Input.MouseDown(new Vector2(640, 420));
        f.Host.Step();
        f.Host.Input.MouseUp(new Vector2(640, 420));
        f.Host.Step();
    }

    /// <summary>
    /// Distance over the ground. Height is left out, because the robot and the pickup need not be
    /// at the same level.
    /// </summary>
    static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Fact]
    public void The_five_steps_play_through_and_the_next_visit_has_no_tutorial()
    {
        using var f = new ArenaFixture(enemies: 3, pickups: 40);
        var t = Start(f);
        Assert.Equal(1, t.tutstep);
        Assert.Equal(tutBattleScript.Texts[1], t.tuttext!.text);
        Assert.Equal(0f, t.otherui!.alpha);
        // Only the player's robot and the standing enemy: no drop of computer robots, no pickups but the marked one.
        Assert.Equal(2, f.Robots.Count);
        Assert.DoesNotContain(f.Robots, r => r.botstate == robotState.ai);
        Assert.All(GameObject.FindObjectsOfType<itemscript>(), i => Assert.Same(t.theitem, i.gameObject));

        Tap(f);
        Assert.Equal(2, t.tutstep);
        Assert.True(t.theitem!.activeSelf);
        Assert.True(t.arrowleft!.activeSelf);
        // A second tap changes nothing, as step 2 waits for the pickup and not for a tap.
        Tap(f);
        Assert.Equal(2, t.tutstep);

        f.Host.Input.KeyDown(KeyCode.W);
        f.Host.Step();
        Assert.False(t.arrowleft.activeSelf);
        // Drive up to the pickup and stand on it while its ring fills.
        var item = t.theitem.transform.position;
        // Stops within 1.5 units of the pickup, then lets go of the key so that the robot does not
        // drive on past it while the ring fills.
        Assert.True(f.Host.RunUntil(() => Flat(f.Player!.transform.position - item) < 1.5f, 50 * 20),
            $"the marked pickup was not reached: robot at {f.Player!.transform.position}, pickup at {item}");
        f.Host.Input.KeyUp(KeyCode.W);
        Assert.True(f.Host.RunUntil(() => t.tutstep == 3, 50 * 10), "the marked pickup was not taken");
        // The step number changes first; one more frame is run before the text and arrows are
        // checked.
        f.Host.Step();
        Assert.Equal(tutBattleScript.Texts[3], t.tuttext.text);
        Assert.False(t.step2[0].activeSelf);
        Assert.True(t.arrowright!.activeSelf);

        f.Host.Input.MouseDown(new Vector2(640, 300));
        Assert.True(f.Host.RunUntil(() => t.tutstep == 4, 50 * 40), "the enemy robot was not destroyed");
        f.Host.Input.MouseUp(new Vector2(640, 300));
        f.Host.Step();
        Assert.Equal(tutBattleScript.Texts[4], t.tuttext.text);
        // The tutorial counts as done only after the last tap, so leaving during step 4 would not
        // have marked it finished.
        Assert.Equal(0, PlayerPrefs.GetInt(OnlinePrefs.Tut, 0));

        Tap(f);
        Assert.Equal(1, PlayerPrefs.GetInt(OnlinePrefs.Tut, 0));
        Assert.Contains(Log.Lines, l => l.Contains("arena tutorial: finished", StringComparison.Ordinal));

        // Loads directly, because Start would force the tutorial again.
        f.Load();
        Assert.Null(tutBattleScript.ins);
        Assert.Null(GameObject.Find("TutorialOverlay"));
    }

    [Fact]
    public void An_enemy_destroyed_before_its_step_ends_that_step_on_the_next_frame()
    {
        using var f = new ArenaFixture(enemies: 3);
        var t = Start(f);
        Tap(f);
        // The enemy dies while step 2 is still waiting for the pickup, so its death must be
        // noticed later, when step 3 begins.
        t.enemybot!.GetComponent<healthScript>()!.health = 0f;
        f.Host.Step();
        Assert.Equal(2, t.tutstep);
        // Removing the pickup is enough to end step 2. Each frame then moves on by one step: 2 to
        // 3, then 3 to 4.
        SceneObject.Destroy(t.theitem!);
        f.Host.Step();
        Assert.Equal(3, t.tutstep);
        f.Host.Step();
        Assert.Equal(4, t.tutstep);
    }

    /// <summary>Every spawn point, with the view at its lowest, where a match starts and at its highest.</summary>
    public static TheoryData<int, float> SpawnsAndViews()
    {
        // Sixteen spawn points with three view heights each give 48 cases.
        var data = new TheoryData<int, float>();
        for (var spawn = 0; spawn < 16; spawn++)
            foreach (var height in new[] { 10f, flowplayer.StartHeight, 30f })
                data.Add(spawn, height);
        return data;
    }

    [Theory]
    [MemberData(nameof(SpawnsAndViews))]
    public void Holding_fire_without_aiming_destroys_the_standing_enemy(int spawn, float viewHeight)
    {
        using var f = new ArenaFixture(enemies: 3);
        // Set before Start, since the robot is placed during the load.
        ArenaScene.FirstSpawn = spawn;
        var t = Start(f);
        GameObject.FindWithTag(flowplayer.Tag)!.GetComponent<flowplayer>()!.cameraangley = viewHeight;
        Tap(f);
        // Walk to the pickup as a player does: let go of the key as soon as its ring starts filling.
        f.Host.Input.KeyDown(KeyCode.W);
        // Checks that the pickup still exists before asking for its component, as it may be gone
        // by the time the condition is evaluated.
        Assert.True(f.Host.RunUntil(() => t.theitem is { } i && i && i.GetComponent<itemscript>() is { isgetting: true }, 50 * 20),
            "the marked pickup was not reached");
        f.Host.Input.KeyUp(KeyCode.W);
        Assert.True(f.Host.RunUntil(() => t.tutstep == 3, 50 * 10), "the marked pickup was not taken");

        // The button is held at one fixed screen point and the view is not turned, so hitting the
        // enemy must work without the player aiming.
        f.Host.Input.MouseDown(new Vector2(640, 300));
        Assert.True(f.Host.RunUntil(() => t.tutstep == 4, 50 * 40),
            $"the enemy robot at {t.enemybot?.transform.position} was not destroyed from {f.Player?.transform.position}");
    }
}
