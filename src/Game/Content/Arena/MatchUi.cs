/*
 * Builds the match's interface in code and hands the widgets to the scripts that drive it. Each
 * factory creates its objects and then fills the fields of the jumpingScript, minimaphandler,
 * gameHandler or UIDialogBattleResult it serves; the arena scene calls them in the order drop
 * screen, minimap, leave button, result dialog. The behaviours after the factories work per frame:
 * DropKeys calls the same doPlayer as the jump button, MapPainter puts MapSprite's picture on the
 * minimap, and RoundRing and CentredWhenAlone correct the layout in LateUpdate. MatchDemo calls
 * the handler behind the leave button.
 */
namespace LastBase.Game.Content.Arena;

using System.Numerics;
using LastBase.Game.Arena;
using LastBase.Game.Content.Online;
using LastBase.Game.Content.Ui;
using LastBase.Game.Online;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The match's screens: the drop screen with its countdown and the jump button, the minimap under the counters,
/// the leave button, and the result dialog with its rows, the button back to the menu and the sponsor-clip offer.
/// </summary>
public static class MatchUi
{
    public const string DropTitle = "آماده‌ی فرود";
    public const string DropHint = "ربات شما و ربات های دشمن به زودی در میدان فرود می آیند";
    public const string JumpCaption = "همین حالا بپر (Space)";
    public const string YourRobot = "ربات شما: ";
    public const string LeaveCaption = "ترک نبرد";
    public const string ResultTitle = "نتیجه نبرد";
    public const string KillsRow = "نابودی";
    public const string DamageRow = "آسیب وارد شده";
    public const string XpRow = "تجربه";
    public const string CoinsRow = "سکه";
    public const string MenuCaption = "بازگشت به منو";
    public const string VideoCaption = "تجربه دو برابر با تماشای ویدیو";

    /// <summary>
    /// The tutorial's canvas is created at this order plus one, 21, so the result dialog's 40 stays
    /// above both.
    /// </summary>
    public const int DropSortingOrder = 20;
    public const int ResultSortingOrder = 40;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The drop screen over the arena until the robots jump.</summary>
    public static GameObject DropScreen(jumpingScript js, int robotIndex)
    {
        var canvas = ScreenCanvas("DropCanvas", DropSortingOrder);
        var root = Stretch("DropScreen", canvas.transform, 0f, typeof(Image), typeof(CanvasGroup));
        Paint(root, new Color(0.02f, 0.03f, 0.08f, 0.55f), 0f, 0f, null, true);
        var panel = Rect("Panel", root, V(0.5f, 0.5f), V(0, 0), V(640, 330), typeof(Image));
        Panel(panel, PanelColor, 22f);
        TitleBarOf(panel, DropTitle);
        Words(panel, "Hint", 0, 82, 600, 36, DropHint, 20, false, TextAnchor.MiddleCenter, MutedText);
        var timer = Words(panel, "Timer", 0, 28, 600, 56, jumpingScript.WaitText, 34, true, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.35f));
        // An index outside the catalogue leaves the name empty, so the label shows its caption
        // alone instead of throwing.
        var name = robotIndex >= 0 && robotIndex < RobotCatalogue.All.Count ? RobotCatalogue.All[robotIndex].Name : "";
        Words(panel, "Robot", 0, -28, 600, 36, YourRobot + name, 22, true, TextAnchor.MiddleCenter, TextColor);
        Pressable(panel, "Jump", 0, -100, 330, 62, JumpCaption, Confirm, js.doPlayer);
        // The script gets the screen's root object, not the canvas around it, together with the
        // label it writes the countdown to.
        js.canv = root.gameObject;
        js.timerText = timer;
        root.gameObject.AddComponent<DropKeys>().drop = js;
        return root.gameObject;
    }

    /// <summary>The minimap: a square under the counters at the top left, the map scrolling under the player's
    /// arrow.</summary>
    public static minimaphandler Minimap(RectTransform layer, int markers)
    {
        // The map has 1024 units for 400 world units, 2.56 per world unit. Times the zoom of 0.32
        // that is about 0.82 on screen, so the 210 wide frame spans roughly 256 world units.
        const float size = 210f, zoom = 0.32f;
        var frame = Rect("Minimap", layer, V(0, 1), V(16, -120), V(size, size), typeof(Image));
        Panel(frame, new Color(0.03f, 0.05f, 0.1f, 0.9f), 14f, 2f);
        var view = Stretch("View", frame, 5f, typeof(RectMask2D));
        var scaler = Rect("Zoom", view, V(0.5f, 0.5f), V(0, 0), V(1, 1));
        scaler.localScale = new Vector3(zoom, zoom, 1);
        var map = Rect("Map", scaler, V(0.5f, 0.5f), V(0, 0), V(1024, 1024), typeof(Image));
        var mapImage = map.gameObject.GetComponent<Image>()!;
        mapImage.raycastTarget = false;
        // The same dark colour that MapSprite gives to places without ground, shown until
        // MapPainter has a picture to put here.
        mapImage.color = new Color(0.05f, 0.07f, 0.12f);
        map.gameObject.AddComponent<MapPainter>().image = mapImage;

        var h = new GameObject("minimaphandler").AddComponent<minimaphandler>();
        h.mappos = map;
        // Everything under the Zoom node shrinks by the zoom, so sizes meant for the screen are
        // divided by it first: a border of 5 becomes 15.6 map units and is drawn 5 thick again.
        h.nextRing = RingImage(map, "Next", new Color(1f, 1f, 1f, 0.55f), 5f / zoom);
        h.zoneRing = RingImage(map, "Zone", new Color(0.45f, 0.9f, 1f, 0.95f), 7f / zoom);
        var list = new List<Image>();
        // All markers are made now and start hidden. The scene asks for one per computer robot, at
        // least one, plus one per pad, which is 9 for five robots and four pads.
        for (var i = 0; i < markers; i++)
        {
            var m = Box(map, "Robot" + i, 0, 0, 13f / zoom, 13f / zoom, Color.red, 6.5f / zoom, 1.5f / zoom, new Color(0, 0, 0, 0.8f));
            m.gameObject.SetActive(false);
            list.Add(m);
        }
        h.aimappos = list.ToArray();
        // The player's robot at the middle, an arrow turned the way it faces.
        h.headings = OnlineIcons.Headings();
        // The arrow hangs on the view and not on the map, so it neither scrolls nor shrinks with
        // it; as the last sibling it is drawn over the map and the markers.
        var arrow = Picture(view, "Player", 0, 0, 26, h.headings[0]);
        arrow.raycastTarget = false;
        arrow.transform.SetAsLastSibling();
        h.playerArrow = arrow;
        return h;
    }

    static RectTransform RingImage(RectTransform map, string name, Color color, float border)
    {
        // The fill is fully transparent, so only the border shows. The size of 100 and radius of
        // 50 are starting values that already make a circle; RoundRing recomputes the radius when
        // the ring is resized.
        var ring = Rect(name, map, V(0.5f, 0.5f), V(0, 0), V(100, 100), typeof(Image));
        var img = Paint(ring, new Color(0, 0, 0, 0), 50f, border, color, false);
        ring.gameObject.AddComponent<RoundRing>().image = img;
        ring.pivot = V(0.5f, 0.5f);
        return ring;
    }

    /// <summary>The arena seen from above: the surface's height shaded by the light, cover darker, outside the
    /// walls dark. 1024 map units cover the world's 0..400 on both axes.</summary>
    public static Sprite MapSprite()
    {
        const int n = 160;
        const float world = 400f;
        // The heights of the whole grid are taken first, because colouring a cell also needs the
        // cells to its left and above.
        var heights = new float[n, n];
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                // Samples the middle of each cell, 2.5 world units wide. Column 0 lies at x =
                // 1.25, and row 0 at z = 398.75, so rows run from the far edge of the world
                // towards z = 0.
                var x = (c + 0.5f) * world / n;
                var z = world - (r + 0.5f) * world / n;
                // The ray starts at y = 120 and reaches down to -80, and meets only colliders on
                // the Minimap layer. A miss is stored as -50, well under the -10 that the
                // colouring takes as "no ground".
                heights[r, c] = LastBase.Platform.Physics.Raycast(new Vector3(x, 120f, z), -Vector3.UnitY, out var hit, 200f, 1 << GameLayers.Minimap)
                    ? hit.point.Y : -50f;
            }
        var tex = new Texture2D(n, n) { name = "ArenaMap" };
        var low = new Color(0.33f, 0.42f, 0.31f);
        var high = new Color(0.58f, 0.62f, 0.45f);
        var cover = new Color(0.26f, 0.27f, 0.3f);
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
            {
                var y = heights[r, c];
                Color col;
                if (y < -10f) col = new Color(0.05f, 0.07f, 0.12f);
                else
                {
                    // In the first column and row the index is clamped, so the cell is compared
                    // with itself and that difference is zero.
                    var left = heights[r, Math.Max(0, c - 1)];
                    var up = heights[Math.Max(0, r - 1), c];
                    // The sum comes to up - left, as if light fell across the diagonal: a
                    // difference of 1 brightens the cell by 18 percent, -1 darkens it by as much,
                    // and the clamp below limits the effect.
                    var slope = (y - left) + (up - y);
                    var steep = MathF.Abs(y - left) > 1.2f || MathF.Abs(y - up) > 1.2f;
                    // Ground higher than 7.5, or with a step of more than 1.2 to a compared
                    // neighbour, is drawn as cover. Other ground blends from low to high and
                    // reaches the high colour at 6.5. A neighbour without ground counts as a step
                    // too, so the level's rim can take the cover colour.
                    col = y > 7.5f || steep ? cover : Color.Lerp(low, high, Math.Clamp(y / 6.5f, 0f, 1f));
                    var shade = Math.Clamp(1f + slope * 0.18f, 0.6f, 1.35f);
                    col = new Color(Math.Clamp(col.r * shade, 0f, 1f), Math.Clamp(col.g * shade, 0f, 1f), Math.Clamp(col.b * shade, 0f, 1f));
                }
                tex.SetPixel(c, r, col);
            }
        tex.Apply();
        return Sprite.Create(tex, "ArenaMap");
    }

    /// <summary>The leave button at the bottom middle above the help line.</summary>
    public static GameObject LeaveButton(RectTransform layer, gameHandler handler)
    {
        var b = TextButton(layer, "LeaveButton", LeaveCaption, V(0.5f, 0), V(0, 104), V(170, 46), Cancel, handler.onEndButton);
        // The handler keeps the button's object besides being called by its click.
        handler.endbutton = b.gameObject;
        return b.gameObject;
    }

    /// <summary>The result dialog on a canvas of its own above the match.</summary>
    public static UIDialogBattleResult ResultDialog(jumpingScript js, uihelperScript ui)
    {
        var canvas = ScreenCanvas("ResultCanvas", ResultSortingOrder);
        var root = DialogRoot(canvas.transform, "UIDialogBattleResult");
        var panel = DialogPanel(root, V(600, 560));
        TitleBarOf(panel, ResultTitle);
        var title = Words(panel, "Place", 0, 182, 560, 56, "", 32, true, TextAnchor.MiddleCenter, MatchOutcome.WinColor);

        var rows = new List<RectTransform>();
        // Builds one row and returns its value label. It also appends the row to rows, so the
        // order of the four calls below (kills, damage, experience, coins) is the order the dialog
        // receives in uis.
        RtlText Row(string caption, float y, Sprite? icon, Color valueColor)
        {
            var row = Rect(caption, panel, V(0.5f, 0.5f), V(0, y), V(500, 54), typeof(Image), typeof(CanvasGroup));
            Paint(row, RowWell, 14f, 1f, new Color(1, 1, 1, 0.14f), false);
            if (icon is not null) Picture(row, "Icon", 220, 0, 38, icon);
            Words(row, "Caption", 95, 0, 200, 44, caption, 23, true, TextAnchor.MiddleRight, TextColor);
            var value = Words(row, "Value", -140, 0, 200, 44, "0", 28, true, TextAnchor.MiddleLeft, valueColor);
            rows.Add(row);
            return value;
        }
        var kills = Row(KillsRow, 110, null, new Color(1f, 0.55f, 0.45f));
        var damage = Row(DamageRow, 46, null, new Color(1f, 0.8f, 0.4f));
        var xp = Row(XpRow, -18, OnlineIcons.Star, new Color(0.55f, 0.85f, 1f));
        var coins = Row(CoinsRow, -82, OnlineIcons.Coin, Price);
        var note = Words(panel, "Note", 0, -134, 560, 32, "", 18, false, TextAnchor.MiddleCenter, MutedText);

        // Both buttons are made without an action, because the components that handle their clicks
        // do not exist yet; the listeners are added once they do.
        var menu = Pressable(panel, "Menu", 140, -200, 250, 60, MenuCaption, Info, null);
        var video = Pressable(panel, "Video", -140, -200, 270, 60, VideoCaption, Violet, null);
        var ads = video.gameObject.AddComponent<showads>();
        // The clip offer and the dialog hold the same experience label, so what either writes
        // there replaces the other's text.
        ads.xptext = xp;
        ads.videobutton = video.gameObject;
        video.onClick.AddListener(ads.ShowRewardedVideoAd);

        // The root is off while the dialog component is added and wired, and goes on again only
        // after the last field is set, so the component does not become active with empty
        // references.
        root.gameObject.SetActive(false);
        var d = root.gameObject.AddComponent<UIDialogBattleResult>();
        d.Dialog = panel.gameObject.GetComponent<Image>();
        d.jumpS = js;
        d.uiHS = ui;
        d.textTitle = title;
        d.kills = kills;
        d.damage = damage;
        d.userxp = xp;
        d.coinTxt = coins;
        d.note = note;
        d.uis = rows.ToArray();
        d.uibutton = menu.gameObject;
        d.showvideo = video.gameObject;
        menu.onClick.AddListener(d.OnButtonOk);
        // Menu sits at 140 and Video at -140. While the video button is hidden, the menu button
        // moves to the middle of the row.
        var pair = menu.gameObject.AddComponent<CentredWhenAlone>();
        pair.partner = video.gameObject;
        pair.paired = 140f;
        menu.gameObject.SetActive(false);
        video.gameObject.SetActive(false);
        root.gameObject.SetActive(true);
        return d;
    }
}

/// <summary>
/// Development: named in LASTBASE_MATCH_DEMO, "leave:N" presses the leave button N frames (120 when not given)
/// after the player's robot has landed, to look at the result dialog.
/// </summary>
public sealed class MatchDemo : Behaviour
{
    public const string Variable = "LASTBASE_MATCH_DEMO";
    public int delay = 120;
    /// <summary>
    /// Frame in which the landing was first seen; -1 while the robot has not landed.
    /// </summary>
    int landedAt = -1;

    /// <summary>
    /// Creates the behaviour only when the first part of the text is "leave", in any letter case.
    /// "leave:30" waits 30 frames, "leave:0" is raised to 1, and "leave" or an unreadable number
    /// keeps the default of 120.
    /// </summary>
    public static void Install(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        var parts = text.Trim().ToLowerInvariant().Split(':');
        if (parts[0] != "leave") return;
        var demo = new GameObject("MatchDemo").AddComponent<MatchDemo>();
        if (parts.Length > 1 && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var d))
            demo.delay = Math.Max(1, d);
    }

    public override void Update()
    {
        var player = uihelperScript.ins?.playerRC;
        // Until the landing is recorded, each update only looks for it and returns; counting
        // starts from the recorded frame.
        if (landedAt < 0)
        {
            if (player is not null && player && player.isOnGround) landedAt = Time.frameCount;
            return;
        }
        if (Time.frameCount - landedAt < delay) return;
        // Switching itself off first makes this a single press.
        enabled = false;
        gameHandler.ins?.onEndButton();
    }
}

/// <summary>Space or Enter jumps at once while the drop screen counts down.</summary>
public sealed class DropKeys : Behaviour
{
    public jumpingScript? drop;

    public override void Update()
    {
        // The keys do nothing once the drop is done or while ArenaInput is blocked, so a key press
        // cannot start a second jump after itsdone is set.
        if (drop is null || !drop || drop.itsdone || ArenaInput.Blocked) return;
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return)) drop.doPlayer();
    }
}

/// <summary>Paints the map once the level's colliders are in the physics world (after the first frames).</summary>
public sealed class MapPainter : Behaviour
{
    public Image? image;
    bool done;

    public override void Update()
    {
        // Painting casts 160 * 160 = 25,600 rays, so done limits it to one run. If no image is
        // set, it stays ready and checks again in the next frame.
        if (done || Time.frameCount < 3 || image is null) return;
        done = true;
        image.sprite = MatchUi.MapSprite();
        // The dark placeholder colour would tint the picture; white shows it unchanged.
        image.color = Color.white;
    }
}

/// <summary>Holds a button at <see cref="paired"/> across its row while its partner shows, in the row's middle while
/// it is alone (the menu button of the result, when no clip is offered).</summary>
public sealed class CentredWhenAlone : Behaviour
{
    public GameObject? partner;
    public float paired;

    public override void LateUpdate()
    {
        if (transform is not RectTransform rt) return;
        var x = partner is not null && partner && partner.activeSelf ? paired : 0f;
        // Only X is replaced, and only when it differs, so the position is not written in every
        // frame.
        if (rt.anchoredPosition.X != x) rt.anchoredPosition = rt.anchoredPosition with { X = x };
    }
}

/// <summary>Keeps a ring image round at whatever size it is given.</summary>
public sealed class RoundRing : Behaviour
{
    public Image? image;

    public override void LateUpdate()
    {
        // Half the shorter side makes a square a circle: 100 by 100 gives 50. LateUpdate picks up
        // a size that was set during the same frame's Update.
        if (image?.rectTransform is { } rt) image.cornerRadius = MathF.Min(rt.sizeDelta.X, rt.sizeDelta.Y) * 0.5f;
    }
}
