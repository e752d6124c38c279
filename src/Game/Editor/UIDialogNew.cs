namespace LastBase.Game.Editor;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The new-map and edit-map dialog: the map's name, command-centre level, gold and elixir. A value that cannot be
/// used is named on the dialog's own line, and nothing changes until every value is right.
/// </summary>
public class UIDialogNew : UIDialogBase
{
    public const double MaxAmount = 100000000;

    public static UIDialogNew? instance;

    public InputField? IFMapName, IFMapLevel, IFMapGold, IFMapElixir;
    public Text? textTitle;
    /// <summary>Why the values cannot be used (a scene value).</summary>
    public Text? textError;
    public bool bModeNew;

    protected override void Register() => instance = this;

    public override void Awake()
    {
        base.Awake();
        IFMapName?.onValueChanged.AddListener(v => Log.Write("OnInputName:" + v));
        IFMapLevel?.onValueChanged.AddListener(v => Log.Write("OnInputLevel:" + v));
        IFMapGold?.onValueChanged.AddListener(v => Log.Write("OnInputGold:" + v));
        IFMapElixir?.onValueChanged.AddListener(v => Log.Write("OnInputElixir:" + v));
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Opens the dialog for a new map (<paramref name="bNew"/>) or for the present one's description.</summary>
    public static void Show(bool bNew)
    {
        if (instance is null || !instance)
        {
            Log.Write("UIDialogNew: no map dialog in this scene");
            return;
        }
        instance.Open(bNew);
    }

    private void Open(bool bNew)
    {
        bModeNew = bNew;
        var scene = SceneEdit.instance;
        if (textTitle is not null) textTitle.text = bNew ? "New Map" : "Edit Map";
        if (textError is not null) textError.text = "";
        Set(IFMapName, bNew || scene is null ? "" : scene.Filename);
        Set(IFMapLevel, bNew || scene is null ? "1" : scene.TownHallLevel.ToString(CultureInfo.InvariantCulture));
        Set(IFMapGold, bNew || scene is null ? "0" : Amount(scene.Gold));
        Set(IFMapElixir, bNew || scene is null ? "0" : Amount(scene.Elixir));
        ShowProcess();
        IFMapName?.ActivateInputField();
    }

    private static string Amount(double v) => KoNumber.Truncate(v).ToString("#,##0", CultureInfo.InvariantCulture);

    private static void Set(InputField? field, string text)
    {
        if (field is not null) field.text = text;
    }

    /// <summary>Checks the four values; the reason when one cannot be used, none when all can.</summary>
    public static string? Check(string name, string levelText, string goldText, string elixirText, out int level, out double gold, out double elixir)
    {
        gold = elixir = 0;
        level = 0;
        if (MapFiles.NameProblem(name) is { } problem) return problem;
        int max = SceneEdit.MaxTownHallLevel;
        if (!int.TryParse(levelText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out level) || level < 1 || level > max)
            return "The town level must be a whole number from 1 to " + max.ToString(CultureInfo.InvariantCulture);
        if (!Amount(goldText, out gold)) return "Gold must be a number from 0 to 100,000,000";
        if (!Amount(elixirText, out elixir)) return "Elixir must be a number from 0 to 100,000,000";
        return null;
    }

    /// <summary>A whole or decimal amount, thousands separators allowed, from 0 to <see cref="MaxAmount"/>.</summary>
    private static bool Amount(string text, out double value) =>
        double.TryParse(text.Trim(), NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value >= 0 && value <= MaxAmount;

    /// <summary>Enter confirms, as the OK button does.</summary>
    public override void Update()
    {
        base.Update();
        if (isOpen && (Input.GetKeyDown(KeyCode.Return))) OnOk();
    }

    public void OnOk()
    {
        Log.Write("UIDialogNew::OnOk " + gameObject.name);
        SceneEdit.Sound("uiClick");
        var scene = SceneEdit.instance;
        if (scene is null) return;
        string? problem = Check(IFMapName?.text ?? "", IFMapLevel?.text ?? "", IFMapGold?.text ?? "", IFMapElixir?.text ?? "",
            out int level, out double gold, out double elixir);
        if (problem is not null)
        {
            if (textError is not null) textError.text = problem;
            Log.Write("UIDialogNew: " + problem);
            return;
        }
        scene.Describe(bModeNew, IFMapName!.text, level, gold, elixir);
        Close();
    }

    public void Close() => _Hide();

    public void Hide() => _Hide();
}
