namespace LastBase.Game.Ui;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The training dialog of a unit factory: a button per unit kind that queues one unit for its blue-crystal price
/// (and keeps queueing while held), the factory's queue with a remove button per entry, the total training time
/// with the gems that finish it at once, the camps' housing and the statistics panel of one unit kind.
/// </summary>
public class UIDialogTraining : UIDialogBase
{
    public const string NoHousing = "برای ساخت نیرو ها جایگاه نگهداری کافی وجود ندارد، لطفا جایگاه نگهداری نیروها را بسازید";
    public const string HousingFull = "تمام جایگاه های نگهداری نیرو ها پر شده است";
    public const float QueueSpacing = 100f;
    public const float UnitSpacing = 160f;

    public static UIDialogTraining? instance;

    public Building? building;
    public BuildingType? bt;
    public BuildingDef? bd;
    public Text? TrainingInfo;
    public Text? CapacityInfo;
    public Text? TimeLeft;
    public Text? GemCount;
    public GameObject? goAllCampFull;
    /// <summary>The hint shown in the queue row while the queue is empty.</summary>
    public GameObject? goQueueEmpty;
    public GameObject? prefUnitItem;
    public GameObject? prefQueItem;
    public RectTransform? rtUnitQueList;
    public RectTransform? rtUnitList;
    public RectTransform? rtUnitInfo;
    public UIDialogUnitInfo? scriptUnitInfo;
    public List<UIUnitQueItem> queItems = new();


    protected override void Register()
    {
        instance = this;
    }

    private KoGround? _ground;

    /// <summary>Follows the factories' queues: an entry that finished leaves the shown queue.</summary>
    public override void Start()
    {
        _ground = KoGround.instance;
        if (_ground is not null) _ground.BuildingChanged += EntryLeft;
    }

    public override void OnDestroy()
    {
        if (_ground is not null) _ground.BuildingChanged -= EntryLeft;
        _ground = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static KoGround? Ground => KoGround.instance;

    public static void Show(Building building)
    {
        if (instance is null || !instance) return;
        instance.Build(building);
        instance.ShowProcess();
    }

    public static void Hide()
    {
        if (instance is not null && instance && instance.isOpen) instance._Hide();
    }

    private void Build(Building factory)
    {
        building = factory;
        queItems.Clear();
        bt = factory.bt;
        bd = factory.def;

        Clear(rtUnitQueList);
        foreach (var entry in factory.queUnitGen) AddQueItem(entry);

        Clear(rtUnitList);
        int kinds = KtDatabase.instance?.GetArmyTypeCount() ?? 0;
        if (rtUnitList is not null && prefUnitItem is not null)
        {
            for (int u = 0; u < kinds; u++)
            {
                var go = Instantiate(prefUnitItem, rtUnitList);
                go.name = "Unit" + u.ToString(CultureInfo.InvariantCulture);
                go.SetActive(true);
                var rt = (RectTransform)go.transform;
                rt.localScale = Vector3.One;
                // Two rows filled column by column, from the right edge leftwards.
                rt.anchoredPosition = new Vector2(-UnitSpacing * (u / 2), -UnitSpacing * (u % 2));
                (go.GetComponent<UIUnitItem>() ?? go.AddComponent<UIUnitItem>()).Init(this, u, factory);
            }
            rtUnitList.sizeDelta = new Vector2(UnitSpacing * ((kinds + 1) / 2), 310);
        }
        UIDialogUnitInfo.Show(-1);
    }

    private static void Clear(Transform? root)
    {
        if (root is null) return;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    private void AddQueItem(GenQueItem entry)
    {
        if (rtUnitQueList is null || prefQueItem is null) return;
        var go = Instantiate(prefQueItem, rtUnitQueList);
        go.SetActive(true);
        var rt = (RectTransform)go.transform;
        rt.localScale = Vector3.One;
        rt.anchoredPosition = new Vector2(-QueueSpacing * queItems.Count, 0);
        var item = go.GetComponent<UIUnitQueItem>() ?? go.AddComponent<UIUnitQueItem>();
        item.Init(this, entry);
        queItems.Add(item);
    }

    public override void Update()
    {
        if (isOpen && building is not null && SceneObject.IsAlive(building))
        {
            var g = Ground;
            if (TrainingInfo is not null) TrainingInfo.text = "ساخت نیروها " + building.UnitGenHousingSpaceTotal.ToString(CultureInfo.InvariantCulture);
            if (CapacityInfo is not null && g is not null)
                CapacityInfo.text = "ظرفیت نگهداری نیروها پس از ساخت نیروها: " + N(g.TroopHousingSpaceTotal) + " / " + N(g.TroopCapacityTotal);
            float left = building.UnitGenTimeLeftTotal();
            if (TimeLeft is not null) TimeLeft.text = KoNumber.SecToString((int)left);
            if (GemCount is not null) GemCount.text = N(KtDatabase.GetGemBySec((int)left));
            bool full = g?.FindCampWithSpace(1) is null;
            if (goAllCampFull is not null && goAllCampFull.activeSelf != full) goAllCampFull.SetActive(full);
            bool empty = queItems.Count == 0;
            if (goQueueEmpty is not null && goQueueEmpty.activeSelf != empty) goQueueEmpty.SetActive(empty);
        }
        base.Update();
    }

    private static string N(int v) => v.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>Queues one unit of <paramref name="unitID"/> in the factory; false when the camps' total
    /// capacity is reached or the factory's queue is full.</summary>
    public bool UnitGenAdd(int unitID)
    {
        var g = Ground;
        if (building is null || g is null) return false;
        if (g.TroopCapacityTotal < g.TroopHousingSpaceTotal + 1) return false;
        var entry = building.UnitGenAdd(unitID, 1);
        if (entry is null) return false;
        // The grid's totals are refreshed once per frame; count the new unit at once so that a held button
        // cannot queue past the capacity within one frame.
        g.TroopHousingSpaceTotal += entry.at.HousingSpace;
        if (!queItems.Any(q => q.item?.unitID == unitID)) AddQueItem(entry);
        return true;
    }

    /// <summary>Takes one unit off a queue entry (its price was refunded by the entry) and saves.</summary>
    public void UnitGenRemove(GenQueItem item)
    {
        if (item.Count <= 0) return;
        item.building.UnitGenRemove(item.unitID, 1);
        var g = Ground;
        if (g is not null) g.TroopHousingSpaceTotal = Math.Max(0, g.TroopHousingSpaceTotal - item.at.HousingSpace);
        KoGround.scene?.Save();
    }

    /// <summary>The factory's entry for <paramref name="unitID"/> is used up: its row leaves and the later ones
    /// move up one place.</summary>
    public void UnitGenRemoveByBuilding(Building factory, int unitID)
    {
        if (!ReferenceEquals(factory, building)) return;
        int k = queItems.FindIndex(q => q.item?.unitID == unitID);
        if (k < 0) return;
        for (int j = k + 1; j < queItems.Count; j++)
            ((RectTransform)queItems[j].transform).anchoredPosition = new Vector2(-QueueSpacing * (j - 1), 0);
        var gone = queItems[k];
        queItems.RemoveAt(k);
        gone.gameObject.SetActive(false);
        Destroy(gone.gameObject);
    }

    /// <summary>A factory reports that entries left its queue: the rows whose entries are gone follow.</summary>
    private void EntryLeft(Building factory)
    {
        if (!ReferenceEquals(factory, building)) return;
        foreach (var q in queItems.ToList())
            if (q.item is { } entry && !factory.queUnitGen.Contains(entry)) UnitGenRemoveByBuilding(factory, entry.unitID);
    }

    public void OnButtonInstant()
    {
        audioManager.Play("uiClick");
        var g = Ground;
        if (building is null || g is null) return;
        switch (building.FinishTrainingWithGems())
        {
            case GemPayment.ShortOfGems:
                alert.GoToShopDialog();
                break;
            case GemPayment.Done:
                _Hide();
                break;
        }
    }

    public void OnButtonOk()
    {
        audioManager.Play("uiClick");
        _Hide();
    }
}
