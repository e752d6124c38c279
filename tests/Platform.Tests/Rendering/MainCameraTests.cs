/*
 * Pins down how Camera.main chooses: a usable camera tagged MainCamera wins, an untagged one
 * stands in when there is none, and without cameras the answer is null.
 */
using LastBase.Platform.Hosting;
using LastBase.Platform.Rendering;

namespace LastBase.Platform.Tests.Rendering;

public class MainCameraTests
{
    [Fact]
    public void The_tagged_enabled_camera_of_the_running_engine_is_main()
    {
        Camera stale;
        using (new HeadlessHost())
        {
            stale = new GameObject("old") { tag = "MainCamera" }.AddComponent<Camera>();
            Assert.Same(stale, Camera.main);
        }

        using var host = new HeadlessHost();
        Assert.Null(Camera.main); // a camera of a finished engine never answers

        var plain = new GameObject("plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.main);

        var tagged = new GameObject("tagged") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.main);

        // The tag stays in place throughout, so each fallback is caused by the disabled component
        // or the inactive object alone.
        tagged.enabled = false;
        Assert.Same(plain, Camera.main);
        tagged.enabled = true;
        tagged.gameObject.SetActive(false);
        Assert.Same(plain, Camera.main);

        tagged.gameObject.SetActive(true);
        SceneObject.DestroyImmediate(tagged.gameObject);
        Assert.Same(plain, Camera.main);
        // Neither the destroyed camera nor the one from the disposed host may remain listed.
        Assert.Single(Camera.allCameras);
    }
}
