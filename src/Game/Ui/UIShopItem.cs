/*
 * Shows one building kind as a shop entry and, when pressed, places a new building of that kind in
 * the town. Init finds the parts, writes the texts, works out the count limit and the price, and
 * ends with Guide, which may block the entry or point at it during the tutorial. Update keeps the
 * price check current. Clicked tests the limit, the price and a free worker in that order, then
 * adds the building, looks for a vacant spot, selects it and closes the shop. The static
 * SceneTown.okclick gates presses on every entry together.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>One building kind in the shop: name, short info, icon, price, build time and count out of the allowed
/// count; a kind at its limit is greyed out with the reason.</summary>
public class UIShopItem : Behaviour
{
    public const string MaxReached = "به حداکثر میزان رسیده است";
    public const string NoRoom = "جای خالی برای این ساختمان وجود ندارد";
    public static readonly Color AvailableBorder = new(0 / 255f, 150 / 255f, 186 / 255f, 1f);
    public static readonly Color LimitColor = new(133 / 255f, 119 / 255f, 108 / 255f, 1f);

    /// <summary>The kind the tutorial asks for, by "tutfinished" value 4 to 11.</summary>
    public static readonly int[] TutorialKinds = [1, 3, 4, 5, 6, 7, 8, 11];

    public BuildingType? bt;
    /// <summary>
    /// The level 1 definition, whose price and build time are shown and used by Clicked; null makes
    /// the entry unaffordable and unclickable.
    /// </summary>
    public BuildingDef? bd;
    public bool CountAvailable = true;
    public bool PriceAvailable = true;
    /// <summary>
    /// Written by Init only for a kind at its limit, then shown both on the greyed entry and as the
    /// alert in Clicked.
    /// </summary>
    public string alerttext = "";
    /// <summary>
    /// Reset by Init, and turned off by Guide for a kind the tutorial does not want or by Clicked
    /// once a purchase goes ahead.
    /// </summary>
    public bool canclick = true;
    /// <summary>The scroll view of the item's tab.</summary>
    public ScrollRect? view;

    public Image? Border;
    public Image? Background;
    public Text? Name;
    public Text? Info;
    public Image? Icon;
    public GameObject? goDisabled;
    public Text? DisabledInfo;
    public GameObject? goBuild;
    public Image? PriceIcon;
    public Text? Price;
    public Text? BuildTimeInfo;
    public Text? BuildTime;
    public Text? BuildCountInfo;
    public Text? BuildCount;

    private T? Part<T>(string path) where T : Component => transform.Find(path)?.gameObject.GetComponent<T>();

    /// <summary>
    /// Only unset parts are looked up, so references assigned beforehand are kept. A path that is
    /// not found leaves null, which is why later uses test for it.
    /// </summary>
    private void FindParts()
    {
        Border ??= GetComponent<Image>();
        Background ??= Part<Image>("Background");
        Name ??= Part<Text>("Name");
        Info ??= Part<Text>("Info");
        Icon ??= Part<Image>("Icon");
        goDisabled ??= transform.Find("Disabled")?.gameObject;
        DisabledInfo ??= Part<Text>("Disabled/Text");
        goBuild ??= transform.Find("Build")?.gameObject;
        PriceIcon ??= Part<Image>("Build/PriceBadge/PriceIcon");
        Price ??= Part<Text>("Build/PriceBadge/Price");
        BuildTimeInfo ??= Part<Text>("BuildTimeInfo");
        BuildTime ??= Part<Text>("BuildTime");
        BuildCountInfo ??= Part<Text>("BuildCountInfo");
        BuildCount ??= Part<Text>("BuildCount");
    }

    /// <summary>
    /// Set view before calling this, because Guide scrolls it at the end. The parent area should
    /// have its final width by then too.
    /// </summary>
    public void Init(BuildingType type)
    {
        FindParts();
        if (GetComponent<Button>() is { } button)
        {
            // Removing the old listeners first keeps a repeated Init from making one press run
            // Clicked twice.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(Clicked);
        }
        bt = type;
        canclick = true;
        if (Name is not null) Name.text = Lang.showtext(type.Name);
        if (Info is not null) Info.text = type.Info ?? "";
        var g = KoGround.instance;
        // Without a ground both numbers are 0, and since 0 < 0 is false the entry shows as being
        // at its limit.
        int max = g?.GetBuildingCountMax(type.ID) ?? 0;
        int count = g?.GetBuildingCount(type.ID) ?? 0;
        CountAvailable = count < max;
        goDisabled?.SetActive(!CountAvailable);
        if (!CountAvailable)
        {
            // The result -1 selects the plain maximum text; any other value is named as the
            // command centre level that allows more.
            int level = type.GetMoreBuildTownLevel(count);
            alerttext = level == -1
                ? MaxReached
                : "مرکز فرماندهی را به سطح  " + level.ToString(CultureInfo.InvariantCulture) + " ارتقاء دهید تا بیشتر بسازید";
            if (DisabledInfo is not null) DisabledInfo.text = alerttext;
        }
        bd = type.GetDefine(1);
        if (bd is not null && type.ID == Building.KindHut)
        {
            // The gem price of the hut follows the number already built: the second costs 250, the
            // third 1000 and the fourth 2000. Any other count leaves the defined price. The value
            // is written into the definition itself, and before PriceInfoApply, so that the label
            // and the later check in Clicked use the same price.
            int gems = count switch { 1 => 250, 2 => 1000, 3 => 2000, _ => -1 };
            if (gems >= 0) bd.BuildPrice[(int)PayType.Gem] = gems;
        }
        bd?.PriceInfoApply(PriceIcon, Price);
        if (BuildTimeInfo is not null) BuildTimeInfo.text = "زمان ساخت:";
        if (BuildTime is not null) BuildTime.text = KoNumber.SecToString(bd?.BuildTime ?? 0);
        if (BuildCountInfo is not null) BuildCountInfo.text = "تعداد:";
        if (BuildCount is not null) BuildCount.text = count.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
        if (Icon is not null)
        {
            Icon.sprite = type.Icon;
            Icon.color = CountAvailable ? Color.white : LimitColor;
        }
        if (Border is not null) Border.borderColor = CountAvailable ? AvailableBorder : LimitColor;
        // Must come after the colours above, since it overwrites them for a blocked kind.
        Guide(type.ID);
    }

    /// <summary>During the tutorial only the kind of the present step can be bought; it gets the pointer.</summary>
    private void Guide(int kind)
    {
        int value = PlayerPrefs.GetInt(tutHandler.PrefKey);
        // Keeps the index below within the eight entries: value 4 reads index 0 and value 11 reads
        // index 7.
        if (value < 4 || value > 11) return;
        int wanted = TutorialKinds[value - 4];
        if (kind != wanted)
        {
            // Blocked for now: shown greyed, like a kind at its limit.
            canclick = false;
            if (Border is not null) Border.borderColor = LimitColor;
            if (Icon is not null) Icon.color = LimitColor;
            return;
        }
        var tut = tutHandler.ins;
        if (tut is null || !tut) return;
        if (tut.Pointer(tutHandler.PointerShopItem) is { } pointer && Icon is not null)
        {
            // Inside the top of the picture, bobbing below the item's name so the name stays readable.
            pointer.transform.SetParent(Icon.transform, false);
            pointer.transform.localPosition = new Vector3(0, 40, 0);
            pointer.GetComponent<PointerBob>()?.Rehome();
            pointer.SetActive(true);
        }
        if (view is not null) ScrollIntoView(view, (RectTransform)transform);
        // From value 9 on the wanted kinds are 7, 8 and 11, which UIShop lists in its second tab,
        // so the tab gets a pointer as well.
        if (value >= 9) tut.ShowPointer(tutHandler.PointerTab, true);
    }

    /// <summary>Scrolls a right-to-left row (its start at the right end, horizontal position 1) the least that
    /// brings <paramref name="item"/> wholly into view, so the item the tutorial points at is never cut off
    /// whatever the window's width.</summary>
    public static void ScrollIntoView(ScrollRect view, RectTransform item)
    {
        if (view.content is not { } content) return;
        float viewWidth = ((RectTransform)(view.viewport ?? view.transform)).rect.width;
        float contentWidth = content.rect.width;
        float range = contentWidth - viewWidth;
        // Content that fits the view needs no scrolling, and the return also prevents a division
        // by zero below.
        if (range <= 0) return;
        // The item's far (left) edge, measured from the content's right end.
        float farEdge = contentWidth - (item.anchoredPosition.X - item.rect.width * item.pivot.X);
        // With content 1920 wide, a view of 800 and a 320 wide item centred at x 800, the left
        // edge at 640 lies 1280 from the right end. That gives 480 of a range of 1120, so the
        // position is about 0.57. An item already visible from the start clamps to 0, which is
        // position 1.
        float fromStart = Math.Clamp(farEdge - viewWidth, 0, range);
        view.horizontalNormalizedPosition = 1 - fromStart / range;
    }

    public override void Update() => PriceAvailable = bd?.PriceInfoCheck(Price) ?? false;

    public void Clicked()
    {
        if (!canclick || !SceneTown.okclick || bt is null || bd is null) return;
        audioManager.Play("uiClick");
        if (!CountAvailable)
        {
            alert.showalert(alerttext);
            return;
        }
        // Checked again at the press, so the decision does not rest on the result of the last
        // Update.
        PriceAvailable = bd.PriceInfoCheck(Price);
        if (!PriceAvailable)
        {
            int c = bd.GetPriceType();
            if (c == (int)PayType.Gem) alert.GoToShopDialog();
            else alert.GemResource(c, bd.BuildPrice[c]);
            return;
        }
        var g = KoGround.instance;
        if (g is null) return;
        // The hut is exempt from needing a free worker; for other kinds a missing WorkerManager
        // counts as none available.
        if (bt.ID != Building.KindHut && !(g.WorkerManager?.WorkerAvailable() ?? false))
        {
            alert.GemLastWork();
            return;
        }
        canclick = false;
        // Shared by all entries, so a press on another one is ignored too while this building is
        // being placed.
        SceneTown.okclick = false;
        var building = g.BuildingAdd(bt.ID, bd.BuildTime == 0 ? 1 : 0);
        building.Move(Vector3.Zero);
        if (!g.MoveToVacantTilePos(building))
        {
            // The building was added before the search for a spot, so it has to be taken out again
            // when there is none.
            g.BuildingDelete(building);
            alert.showalert(NoRoom);
            UIShop.Hide();
            return;
        }
        building.CheckLandable();
        g.BuildingSelect(building);
        UIShop.Hide();
    }
}
