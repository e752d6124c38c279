/*
 * Builds the interface objects that the start scenes rely on, entirely in code. EnsurePersistent
 * is the entry point: it tests each static reference and builds what is missing, so it can be
 * called from several scenes without making duplicates. BuildNet and BuildSponsorClip share one
 * pattern: lay out the visuals, hide them, add the controlling component to the canvas and hand it
 * references to the parts it drives. Spin is the small behaviour that keeps their signs and rays
 * turning.
 */
namespace LastBase.Game.Content.Online;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Game.Online;
using LastBase.Game.Presentation;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// Builds what lives for the whole run from the start scene on: the request component with its three indicators,
/// the loading dialog and the sponsor clip. A scene started on its own (the menu with --scene) builds them too.
/// </summary>
public static class OnlineBuilder
{
    /// <summary>
    /// Higher than ClipSortingOrder, so the network signs still show above a running sponsor clip.
    /// </summary>
    public const int IndicatorSortingOrder = 95;
    public const int ClipSortingOrder = 93;

    public static void EnsurePersistent()
    {
        // Each test has two halves because a reference can be non-null and still fail the engine
        // object's own truth test; in both cases the object is built again.
        if (mainnet.ins is null || !mainnet.ins) BuildNet();
        if (levelLoader.ins is null || !levelLoader.ins) LoaderBuilders.BuildLevelLoader();
        // Builds the clip when the service is null, is of another type, or is a SponsorClip that
        // fails the truth test.
        if (RewardedVideo.Service is not SponsorClip { } clip || !clip) BuildSponsorClip();
        if (setmyname.namecanvas is null || !setmyname.namecanvas) setmyname.namecanvas = Engine.Require().Resources.BuildTemplate(NameTag);
    }

    /// <summary>The label over a computer robot: its player name on a dark pill.</summary>
    static GameObject NameTag()
    {
        // Has no parent, because this method is only the recipe that EnsurePersistent passes to
        // BuildTemplate.
        var rt = Rect("namecanvas", null, new Vector2(0.5f), Vector2.Zero, new Vector2(170, 30), typeof(Image));
        Panel(rt, new Color(0.03f, 0.05f, 0.12f, 0.7f), 12f, 1f);
        rt.gameObject.GetComponent<Image>()!.raycastTarget = false;
        Label(rt, "Text", "", 17, true);
        return rt.gameObject;
    }

    /// <summary>The request component on a canvas of its own with the weak-connection sign, the no-network panel
    /// and the waiting sign.</summary>
    public static mainnet BuildNet()
    {
        var canvas = ScreenCanvas("mainnet", IndicatorSortingOrder);
        var root = canvas.transform;

        var wifi = Rect("wifi", root, new Vector2(0.5f, 1f), new Vector2(130, -12), new Vector2(190, 44), typeof(Image));
        Panel(wifi, new Color(0.35f, 0.22f, 0.02f, 0.9f), 14f, 1.5f, Price);
        Picture(wifi, "Icon", 70, 0, 30, OnlineIcons.Signal);
        Words(wifi, "Text", -18, 0, 130, 40, OnlineTexts.WeakNet, 18, true, TextAnchor.MiddleRight);

        var nonet = Rect("nonet", root, new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(520, 84), typeof(Image));
        Panel(nonet, new Color(0.42f, 0.06f, 0.08f, 0.92f), 16f, 2f, new Color(1f, 0.6f, 0.6f, 0.7f));
        Words(nonet, "Text", 0, 14, 490, 36, OnlineTexts.Offline, 22, true);
        Words(nonet, "Hint", 0, -20, 490, 28, OnlineTexts.OfflineHint, 17, false, TextAnchor.MiddleCenter, MutedText);

        // The offsets of this sign and the weak-connection sign lie 260 apart, more than either
        // width (200 and 190), so both can show side by side.
        var loadnet = Rect("loadnet", root, new Vector2(0.5f, 1f), new Vector2(-130, -12), new Vector2(200, 44), typeof(Image));
        Panel(loadnet, PanelColor, 14f, 1.5f);
        var spin = Picture(loadnet, "Spinner", 74, 0, 30, OnlineIcons.Spinner);
        // One turn takes 1.5 seconds; the minus sign turns it the opposite way to the sponsor
        // rays.
        spin.gameObject.AddComponent<Spin>().speed = -240f;
        Words(loadnet, "Text", -18, 0, 140, 40, OnlineTexts.Connecting, 18, true, TextAnchor.MiddleRight);

        // The panels must not catch the pointer meant for controls beneath them, and they stay
        // hidden until switched on.
        foreach (var rt in new[] { wifi, nonet, loadnet })
        {
            rt.gameObject.GetComponent<Image>()!.raycastTarget = false;
            rt.gameObject.SetActive(false);
        }

        // The fields are filled only after AddComponent returns, so code that runs while the
        // component is being added cannot count on them.
        var net = canvas.gameObject.AddComponent<mainnet>();
        net.wifi = wifi.gameObject;
        net.nonet = nonet.gameObject;
        net.loadnet = loadnet.gameObject;
        return net;
    }

    /// <summary>The sponsor clip: a dimmed screen with an animated card, a countdown, a progress bar and the skip button.</summary>
    public static SponsorClip BuildSponsorClip()
    {
        var canvas = ScreenCanvas("SponsorClip", ClipSortingOrder);
        // The root is the dimmed full screen and the variable card is the panel inside it; the
        // clip's card field gets the root, so hiding it hides both.
        var root = DialogRoot(canvas.transform, "Card");
        root.gameObject.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.82f);
        var card = Rect("Panel", root, new Vector2(0.5f), Vector2.Zero, new Vector2(600, 380), typeof(Image));
        Panel(card, new Color(0.08f, 0.12f, 0.26f, 0.97f), PanelRadius, 2.5f, Price);
        TitleBarOf(card, OnlineTexts.SponsorTitle);

        // Rays and emblem share this parent, so one change to it moves or scales both. The spinner
        // below sits at the same spot.
        var pulse = At(card, "Pulse", 170, 10, 170, 170);
        var rays = Picture(pulse, "Rays", 0, 0, 170, OnlineIcons.Rays);
        rays.color = new Color(1f, 0.8f, 0.3f, 0.8f);
        rays.gameObject.AddComponent<Spin>().speed = 35f;
        var emblem = Picture(pulse, "Emblem", 0, 0, 100, OnlineIcons.Gem);
        _ = emblem;
        var spinner = At(card, "Spinner", 170, 10, 130, 130, typeof(Image));
        var ring = spinner.gameObject.GetComponent<Image>()!;
        ring.sprite = OnlineIcons.Spinner;
        ring.raycastTarget = false;

        Words(card, "Line1", -95, 50, 360, 40, "کارگاه ربات سازی پایگاه آخر", 24, true, TextAnchor.MiddleRight, Price);
        Words(card, "Line2", -95, 8, 360, 60, "هر هفته ربات های تازه، صندوق های پر از شگفتی و جایزه برای بهترین ها!", 18, false, TextAnchor.MiddleRight);
        var count = Words(card, "Countdown", -95, -52, 120, 56, "12", 40, true);

        var barBack = At(card, "Bar", 0, -110, 540, 14, typeof(Image));
        Panel(barBack, Well, 7f, 1f);
        var fill = Stretch("Fill", barBack, 2f, typeof(Image));
        var fillImage = Paint(fill, Price, 5f);
        // With the Filled type, fillAmount decides how much of the bar is drawn; it starts at
        // nothing.
        fillImage.type = Image.Type.Filled;
        fillImage.fillMethod = ImageFillMethod.Horizontal;
        fillImage.fillOrigin = 1;
        fillImage.fillAmount = 0f;

        var skip = TextButton(card, "Skip", OnlineTexts.SponsorSkip, new Vector2(0f, 0f), new Vector2(18, 18), new Vector2(150, 48), Cancel);

        root.gameObject.SetActive(false);
        // Sits on the canvas and not on the root just hidden, so the component's own object stays
        // active while the card is off.
        var clip = canvas.gameObject.AddComponent<SponsorClip>();
        clip.card = root.gameObject;
        clip.countdown = count;
        clip.skip = skip;
        clip.spinner = spinner;
        clip.pulse = pulse;
        clip.progress = fillImage;
        return clip;
    }
}

/// <summary>Turns an element about its centre (a waiting sign, rays), in degrees a second of real time.</summary>
public sealed class Spin : Behaviour
{
    public float speed = 90f;
    float angle;

    /// <summary>
    /// Uses unscaled time, so the turning goes on when game time is stopped. The rotation is
    /// rebuilt from the summed angle each frame, which replaces any other local rotation. At speed
    /// 35, a frame of 0.02 seconds adds 0.7 degrees.
    /// </summary>
    public override void Update()
    {
        angle += speed * Time.unscaledDeltaTime;
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
    }
}
