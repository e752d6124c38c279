/*
 * Puts the town's screen together in one pass that starts at Build. EnsureServices runs first: it
 * picks or makes the dialog canvas and sets the static UiKit.Atlas. The HUD parts then go on the
 * town canvas, the alert line on a canvas of its own, and the dialogs on the dialog canvas. The
 * tutorial comes last because it is handed the command bar, the shop and the training dialog. The
 * code here only lays out objects and fills the fields of components such as UICommand and
 * UIDialogInfo; presses are passed on to those components, to SceneTown or to TownInterfaceLinks.
 */
namespace LastBase.Game.Content.TownUi;

using System.Numerics;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Icons;
using LastBase.Game.Content.Ui;
using LastBase.Game.Data;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// Builds the town's interface on the town canvas and the dialog canvas: the alert line, the capacity hint, the
/// town's buttons (attack, leagues, shop, options, the builder-hut shop on the drone label, the fill offers on the
/// crystal bars), the command bar, the information and upgrade dialogs, the training dialog, the shop and the
/// tutorial with its pointers and panels. The shared dialogs, the translation table and the icon atlas are
/// created first when the scene has none.
/// </summary>
public static class TownUiBuilder
{
    public const int TutorialSortingOrder = 60;
    /// <summary>The alert line answers presses in the shop and the dialogs, so it is drawn over them.</summary>
    public const int AlertSortingOrder = SceneInterface.DialogSortingOrder + 5;
    public const string AttackCaption = "حمله";
    public const string LeaguesCaption = "لیگ ها";
    public const string ShopCaption = "فروشگاه";
    public const string OptionsCaption = "تنظیمات";

    /// <summary>Builds the interface on the town canvas and on the scene's dialog canvas (made here, with the message
    /// box and the options, when the scene has none).</summary>
    public static void Build(GameObject canvas, Transform? dialogCanvas = null)
    {
        // Has to come before everything else: it sets UiKit.Atlas, which the links object reads a
        // few lines below, and returns the canvas that the dialogs are built under.
        var dialogs = EnsureServices(dialogCanvas);
        HealthBarBuilder.RegisterTemplate(Engine.Require().Resources);
        var links = new GameObject("TownInterfaceLinks");
        // The object stays inactive until its component has the atlas, so nothing that runs on
        // activation finds the field unset. The command bar and the dialogs below are wired the
        // same way.
        links.SetActive(false);
        links.AddComponent<TownInterfaceLinks>().atlas = UiKit.Atlas;
        links.SetActive(true);

        var t = canvas.transform;
        BuildAlert(ScreenCanvas("AlertCanvas", AlertSortingOrder).transform);
        BuildCapacityHint(t);
        BuildTownButtons(t);
        var bar = BuildCommandBar(t);
        BuildInfoDialog(dialogs);
        BuildUpgradeDialog(dialogs);
        var training = TrainingBuilder.Build(dialogs);
        var shop = ShopBuilder.Build(dialogs);
        // The message box is drawn over the town's dialogs.
        dialogs.Find("UIDialogMessage")?.SetAsLastSibling();
        // Takes the bar, the shop and the training dialog, so it can only run once all three are
        // built.
        TutorialBuilder.Build(bar, shop, training);
        Dev.TownUiDemo.AddFromEnvironment();
    }

    /// <summary>The dialog canvas (with the sound players, the message box and the options when the scene has none)
    /// and the interface atlas.</summary>
    private static Transform EnsureServices(Transform? dialogs)
    {
        // A canvas passed in by the caller is expected to hold the message box and the options
        // already; for it, only the graphics dialog is checked and added. With null, the services,
        // the dialog canvas and the options are created here.
        if (dialogs is null)
        {
            SceneInterface.AddServices();
            dialogs = SceneInterface.AddDialogs(exitQuestion: true).transform;
            SettingsDialogsBuilder.BuildOptions(dialogs);
        }
        // The options lead to the graphics dialog, so the town always carries one.
        if (dialogs.Find("setGraphic") is null) SettingsDialogsBuilder.BuildGraphics(dialogs);
        var res = Engine.Require().Resources;
        var atlas = res.LoadAsset<SpriteAtlas>(Town.TownContent.AtlasName);
        // The atlas is drawn only when the resources hold none under this name. Its icons are
        // keyed by the building and army names read from the database text, and the result is
        // registered under the same name, so a later build can load it instead of drawing it
        // again.
        if (atlas is null)
        {
            var doc = DatabaseDocument.Parse(GameTexts.Load(GameTexts.Database));
            atlas = TownIcons.CreateAtlas(doc.Buildings.Select(b => b.Name), doc.Armies.Select(a => a.Name));
            res.RegisterAsset(Town.TownContent.AtlasName, atlas);
        }
        // Set on both paths, whether the atlas was loaded or just drawn. It is static, so it stays
        // in place for the builders that run after this method returns.
        UiKit.Atlas = atlas;
        return dialogs;
    }

    // Alert line and capacity hint -------------------------------------------------------------------------------

    internal static void BuildAlert(Transform canvas)
    {
        // Under the top bar at every window shape.
        var band = Pin(Box(canvas, "AlertBand", 0, 0, 860, 54, new Color(0.02f, 0.04f, 0.1f, 0f), 28), Top, new Vector2(0, -190));
        // Sits at the same anchor and offset as the band and is created after it, so the words are
        // drawn over the band. The text starts empty and the band's colour has alpha 0, so neither
        // shows at first.
        var text = Pin(Words(canvas, "Alert", 0, 0, 1100, 48, "", 27, true), Top, new Vector2(0, -190));
        text.color = new Color(1f, 0.86f, 0.38f);
        text.gameObject.AddComponent<alert>();
        // Ties the two siblings together: AlertBand gets the text as its source and the band image
        // as the thing to drive.
        var follow = band.gameObject.AddComponent<AlertBand>();
        follow.source = text;
        follow.band = band;
    }

    /// <summary>
    /// Builds the hint panel hidden, then wires the top bar's labels to it. The labels are looked
    /// up by name under "PanelOverlay", so the top bar has to be on the canvas before this runs.
    /// </summary>
    private static void BuildCapacityHint(Transform canvas)
    {
        var rt = Rect("CapacityHint", canvas, new Vector2(1, 1), new Vector2(-262, -40), new Vector2(230, 76), typeof(Image));
        Panel(rt, PanelColor, 14, 1.5f);
        // The hint is only for reading; without this it would take touches meant for what lies
        // behind it.
        rt.gameObject.GetComponent<Image>()!.raycastTarget = false;
        Words(rt, "Caption", 0, 16, 210, 28, "حداکثر ظرفیت انبار", 17, false, TextAnchor.MiddleCenter, MutedText);
        var value = Words(rt, "Value", 0, -14, 210, 32, "", 24, true);
        // The component lives on an object of its own, not on the panel it shows, because the
        // panel is switched off below and would take the component down with it.
        var hint = new GameObject("cucMaxResClick").AddComponent<cucMaxResClick>();
        hint.showinfo = rt.gameObject;
        hint.infoText = value;
        rt.gameObject.SetActive(false);

        var bar = canvas.Find("PanelOverlay");
        // Without a top bar the hint still exists, but no label opens it and no fill button is
        // made.
        if (bar is null) return;
        // The number tells the hint which store was pressed: 1 comes from the gold label, 2 from
        // the elixir label.
        Touchable(bar.Find("LabelGold"), () => { audio(); hint.oninfoclick(1); });
        Touchable(bar.Find("LabelElixir"), () => { audio(); hint.oninfoclick(2); });
        Touchable(bar.Find("LabelHouse"), () => SceneTown.instance?.OnButtonHouse());
        FillButton(bar.Find("LabelGold"), alert.fullGold);
        FillButton(bar.Find("LabelElixir"), alert.fullElixir);
    }

    private static void audio() => Presentation.audioManager.Play("uiClick");

    /// <summary>Makes a label of the top bar answer a touch.</summary>
    private static void Touchable(Transform? label, Action onClick)
    {
        // A missing label is skipped, so a top bar that lacks one of them still builds.
        if (label is null) return;
        var back = label.gameObject.GetComponent<Image>();
        // The button is pressed through the label's own image, so that image has to accept
        // raycasts. A label with no image gets a button whose target graphic is null.
        if (back is not null) back.raycastTarget = true;
        // A button already on the label is kept and its listeners stay; the new action is added to
        // them. Calling this twice for one label would therefore run both actions on a press.
        var b = label.gameObject.GetComponent<Button>() ?? label.gameObject.AddComponent<Button>();
        b.targetGraphic = back;
        b.onClick.AddListener(onClick);
    }

    /// <summary>The round "+" at the left end of a crystal bar: fill the storage with gems.</summary>
    private static void FillButton(Transform? label, Action onClick)
    {
        if (label is null) return;
        IconButton(label, "ButtonFill", TownUiIcons.Plus, new Vector2(0f, 0.5f), new Vector2(-42, 0), 36, Confirm, () =>
        {
            audio();
            onClick();
        });
    }

    // Town buttons -----------------------------------------------------------------------------------------------

    private static void BuildTownButtons(Transform canvas)
    {
        // The handlers read SceneTown.instance at each press instead of capturing it here. The
        // buttons can therefore be built before the town scene object exists, and those that need
        // it do nothing while it is null.
        var root = UiKit.Stretch("TownButtons", canvas);
        // Each x offset steps past the neighbour nearer the corner. On the left, 24 + 132 + a gap
        // of 16 gives 172; on the right the same sum gives 172, and 172 + 96 + 12 gives 280.
        // Resizing a button means moving the ones after it.
        RoundButton(root, "ButtonAttack", new Vector2(0, 0), new Vector2(24, 24), 132, new Color(0.86f, 0.3f, 0.2f), Icon("Damage"), AttackCaption, 24,
            () =>
            {
                SceneTown.instance?.cucWarCost();
                SceneTown.instance?.OnButtonAttack(1);
            });
        RoundButton(root, "ButtonLeagues", new Vector2(0, 0), new Vector2(172, 24), 96, Info, Icon("Trophy"), LeaguesCaption, 18,
            TownInterfaceLinks.Leagues);
        RoundButton(root, "ButtonShop", new Vector2(1, 0), new Vector2(-24, 24), 132, Confirm, Icon("Hammer"), ShopCaption, 24,
            () => SceneTown.instance?.OnButtonShop());
        RoundButton(root, "ButtonOption", new Vector2(1, 0), new Vector2(-172, 24), 96, new Color(0.33f, 0.4f, 0.55f), TownUiIcons.Gear, OptionsCaption, 18,
            () => SceneTown.instance?.OnButtonOption());
        // Back to the robot arena's menu.
        RoundButton(root, "ButtonMenu", new Vector2(1, 0), new Vector2(-280, 24), 96, Violet, Online.OnlineIcons.Chest(3), MenuCaption, 18,
            () => TownInterfaceLinks.LoadScene(MenuSceneName));
    }

    public const string MenuCaption = "منو";
    public const string MenuSceneName = "Menu";

    /// <summary>
    /// Every measure except the font size is a share of the button's size. For 132 the corner
    /// radius is about 37, the icon is 66 wide and sits about 16 above the centre, and the caption
    /// is 124 by 42, about 40 below it. The caption ends about 61 below the centre, inside the half
    /// size of 66. A new size needs a fitting font size from the caller.
    /// </summary>
    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 position, float size, Color color, Sprite? icon,
        string caption, int fontSize, Action onClick)
    {
        var rt = Rect(name, parent, anchor, position, new Vector2(size), typeof(Image), typeof(Button));
        Panel(rt, color, size * 0.28f, 2.5f, new Color(1, 1, 1, 0.45f));
        Picture(rt, "Icon", 0, size * 0.12f, size * 0.5f, icon);
        Words(rt, "Text", 0, -size * 0.3f, size - 8, size * 0.32f, caption, fontSize, true);
        var b = rt.gameObject.GetComponent<Button>()!;
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        b.onClick.AddListener(onClick);
        return b;
    }

    // Command bar ------------------------------------------------------------------------------------------------

    public static readonly Vector2 CommandButtonSize = new(104, 104);

    /// <summary>
    /// Builds the bar at UICommand.HiddenPosition with an empty button row. No command buttons are
    /// made here: UICommand receives the template, the row to put copies in and the colours for
    /// each kind of button.
    /// </summary>
    private static UICommand BuildCommandBar(Transform canvas)
    {
        var rt = Rect("UICommand", canvas, new Vector2(0.5f, 0f), UICommand.HiddenPosition, new Vector2(760, 220));
        var pill = Box(rt, "InfoBack", 0, 84, 470, 42, PanelColor, 21, 1.5f);
        // A tap on the name strip belongs to the bar, not to the town behind it.
        pill.raycastTarget = true;
        var info = Words(pill.transform, "Info", 0, 0, 450, 40, "", 24, true);
        var row = At(rt, "Buttons", 0, -28, 720, 120);

        // The builder method itself is handed over, and the object that comes back is what
        // UICommand uses as its prefab.
        var template = Engine.Require().Resources.BuildTemplate(CommandButtonTemplate);

        rt.gameObject.SetActive(false);
        var bar = rt.gameObject.AddComponent<UICommand>();
        bar.prefButton = template;
        bar.trButtonRoot = row;
        bar.Info = info;
        bar.ConfirmColor = Confirm;
        bar.CancelColor = Cancel;
        bar.InfoColor = UiKit.Info;
        bar.PriceColor = Price;
        bar.DisabledColor = Disabled;
        rt.gameObject.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Returns only the root, with no references to the parts, so treat the child names as a
    /// contract with the code that fills the copies.
    /// </summary>
    private static GameObject CommandButtonTemplate()
    {
        var rt = At(null, "CommandButton", 0, 0, CommandButtonSize.X, CommandButtonSize.Y, typeof(Image), typeof(Button));
        Panel(rt, UiKit.Info, 24, 2.5f, new Color(1, 1, 1, 0.4f));
        Picture(rt, "Icon", 0, 17, 50, null);
        var title = Words(rt, "Title", 0, -27, 100, 46, "", 18, true);
        title.lineSpacing = 0.85f;
        // The tag floats above the button: it spans 54 to 86 from the centre, while the button
        // ends at 52. For a button centred in the row at -28, the tag's top reaches 58 in the bar,
        // just under the name strip, which begins at 63. A taller tag or button would run into the
        // strip.
        var tag = Box(rt, "PriceTag", 0, 70, 108, 32, PanelColor, 16, 1.5f, Price);
        Words(tag.transform, "Price", -12, 0, 72, 30, "", 18, true);
        Picture(tag.transform, "PriceIcon", 38, 0, 26, null);
        var b = rt.gameObject.GetComponent<Button>()!;
        b.targetGraphic = rt.gameObject.GetComponent<Image>();
        return rt.gameObject;
    }

    // Information and upgrade dialogs ----------------------------------------------------------------------------

    private static void BuildInfoDialog(Transform canvas)
    {
        // Declared before the buttons because their handlers need it, though the component is
        // added only at the end. The lambdas capture the variable, not its present null, so they
        // see the component once it is assigned; a press before that does nothing.
        UIDialogInfo? dialog = null;
        var (root, panel, title) = DialogFrame(canvas, "UIDialogInfo", new Vector2(660, 490), () => dialog?.OnButtonOk());
        Box(panel, "IconBack", 215, 75, 170, 170, Section, 20, 1.5f);
        var icon = Picture(panel, "Icon", 215, 82, 140, null);
        var level = Words(panel, "Level", 215, -20, 200, 34, "", 22, true, TextAnchor.MiddleCenter, Price);
        // Rows 410 wide centred at -95 span -300 to 110, which leaves 20 before the icon's back
        // plate at 130. Keep that gap when changing either one.
        var rows = new[] { StatRow(panel, "Row1", -95, 140, 410), StatRow(panel, "Row2", -95, 88, 410), StatRow(panel, "Row3", -95, 36, 410) };
        var desc = Box(panel, "InfoBack", 0, -105, 610, 100, Well, 14);
        var text = Words(desc.transform, "Text", 0, 0, 580, 92, "", 19, false, TextAnchor.MiddleRight, MutedText);
        Pressable(panel, "ButtonOk", 0, -200, 180, 54, "باشه", Confirm, () => dialog?.OnButtonOk());

        root.gameObject.SetActive(false);
        dialog = root.gameObject.AddComponent<UIDialogInfo>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.textTitle = title;
        dialog.textLevel = level;
        dialog.imgIcon = icon;
        dialog.progresses = rows;
        dialog.textInfo = text;
        root.gameObject.SetActive(true);
    }

    /// <summary>
    /// The note and the "Normal" group fill the same strip of the panel (-128 to -28 and -125 to
    /// -15), so they are meant to be shown one at a time; the dialog gets both as game objects to
    /// switch.
    /// </summary>
    private static void BuildUpgradeDialog(Transform canvas)
    {
        UIDialogUpgradeAsk? dialog = null;
        // The cross cannot share OnButtonOk as in the information dialog, because here that
        // handler belongs to the upgrade button. It plays the click and hides the dialog instead.
        var (root, panel, title) = DialogFrame(canvas, "UIDialogUpgradeAsk", new Vector2(720, 480), () => { audio(); UIDialogUpgradeAsk.Hide(); });
        Box(panel, "IconBack", 240, 72, 170, 170, Section, 20, 1.5f);
        var icon = Picture(panel, "Icon", 240, 78, 140, null);
        Picture(panel, "Arrow", 290, 20, 44, Icon("UpArrow"));
        var rows = new[] { StatRow(panel, "Row1", -100, 130, 460), StatRow(panel, "Row2", -100, 78, 460), StatRow(panel, "Row3", -100, 26, 460) };

        var note = Box(panel, "Note", 0, -78, 660, 100, new Color(0.55f, 0.12f, 0.14f, 0.8f), 14, 1.5f, new Color(1f, 0.6f, 0.6f, 0.6f));
        var noteText = Words(note.transform, "Text", 0, 0, 630, 100, "", 22, true);

        // Made with an empty caption, and the word is added off centre to the right, to leave the
        // left half free for the price badge. The instant button is split the same way.
        var upgrade = Pressable(panel, "ButtonOk", 165, -180, 300, 66, "", Confirm, () => dialog?.OnButtonOk());
        Words(upgrade.transform, "Caption", 80, 0, 120, 60, "ارتقاء", 24, true);
        var instant = Pressable(panel, "ButtonInstant", -165, -180, 300, 66, "", Price, () => dialog?.OnButtonInstant());
        Words(instant.transform, "Caption", 75, 0, 140, 60, "پایان سریع", 22, true);

        // Holds the build time and both price badges, so hiding this one object hides them
        // together while the buttons stay. It is created after the buttons, so the badges are
        // drawn over them.
        var normal = At(panel, "Normal", 0, -70, 660, 110);
        var timeBack = Box(normal, "TimeBack", 0, -8, 420, 46, Well, 14);
        Words(timeBack.transform, "Label", 95, 0, 200, 44, "زمان ساخت:", 21, false, TextAnchor.MiddleRight, MutedText);
        Picture(timeBack.transform, "Clock", -10, 0, 32, Icon("Clock"));
        var buildTime = Words(timeBack.transform, "Time", -110, 0, 160, 44, "", 24, true, TextAnchor.MiddleLeft);
        // The prices sit on dark badges inside the buttons, so the red of a price the player cannot pay reads on
        // the green and the amber.
        var priceBadge = Box(normal, "PriceBadge", 100, -110, 164, 48, PriceBadge, 14, 1f, ButtonBorder);
        var price = Words(priceBadge.transform, "Price", 20, 0, 116, 44, "", 24, true);
        // The sprite is left null and the image handed to the dialog, because the currency depends
        // on what is upgraded. The gem badge below always shows a gem, so its icon is fixed here
        // and not passed on.
        var priceIcon = Picture(priceBadge.transform, "PriceIcon", -56, 0, 36, null);
        var gemBadge = Box(normal, "GemBadge", -225, -110, 164, 48, PriceBadge, 14, 1f, ButtonBorder);
        var gems = Words(gemBadge.transform, "PriceGem", 20, 0, 116, 44, "", 24, true);
        Picture(gemBadge.transform, "GemIcon", -56, 0, 36, Icon("Gem"));

        root.gameObject.SetActive(false);
        dialog = root.gameObject.AddComponent<UIDialogUpgradeAsk>();
        dialog.Dialog = panel.gameObject.GetComponent<Image>();
        dialog.textTitle = title;
        dialog.imgIcon = icon;
        dialog.progresses = rows;
        dialog.goNote = note.gameObject;
        dialog.NoteInfo = noteText;
        dialog.goNormal = normal.gameObject;
        dialog.textBuildTime = buildTime;
        dialog.PriceIcon = priceIcon;
        dialog.Price = price;
        dialog.PriceGem = gems;
        root.gameObject.SetActive(true);
    }
}
