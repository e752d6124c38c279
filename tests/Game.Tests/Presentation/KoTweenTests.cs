/*
 * Checks KoTween's easing formulas, and the timing, looping and targets of its tweens. The factory
 * methods return a running tween whose delay, loop settings and callbacks are set before the host
 * steps, since the first step already advances it. At 50 frames a second one step is 0.02 s, so
 * each step count below translates directly into tween time.
 */
namespace LastBase.Game.Tests.Presentation;

using System.Numerics;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

public sealed class KoTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 50);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The curves are cubic: easeIn gives 0.5³ = 0.125 and easeOut 1 - 0.5³ = 0.875. easeOutIn runs
    /// an easeOut in its lower half and an easeIn in its upper, so 0.25 gives 0.875 / 2 = 0.4375.
    /// The back curves leave the 0 to 1 range on the way but still meet 0 and 1 at the ends. A
    /// method outside the enum yields 0.
    /// </summary>
    [Theory]
    [InlineData(KoTweenMethod.linear, 0.25f, 0.25f)]
    [InlineData(KoTweenMethod.easeIn, 0.5f, 0.125f)]
    [InlineData(KoTweenMethod.easeOut, 0.5f, 0.875f)]
    [InlineData(KoTweenMethod.easeInOut, 0.25f, 0.0625f)]
    [InlineData(KoTweenMethod.easeInOut, 0.75f, 0.9375f)]
    [InlineData(KoTweenMethod.easeOutIn, 0.25f, 0.4375f)]
    [InlineData(KoTweenMethod.easeOutIn, 0.75f, 0.5625f)]
    [InlineData(KoTweenMethod.easeInBack, 0.5f, -0.0876975f)]
    [InlineData(KoTweenMethod.easeOutBack, 0.5f, 1.0876975f)]
    [InlineData(KoTweenMethod.easeOutBack, 1f, 1f)]
    [InlineData(KoTweenMethod.easeInBack, 0f, 0f)]
    [InlineData((KoTweenMethod)99, 0.5f, 0f)]
    public void Easing_curves_match_their_formulas(KoTweenMethod method, float r, float expected) =>
        Assert.Equal(expected, KoTween.Transition(method, r), 5);

    [Fact]
    public void Normal_tween_reaches_its_end_value_and_finishes_once()
    {
        var go = new GameObject("Panel");
        var started = 0; var finished = 0;
        var t = KoTween.position(go, 0.2f, Vector3.Zero, new Vector3(10, 0, 0));
        t.onStart = () => started++;
        t.onFinish = () => finished++;

        _host.Step();
        Assert.Equal(1, started);
        Assert.True(go.transform.localPosition.X is > 0f and < 10f);
        // The pass needs 0.2 s, or 10 steps; the 11 or so left over would expose a second onFinish
        // call.
        _host.Step(20);
        Assert.Equal(10f, go.transform.localPosition.X, 4);
        Assert.Equal(1, finished);
        // Tweens live as components on one holder object, not on their target, and a finished one
        // must be gone from there.
        Assert.Empty(GameObject.Find(KoTween.HolderName)!.GetComponents<KoTween>());
        Assert.True(go, "destroying a tween leaves its target alone");
    }

    [Fact]
    public void Pingpong_with_one_loop_goes_there_and_back_and_ends_at_from()
    {
        var go = new GameObject("Panel");
        var t = KoTween.scale(go, 0.2f, Vector3.One, new Vector3(2, 2, 2));
        t.loopStyle = KoTweenLoop.pingpong;
        var finished = false;
        var peak = 0f;
        t.onFinish = () => finished = true;
        t.onUpdate = _ => peak = MathF.Max(peak, go.transform.localScale.X);

        // One pingpong loop is two passes, 0.2 s out and 0.2 s back, so 20 steps in all. After 15
        // steps the scale has peaked near 2 and is returning; after 25 it rests at the from value.
        _host.Step(15);
        Assert.False(finished);
        Assert.True(peak > 1.9f);
        _host.Step(10);
        Assert.True(finished);
        Assert.Equal(1f, go.transform.localScale.X, 4);
    }

    [Theory]
    [InlineData(KoTweenLoop.normal)]
    [InlineData(KoTweenLoop.mirror)]
    public void Endless_tweens_never_finish(KoTweenLoop style)
    {
        var go = new GameObject("Spinner");
        var t = KoTween.rotation(go, 0.1f, Vector3.Zero, new Vector3(0, 90, 0));
        // A normal tween is endless with a count of 0, while a mirror tween is endless even with a
        // count of 1. The 100 steps cover 2 s, twenty times the 0.1 s pass.
        t.loopCount = style == KoTweenLoop.normal ? 0 : 1;
        t.loopStyle = style;
        var finished = false;
        t.onFinish = () => finished = true;
        _host.Step(100);
        Assert.False(finished);
        Assert.True(t);
    }

    [Fact]
    public void Delay_overshoot_starts_the_first_pass_part_way_in()
    {
        var go = new GameObject("Panel");
        var t = KoTween.alpha(go, 1f, 0f, 1f);
        t.delay = 0.3f;
        var ratios = new List<float>();
        t.onUpdate = ratios.Add;
        go.AddComponent<Image>();

        // A single 0.35 s frame uses up the 0.3 s delay and carries the remaining 0.05 s into the
        // one second pass, so the first reported ratio is 0.05 and not 0.
        _host.FrameTime = 0.35f;
        _host.Step();
        Assert.True(t.Started);
        Assert.Single(ratios);
        Assert.Equal(0.05f, ratios[0], 3);
    }

    [Fact]
    public void Real_time_step_ignores_the_time_scale_and_is_capped_at_one_second()
    {
        var go = new GameObject("Panel");
        var t = KoTween.position(go, 10f, Vector3.Zero, new Vector3(10, 0, 0));
        // The scale stays 0 for the rest of the test. The first tween uses real time by default
        // and reaches 5 × 0.02 = 0.1 s; the 3 s frame then adds only 1 s, giving 1.1. The later
        // tween opts out of real time and stays at 0.
        Time.timeScale = 0f;
        _host.Step(5);
        Assert.Equal(0.1f, t.timeAge, 3);

        _host.FrameTime = 3f;
        _host.Step();
        Assert.Equal(1.1f, t.timeAge, 3);

        var scaled = KoTween.position(new GameObject("Other"), 1f, Vector3.Zero, Vector3.One);
        scaled.ignoreTimeScale = false;
        _host.FrameTime = 0.02f;
        _host.Step(5);
        Assert.Equal(0f, scaled.timeAge);
    }

    [Fact]
    public void Enable_tween_switches_the_object_when_its_pass_ends()
    {
        var go = new GameObject("Dialog");
        var t = KoTween.enable(go, 0.01f, true, false);
        t.delay = 0.3f;
        // Fifteen steps make 0.3 s, which only uses up the delay, so the object is still active.
        // The 0.01 s pass ends within the next two steps and applies the final value, false.
        _host.Step(15);
        Assert.True(go.activeSelf);
        _host.Step(2);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Clear_stops_a_tween_at_once()
    {
        var go = new GameObject("Panel");
        var t = KoTween.position(go, 1f, Vector3.Zero, Vector3.One);
        var calls = 0;
        t.onUpdate = _ => calls++;
        _host.Step(2);
        KoTween.Clear(t);
        var at = go.transform.localPosition;
        _host.Step(5);
        Assert.Equal(2, calls);
        Assert.Equal(at, go.transform.localPosition);
    }

    [Fact]
    public void Alpha_and_colour_reach_the_image_or_the_tint_of_every_material()
    {
        var img = new GameObject("Icon").AddComponent<Image>();
        img.color = new Color(1, 0, 0, 1);
        // Colour and alpha tweens run together on one object, created in one order here and in the
        // opposite order for the mesh. Each must leave the other's channels alone, or the last
        // writer would win and the combined results below would fail.
        KoTween.color(img.gameObject, 0.1f, new Color(0, 0, 1));
        KoTween.alpha(img.gameObject, 0.1f, 0.5f);

        var mesh = new GameObject("Crystal").AddComponent<MeshRenderer>();
        mesh.materials = [new Material(), new Material()];
        KoTween.alpha(mesh.gameObject, 0.1f, 0.25f);
        KoTween.color(mesh.gameObject, 0.1f, Color.white, Color.green);
        _host.Step(10);

        Assert.Equal(new Color(0, 0, 1, 0.5f), img.color);
        foreach (var m in mesh.materials) Assert.Equal(new Color(0, 1, 0, 0.25f), m.GetColor("_TintColor"));
    }
}
