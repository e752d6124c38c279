namespace LastBase.Game.Content.Battle;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Battle;
using LastBase.Game.Content.Ui;
using LastBase.Game.Town;
using LastBase.Platform;
using LastBase.Platform.UI;
using static LastBase.Game.Content.Ui.UiKit;

/// <summary>
/// The raid's screens. In the town: the countdown in the top bar's protection slot (a touch shows what the timer
/// means), the red warning banner with the countdown, and the raid timer itself. In the battle: the raid's
/// interface set (the Titans' panel with the raiders on the field and on their way, the loot panels' raid
/// captions, the call to defend), swapped in for the attack's by the mode selector, the raid spawner and the
/// raid's result panel.
/// </summary>
public static class RaidUi
{
    /// <summary>Development: the next raid comes this many seconds after the town starts ("launch": the raid is
    /// launched a second after the town starts, without the question).</summary>
    public const string RaidInVariable = "LASTBASE_RAID_IN";

    public const string AtRiskCaption = "منابع در خطر";
    public const string TakenCaption = "منابع غارت شده";
    public const string DefendLine = "از پایگاه خود دفاع کنید! پدافندها به تایتان ها شلیک می کنند";
    public const string OnFieldCaption = "در میدان";
    public const string ComingCaption = "در راه";

    // The town --------------------------------------------------------------------------------------------------------

    /// <summary>Adds the raid timer to the town with its label, banner and information panel.</summary>
    public static aideftimer BuildTown(Transform canvas, Transform overlay)
    {
        var go = new GameObject("aideftimer");
        go.SetActive(false);
        var timer = go.AddComponent<aideftimer>();

        // The protection slot of the top bar counts down to the raid: the town is safe until then.
        var slot = overlay.Find("LabelShield");
        timer.deftimer = slot?.Find("Text")?.gameObject.GetComponent<Text>();
        SceneTown.Shield.AddUIText(null);
        if (slot is not null)
        {
            if (slot.Find("Icon")?.gameObject.GetComponent<Image>() is { } icon)
            {
                icon.sprite = RaidContent.TitanIcon;
                icon.color = Color.white;
            }
            var back = slot.gameObject.GetComponent<Image>();
            if (back is not null) back.raycastTarget = true;
            var button = slot.gameObject.GetComponent<Button>() ?? slot.gameObject.AddComponent<Button>();
            button.targetGraphic = back;
            button.onClick.AddListener(timer.oninfoclick);
        }

        var info = Rect("RaidInfo", overlay, new Vector2(0, 1), new Vector2(240, -62), new Vector2(440, 150), typeof(Image));
        info.pivot = new Vector2(0, 1);
        Panel(info, PanelColor.WithAlpha(0.95f), 16, 1.5f, RaidContent.Crimson);
        Picture(info, "Icon", 180, 36, 56, RaidContent.TitanIcon);
        Words(info, "Title", 10, 44, 300, 34, aideftimer.RaidTitle, 22, true, TextAnchor.MiddleRight, new Color(1f, 0.55f, 0.5f));
        var text = Words(info, "Text", 0, -22, 410, 96, aideftimer.InfoText, 17, false, TextAnchor.UpperRight);
        text.wrap = true;
        timer.showinfo = info.gameObject;

        var banner = Rect("RaidBanner", canvas, new Vector2(0.5f, 1), new Vector2(0, -178), new Vector2(460, 64), typeof(Image));
        Panel(banner, new Color(0.75f, 0.1f, 0.08f, 0.93f), 20, 2.5f, new Color(1f, 0.8f, 0.6f, 0.9f)).raycastTarget = false;
        Picture(banner, "Icon", 190, 0, 52, RaidContent.TitanIcon);
        timer.bannerText = Words(banner, "Text", -24, 0, 380, 50, "", 26, true, TextAnchor.MiddleCenter, Color.white);
        timer.banner = banner.gameObject;

        string? raidIn = Environment.GetEnvironmentVariable(RaidInVariable);
        if (raidIn?.Trim() == "launch") timer.launchAtStart = true;
        else if (ReadRaidIn(raidIn) is double s) timer.raidIn = s;
        go.SetActive(true);
        return timer;
    }

    /// <summary>The seconds of the development variable; none when unset or not a number.</summary>
    public static double? ReadRaidIn(string? text) =>
        double.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s) ? Math.Max(0, s) : null;

    // The battle ------------------------------------------------------------------------------------------------------

    /// <summary>Adds the mode selector, the raid spawner (off until a raid) and the raid's interface set.</summary>
    public static aihandler BuildBattle(GameObject canvasObject, SceneBattle battle, aibuilder generator)
    {
        RaidContent.RegisterTemplates(Engine.Require());
        var canvas = canvasObject.transform;
        var overlay = canvas.Find("PanelOverlay")!;

        var spawnerObject = new GameObject("aiattacker");
        spawnerObject.SetActive(false);
        var attacker = spawnerObject.AddComponent<aiattacker>();
        attacker.enabled = false;
        attacker.lookPrefix = RaidContent.LookPrefix;

        var attackSet = new List<GameObject>();
        var raidSet = new List<GameObject>();
        foreach (var path in new[] { "Enemy", "UnitButtons", "ItemButtons", "Energy", "Reward", "LootAvailable/Caption", "LootGained/Caption" })
            if (overlay.Find(path) is { } t) attackSet.Add(t.gameObject);

        // The Titans' panel where the enemy's name stands in an attack.
        var titans = Rect("RaidTitans", overlay, new Vector2(0, 1), new Vector2(16, -14), new Vector2(300, 64), typeof(Image));
        Panel(titans, new Color(0.45f, 0.06f, 0.06f, 0.92f), 32, 2f, RaidContent.Crimson);
        Picture(titans, "Icon", -118, 0, 56, RaidContent.TitanIcon);
        Words(titans, "Title", 30, 12, 210, 30, aideftimer.RaidTitle, 21, true, TextAnchor.MiddleRight);
        var status = Words(titans, "Status", 30, -14, 210, 26, "", 16, false, TextAnchor.MiddleRight, new Color(1f, 0.8f, 0.75f));
        var counter = titans.gameObject.AddComponent<RaidStatus>();
        counter.attacker = attacker;
        counter.label = status;
        raidSet.Add(titans.gameObject);

        foreach (var (panel, caption) in new[] { ("LootAvailable", AtRiskCaption), ("LootGained", TakenCaption) })
            if (overlay.Find(panel) is { } p)
                raidSet.Add(Words(p, "RaidCaption", 0, 38, 260, 28, caption, 17, false, TextAnchor.MiddleCenter, new Color(1f, 0.6f, 0.55f)).gameObject);

        var call = Rect("RaidCall", overlay, new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(640, 56), typeof(Image));
        Panel(call, new Color(0.45f, 0.06f, 0.06f, 0.9f), 28, 2f, RaidContent.Crimson).raycastTarget = false;
        Words(call, "Text", 0, 0, 610, 46, DefendLine, 21, true);
        raidSet.Add(call.gameObject);

        foreach (var go in raidSet) go.SetActive(false);

        UIRaidResult? raidResult = null;
        if (battle.resultPanel is { } result)
        {
            raidResult = result.gameObject.AddComponent<UIRaidResult>();
            raidResult.CopyFrom(result);
            raidResult.attacker = attacker;
        }

        var handlerObject = new GameObject("aihandler");
        handlerObject.SetActive(false);
        var handler = handlerObject.AddComponent<aihandler>();
        handler.generator = generator;
        handler.attacker = attacker;
        handler.battle = battle;
        handler.raidResult = raidResult;
        handler.revers1 = attackSet.ToArray();
        handler.revers2 = raidSet.ToArray();
        if (battle.goNextBase?.GetComponent<Button>() is { } next)
        {
            next.onClick.RemoveAllListeners();
            next.onClick.AddListener(handler.nextgame);
        }
        return handler;
    }
}

/// <summary>Shows the raiders on the field and those still on their way.</summary>
public sealed class RaidStatus : Behaviour
{
    public aiattacker? attacker;
    public Text? label;
    private int _field = -1, _coming = -1;

    public override void Update()
    {
        if (attacker is null || label is null) return;
        int field = KoUnitManager.instance?.GetLiveUnitCount() ?? 0, coming = attacker.enabled ? attacker.Waiting : 0;
        if (field == _field && coming == _coming) return;
        _field = field;
        _coming = coming;
        var inv = CultureInfo.InvariantCulture;
        label.text = RaidUi.OnFieldCaption + ": " + field.ToString(inv) + "   " + RaidUi.ComingCaption + ": " + coming.ToString(inv);
    }
}
