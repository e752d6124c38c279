namespace LastBase.Game.Editor;

using System.Globalization;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// One card of the editor's deck: a building kind at a chosen level with the number still to place. Pressing the
/// card puts one on the map; its level button steps through the levels the map's command centre allows.
/// </summary>
public class UIEditItem : Behaviour
{
    public static readonly Color Available = new(0.20f, 0.56f, 0.30f, 0.95f);
    public static readonly Color UsedUp = new(0.36f, 0.38f, 0.44f, 0.95f);

    public BuildingType? bt;
    public int LevelMax;
    public int Level;
    public int CountStart;
    public int Count;

    // Scene values.
    public Image? Background;
    public Image? Icon;
    public Text? textCount;
    public Text? textLevel;
    public Text? textName;
    public Button? buttonCard;
    public Button? buttonLevel;

    public override void Awake()
    {
        buttonCard?.onClick.AddListener(OnClicked);
        buttonLevel?.onClick.AddListener(OnButtonLevelClicked);
    }

    public void Init(BuildingType type, int level, int count)
    {
        bt = type;
        LevelMax = Level = level;
        CountStart = Count = count;
        if (Icon is not null) Icon.sprite = type.Icon;
        if (textName is not null) textName.text = type.Name;
        UpdateUI();
    }

    /// <summary>The card of a kind at a level; level −1 matches any level.</summary>
    public bool IsMatch(int type, int level) => bt is not null && bt.ID == type && (level == -1 || level == Level);

    public void UpdateUI()
    {
        if (textLevel is not null) textLevel.text = "Level " + Level.ToString(CultureInfo.InvariantCulture);
        if (textCount is not null) textCount.text = Count > 0 ? "x " + Count.ToString(CultureInfo.InvariantCulture) : "";
        if (Background is not null) Background.color = Count > 0 ? Available : UsedUp;
        if (buttonCard is not null) buttonCard.interactable = Count > 0;
    }

    /// <summary>The next level, back to 1 after the highest the map allows.</summary>
    public void OnButtonLevelClicked()
    {
        var scene = SceneEdit.instance;
        if (bt is null || Count <= 0 || scene is null || !scene.ItemCountByTownHallLevel) return;
        Level = Level >= LevelMax ? 1 : Level + 1;
        UpdateUI();
        scene.CardLevelChanged(this);
    }

    /// <summary>Puts a building of the card's kind and level on the map.</summary>
    public void OnClicked() => SceneEdit.instance?.CardPressed(this);
}
