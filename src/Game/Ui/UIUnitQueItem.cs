/*
 * Shows one queue entry and lets the player cancel its units one at a time. Init binds the entry
 * and draws it at once; after that Update reads the entry again each frame, so the row follows
 * changes in count and remaining time without being told. Removal goes through the dialog's
 * UnitGenRemove, while the refund is paid here.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>One entry of a factory's training queue in the training dialog: the unit kind, how many, the
/// progress of the unit in training and a button that takes one unit off (refunding its price).</summary>
public class UIUnitQueItem : Behaviour
{
    public const string OnHold = "نگه داشته شده!";

    public UIDialogTraining? uiTraining;
    public bool Initialized;
    public GenQueItem? item;
    public Image? UnitIcon;
    public GameObject? goProgress;
    public Image? Progress;
    public Text? Count;
    public Text? TimeLeft;

    private void FindParts()
    {
        UnitIcon ??= transform.Find("UnitIcon")?.gameObject.GetComponent<Image>();
        goProgress ??= transform.Find("Progress")?.gameObject;
        Progress ??= transform.Find("Progress/Fill")?.gameObject.GetComponent<Image>();
        Count ??= transform.Find("Count")?.gameObject.GetComponent<Text>();
        TimeLeft ??= transform.Find("TimeLeft")?.gameObject.GetComponent<Text>();
    }

    public void Init(UIDialogTraining training, GenQueItem entry)
    {
        FindParts();
        if (transform.Find("ButtonRemove")?.gameObject.GetComponent<Button>() is { } remove)
        {
            remove.onClick.RemoveAllListeners();
            remove.onClick.AddListener(OnButtonClicked);
        }
        uiTraining = training;
        item = entry;
        if (UnitIcon is not null) UnitIcon.sprite = entry.at.Icon;
        Initialized = true;
        Update();
    }

    public override void Update()
    {
        // Init sets item before Initialized, so nothing is drawn from a half-bound row.
        if (!Initialized || item is null) return;
        var at = item.at;
        // Progress shows only while some camp has room for this unit's HousingSpace; otherwise the
        // entry counts as on hold.
        if (KoGround.instance?.FindCampWithSpace(at.HousingSpace) is not null)
        {
            goProgress?.SetActive(true);
            // The filled part is the time already spent: with TrainingTime 20 and timeLeft 5 it is
            // 0.75. A training time of zero gives a full bar and avoids the division.
            if (Progress is not null) Progress.fillAmount = at.TrainingTime > 0 ? (at.TrainingTime - item.timeLeft) / at.TrainingTime : 1f;
            // Rounding up shows 4.2 seconds as 5, so zero appears only when no time is left.
            if (TimeLeft is not null) TimeLeft.text = KoNumber.SecToString((int)MathF.Ceiling(item.timeLeft));
        }
        else if (goProgress is not null && goProgress.activeSelf)
        {
            if (TimeLeft is not null) TimeLeft.text = OnHold;
            goProgress.SetActive(false);
        }
        if (Count is not null) Count.text = item.Count.ToString(CultureInfo.InvariantCulture) + "x";
    }

    /// <summary>Takes one unit off the entry and refunds its training price.</summary>
    public void OnButtonClicked()
    {
        // The count is tested before paying, so a click on an emptied entry refunds nothing.
        if (item is null || uiTraining is null || item.Count <= 0) return;
        Presentation.audioManager.Play("uiClick");
        // This is the same level 1 price that UIUnitItem charges, so queueing and cancelling a
        // unit leaves the elixir balance even.
        SceneTown.Elixir.ChangeDelta(item.at.GetDefine(1).TrainingCost);
        uiTraining.UnitGenRemove(item);
        Update();
    }
}
