// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Presentation;

using System.Collections;
using System.Globalization;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The loading dialog of the indexed scenes: a progress bar and a percentage while a scene loads in the
/// background. One instance is made in the start scene and kept for the whole run. The first start runs one bar
/// through scene 3 (0–70 %) and scene 1 (70–90 %) before it shows 100 %.
/// </summary>
public class levelLoader : UIDialogBase
{
    public const int StartScene = 0, MenuScene = 1, PassScene = 3;

    public static levelLoader? ins;

    /// <summary>A fill image, 0 to 1.</summary>
    public Image? progressbar;
    /// <summary>The percentage label.</summary>
    public Text? loadtext;
    /// <summary>Set the first time the menu scene has finished loading.</summary>
    public bool isfirst;

    bool registered;

    protected override void Register()
    {
        if (ins is not null && ins && !ReferenceEquals(ins, this))
        {
            Log.Write("this must not happen");
            return;
        }
        ins = this;
        registered = true;
        DontDestroyOnLoad(gameObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy()
    {
        if (!registered) return;
        if (Engine.Current is not null) SceneManager.sceneLoaded -= OnSceneLoaded;
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>Shows the dialog and loads the scene with build index <paramref name="sceneIndex"/>.</summary>
    public void loadscene(int sceneIndex)
    {
        SetProgress(0f);
        ShowProcess();
        StartCoroutine(LoadRoutine(sceneIndex));
    }

    /// <summary>The bar value for a load progress <paramref name="p"/> of scene <paramref name="sceneIndex"/>.</summary>
    public static float MapProgress(int sceneIndex, float p, bool isfirst)
    {
        if (sceneIndex == MenuScene && !isfirst) return Math.Clamp(0.7f + 0.23f * p, 0.7f, 0.9f);
        if (sceneIndex == PassScene) return Math.Clamp(0.78f * p, 0f, 0.7f);
        return p;
    }

    void SetProgress(float value)
    {
        if (progressbar is not null) progressbar.fillAmount = value;
        if (loadtext is not null)
            loadtext.text = Mathf.RoundToInt(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }

    IEnumerator LoadRoutine(int sceneIndex)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        var op = SceneManager.LoadSceneAsync(sceneIndex);
        while (!op.isDone)
        {
            SetProgress(MapProgress(sceneIndex, op.progress, isfirst));
            yield return null;
        }
    }

    void OnSceneLoaded(Scene scene)
    {
        if (scene.buildIndex == MenuScene) isfirst = true;
        switch (scene.buildIndex)
        {
            case StartScene:
                if (!isOpen) ShowProcess();
                StartCoroutine(LoadRoutine(PassScene));
                break;
            case PassScene:
                if (!isOpen) ShowProcess();
                StartCoroutine(LoadRoutine(MenuScene));
                break;
            default:
                if (!isOpen) return;
                SetProgress(1f);
                _Hide();
                break;
        }
    }
}
