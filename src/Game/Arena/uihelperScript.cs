// The class name is the game's own.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Globalization;
using LastBase.Platform;
using LastBase.Platform.UI;

/// <summary>
/// The in-match display of the player's robot: health and shield bars, the ammunition, the robots left and the
/// kills, refreshed every 0.5 s; <see cref="damage"/> totals the player's damage this match.
/// </summary>
public class uihelperScript : Behaviour
{
    public const string Tag = "uihelper";
    /// <summary>Tag of the in-match interface's canvas group, shown when the player's robot lands.</summary>
    public const string GameUiTag = "gameui";

    public static uihelperScript? ins;

    public Image? health;
    public Image? shild;
    public Text? ammo;
    public Text? allplayers;
    public Text? kills;
    /// <summary>Number labels beside the bars (the bars' values as text).</summary>
    public Text? healthText;
    public Text? shildText;
    public healthScript? playerHS;
    public robotController? playerRC;
    public float damage;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public override void Start() => InvokeRepeating(Refresh, 0.5f, 0.5f);

    public void Refresh()
    {
        if (playerHS is null || !playerHS) return;
        var full = playerRC is not null && playerRC ? playerRC.health : playerHS.health;
        var inv = CultureInfo.InvariantCulture;
        if (health is not null) health.fillAmount = full > 0 ? Math.Clamp(playerHS.health / full, 0f, 1f) : 0f;
        if (shild is not null) shild.fillAmount = Math.Clamp(playerHS.shild / gameConfigs.maxShild, 0f, 1f);
        if (healthText is not null) healthText.text = Math.Max(0, (int)MathF.Ceiling(playerHS.health)).ToString("#,0", inv);
        if (shildText is not null) shildText.text = Math.Max(0, (int)MathF.Round(playerHS.shild)).ToString("#,0", inv);
        if (ammo is not null) ammo.text = ((int)MathF.Round(playerHS.ammo)).ToString(inv);
        if (allplayers is not null) allplayers.text = GameObject.FindGameObjectsWithTag(robotController.RobotTag).Length.ToString(inv);
    }

    public void addkill()
    {
        if (kills is null) return;
        int.TryParse(kills.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n);
        kills.text = (n + 1).ToString(CultureInfo.InvariantCulture);
    }
}
