/*
 * Fills one shared panel with a building's details and opens it. Show finds the instance stored by
 * Register, Fill writes the building's values into the widgets, and the inherited ShowProcess then
 * starts the animation. RowsOf picks the statistics by type ID, and the building itself fills each
 * visible row. Title, level and description are set only in Fill, so a level change while the
 * panel is open appears at the next Show.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The information panel of a building: name, level, icon, description and up to three statistic rows.</summary>
public class UIDialogInfo : UIDialogBase
{
    public static UIDialogInfo? instance;

    public Building? building;
    public BuildingType? bt;
    public Text? textTitle;
    public Text? textLevel;
    public Image? imgIcon;
    public ProgressInfo[] progresses = [new(), new(), new()];
    public Text? textInfo;

    protected override void Register() => instance = this;

    public override void OnDestroy()
    {
        // A newer dialog may already have registered itself; its reference must survive this one's
        // destruction.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The statistics of the three rows by building kind; None hides a row, null leaves all rows as they are.</summary>
    public static BDInfo[]? RowsOf(int kind) => kind switch
    {
        0 => [BDInfo.CapacityGold, BDInfo.CapacityElixir, BDInfo.HitPoint],
        1 or 2 => [BDInfo.HitPoint, BDInfo.None, BDInfo.None],
        3 or 4 => [BDInfo.Capacity, BDInfo.ProductionRate, BDInfo.HitPoint],
        5 or 6 => [BDInfo.StorageCapacity, BDInfo.HitPoint, BDInfo.None],
        7 => [BDInfo.TrainingCapacity, BDInfo.HitPoint, BDInfo.None],
        8 => [BDInfo.TroopCapacity, BDInfo.HitPoint, BDInfo.None],
        11 or 12 or 13 => [BDInfo.DamagePerSecond, BDInfo.HitPoint, BDInfo.None],
        _ => null,
    };

    public static void Show(Building building)
    {
        if (instance is null || !instance) return;
        instance.Fill(building);
        instance.ShowProcess();
    }

    public static void Hide()
    {
        // Without the isOpen test, a closed panel would replay its closing animation and sound,
        // and clear the shared modal flag.
        if (instance is not null && instance && instance.isOpen) instance._Hide();
    }

    private void Fill(Building bd)
    {
        building = bd;
        bt = bd.bt;
        if (textTitle is not null) textTitle.text = Lang.showtext(bt?.Name ?? "");
        if (textLevel is not null) textLevel.text = "سطح " + bd.Level.ToString(CultureInfo.InvariantCulture);
        if (imgIcon is not null) imgIcon.sprite = bt?.Icon;
        if (textInfo is not null) textInfo.text = bt?.Desc ?? bt?.Info ?? "";
        // An earlier building may have hidden rows, so all are switched on before the unused ones
        // are hidden again.
        foreach (var p in progresses) p.SetActive(true);
        // A building without a type gives -1, which matches no kind and so yields null.
        var rows = RowsOf(bt?.ID ?? -1);
        if (rows is null) return;
        for (int i = 0; i < 3; i++)
        {
            if (rows[i] == BDInfo.None) progresses[i].SetActive(false);
            else bd.UIFillProgress(progresses[i], rows[i]);
        }
    }

    public void OnButtonOk()
    {
        Presentation.audioManager.Play("uiClick");
        _Hide();
    }
}
