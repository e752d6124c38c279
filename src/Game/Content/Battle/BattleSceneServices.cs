namespace LastBase.Game.Content.Battle;

using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;

/// <summary>
/// The battle scene's answers to what its ground, buildings, units and controller ask of the scene: the sound
/// table, the message box, the alert line, the fade loader and the touch camera's panning. The battle has no shop,
/// no gem offers and no tile lines to fade. Installed when the scene starts and cleared when it goes.
/// </summary>
public class BattleSceneServices : Behaviour, ISceneServices
{
    public override void Awake() => SceneServices.Install(this);

    public override void OnDestroy() => SceneServices.Clear(this);

    public void PlaySound(string name) => audioManager.Play(name);

    public void Ask(string message, string buttons, string title, Action<int>? answer = null, bool pinned = false) =>
        UIDialogMessage.Show(message, buttons, title, null, answer, pinned);

    public bool MessageBoxBusy =>
        UIDialogMessage.isModalShow || UIDialogMessage.dontHide || (UIDialogMessage.instance is { } box && box && box.isOpen);

    public void Alert(string text) => alert.showalert(text);

    public void OfferGems(PayType pay, int price) => Log.Write("the battle makes no gem offers");

    public void LoadScene(string name) => TownInterfaceLinks.LoadScene(name);

    public void OpenShop(ShopType page)
    {
    }

    public void SetCameraPanning(bool on)
    {
        if (KoCameraRTS.instance is not { } rts || !rts) return;
        rts.camPanningUse = on;
        rts.InertiaUse = on;
    }

    public void FadeGroundOverlay(float from, float to, float seconds)
    {
    }
}
