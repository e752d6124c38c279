namespace LastBase.Game.Content.Town;

using System.Collections;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;

/// <summary>
/// The town scene's answers to what its ground, buildings and controller ask of the scene: the message box, the
/// alert line and gem offers, the sound table, the fade loader, the shop, the touch camera's panning and the
/// ground's tile lines. Installed when the scene starts and cleared when it goes.
/// </summary>
public class TownSceneServices : Behaviour, ISceneServices
{
    /// <summary>The ground's tile-line overlay, faded in while a building is dragged (a scene value).</summary>
    public MeshRenderer? groundLines;

    private Routine? _fade;

    public override void Awake()
    {
        SceneServices.Install(this);
        SetLines(0f);
    }

    public override void OnDestroy() => SceneServices.Clear(this);

    public void PlaySound(string name) => audioManager.Play(name);

    public void Ask(string message, string buttons, string title, Action<int>? answer = null, bool pinned = false) =>
        UIDialogMessage.Show(message, buttons, title, null, answer, pinned);

    public bool MessageBoxBusy =>
        UIDialogMessage.isModalShow || UIDialogMessage.dontHide ||
        (UIDialogMessage.instance is { } box && box && box.isOpen) ||
        (exitgame.ins is { } exit && exit && exit.isshowingUI);

    public void Alert(string text) => alert.showalert(text);

    public void OfferGems(PayType pay, int price) => alert.GemResource((int)pay, price);

    public void LoadScene(string name) => TownInterfaceLinks.LoadScene(name);

    public void OpenShop(ShopType page) => UIShop.Show(page);

    public void SetCameraPanning(bool on)
    {
        if (KoCameraRTS.instance is not { } rts || !rts) return;
        rts.camPanningUse = on;
        rts.InertiaUse = on;
    }

    public void FadeGroundOverlay(float from, float to, float seconds)
    {
        if (groundLines is null || !isActiveAndEnabled) return;
        StopCoroutine(_fade);
        _fade = StartCoroutine(Fade(from, to, seconds));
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
