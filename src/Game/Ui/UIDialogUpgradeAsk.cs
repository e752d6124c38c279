/*
 * Asks whether to raise a building by one level and carries out the answer, either as a timed
 * upgrade or at once for gems. Show fills the dialog from the building and then opens it; OnShown
 * allows clicks, and Update keeps the affordability flag current while it is open. Fill decides
 * between the note and the normal group and records that in TownLevelOk, which both buttons
 * consult before they act. The buttons work on the building and bdNext stored by the last Fill, so
 * Fill must come before ShowProcess.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The upgrade question of a building: the next level's statistics beside the present ones, its price and build
/// time, and the gems that finish it at once; or, when the command centre is too low, only the note saying so.
/// </summary>
public class UIDialogUpgradeAsk : UIDialogBase
{
    public const string TownLevelAlert = "ابتدا سطح  مرکز فرماندهی را ارتقاء دهید";
    public const string UpgradedAlert = "ساختمان ارتقاء یافت";

    public static UIDialogUpgradeAsk? instance;

    public Building? building;
    public BuildingType? bt;
    public BuildingDef? bdNext;
    /// <summary>
    /// Refreshed by Update while the dialog is open; OnButtonOk reads this stored result and does
    /// not check the price itself.
    /// </summary>
    public bool Available = true;
    public bool TownLevelOk = true;
    public Text? textTitle;
    public Image? imgIcon;
    public ProgressInfo[] progresses = [new(), new(), new()];
    public GameObject? goNote;
    public Text? NoteInfo;
    public GameObject? goNormal;
    public Text? textBuildTime;
    public Image? PriceIcon;
    public Text? Price;
    public Text? PriceGem;
    public int GemCount;
    /// <summary>
    /// True from OnShown until an answer goes through, so a second press while the dialog closes
    /// cannot start or pay for another upgrade.
    /// </summary>
    public bool canclick;

    protected override void Register() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The statistics of the three rows by building kind (towers show hit points first here).</summary>
    public static BDInfo[]? RowsOf(int kind) => kind is 11 or 12 or 13
        ? [BDInfo.HitPoint, BDInfo.DamagePerSecond, BDInfo.None]
        : UIDialogInfo.RowsOf(kind);

    public static void Show(Building building)
    {
        if (instance is null || !instance) return;
        instance.Fill(building);
        instance.ShowProcess();
    }

    public static void Hide()
    {
        if (instance is not null && instance && instance.isOpen) instance._Hide();
    }

    protected override void OnShown() => canclick = true;

    /// <summary>The level of the first command centre (0 when the town has none).</summary>
    public static int TownHallLevel()
    {
        var g = KoGround.instance;
        return g is not null && g.GetBuildingCount(Building.KindTownHall) > 0 ? g.Buildings[Building.KindTownHall][0].Level : 0;
    }

    private void Fill(Building bd)
    {
        building = bd;
        bt = bd.bt;
        // Null when the kind is unknown or has no definition for the next level; the price part
        // and OnButtonOk both stop on that.
        bdNext = bt?.GetDefine(bd.Level + 1);
        string next = (bd.Level + 1).ToString(CultureInfo.InvariantCulture);
        if (textTitle is not null) textTitle.text = "ارتقاء " + Lang.showtext(bt?.Name ?? "") + " به سطح " + next;
        if (imgIcon is not null) imgIcon.sprite = bt?.Icon;
        foreach (var p in progresses) p.SetActive(true);
        var rows = RowsOf(bt?.ID ?? -1);
        if (rows is not null)
            for (int i = 0; i < 3; i++)
            {
                // A None entry hides its row. The loop above has switched the rows on first,
                // because an earlier building may have left one hidden.
                if (rows[i] == BDInfo.None) progresses[i].SetActive(false);
                else bd.UIFillProgressWithNext(progresses[i], rows[i]);
            }

        // A missing definition or requirement counts as 0. With a requirement of 3, a command
        // centre at level 2 gets the note, while level 3 gets the normal group.
        int required = bdNext?.TownHallLevelRequired ?? 0;
        if (TownHallLevel() < required)
        {
            if (NoteInfo is not null)
                NoteInfo.text = "برای ارتقاء این ساختمان\n مرکز فرماندهی سطح " + required.ToString(CultureInfo.InvariantCulture) + " مورد نیاز است! ";
            goNote?.SetActive(true);
            goNormal?.SetActive(false);
            TownLevelOk = false;
            return;
        }
        goNote?.SetActive(false);
        goNormal?.SetActive(true);
        TownLevelOk = true;
        if (bdNext is null) return;
        bdNext.PriceInfoApply(PriceIcon, Price);
        if (textBuildTime is not null) textBuildTime.text = KoNumber.SecToString(bdNext.BuildTime);
        // Kept for display and for the colour below; the payment itself goes through
        // BuyUpgradeWithGems, which is not given this number.
        GemCount = Building.BuyGems(bdNext);
        if (PriceGem is not null)
        {
            PriceGem.text = GemCount.ToString("#,##0", CultureInfo.InvariantCulture);
            PriceGem.color = SceneTown.Gem.Current() < GemCount ? Color.red : Color.white;
        }
    }


    public override void Update()
    {
        // The price label is handed over only when the normal group is in use; with the note
        // showing, the check runs without a label.
        if (isOpen && bdNext is not null) Available = bdNext.PriceInfoCheck(TownLevelOk ? Price : null);
        base.Update();
    }

    public void OnButtonOk()
    {
        if (!canclick || building is null || bdNext is null) return;
        audioManager.Play("uiClick");
        if (!Available)
        {
            // The price type doubles as the index into BuildPrice. A shortage of gems leads to the
            // gem shop, any other to the offer for the missing resource; the dialog stays open in
            // both cases.
            int c = bdNext.GetPriceType();
            if (c == (int)PayType.Gem) alert.GoToShopDialog();
            else alert.GemResource(c, bdNext.BuildPrice[c]);
            return;
        }
        if (!TownLevelOk)
        {
            alert.showalert(TownLevelAlert);
            return;
        }
        // The land selection is dropped only when StartUpgrade returns true, but the dialog closes
        // either way.
        if (KoGround.instance is { } g && g.StartUpgrade(building)) g.BuildingLandUnselect();
        canclick = false;
        _Hide();
    }

    public void OnButtonInstant()
    {
        if (!canclick || building is null) return;
        audioManager.Play("uiClick");
        if (!TownLevelOk)
        {
            alert.showalert(TownLevelAlert);
            return;
        }
        // Both listed results return with canclick still true, so the player can try again. Any
        // other result falls through to the success message and closes the dialog.
        switch (building.BuyUpgradeWithGems())
        {
            case GemPayment.ShortOfGems:
                alert.GoToShopDialog();
                return;
            case GemPayment.Refused:
                return;
        }
        canclick = false;
        alert.showalert(UpgradedAlert);
        KoGround.instance?.BuildingLandUnselect();
        _Hide();
    }
}
