/*
 * Fills one panel with the level 1 figures of a unit kind and moves it into view, or moves it away
 * when there is no kind to show. Callers use the static Show, which forwards to the instance that
 * Awake registered and does nothing before that. Fill then looks the kind up, writes the texts and
 * bars, and sets the panel's position last. Both buttons hide the panel through Show(-1), so
 * opening and closing share one path.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Text;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>The statistics panel of one unit kind inside the training dialog; out of view (unit −1) otherwise.</summary>
public class UIDialogUnitInfo : Behaviour
{
    public static readonly Vector2 OutOfView = new(0, -720);

    public static UIDialogUnitInfo? instance;

    /// <summary>
    /// Keeps the id last passed to Fill, even one for which no kind was found; at is null in that
    /// case.
    /// </summary>
    public int unitID = -1;
    public ArmyType? at;
    public UIDialogTraining? scriptUITraining;
    public Image? Dialog;
    public Text? textTitle;
    public Text? textLevel;
    public Image? imgIcon;
    public ProgressInfo[] progresses = [new(), new(), new()];
    public GameObject? goInfo;
    public Text? textInfo;
    public Text? textFavoriteTarget;
    public Text? textDamageType;
    public Text? textTargets;
    public Text? textHousingSpace;
    public Text? textTrainingTime;
    public Text? textMovementSpeed;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // Cleared only while it still points here, so a panel that registered later stays
        // reachable.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static void Show(int unitID)
    {
        if (instance is null || !instance) return;
        instance.Fill(unitID);
    }

    private static string Plain(float v) => v.ToString(CultureInfo.InvariantCulture);

    private void Fill(int id)
    {
        unitID = id;
        // A null kind, from -1 or a failed lookup, skips the filling and leads straight to
        // OutOfView below.
        var kind = id == -1 ? null : KtDatabase.instance?.GetArmyType(id);
        at = kind;
        if (kind is not null)
        {
            if (textTitle is not null) textTitle.text = Lang.showtext(kind.Name);
            if (textLevel is not null) textLevel.text = "سطح " + "1";
            if (imgIcon is not null) imgIcon.sprite = kind.Icon;
            if (textInfo is not null) textInfo.text = kind.Desc ?? kind.Info ?? "";
            var last = kind.GetDefLast();
            var first = kind.GetDefine(1);
            for (int i = 0; i < 3; i++)
            {
                var row = progresses[i];
                row.SetActive(true);
                kind.UIFillProgress(row.imageIcon, row.textInfo, i, 1);
                float now = i switch { 0 => kind.getDPS(first), 1 => first.HitPoint, _ => first.TrainingCost };
                // With no last definition the level 1 value serves as its own maximum, which gives
                // a full bar.
                float top = last is null ? now : i switch { 0 => kind.getDPS(last), 1 => last.HitPoint, _ => last.TrainingCost };
                // A level 1 value of 20 against 80 at the last level fills 0.25 of the bar. A top
                // of 0 or less shows it full instead of dividing by zero.
                if (row.imageFront is not null) row.imageFront.fillAmount = top > 0 ? Math.Clamp(now / top, 0f, 1f) : 1f;
                if (row.imageMiddle is not null) row.imageMiddle.fillAmount = 0;
            }
            if (textTargets is not null) textTargets.text = Plain(kind.AttackRange);
            if (textHousingSpace is not null) textHousingSpace.text = Plain(kind.HousingSpace);
            if (textTrainingTime is not null) textTrainingTime.text = KoNumber.SecToString(kind.TrainingTime);
            if (textMovementSpeed is not null) textMovementSpeed.text = Plain(kind.MoveSpeed);
        }
        if (transform is RectTransform rt) rt.anchoredPosition = kind is null ? OutOfView : Vector2.Zero;
    }

    public void OnButtonBack()
    {
        Presentation.audioManager.Play("uiClick");
        Show(-1);
    }

    public void OnButtonExit()
    {
        Presentation.audioManager.Play("uiClick");
        Show(-1);
        UIDialogTraining.Hide();
    }
}
