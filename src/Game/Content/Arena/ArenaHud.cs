/*
 * Builds the whole in-match screen in code and keeps two parts of it current each frame. Build
 * makes one canvas with a single layer, adds the controls and read-outs in drawing order, and
 * stores the images and texts it creates in the components that work them, such as uihelperScript,
 * isWpShooting, damager and ArenaControls. HitFlash and ArenaStatusLine sit on the layer itself;
 * both read the player's robot through uihelperScript.ins on every update and allow for there
 * being none. The helper object is kept inactive until its references are filled, then switched on
 * and handed to the caller through the out parameter.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The arena's screen: the movement joystick on the left, the fire button on the right over the camera's drag
/// area, the aim marker above the middle, the robot's health, shield and ammunition at the top right (where a
/// right-to-left reader starts), robots left and kills at the top left, the floating damage number, a line that
/// tells what is being collected, and the list of keys. The whole in-match layer fades in when the player's
/// robot lands.
/// </summary>
public static class ArenaHud
{
    public const string HelpText = "حرکت: W A S D یا جهت‌ها  ·  چرخش دوربین و نشانه‌گیری: ماوس  ·  شلیک: کلیک چپ  ·  پرسش خروج: Esc  ·  راهنما: H";
    public const string CaptureText = "برای نشانه‌گیری با ماوس، روی صحنه کلیک کنید";
    public const string HealthCaption = "سلامتی";
    public const string ShieldCaption = "سپر";
    public const string AmmoCaption = "مهمات";
    public const string RobotsCaption = "ربات‌ها";
    public const string KillsCaption = "نابودی";
    public const string FireCaption = "شلیک";

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Height of the aim marker on the screen (0 bottom, 1 top) for the camera's 60-degree view: the
    /// point 13 degrees above the middle.</summary>
    public static readonly float MarkerHeight = 0.5f + 0.5f * MathF.Tan(13f * MathF.PI / 180f) / MathF.Tan(30f * MathF.PI / 180f);

    public static readonly Color HealthColor = new(0.36f, 0.86f, 0.42f);
    public static readonly Color ShieldColor = new(0.3f, 0.66f, 1f);
    public static readonly Color AmmoColor = new(1f, 0.78f, 0.25f);

    /// <summary>
    /// Children made later are drawn over earlier ones, so the order of the calls below decides
    /// what covers what. The canvas is returned, while the helper and the controls object are
    /// created without a parent and so are not part of the canvas's tree.
    /// </summary>
    public static Canvas Build(out uihelperScript ui)
    {
        var canvas = UiKit.ScreenCanvas("GameCanvas", 10);
        var layer = UiKit.Stretch("GameUi", canvas.transform, 0f, typeof(CanvasGroup));
        layer.gameObject.tag = uihelperScript.GameUiTag;
        // The layer starts fully transparent, and nothing in this class raises the alpha again.
        // The tag set just above is how other code can find the layer to fade it.
        layer.gameObject.GetComponent<CanvasGroup>()!.alpha = 0f;

        // A red glow round the screen's edge when the player's robot is hit, under every control.
        var flash = UiKit.Stretch("HitFlash", layer, 0f, typeof(Image));
        var flashImage = UiKit.Paint(flash, new Color(1, 0.1f, 0.05f, 0), 0f, 16f, new Color(1f, 0.15f, 0.1f, 0f), false);
        layer.gameObject.AddComponent<HitFlash>().image = flashImage;

        // The drag area first, so every control lies over it.
        var touch = UiKit.Rect("TouchArea", layer, V(1, 0.5f), V(0, 0), V(0, 0), typeof(Image), typeof(FixedTouchField));
        // Rect places an element at one anchor point, so the anchors are overridden here to span
        // from 40 to 100 percent of the width and the full height. With the size delta at zero the
        // area is exactly that span at any resolution, which leaves the left 40 percent to the
        // joystick.
        touch.anchorMin = V(0.4f, 0);
        touch.anchorMax = V(1, 1);
        touch.pivot = V(0.5f, 0.5f);
        touch.sizeDelta = Vector2.Zero;
        touch.anchoredPosition = Vector2.Zero;
        touch.gameObject.tag = FixedTouchField.Tag;
        // The image is invisible but has to stay, as it is the graphic that gives the drag area
        // something for the pointer to hit.
        touch.gameObject.GetComponent<Image>()!.color = new Color(1, 1, 1, 0);

        Joystick(layer);
        var fire = FireButton(layer);
        Marker(layer, fire);

        var uiObject = new GameObject("uihelper") { tag = uihelperScript.Tag };
        // The object is switched off before the component is added, so that the helper does not
        // start work while its bars and texts are still null.
        uiObject.SetActive(false);
        ui = uiObject.AddComponent<uihelperScript>();
        Status(layer, ui);
        Counters(layer, ui);

        var dmObject = UiKit.Rect("DamageText", layer, V(0, 0), V(0, 0), V(220, 60), typeof(RtlText), typeof(damager));
        var dmText = dmObject.gameObject.GetComponent<RtlText>()!;
        dmText.text = "0";
        dmText.fontSize = 34;
        dmText.bold = true;
        dmText.alignment = TextAnchor.MiddleCenter;
        dmText.raycastTarget = false;
        // The number starts hidden twice over, with alpha 0 and the text disabled. Whatever shows
        // it must undo both.
        dmText.color = new Color(1, 1, 0, 0);
        dmText.enabled = false;
        dmObject.gameObject.GetComponent<damager>()!.dmtext = dmText;

        var statusLine = UiKit.Rect("Collecting", layer, V(0.5f, 0), V(0, 150), V(380, 46), typeof(Image));
        UiKit.Paint(statusLine, new Color(0.03f, 0.05f, 0.12f, 0.7f), 16f, 0f, null, false);
        var statusText = UiKit.Label(statusLine, "Text", "", 21, true);
        // The component goes on the layer and not on the panel, because it hides the panel itself:
        // on an inactive object it would get no more updates and could not show the line again.
        var status = layer.gameObject.AddComponent<ArenaStatusLine>();
        status.text = statusText;
        status.panel = statusLine.gameObject;
        statusLine.gameObject.SetActive(false);

        var help = UiKit.Rect("Help", layer, V(0.5f, 0), V(0, 14), V(1040, 34), typeof(Image));
        UiKit.Paint(help, new Color(0.03f, 0.05f, 0.12f, 0.55f), 12f, 0f, null, false);
        UiKit.Label(help, "Text", HelpText, 17, false, TextAnchor.MiddleCenter, UiKit.MutedText);
        var hint = UiKit.Rect("CaptureHint", layer, V(0.5f, 0), V(0, 58), V(400, 36), typeof(Image));
        UiKit.Paint(hint, new Color(0.03f, 0.05f, 0.12f, 0.6f), 14f, 0f, null, false);
        UiKit.Label(hint, "Text", CaptureText, 17, false, TextAnchor.MiddleCenter, UiKit.TextColor);
        hint.gameObject.SetActive(false);

        var controls = new GameObject("ArenaControls").AddComponent<ArenaControls>();
        controls.help = help.gameObject;
        controls.captureHint = hint.gameObject;

        // This must stay after Status and Counters, which fill the helper's fields. A new field on
        // the helper has to be set before this point too.
        uiObject.SetActive(true);
        return canvas;
    }

    /// <summary>
    /// The tag goes on the background, which also carries the FixedJoystick, so a search by tag
    /// finds the component's own object. The knob is a child of the background and starts at its
    /// middle.
    /// </summary>
    static void Joystick(RectTransform layer)
    {
        var bg = UiKit.Rect("JoystickMove", layer, V(0, 0), V(50, 64), V(220, 220), typeof(Image), typeof(FixedJoystick));
        bg.gameObject.tag = playerMovment.JoystickTag;
        UiKit.Paint(bg, new Color(0.05f, 0.08f, 0.16f, 0.45f), 110f, 3f, new Color(0.7f, 0.85f, 1f, 0.5f));
        var knob = UiKit.Rect("Handle", bg, V(0.5f, 0.5f), V(0, 0), V(96, 96), typeof(Image));
        UiKit.Paint(knob, new Color(0.75f, 0.86f, 1f, 0.75f), 48f, 3f, new Color(1, 1, 1, 0.8f), false);
        var joy = bg.gameObject.GetComponent<FixedJoystick>()!;
        joy.background = bg;
        joy.handle = knob;
        joy.handleRange = 0.6f;
        joy.deadZone = 0.08f;
    }

    /// <summary>
    /// The button's image and its isWpShooting share one object, so the area that is drawn is the
    /// area that is pressed. The component is returned because Marker still has to give it the aim
    /// marker's parts.
    /// </summary>
    static isWpShooting FireButton(RectTransform layer)
    {
        var rt = UiKit.Rect("FireButton", layer, V(1, 0), V(-80, 100), V(160, 160), typeof(Image), typeof(isWpShooting));
        var img = UiKit.Paint(rt, new Color(0.85f, 0.32f, 0.25f, 0.62f), 80f, 4f, new Color(1, 1, 1, 0.7f));
        var inner = UiKit.Rect("Ring", rt, V(0.5f, 0.5f), V(0, 8), V(70, 70), typeof(Image));
        UiKit.Paint(inner, new Color(1, 1, 1, 0), 35f, 5f, new Color(1, 1, 1, 0.9f), false);
        var dot = UiKit.Rect("Dot", inner, V(0.5f, 0.5f), V(0, 0), V(16, 16), typeof(Image));
        UiKit.Paint(dot, new Color(1, 1, 1, 0.95f), 8f, 0f, null, false);
        UiKit.Words(rt, "Caption", 0, -50, 140, 30, FireCaption, 20, true);
        var fire = rt.gameObject.GetComponent<isWpShooting>()!;
        fire.btnImage = img;
        return fire;
    }

    /// <summary>
    /// Draws the aim marker and hands its pieces to the fire button's component, which can then
    /// move or tint them. MarkerHeight works out as 0.5 + 0.5 * 0.231 / 0.577, about 0.70, so the
    /// marker stands some 70 percent of the way up the screen whatever its size.
    /// </summary>
    static void Marker(RectTransform layer, isWpShooting fire)
    {
        // The marker sits where the turret points when nothing is in the way: 13 degrees above the view's middle.
        var m = UiKit.Rect("AimMarker", layer, V(0.5f, MarkerHeight), V(0, 0), V(54, 54));
        var centre = UiKit.Rect("Centre", m, V(0.5f, 0.5f), V(0, 0), V(8, 8), typeof(Image));
        var ci = UiKit.Paint(centre, Color.white, 4f, 0f, null, false);
        // Four bars form an open cross. Each is 16 long with its middle 19 from the centre, so it
        // covers 11 to 27: the outer end meets the edge of the 54-unit marker, and the inner end
        // leaves a gap round the 8-unit dot.
        var parts = new List<Image>();
        foreach (var (x, y, w, h) in new[] { (0f, 19f, 4f, 16f), (0f, -19f, 4f, 16f), (19f, 0f, 16f, 4f), (-19f, 0f, 16f, 4f) })
        {
            var bar = UiKit.Rect("Bar", m, V(0.5f, 0.5f), V(x, y), V(w, h), typeof(Image));
            parts.Add(UiKit.Paint(bar, Color.white, 2f, 0f, null, false));
        }
        fire.targetui = m;
        fire.targetImage = ci;
        fire.markerParts = parts.ToArray();
    }

    /// <summary>One bar: caption at the right, the bar, its number on it.</summary>
    static (Image fill, RtlText number) Bar(RectTransform panel, string name, string caption, float y, Color color)
    {
        // Offsets are from the panel's middle. The caption is 90 wide round 140 and the well 270
        // wide round -40, so the two meet at 95; widening one means moving the other.
        UiKit.Words(panel, name + "Caption", 140, y, 90, 34, caption, 20, true, TextAnchor.MiddleRight);
        var well = UiKit.Box(panel, name + "Well", -40, y, 270, 24, new Color(0.02f, 0.03f, 0.08f, 0.85f), 12f);
        well.raycastTarget = false;
        var fillRt = UiKit.Stretch("Fill", well.rectTransform!, 3f, typeof(Image));
        var fill = UiKit.Paint(fillRt, color, 9f, 0f, null, false);
        fill.type = Image.Type.Filled;
        fill.fillMethod = ImageFillMethod.Horizontal;
        // A right-to-left bar empties toward the right.
        fill.fillOrigin = 1;
        var number = UiKit.Label(well.rectTransform!, "Number", "0", 17, true);
        return (fill, number);
    }

    /// <summary>
    /// Three rows 36 apart, at 39, 3 and -33. Bar returns the fill image and the number together,
    /// and each pair goes straight into the helper's fields; ammunition has a number only.
    /// </summary>
    static void Status(RectTransform layer, uihelperScript ui)
    {
        var panel = UiKit.Rect("RobotStatus", layer, V(1, 1), V(-16, -16), V(390, 130), typeof(Image));
        UiKit.Panel(panel, UiKit.PanelColor, 16f);
        (ui.health, ui.healthText) = Bar(panel, "Health", HealthCaption, 39, HealthColor);
        (ui.shild, ui.shildText) = Bar(panel, "Shield", ShieldCaption, 3, ShieldColor);
        UiKit.Words(panel, "AmmoCaption", 140, -33, 90, 34, AmmoCaption, 20, true, TextAnchor.MiddleRight);
        ui.ammo = UiKit.Words(panel, "Ammo", 30, -33, 110, 34, "0", 22, true, TextAnchor.MiddleRight, AmmoColor);
    }

    /// <summary>
    /// Captions stand on the right and numbers on the left, for right-to-left reading. Only the two
    /// number texts are kept in the helper, and they show "0" until it writes to them.
    /// </summary>
    static void Counters(RectTransform layer, uihelperScript ui)
    {
        var panel = UiKit.Rect("Counters", layer, V(0, 1), V(16, -16), V(250, 92), typeof(Image));
        UiKit.Panel(panel, UiKit.PanelColor, 16f);
        UiKit.Words(panel, "RobotsCaption", 40, 20, 140, 34, RobotsCaption, 20, true, TextAnchor.MiddleRight);
        ui.allplayers = UiKit.Words(panel, "Robots", -75, 20, 80, 34, "0", 24, true, TextAnchor.MiddleCenter, UiKit.TextColor);
        UiKit.Words(panel, "KillsCaption", 40, -18, 140, 34, KillsCaption, 20, true, TextAnchor.MiddleRight);
        ui.kills = UiKit.Words(panel, "Kills", -75, -18, 80, 34, "0", 24, true, TextAnchor.MiddleCenter, new Color(1f, 0.55f, 0.45f));
    }
}

/// <summary>Flashes a red edge round the screen whenever the player's robot loses shield or hit points; the
/// flash fades within half a second.</summary>
public sealed class HitFlash : Behaviour
{
    public Image? image;
    /// <summary>
    /// Health plus shield at the previous update, or NaN when there was no robot to read. NaN keeps
    /// the first reading of a robot from counting as a loss.
    /// </summary>
    float last = float.NaN;
    float strength;

    public override void Update()
    {
        var hs = uihelperScript.ins?.playerHS;
        // A shield below zero counts as zero, so health 40 with shield -5 gives 40. Without the
        // floor, a negative shield would take from the total as if health had been lost.
        var now = hs is not null && hs ? hs.health + MathF.Max(0f, hs.shild) : float.NaN;
        // Only a drop of more than 0.5 since the last update counts as a hit. Going from 150 to
        // 130 adds 0.3 to the strength; hits in quick succession add up, but never beyond 0.55.
        if (!float.IsNaN(last) && !float.IsNaN(now) && now < last - 0.5f) strength = MathF.Min(0.55f, strength + 0.3f);
        last = now;
        // The fade takes 1.8 off per second, so a single hit of 0.3 is gone in about 0.17 seconds
        // and the highest strength, 0.55, in about 0.31.
        strength = MathF.Max(0f, strength - Time.deltaTime * 1.8f);
        if (image is not null) image.borderColor = image.borderColor.WithAlpha(strength);
    }
}

/// <summary>Tells what the player's robot is collecting: a pickup being taken or a pad's robot being swapped
/// into, with the ring's progress; hidden otherwise.</summary>
public sealed class ArenaStatusLine : Behaviour
{
    public Text? text;
    public GameObject? panel;
    /// <summary>
    /// Starts as text that no line can equal, so the first update always writes the text and sets
    /// the panel's visibility, even when the line is empty.
    /// </summary>
    string last = "-";

    public const string DestroyedText = "ربات شما نابود شد  ·  برای خروج Esc را بزنید";
    public const string LastText = "شما آخرین ربات میدان هستید!";

    /// <summary>
    /// Set once a living robot has been seen and never cleared. It separates "not landed yet",
    /// which shows nothing, from "destroyed", which shows a message.
    /// </summary>
    bool hadPlayer;

    /// <summary>
    /// Chooses one line by priority: destroyed, last robot in play, pickup being taken, pad being
    /// used. The later cases are reached only when the earlier ones do not hold.
    /// </summary>
    public override void Update()
    {
        var player = uihelperScript.ins?.playerHS;
        var line = "";
        var alive = player is not null && player && !player.isdead;
        if (alive) hadPlayer = true;
        if (!alive && hadPlayer) line = DestroyedText;
        else if (alive && robotController.InPlay().Count == 1) line = LastText;
        else if (alive)
        {
            foreach (var it in GameObject.FindObjectsOfType<itemscript>())
                if (it.isgetting && it.currenthit == player)
                {
                    var what = it.itemtype switch { itemType.health => "سلامتی", itemType.shild => "سپر", _ => "مهمات" };
                    line = "در حال برداشتن " + what + "  " + Percent(it.fill);
                    break;
                }
            // Pads are looked at only if no pickup gave a line, so a pickup wins when both are
            // active.
            if (line.Length == 0)
                foreach (var pad in GameObject.FindObjectsOfType<robotGetter>())
                    if (pad.visitor is not null && pad.visitor && pad.visitor.gameObject == player!.gameObject && pad.itembot is not null)
                    {
                        var name = pad.itembot.GetComponent<robotController>()?.robotName ?? "";
                        line = "در حال سوار شدن به " + name + "  " + Percent(pad.fill);
                        break;
                    }
        }
        // Text and panel are touched only when the line changes; the percentage is a whole number,
        // so that is at most about a hundred times per collection.
        if (line == last) return;
        last = line;
        if (text is not null) text.text = line;
        panel?.SetActive(line.Length > 0);
    }

    /// <summary>
    /// Cuts off rather than rounds, so 0.999 gives 99 and 100 appears only when the ring is full.
    /// Values outside 0 to 1 are clamped first.
    /// </summary>
    static string Percent(float f) => ((int)(Math.Clamp(f, 0f, 1f) * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "٪";
}
