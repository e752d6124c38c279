namespace LastBase.Game.Content.Town;

using System.Collections;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// Connects the town's calls to the interface of the town scene while the scene runs: the message box, the named
/// sounds, the fade loader, the touch camera's panning and the ground's tile lines. Everything is disconnected
/// again when the scene goes.
/// </summary>
public class TownSceneHooks : Behaviour
{
    /// <summary>The ground's tile-line overlay, faded in while a building is dragged (a scene value).</summary>
    public MeshRenderer? groundLines;

    private Routine? _fade;

    public override void Awake()
    {
        TownDialogs.ShowMessage = (text, buttons, title, onFinished, nothide) =>
            UIDialogMessage.Show(text, buttons, title, null, onFinished, nothide);
        TownDialogs.MessageBoxBusy = () =>
            UIDialogMessage.isModalShow || UIDialogMessage.dontHide ||
            (UIDialogMessage.instance is { } box && box && box.isOpen) ||
            (exitgame.ins is { } exit && exit && exit.isshowingUI);
        TownDialogs.LoadSceneWithFade = TownInterfaceLinks.LoadScene;
        TownDialogs.CameraPanning = on =>
        {
            if (KoCameraRTS.instance is not { } rts || !rts) return;
            rts.camPanningUse = on;
            rts.InertiaUse = on;
        };
        TownDialogs.GroundOverlayFade = (from, to, seconds) =>
        {
            if (groundLines is null || !isActiveAndEnabled) return;
            StopCoroutine(_fade);
            _fade = StartCoroutine(Fade(from, to, seconds));
        };
        TownServices.ShowMessage = (text, buttons, title) => UIDialogMessage.Show(text, buttons, title);
        TownServices.PlaySound = name => audioManager.Play(name);
        SetLines(0f);
    }

    public override void OnDestroy()
    {
        TownDialogs.ShowMessage = null;
        TownDialogs.MessageBoxBusy = null;
        TownDialogs.LoadSceneWithFade = null;
        TownDialogs.CameraPanning = null;
        TownDialogs.GroundOverlayFade = null;
        TownServices.ShowMessage = null;
        TownServices.PlaySound = null;
    }

    private IEnumerator Fade(float from, float to, float seconds)
    {
        for (float t = 0; t < seconds; t += Time.deltaTime)
        {
            SetLines(from + (to - from) * (t / seconds));
            yield return null;
        }
        SetLines(to);
    }

    private void SetLines(float alpha)
    {
        if (groundLines is null) return;
        groundLines.material.color = groundLines.material.color.WithAlpha(alpha);
        groundLines.enabled = alpha > 0.001f;
    }
}
