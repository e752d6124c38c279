// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Presentation;

using System.Collections;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The fade loader of a town scene: keeps the scene's interface hidden for a moment after the scene starts, and
/// plays the exit animation (camera move and clouds, state "out") before loading the next town scene by name.
/// </summary>
public class loadscene : Behaviour
{
    /// <summary>Seconds the interface stays hidden after the scene starts.</summary>
    public const float ShowInterfaceAfter = 1.4f;
    /// <summary>Seconds the exit animation plays before the next scene loads.</summary>
    public const float ExitAnimationTime = 0.6f;
    public const string OutState = "out";

    public static loadscene? ins;

    public Animator? cameraAnim;
    public Animator? cloudAnim;
    /// <summary>The scene's interface canvas.</summary>
    public GameObject? canvasobj;

    Routine? showLater;

    public override void Awake()
    {
        ins = this;
        if (canvasobj) canvasobj!.SetActive(false);
    }

    public override void Start() => showLater = StartCoroutine(ShowInterfaceLater());

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    IEnumerator ShowInterfaceLater()
    {
        yield return new WaitForSeconds(ShowInterfaceAfter);
        if (canvasobj) canvasobj!.SetActive(true);
    }

    /// <summary>Hides the interface, plays the exit animation and then loads <paramref name="sceneName"/>.</summary>
    public void loadSceneWithFade(string sceneName) => StartCoroutine(FadeAndLoad(sceneName));

    IEnumerator FadeAndLoad(string sceneName)
    {
        StopCoroutine(showLater);
        if (canvasobj) canvasobj!.SetActive(false);
        if (cameraAnim)
        {
            cameraAnim!.enabled = true;
            cameraAnim.Play(OutState);
        }
        if (cloudAnim) cloudAnim!.Play(OutState);
        yield return new WaitForSeconds(ExitAnimationTime);
        SceneManager.LoadScene(sceneName);
    }
}
