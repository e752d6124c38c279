/*
 * Checks the loading bar, the scene changes behind it and the fade used when leaving a scene. The
 * first start goes from scene 0 through the pass scene to the menu, and levelLoader spreads these
 * two loads over one bar; afterwards isfirst is set and each load shows its own progress. Scenes
 * are registered with builders that yield progress over several frames, so the bar can be sampled
 * while a load is running.
 */
namespace LastBase.Game.Tests.Presentation;

using LastBase.Game.Content.Dialogs;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new(fps: 50);

    public SceneLoadingTests() => Singletons.Reset();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// On the first start scene 3 fills the bar from 0 to 0.7 and scene 1 from 0.7 to 0.9. The
    /// halfway values, 0.39 and 0.815, lie a little above the middle of their ranges, so the
    /// mapping is not a plain interpolation between the ends. With isfirst true, or for scene 2,
    /// progress passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, false, 0f)]
    [InlineData(3, 0.5f, false, 0.39f)]
    [InlineData(3, 1f, false, 0.7f)]
    [InlineData(1, 0f, false, 0.7f)]
    [InlineData(1, 0.5f, false, 0.815f)]
    [InlineData(1, 1f, false, 0.9f)]
    [InlineData(1, 0.5f, true, 0.5f)]
    [InlineData(2, 0.45f, false, 0.45f)]
    public void Load_progress_maps_onto_the_bar(int scene, float p, bool isfirst, float bar) =>
        Assert.Equal(bar, levelLoader.MapProgress(scene, p, isfirst), 4);

    /// <summary>Scenes 0 to 3; each builder takes a few frames, so a background load reports progress.</summary>
    private void RegisterScenes()
    {
        static IEnumerable<float> Slow() { for (var i = 1; i <= 4; i++) yield return i / 4f; }
        // The loader is built as soon as the builder is called, ahead of the yielded progress, so
        // levelLoader.ins can be read right after LoadScene(0).
        _host.Engine.Scenes.Register("Start", 0, _ => { LoaderBuilders.BuildLevelLoader(); return Slow(); });
        _host.Engine.Scenes.Register("Menu", 1, _ => Slow());
        _host.Engine.Scenes.Register("Arena", 2, _ => Slow());
        _host.Engine.Scenes.Register("Pass", 3, _ => Slow());
    }

    /// <summary>
    /// Needs a registered levelLoader. The previous scene stays active while the next one loads, so
    /// a sample is labelled with the scene being left.
    /// </summary>
    private List<(string scene, float bar)> Watch(int frames)
    {
        var seen = new List<(string, float)>();
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            seen.Add((_host.Engine.ActiveScene.name, levelLoader.ins!.progressbar!.fillAmount));
        }
        return seen;
    }

    [Fact]
    public void First_start_runs_one_bar_through_the_pass_scene_and_the_menu_and_later_loads_show_raw_progress()
    {
        RegisterScenes();
        _host.Engine.Scenes.LoadScene(0);
        var loader = levelLoader.ins!;
        var seen = Watch(150);

        Assert.Equal("Menu", _host.Engine.ActiveScene.name);
        Assert.True(loader.isfirst);
        // Samples labelled Start therefore show the load of the pass scene, up to 0.7, and those
        // labelled Pass show the load of the menu, from 0.7 to 0.9.
        var whileStart = seen.TakeWhile(s => s.scene == "Start").Select(s => s.bar).ToList();
        var whilePass = seen.SkipWhile(s => s.scene == "Start").TakeWhile(s => s.scene == "Pass").Select(s => s.bar).ToList();
        Assert.All(whileStart, b => Assert.InRange(b, 0f, 0.7f));
        Assert.Contains(whileStart, b => b > 0.3f);
        Assert.All(whilePass, b => Assert.InRange(b, 0.7f, 0.9f));
        Assert.Equal(1f, seen[^1].bar);
        Assert.Equal("100%", loader.loadtext!.text);
        _host.Run(0.5f);
        Assert.False(loader.gameObject.activeSelf);

        loader.loadscene(2);
        Assert.Equal("0%", loader.loadtext.text);
        var arena = Watch(60);
        // Arena is scene 2 and isfirst is now true, so the bar starts again from 0 and is seen
        // between 0.1 and 0.7 while Menu is still active.
        Assert.Contains(arena, s => s.scene == "Menu" && s.bar is > 0.1f and < 0.7f);
        Assert.Equal("Arena", _host.Engine.ActiveScene.name);
        _host.Run(0.5f);
        Assert.False(loader.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_loading_dialog_stays_unregistered_and_says_so()
    {
        var first = LoaderBuilders.BuildLevelLoader();
        // Clearing the log here ties the message to the second build alone.
        Log.Clear();
        LoaderBuilders.BuildLevelLoader();
        Assert.Same(first, levelLoader.ins);
        Assert.Contains("this must not happen", Log.Lines);
    }

    [Fact]
    public void The_town_interface_waits_after_the_start_and_the_exit_animates_before_the_load()
    {
        var loaded = false;
        _host.Engine.Scenes.Register("Battle", 5, _ => { loaded = true; });
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        var canvas = new GameObject("Canvas");
        var fade = LoaderBuilders.BuildFadeLoader(camera.transform, canvas);
        Assert.False(canvas.activeSelf);
        // The canvas appears between 1.3 s and 1.5 s after the build.
        _host.Run(1.3f);
        Assert.False(canvas.activeSelf);
        _host.Run(0.2f);
        Assert.True(canvas.activeSelf);

        camera.transform.localPosition = new System.Numerics.Vector3(0, 0, -20);
        // Leaving hides the canvas at once and starts the camera and cloud animations, while the
        // load itself waits between 0.5 s and 0.7 s. The camera is first set to -20 so that its
        // movement can be measured.
        fade.loadSceneWithFade("Battle");
        Assert.False(canvas.activeSelf);
        Assert.True(fade.cameraAnim!.enabled);
        Assert.Equal(loadscene.OutState, fade.cameraAnim.currentStateName);
        Assert.Equal(loadscene.OutState, fade.cloudAnim!.currentStateName);
        _host.Run(0.5f);
        Assert.False(loaded);
        Assert.True(camera.transform.localPosition.Z > -20f, "the camera moves in towards the ground");
        _host.Run(0.2f);
        Assert.True(loaded);
    }
}
