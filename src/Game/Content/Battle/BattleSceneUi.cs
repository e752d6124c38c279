/*
 * Creates the battle screen's panels, labels and buttons and stores references to them in a
 * SceneBattle, for it to fill and switch. Build makes a stretched PanelOverlay and passes it to
 * one method per screen area, while the result dialog hangs on the canvas itself. The controller
 * has to exist before the call, because click listeners are bound to its methods, but has to wake
 * afterwards, because it looks up its loot labels by path. Bar buttons and reward entries are
 * built here as templates; BattleBarLayout and StackInParent position the real ones.
 */
namespace LastBase.Game.Content.Battle;

using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Dialogs;
using LastBase.Game.Content.Town;
using LastBase.Game.Content.TownUi;
using LastBase.Game.Content.Ui;
using LastBase.Platform;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The battle screen on the battle canvas: the enemy's level and name, the cup panel (trophies to win or lose) and
/// the stars panel at the top left, the time and info labels at the top centre, the loot panels ("PanelOverlay/
/// LootAvailable", "PanelOverlay/LootGained") and the reward panel at the top right, the battle bar along the
/// bottom (unit buttons from the right, the two item buttons and the energy from the left), the retreat and
/// next-base buttons, and the result panel of the end.
/// </summary>
public static class BattleSceneUi
{
    public const string LootAvailableCaption = "غنیمت موجود";
    public const string LootGainedCaption = "غنیمت به دست آمده";
    public const string RewardCaption = "غنیمت قابل دستیابی";
    public const string EnemyCaption = "پایگاه تایتان ها";
    public const string NextBaseCaption = "پایگاه بعدی";
    public const string WinCaption = "پیروزی";
    public const string LoseCaption = "شکست";
    public const string LevelCaption = "سطح";

    public static readonly Color Amber = UiKit.Price;

    /// <summary>Builds the screen and wires the controller's scene values to it.</summary>
    public static void Build(GameObject canvasObject, SceneBattle battle, SpriteAtlas? atlas)
    {
        // The cast needs a canvas object that has a RectTransform and throws for a plain
        // Transform.
        var canvas = (RectTransform)canvasObject.transform;
        // The name is the first part of paths such as PanelOverlay/LootAvailable, so renaming it
        // breaks the controller's lookup.
        var overlay = Stretch("PanelOverlay", canvas);

        BuildEnemy(overlay, battle, atlas);
        BuildClock(overlay, battle);
        BuildLoot(overlay, battle, atlas);
        BuildBar(canvas, overlay, battle, atlas);
        BuildButtons(overlay, battle);
        // Parented to the canvas beside the overlay, so the dialog does not depend on the overlay
        // being active.
        battle.resultPanel = BuildResult(canvas, battle, atlas);
        battle.goTutorialArrow = UiKit.Pointer(overlay, "TutorialArrow", 0, 40);
        battle.goTutorialArrow.SetActive(false);
    }

    /// <summary>
    /// Makes a panel held to a corner or edge of its parent. The anchor is (0, 1) for top left and
    /// (1, 1) for top right, and the position is the offset from there, pointing into the screen:
    /// the enemy panel's (16, -14) means 16 to the right and 14 down.
    /// </summary>
    private static RectTransform Corner(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float radius = 16f)
    {
        var rt = Rect(name, parent, anchor, position, size, typeof(Image));
        // A panel that took raycasts would swallow presses meant for the battlefield behind it.
        Panel(rt, PanelColor, radius, 1.5f).raycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Forwards to UiKit.Words with bold, centred text as the default. Inside this class the plain
    /// name binds to this method, ahead of the one imported by the static using.
    /// </summary>
    private static RtlText Words(Transform parent, string name, float x, float y, float w, float h, string text, int size, bool bold = true,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null) =>
        UiKit.Words(parent, name, x, y, w, h, text, size, bold, alignment, color);

    // Top left: enemy, cup and stars ----------------------------------------------------------------------------------

    private static void BuildEnemy(Transform overlay, SceneBattle battle, SpriteAtlas? atlas)
    {
        var enemy = Corner(overlay, "Enemy", new Vector2(0, 1), new Vector2(16, -14), new Vector2(300, 64), 32);
        // A radius of 28, half the side of 56, makes the badge a circle.
        var badge = UiKit.Box(enemy, "LevelBadge", -118, 0, 56, 56, new Color(0.85f, 0.25f, 0.22f), 28, 2f, new Color(1, 1, 1, 0.6f));
        battle.textEnemyLevel = Words(badge.transform, "Level", 0, 0, 56, 56, "", 26);
        battle.textEnemyName = Words(enemy, "Name", 30, 0, 210, 40, EnemyCaption, 21, true, TextAnchor.MiddleRight);

        var cup = Corner(overlay, "Cup", new Vector2(0, 1), new Vector2(16, -88), new Vector2(300, 60), 18);
        UiKit.Picture(cup, "Icon", -118, 0, 46, atlas?.GetSprite("Trophy"));
        // The controller receives only the cup's root object, so the lower-case names win and lost
        // are what identifies the two amounts beneath it.
        var win = Words(cup, "win", -34, 0, 100, 40, "", 24, true, TextAnchor.MiddleCenter, new Color(0.55f, 0.95f, 0.3f));
        win.gameObject.name = "win";
        Words(cup, "WinCaption", -34, -22, 100, 18, WinCaption, 14, false, TextAnchor.MiddleCenter, MutedText);
        var lost = Words(cup, "lost", 74, 0, 100, 40, "", 24, true, TextAnchor.MiddleCenter, new Color(1f, 0.45f, 0.4f));
        lost.gameObject.name = "lost";
        Words(cup, "LostCaption", 74, -22, 100, 18, LoseCaption, 14, false, TextAnchor.MiddleCenter, MutedText);
        battle.goCup = cup.gameObject;

        var stars = Corner(overlay, "Stars", new Vector2(0, 1), new Vector2(16, -156), new Vector2(300, 92), 18);
        // Holds the star slots alone, apart from the percentage label, so a child index in this
        // row equals the star's number.
        var row = UiKit.At(stars, "stars", 0, 14, 280, 56);
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and higher: slots 0, 1 and 2 sit at x -70, 0 and 70 with
            // sizes 50, 58 and 50.
            var slot = UiKit.Picture(row, "Star" + i, (i - 1) * 70, i == 1 ? 4 : -2, i == 1 ? 58 : 50, BattleIcons.StarOff);
            // The lit star is a child of its unlit slot and has the same size, so switching On
            // shows or hides it exactly over the grey one.
            var on = UiKit.Picture(slot.transform, "On", 0, 0, i == 1 ? 58 : 50, BattleIcons.Star);
            on.gameObject.SetActive(false);
        }
        Words(stars, "Text", 0, -30, 280, 28, "0" + SceneBattle.DestroyedSuffix, 20);
        battle.goStars = stars.gameObject;
    }

    // Top centre: info and time ---------------------------------------------------------------------------------------

    private static void BuildClock(Transform overlay, SceneBattle battle)
    {
        var clock = Corner(overlay, "Clock", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(260, 84), 20);
        battle.goClock = clock.gameObject;
        // The info line opens with the text for the time before the battle, while the clock below
        // it stays blank until a time is written.
        battle.textInfo = Words(clock, "Info", 0, 18, 240, 30, SceneBattle.InfoBeforeBattle, 19, false, TextAnchor.MiddleCenter, MutedText);
        battle.textTime = Words(clock, "Time", 0, -14, 240, 42, "", 32, true, TextAnchor.MiddleCenter, new Color(1f, 0.9f, 0.5f));
    }

    // Top right: loot -------------------------------------------------------------------------------------------------

    private static void BuildLoot(Transform overlay, SceneBattle battle, SpriteAtlas? atlas)
    {
        // Both loot panels are 112 high and their offsets lie 120 apart, which leaves a gap of 8.
        battle.goLootAvailable = LootPanel(overlay, "LootAvailable", LootAvailableCaption, -14, atlas).gameObject;
        battle.goLootGained = LootPanel(overlay, "LootGained", LootGainedCaption, -134, atlas).gameObject;

        // Uses the same corner and offset as LootAvailable, so the two overlap if both are active;
        // show one or the other.
        var reward = Corner(overlay, "Reward", new Vector2(1, 1), new Vector2(-16, -14), new Vector2(280, 150), 18);
        Words(reward, "Caption", 0, 52, 260, 30, RewardCaption, 18, false, TextAnchor.MiddleCenter, MutedText);
        var list = UiKit.At(reward, "List", 0, -16, 260, 100);
        battle.goReward = reward.gameObject;
        battle.trRewardRoot = list;
        battle.prefRewardItem = Engine.Require().Resources.BuildTemplate(RewardEntry);
    }

    /// <summary>One entry of the reward list: a currency icon and its amount, stacked top to bottom by the layout.</summary>
    private static GameObject RewardEntry()
    {
        // Built without a parent. A copy has to be under the list before its Start runs, because
        // StackInParent reads the sibling index there.
        var rt = Rect("RewardEntry", null, new Vector2(0.5f), Vector2.Zero, new Vector2(250, 46));
        var layout = rt.gameObject.AddComponent<StackInParent>();
        // Entry centres fall at 24 and -26. Being 46 high, two entries span 47 to -49 and just fit
        // the list's height of 100; a third, at -76, would hang out below.
        layout.step = -50;
        layout.top = 24;
        UiKit.Picture(rt, "Icon", 100, 0, 40, null);
        UiKit.Words(rt, "Text", -24, 0, 190, 40, "", 26, true, TextAnchor.MiddleRight);
        return rt.gameObject;
    }

    /// <summary>
    /// Both loot panels use the same child names, LabelGold and LabelElixir, so only the panel's
    /// own name tells their labels apart in a path.
    /// </summary>
    private static RectTransform LootPanel(Transform overlay, string name, string caption, float y, SpriteAtlas? atlas)
    {
        var panel = Corner(overlay, name, new Vector2(1, 1), new Vector2(-16, y), new Vector2(280, 112), 18);
        Words(panel, "Caption", 0, 38, 260, 28, caption, 17, false, TextAnchor.MiddleCenter, MutedText);
        // The rows are 36 apart and 34 high, so they stay clear of each other by 2.
        Row(panel, "LabelGold", 6, "Gold", TopBar.GoldColor, atlas);
        Row(panel, "LabelElixir", -30, "Elixir", TopBar.ElixirColor, atlas);
        return panel;
    }

    /// <summary>
    /// The amount label carries the bare name and the icon gets the suffix Icon, so a lookup of
    /// LabelGold finds the text and not the picture.
    /// </summary>
    private static void Row(Transform panel, string name, float y, string icon, Color color, SpriteAtlas? atlas)
    {
        // Without an atlas the sprite is null, but the icon object is still created.
        UiKit.Picture(panel, name + "Icon", 110, y, 34, atlas?.GetSprite(icon));
        Words(panel, name, -20, y, 210, 34, "0", 24, true, TextAnchor.MiddleRight, color);
    }

    // Bottom: the battle bar ------------------------------------------------------------------------------------------

    private static void BuildBar(RectTransform canvas, Transform overlay, SceneBattle battle, SpriteAtlas? atlas)
    {
        // Both roots cover the whole overlay, so a button's anchor of (1, 0) or (0, 0) means the
        // bottom right or bottom left of the screen, the points BattleBarLayout measures from.
        var units = Stretch("UnitButtons", overlay);
        var items = Stretch("ItemButtons", overlay);
        battle.trUnitRoot = units;
        battle.trItemRoot = items;
        // The anchors must match the layout's signs: it gives unit buttons negative x, the first
        // at -(16 + 50) = -66, and item buttons positive x, the first at 66.
        battle.prefUnitButton = Engine.Require().Resources.BuildTemplate(() => BarButton("UnitButton", new Vector2(1, 0), false));
        battle.prefItemButton = Engine.Require().Resources.BuildTemplate(() => BarButton("ItemButton", new Vector2(0, 0), true));

        // The zero position only lasts until the layout first runs.
        var energy = Rect("Energy", overlay, new Vector2(0, 0), new Vector2(0, 0), new Vector2(120, 64), typeof(Image));
        // The layout sets the panel's centre, so the pivot has to be the middle. With two item
        // buttons the running x reaches 16 + 2 * 110 = 236, and this panel, 120 wide, is centred
        // at 296.
        energy.pivot = new Vector2(0.5f);
        Panel(energy, PanelColor, 32, 2f, new Color(0.7f, 0.55f, 1f, 0.8f)).raycastTarget = false;
        UiKit.Picture(energy, "Icon", -34, 0, 44, BattleIcons.Energy);
        battle.textEnergy = Words(energy, "Text", 18, 0, 64, 44, "30", 28, true, TextAnchor.MiddleCenter, new Color(0.85f, 0.75f, 1f));
        battle.trEnergyRoot = energy;

        var layout = overlay.gameObject.AddComponent<BattleBarLayout>();
        // The layout returns early while its canvas is null, so without this assignment no button
        // would be placed.
        layout.canvas = canvas;
        layout.unitRoot = units;
        layout.itemRoot = items;
        layout.energyRoot = energy;
    }

    /// <summary>A battle-bar button: a border that lights when selected, the clickable "Background" with the
    /// "Icon", the label "Text" and (items) the cool-down fill "CoolTime".</summary>
    private static GameObject BarButton(string name, Vector2 anchor, bool item)
    {
        // The size comes from the constants that the layout also uses for spacing; a different
        // size here would make buttons overlap or leave uneven gaps.
        var w = BattleBarLayout.ButtonWidth;
        var h = BattleBarLayout.ButtonHeight;
        var rt = Rect(name, null, anchor, Vector2.Zero, new Vector2(w, h));
        // Layout positions are button centres, such as (66, 72) for the first item, so a corner
        // pivot would shift the button by half its size.
        rt.pivot = new Vector2(0.5f);
        // Eight larger than the button in both directions, so a rim of 4 shows around the
        // Background that is added after it.
        var border = UiKit.Box(rt, "Border", 0, 0, w + 8, h + 8, new Color(1f, 0.85f, 0.3f, 0f), 18, 4f, new Color(1f, 0.9f, 0.4f, 1f));
        // Zero alpha makes the button start out unselected.
        border.color = new Color(1f, 0.85f, 0.3f, 0f);
        var back = UiKit.At(rt, "Background", 0, 0, w, h, typeof(Image), typeof(Button));
        Panel(back, item ? new Color(0.16f, 0.13f, 0.3f, 0.95f) : new Color(0.1f, 0.16f, 0.32f, 0.95f), 16, 2f, ButtonBorder);
        var b = back.gameObject.GetComponent<Button>()!;
        b.targetGraphic = back.gameObject.GetComponent<Image>();
        UiKit.Picture(back, "Icon", 0, 12, 72, null);
        var tag = UiKit.Box(back, "Tag", 0, -38, w - 16, 28, item ? new Color(0.55f, 0.35f, 0.05f, 0.9f) : new Color(0.02f, 0.04f, 0.1f, 0.75f), 14);
        tag.raycastTarget = false;
        UiKit.Words(back, "Text", 0, -38, w - 16, 28, "", 20, true, TextAnchor.MiddleCenter, item ? new Color(1f, 0.85f, 0.45f) : TextColor);
        // Unit buttons have no CoolTime child, so code that handles both kinds must expect the
        // lookup to find nothing on them.
        if (item)
        {
            var cool = UiKit.Box(back, "CoolTime", 0, 0, w, h, new Color(0f, 0f, 0f, 0.6f), 16);
            // A radial fill makes fillAmount the share of a full turn that is covered: 0 leaves
            // the button clear, 0.25 darkens a quarter and 1 all of it.
            cool.type = Image.Type.Filled;
            cool.fillMethod = ImageFillMethod.Radial360;
            cool.fillAmount = 0;
        }
        return rt.gameObject;
    }

    // Retreat and next base -------------------------------------------------------------------------------------------

    private static void BuildButtons(Transform overlay, SceneBattle battle)
    {
        // The offset of 150 lies above the item buttons, whose top edge is at 16 + 112 = 128.
        var retreat = TextButton(overlay, "ButtonRetreat", SceneBattle.ReturnCaption, new Vector2(0, 0), new Vector2(16, 150),
            new Vector2(228, 58), UiKit.Cancel, battle.OnButtonRetreat);
        battle.goRetreat = retreat.gameObject;
        // If the button has no child called Text, the label stays null and the font size below is
        // left alone.
        battle.textRetreat = retreat.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (battle.textRetreat is not null) battle.textRetreat.fontSize = 22;

        // The offset of 272 lies above a second row of unit buttons, whose top edge is at 16 + 122
        // + 112 = 250.
        var next = Rect("ButtonNextBase", overlay, new Vector2(1, 0), new Vector2(-16, 272), new Vector2(200, 76), typeof(Image), typeof(Button));
        Panel(next, Amber, ButtonRadius, 2f, ButtonBorder);
        var nb = next.gameObject.GetComponent<Button>()!;
        nb.targetGraphic = next.gameObject.GetComponent<Image>();
        nb.onClick.AddListener(battle.OnButtonNextBase);
        Words(next, "Text", 0, 12, 190, 34, NextBaseCaption, 22);
        battle.textNextCost = Words(next, "Cost", 0, -20, 190, 28, "", 20, true, TextAnchor.MiddleCenter, new Color(0.1f, 0.2f, 0.05f));
        battle.goNextBase = next.gameObject;
        // Starts hidden; goNextBase is the controller's handle for showing it.
        next.gameObject.SetActive(false);
    }

    // The result ------------------------------------------------------------------------------------------------------

    private static UIBattleResult BuildResult(RectTransform canvas, SceneBattle battle, SpriteAtlas? atlas)
    {
        var root = DialogRoot(canvas, "Result");
        // Half-transparent, so the battlefield stays visible but dimmed behind the dialog.
        root.gameObject.GetComponent<Image>()!.color = new Color(0.01f, 0.02f, 0.06f, 0.5f);
        var panel = DialogPanel(root, new Vector2(560, 470));
        var (bar, title) = TitleBarOf(panel, UIBattleResult.VictoryTitle);
        var result = root.gameObject.AddComponent<UIBattleResult>();
        // This is the full-screen root and not the inner panel, so hiding it removes the dimmed
        // backdrop too.
        result.panel = root.gameObject;
        result.title = title;
        result.titleBar = bar.gameObject.GetComponent<Image>();

        var stars = UiKit.At(panel, "Stars", 0, 110, 360, 100);
        for (int i = 0; i < 3; i++)
        {
            // One size serves both the slot and its lit child, so they coincide; the middle star
            // is 100 and the outer two are 82.
            float size = i == 1 ? 100 : 82;
            var slot = UiKit.Picture(stars, "Star" + i, (i - 1) * 110, i == 1 ? 10 : -6, size, BattleIcons.StarOff);
            UiKit.Picture(slot.transform, "On", 0, 0, size, BattleIcons.Star).gameObject.SetActive(false);
        }
        result.stars = stars;
        result.destroyed = Words(panel, "Destroyed", 0, 40, 400, 36, "", 26);

        var loot = UiKit.Box(panel, "Loot", 0, -46, 500, 120, Well, 14);
        result.lootCaption = Words(loot.transform, "Caption", 0, 42, 480, 28, UIBattleResult.LootCaption, 18, false, TextAnchor.MiddleCenter, MutedText);
        UiKit.Picture(loot.transform, "GoldIcon", 200, 2, 40, atlas?.GetSprite("Gold"));
        result.gold = Words(loot.transform, "Gold", 60, 2, 240, 40, "", 28, true, TextAnchor.MiddleRight, TopBar.GoldColor);
        UiKit.Picture(loot.transform, "ElixirIcon", 200, -40, 40, atlas?.GetSprite("Elixir"));
        result.elixir = Words(loot.transform, "Elixir", 60, -40, 240, 40, "", 28, true, TextAnchor.MiddleRight, TopBar.ElixirColor);
        UiKit.Picture(loot.transform, "TrophyIcon", -110, 2, 40, atlas?.GetSprite("Trophy"));
        result.trophies = Words(loot.transform, "Trophies", -190, 2, 110, 40, "", 28, true, TextAnchor.MiddleCenter, TopBar.TrophyColor);
        result.lostUnits = Words(loot.transform, "LostUnits", -150, -40, 200, 34, "", 17, false, TextAnchor.MiddleCenter, MutedText);

        var home = TextButton(panel, "ButtonHome", UIBattleResult.HomeCaption, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(300, 64),
            UiKit.Confirm, battle.OnButtonHome);
        home.gameObject.name = "ButtonHome";
        // Hidden only after the whole tree is built. The component sits on this same object, so it
        // has to be opened from outside, through the reference returned here.
        root.gameObject.SetActive(false);
        return result;
    }
}

/// <summary>Places a list entry below its earlier siblings: <see cref="top"/> plus <see cref="step"/> per sibling before it.</summary>
public sealed class StackInParent : Behaviour
{
    /// <summary>
    /// With y pointing up, a negative step stacks downwards.
    /// </summary>
    public float top, step = -50;

    /// <summary>
    /// Placement happens once, so entries added before Start get their place, but removing or
    /// reordering siblings later moves nothing.
    /// </summary>
    public override void Start()
    {
        // Index 0 lands on top itself. An object without a RectTransform is left where it is.
        if (transform is RectTransform rt) rt.anchoredPosition = new Vector2(0, top + step * transform.GetSiblingIndex());
    }
}
