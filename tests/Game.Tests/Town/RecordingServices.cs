namespace LastBase.Game.Tests.Town;

using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Game.Ui;

/// <summary>
/// Scene services for tests: the calls a test listens to are recorded, every other call goes on to the services
/// underneath (the scene's own, or the logging ones when the test has no scene).
/// </summary>
public sealed class RecordingServices(ISceneServices inner) : ISceneServices
{
    public Action<string>? Sounds;
    public Action<string, string, string, Action<int>?>? Questions;
    public Action<string>? Alerts;
    public Action<PayType, int>? GemOffers;
    public Func<bool>? Busy;

    public void PlaySound(string name)
    {
        if (Sounds is { } record) record(name);
        else inner.PlaySound(name);
    }

    public void Ask(string message, string buttons, string title, Action<int>? answer = null, bool pinned = false)
    {
        if (Questions is { } record) record(message, buttons, title, answer);
        else inner.Ask(message, buttons, title, answer, pinned);
    }

    public bool MessageBoxBusy => Busy?.Invoke() ?? inner.MessageBoxBusy;

    public void Alert(string text)
    {
        if (Alerts is { } record) record(text);
        else inner.Alert(text);
    }

    public void OfferGems(PayType pay, int price)
    {
        if (GemOffers is { } record) record(pay, price);
        else inner.OfferGems(pay, price);
    }

    public void LoadScene(string name) => inner.LoadScene(name);

    public void OpenShop(ShopType page) => inner.OpenShop(page);

    public void SetCameraPanning(bool on) => inner.SetCameraPanning(on);

    public void FadeGroundOverlay(float from, float to, float seconds) => inner.FadeGroundOverlay(from, to, seconds);
}
