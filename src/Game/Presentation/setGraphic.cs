// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Presentation;

using System.Collections;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// The graphics settings dialog: one toggle per quality level. The lowest level also lowers the drawing
/// resolution, levels above 1 switch the main camera's glow effect on. The choice is stored and applied again
/// whenever the dialog is created.
/// </summary>
public class setGraphic : UIDialogBase
{
    public const string KeyLevel = "setgraphics";
    public const string KeyWidth = "reswidth";
    public const string KeyHeight = "reshight";
    public const int DefaultLevel = 1;

    public static setGraphic? instance;

    /// <summary>One toggle per quality level; the index is the level.</summary>
    public Toggle[] togs = [];
    /// <summary>Shown while a change is applied.</summary>
    public GameObject? loadingPanel;
    /// <summary>Smoothed edges from the next start on (on: smoothed).</summary>
    public Toggle? smoothEdgesToggle;

    protected override void Register()
    {
        instance = this;
        var level = PlayerPrefs.GetInt(KeyLevel, DefaultLevel);
        ShowLevel(level);
        // The dialog starts hidden, so the stored level is applied at once rather than behind the loading panel.
        Apply(level);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Each time the dialog becomes visible the switch shows what the next start will use.</summary>
    public override void OnEnable() => ShowSmoothEdges();

    /// <summary>Also when it is opened again during its closing animation (it never went off then).</summary>
    protected override void OnShown() => ShowSmoothEdges();

    void ShowSmoothEdges() => smoothEdgesToggle?.SetIsOnWithoutNotify(QualitySettings.AntiAliasing(Engine.Require().Prefs));

    /// <summary>Stores the choice of smoothed edges; the window takes it when it is next made.</summary>
    public void SmoothEdgesToggled(bool on)
    {
        audioManager.Play(UIOption.ClickName);
        PlayerPrefs.SetInt(QualitySettings.KeyAntiAliasing, on ? 1 : 0);
        PlayerPrefs.Save();
    }

    public static void Show()
    {
        if (instance is not null && instance) instance.ShowProcess();
    }

    public static void Hide()
    {
        if (instance is not null && instance) instance._Hide();
    }

    /// <summary>Applies a quality level (bound to the toggles) behind the loading panel.</summary>
    public void DoSetGraphic(int graplevel)
    {
        if (!isActiveAndEnabled)
        {
            Apply(graplevel);
            return;
        }
        loadingPanel?.SetActive(true);
        StartCoroutine(ApplyRoutine(graplevel));
    }

    IEnumerator ApplyRoutine(int level)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        Apply(level);
        yield return new WaitForSecondsRealtime(0.1f);
        loadingPanel?.SetActive(false);
    }

    void Apply(int level)
    {
        PlayerPrefs.SetInt(KeyLevel, level);
        QualitySettings.SetQualityLevel(level, true);
        ShowLevel(level);
        setRes(level);
        if (Camera.main is { } cam) cam.glow = level > 1;
    }

    void ShowLevel(int level)
    {
        for (var i = 0; i < togs.Length; i++) togs[i]?.SetIsOnWithoutNotify(i == level);
    }

    /// <summary>The share of the pixels drawn at level 0.</summary>
    public const float LowScale = 1 / 1.5f;

    /// <summary>Sets the drawing resolution for a level: two thirds of the pixels at level 0, all of them above.
    /// A window draws fewer pixels inside itself and keeps the size and state the player gave it; a display that
    /// cannot scale its drawing gets the base resolution, or two thirds of it at level 0, keeping its full-screen
    /// or windowed state.</summary>
    public void setRes(int glevel)
    {
        if (Screen.SetRenderScale(glevel == 0 ? LowScale : 1f)) return;
        var (w, h) = getbaseres();
        if (glevel == 0) (w, h) = ((int)(w / 1.5f), (int)(h / 1.5f));
        // Asking for the size the screen already has would only reset the window.
        if (w == Screen.width && h == Screen.height) return;
        Screen.SetResolution(w, h, Screen.fullScreen);
    }

    /// <summary>The base resolution: stored on the first call from the screen size of that moment.</summary>
    public (int width, int height) getbaseres()
    {
        var w = PlayerPrefs.GetInt(KeyWidth, Screen.width);
        var h = PlayerPrefs.GetInt(KeyHeight, Screen.height);
        PlayerPrefs.SetInt(KeyWidth, w);
        PlayerPrefs.SetInt(KeyHeight, h);
        PlayerPrefs.Save();
        return (w, h);
    }
}
