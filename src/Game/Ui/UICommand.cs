namespace LastBase.Game.Ui;

using System.Collections;
using System.Globalization;
using System.Numerics;
using LastBase.Game.Data;
using LastBase.Game.Presentation;
using LastBase.Game.Text;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>
/// The command bar: while a building is selected it slides up from the bottom of the screen with the commands
/// the building's state allows (place or cancel a new building, information, upgrade, cancel, finish at once for
/// gems, remove an obstacle, train units) and carries them out.
/// </summary>
public class UICommand : Behaviour
{
    public const string UpgradeCancelQuestion = "آیا ارتقاء لغو شود؟";
    public const string UpgradeCancelTitle = "لغو ارتقاء";
    public const string RemoveCancelQuestion = "آیا حذف این مانع لغو شود؟";
    public const string RemoveCancelTitle = "لغو حذف مانع";
    public const string YesNo = "بله,خیر";
    public static readonly Vector2 HiddenPosition = new(0, -250);

    public static UICommand? instance;
    /// <summary>The anchored height of the shown bar.</summary>
    public static int YOffset;
    public static bool Visible;

    public Building? building;
    public GameObject? prefButton;
    public Transform? trButtonRoot;
    public Text? Info;
    public List<CommandButton> Buttons = new();

    // Button colours by the kind of command (scene values).
    public Color ConfirmColor = new(0.22f, 0.66f, 0.33f);
    public Color CancelColor = new(0.80f, 0.25f, 0.25f);
    public Color InfoColor = new(0.22f, 0.48f, 0.86f);
    public Color PriceColor = new(0.95f, 0.64f, 0.14f);
    public Color DisabledColor = new(0.42f, 0.45f, 0.52f);

    private Routine? _slide;
    private KoGround? _ground;
    /// <summary>The ground's selection, as its selection event last told it.</summary>
    private Building? _selected;

    private RectTransform Rect => (RectTransform)transform;

    public override void Awake()
    {
        instance = this;
        Visible = false;
        Rect.anchoredPosition = HiddenPosition;
    }

    /// <summary>Follows the ground's selection and its buildings' changes (the ground wakes after the interface).</summary>
    public override void Start()
    {
        _ground = KoGround.instance;
        if (_ground is null) return;
        _ground.SelectionChanged += SelectionChanged;
        _ground.BuildingChanged += BuildingChanged;
        _selected = KoGround.buildingSelected;
    }

    public override void OnDestroy()
    {
        if (_ground is not null)
        {
            _ground.SelectionChanged -= SelectionChanged;
            _ground.BuildingChanged -= BuildingChanged;
            _ground = null;
        }
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            Visible = false;
        }
    }

    private static KoGround? Ground => KoGround.instance;

    public override void Update()
    {
        if (!UIDialogMessage.isModalShow)
        {
            var selected = _selected;
            if (selected is not null && SceneObject.IsAlive(selected) && !Visible) Show(selected);
            else if ((selected is null || !SceneObject.IsAlive(selected)) && Visible) Hide();
        }
        if (!Visible) return;
        foreach (var b in Buttons) b.UpdatePriceColor();
        // A new building on a taken place cannot be confirmed: its confirm button shows it.
        if (building is { OnceLanded: false } placing && SceneObject.IsAlive(placing))
            foreach (var b in Buttons)
                if (b.command == CommandType.Create) b.ShowDisabled(!placing.Landable, ConfirmColor, DisabledColor);
        if (building is not null && SceneObject.IsAlive(building) && building.OnceLanded && trButtonRoot is not null)
        {
            bool moving = !building.Landed;
            if (trButtonRoot.gameObject.activeSelf == moving) trButtonRoot.gameObject.SetActive(!moving);
        }
    }

    /// <summary>A building that is no longer selected takes the bar down, and the main button row is shown again
    /// for the next; a new selection brings the bar up on the next frame (unless a modal box is showing).</summary>
    private void SelectionChanged(Building? selected)
    {
        _selected = selected;
        if (selected is not null && ReferenceEquals(selected, building)) return;
        if (Visible) Hide();
        trButtonRoot?.gameObject.SetActive(true);
    }

    /// <summary>The shown building's state changed on its own (its upgrade finished): its commands are rebuilt.</summary>
    private void BuildingChanged(Building changed)
    {
        if (Visible && ReferenceEquals(changed, _selected)) Show(changed);
    }

    // Showing ---------------------------------------------------------------------------------------------------

    public static void Show(Building building)
    {
        if (instance is null || !instance) return;
        instance.Build(building);
    }

    public static void Hide()
    {
        if (instance is null || !instance) return;
        instance.Slide(new Vector2(0, YOffset), HiddenPosition);
        Visible = false;
    }

    private void Build(Building bd)
    {
        building = bd;
        foreach (var b in Buttons)
        {
            b.go.SetActive(false);
            Destroy(b.go);
        }
        Buttons.Clear();
        Visible = true;
        trButtonRoot?.gameObject.SetActive(true);

        if (!bd.OnceLanded)
        {
            AddButton("CheckedMark", "باشه", PayType.None, 0, CommandType.Create);
            AddButton("Multiplication", "لغو", PayType.None, 0, CommandType.CreateCancel);
        }
        else if (bd.bt?.Category == TargetType.Deco)
        {
            if (!bd.InRemove)
            {
                var (pay, price) = PriceOf(bd.def);
                AddButton("Multiplication", "حذف", pay, price, CommandType.Remove);
            }
            else if (!bd.RemoveCompleted)
            {
                AddButton("Multiplication", "لغو", PayType.None, 0, CommandType.RemoveCancel);
                AddButton("Gem", "پایان\nسریع", PayType.Gem, bd.GetRemoveFinishGemCount(), CommandType.RemoveFinish);
            }
        }
        else
        {
            if (bd.Level >= 1) AddButton("Info", "اطلاعات", PayType.None, 0, CommandType.Info);
            if (bd.defNext is not null)
            {
                if (!bd.InUpgrade)
                {
                    var (pay, price) = PriceOf(bd.defNext);
                    AddButton("UpArrow", "ارتقاء", pay, price, CommandType.Upgrade);
                }
                else if (!bd.UpgradeCompleted)
                {
                    AddButton("Multiplication", "لغو", PayType.None, 0, CommandType.UpgradeCancel);
                    AddButton("Gem", "پایان\nسریع", PayType.Gem, bd.GetUpgradeFinishGemCount(), CommandType.UpgradeFinish);
                }
            }
            if (bd.Type == Building.KindFactory && !bd.InUpgrade)
                AddButton("Training", "ساخت\nنیرو", PayType.None, 0, CommandType.Training);
        }

        LayOut();

        if (Info is not null)
        {
            string name = Lang.showtext(bd.bt?.Name ?? "");
            Info.text = bd.bt?.Category == TargetType.Deco
                ? name
                : name + "  سطح " + Math.Max(1, bd.Level).ToString(CultureInfo.InvariantCulture);
        }
        Slide(HiddenPosition, new Vector2(0, YOffset));
    }

    /// <summary>The first non-zero price of a level in the order gold, elixir, gem, with its currency.</summary>
    public static (PayType pay, int price) PriceOf(BuildingDef? d) => KoGround.PriceOf(d);

    public CommandButton AddButton(string symbol, string text, PayType payType, int buyPrice, CommandType ct)
    {
        if (prefButton is null) throw new InvalidOperationException("the command bar has no button template");
        var go = Instantiate(prefButton, Vector3.Zero, Quaternion.Identity);
        go.transform.SetParent(trButtonRoot ?? transform, false);
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        go.name = ct.ToString();
        go.SetActive(true);
        var cb = new CommandButton(go, KtDatabase.FindSprite(symbol), text, payType, buyPrice, ct);
        if (cb.Background is not null) cb.Background.color = ColorOf(ct);
        var button = go.GetComponent<Button>();
        if (button is not null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => ButtonClicked(ct));
        }
        Buttons.Add(cb);
        return cb;
    }

    private Color ColorOf(CommandType ct) => ct switch
    {
        CommandType.Create or CommandType.Upgrade => ConfirmColor,
        CommandType.CreateCancel or CommandType.UpgradeCancel or CommandType.RemoveCancel or CommandType.Remove => CancelColor,
        CommandType.UpgradeFinish or CommandType.RemoveFinish => PriceColor,
        _ => InfoColor,
    };

    /// <summary>Button i of n goes to x = −60 (n − 1) + 120 i, rising from 180 below, one after another.</summary>
    private void LayOut()
    {
        int n = Buttons.Count;
        for (int i = 0; i < n; i++)
        {
            float x = -60f * (n - 1) + 120f * i;
            var go = Buttons[i].go;
            go.transform.localPosition = new Vector3(x, -180, 0);
            var t = KoTween.position(go, 0.2f, new Vector3(x, -180, 0), new Vector3(x, 0, 0));
            t.method = KoTweenMethod.linear;
            t.delay = 0.1f * i;
        }
    }

    private void Slide(Vector2 start, Vector2 end)
    {
        if (_slide is not null) StopCoroutine(_slide);
        _slide = null;
        // While the interface is switched off (the fade loader hides it for a moment) the bar moves at once.
        if (isActiveAndEnabled) _slide = StartCoroutine(TweenMov(Rect, start, end, 0.2f, 0f));
        else Rect.anchoredPosition = end;
    }

    /// <summary>Moves a rectangle from <paramref name="start"/> to <paramref name="end"/> in steps of 0.03 s of game
    /// time, whatever the frame time.</summary>
    public static IEnumerator TweenMov(RectTransform rect, Vector2 start, Vector2 end, float time, float delay)
    {
        if (delay > 0.01f) yield return new WaitForSeconds(delay);
        float age = 0;
        rect.anchoredPosition = start;
        while (true)
        {
            yield return new WaitForSeconds(0.03f);
            age += 0.03f;
            float ratio = age / time;
            bool done = ratio > 1f;
            rect.anchoredPosition = done ? end : start + (end - start) * ratio;
            if (done) yield break;
        }
    }

    // Commands --------------------------------------------------------------------------------------------------

    private static bool WorkerFree() => Ground?.WorkerManager?.WorkerAvailable() ?? false;

    public void ButtonClicked(CommandType ct)
    {
        audioManager.Play("uiClick");
        var bd = building;
        var g = Ground;
        if (bd is null || !SceneObject.IsAlive(bd) || g is null) return;

        if (bd.OnceLanded)
        {
            switch (ct)
            {
                case CommandType.Info:
                    Hide();
                    UIDialogInfo.Show(bd);
                    break;
                case CommandType.Upgrade:
                    if (WorkerFree())
                    {
                        Hide();
                        UIDialogUpgradeAsk.Show(bd);
                    }
                    else alert.GemLastWork();
                    break;
                case CommandType.UpgradeCancel:
                    UIDialogMessage.Show(UpgradeCancelQuestion, YesNo, UpgradeCancelTitle, null, answer =>
                    {
                        audioManager.Play("uiClick");
                        if (answer != 0 || !SceneObject.IsAlive(bd)) return;
                        bd.UpgradeCancel();
                        Hide();
                    });
                    break;
                case CommandType.UpgradeFinish:
                    FinishWithGems(bd, bd.GetUpgradeFinishGemCount());
                    break;
                case CommandType.Remove:
                    if (!WorkerFree()) alert.GemLastWork();
                    else if (g.StartRemove(bd)) Hide();
                    break;
                case CommandType.RemoveCancel:
                    UIDialogMessage.Show(RemoveCancelQuestion, YesNo, RemoveCancelTitle, null, answer =>
                    {
                        audioManager.Play("uiClick");
                        if (answer != 0 || !SceneObject.IsAlive(bd)) return;
                        bd.RemoveCancel();
                        Hide();
                    });
                    break;
                case CommandType.RemoveFinish:
                    FinishWithGems(bd, bd.GetRemoveFinishGemCount());
                    break;
                case CommandType.Training:
                    Hide();
                    UIDialogTraining.Show(bd);
                    if (PlayerPrefs.GetInt(tutHandler.PrefKey) == 12) tutHandler.StepDone();
                    break;
            }
            return;
        }

        switch (ct)
        {
            case CommandType.CreateCancel:
                Hide();
                g.BuildingDelete(bd);
                break;
            case CommandType.Create:
                if (bd.Landable) Create(bd, g);
                break;
        }
    }

    private void FinishWithGems(Building bd, int gems)
    {
        switch (bd.FinishWithGems(gems))
        {
            case GemPayment.Done:
                Hide();
                break;
            case GemPayment.ShortOfGems:
                alert.GoToShopDialog();
                break;
        }
    }

    /// <summary>Confirms a bought building: the ground places it, or the missing currency is offered for gems (the
    /// shop for missing gems) and it stays unplaced. While the tutorial runs, an army camp is finished at once and
    /// the tutorial moves on.</summary>
    private void Create(Building bd, KoGround g)
    {
        bool tutorial = PlayerPrefs.GetInt(tutHandler.PrefKey) != tutHandler.Finished;
        var (pay, price) = g.PlaceBought(bd, finishAtOnce: tutorial && bd.Type == Building.KindCamp);
        if (pay == PayType.Gem) alert.GoToShopDialog();
        else if (pay != PayType.None) alert.GemResource((int)pay, price);
        else
        {
            if (Visible) Hide();
            if (tutorial) tutHandler.StepDone();
        }
    }
}
