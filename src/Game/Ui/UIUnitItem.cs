/*
 * Sells one unit kind into a factory's training queue. Init must run first, since it binds the
 * button to its dialog, factory and level 1 definition; without them checktobuy returns at once. A
 * press tries one purchase immediately, and Update repeats it at growing speed while mouseDown
 * stays set. A failed purchase, a release or disabling the button clears mouseDown and so ends the
 * repeat.
 */
namespace LastBase.Game.Ui;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The button of one unit kind in the training dialog: pressing queues one unit for its price; holding it keeps
/// queueing, faster the longer it is held, until a purchase fails.
/// </summary>
public class UIUnitItem : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color LockedTint = new(0, 1, 1, 1);

    public UIDialogTraining? uiTraining;
    public int unitID;
    public ArmyType? at;
    public ArmyDef? ad;
    public Building? bd;
    public bool mouseDown;
    public float timeMouseDown;
    public float fInc;
    public float fCurrent;
    public Image? UnitIcon;
    public Image? PriceIcon;
    public Text? Price;
    public Text? Level;

    private void FindParts()
    {
        // A reference already set is kept, and a missing child leaves its field null, so users of
        // these fields test for null.
        UnitIcon ??= transform.Find("UnitIcon")?.gameObject.GetComponent<Image>();
        PriceIcon ??= transform.Find("PriceIcon")?.gameObject.GetComponent<Image>();
        Price ??= transform.Find("Price")?.gameObject.GetComponent<Text>();
        Level ??= transform.Find("Level")?.gameObject.GetComponent<Text>();
    }

    public void Init(UIDialogTraining training, int id, Building factory)
    {
        FindParts();
        if (transform.Find("ButtonInfo")?.gameObject.GetComponent<Button>() is { } info)
        {
            // Without this, a second Init on the same button would make one click run OnButtonInfo
            // twice.
            info.onClick.RemoveAllListeners();
            info.onClick.AddListener(OnButtonInfo);
        }
        uiTraining = training;
        unitID = id;
        bd = factory;
        at = KtDatabase.instance?.GetArmyType(id);
        ad = at?.GetDefine(1);
        if (Price is not null) Price.text = (ad?.TrainingCost ?? 0).ToString("#,##0", CultureInfo.InvariantCulture);
        if (Level is not null) Level.text = "1";
        if (UnitIcon is not null)
        {
            UnitIcon.sprite = at?.Icon;
            UnitIcon.color = Locked ? LockedTint : Color.white;
        }
        if (PriceIcon is not null) PriceIcon.sprite = KtDatabase.instance?.GetPayDefIcon((int)PayType.Elixir);
    }

    /// <summary>
    /// Equal levels unlock the unit: if BarrackLevelRequired is 3, a level 2 factory is locked and
    /// a level 3 one is not.
    /// </summary>
    private bool Locked => bd is not null && at is not null && bd.Level < at.BarrackLevelRequired;

    public void OnPointerDown(PointerEventData eventData)
    {
        timeMouseDown = 0;
        fInc = 0;
        fCurrent = 0;
        mouseDown = true;
        checktobuy();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        mouseDown = false;
        timeMouseDown = 0;
        // checktobuy does not save by itself; the release does it once for the whole hold.
        KoGround.scene?.Save();
    }

    public override void OnDisable() => mouseDown = false;

    public override void Update()
    {
        if (mouseDown)
        {
            // Three nested sums make the repeat accelerate. At a steady 60 frames a second
            // timeMouseDown gains about 0.00167 a frame, and fCurrent first passes 10 on the 33rd
            // frame, after about 0.55 seconds. Subtracting 10 instead of resetting carries the
            // excess into the next round.
            timeMouseDown += Time.deltaTime * 0.1f;
            fInc += timeMouseDown;
            fCurrent += fInc;
            if (fCurrent > 10)
            {
                fCurrent -= 10;
                checktobuy();
            }
        }
        ad?.PriceInfoCheck(Price);
    }

    /// <summary>One purchase attempt; a failure tells the player why and stops the repeat.</summary>
    public void checktobuy()
    {
        if (at is null || ad is null || uiTraining is null) return;
        if (Locked)
        {
            alert.showalert("سطح کارخانه جنگی " + at.BarrackLevelRequired.ToString(CultureInfo.InvariantCulture) + " مورد نیاز است ");
        }
        else if (SceneTown.Elixir.Current() >= ad.TrainingCost)
        {
            // Queueing comes before payment, so a refusal costs nothing. Success returns with
            // mouseDown still set, which lets the hold go on; the failing branches run down to the
            // reset.
            if (uiTraining.UnitGenAdd(unitID))
            {
                SceneTown.Elixir.ChangeDelta(-ad.TrainingCost);
                return;
            }
            alert.showalert(KoGround.instance?.FindCampWithSpace(1) is null ? UIDialogTraining.NoHousing : UIDialogTraining.HousingFull);
        }
        else alert.GemResource((int)PayType.Elixir, ad.TrainingCost);
        mouseDown = false;
        timeMouseDown = 0;
    }

    public void OnButtonInfo()
    {
        Presentation.audioManager.Play("uiClick");
        UIDialogUnitInfo.Show(unitID);
    }
}
