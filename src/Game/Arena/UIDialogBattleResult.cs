// The class names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Arena;

using System.Globalization;
using System.Numerics;
using LastBase.Game.Online;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;
using LastBase.Rules;

/// <summary>The outcome of a match for the player: the place, the coins and the experience it gives.</summary>
public readonly record struct MatchOutcome(bool Win, int Placed, int Kills, int Damage)
{
    public static readonly string[] Titles =
    [
        "شما ربات اول شدید!", "شما ربات دوم شدید!", "شما ربات سوم شدید!",
        "شما ربات چهارم شدید!", "شما ربات پنجم شدید!", "شما ربات ششم شدید!",
    ];

    /// <summary>The title's index: 0 on a win, else the robots left when the player fell (n left: place n + 1),
    /// kept within the titles there are.</summary>
    public int TitleIndex => Win ? 0 : Math.Clamp(Placed, 1, Titles.Length - 1);
    public string Title => Titles[TitleIndex];
    public long Coins => Win ? Matches.WinCoins : Matches.LossCoins(Placed);
    public long Experience => Matches.ExperienceOf(Kills, Damage, Win);

    public static readonly Color WinColor = Color.green;
    public static readonly Color LossColor = new(255 / 255f, 138 / 255f, 98 / 255f);
}

/// <summary>
/// The result of an arena match: the place, kills, damage, experience and coins; the report to the server
/// ("afterwar.php", with a match id drawn once so a resend after a lost reply is counted once), then the button back
/// to the menu and the offer to double the experience with a sponsor clip. Outside the tutorial the dialog watches
/// the robots every second and ends the match when the player's robot is gone or is the last one standing.
/// </summary>
public class UIDialogBattleResult : UIDialogBase
{
    public static UIDialogBattleResult? ins;

    public jumpingScript? jumpS;
    public uihelperScript? uiHS;
    public Text? textTitle;
    public Text? kills;
    public Text? damage;
    public Text? userxp;
    public Text? coinTxt;
    /// <summary>A line under the rows: waiting for the server, or what went wrong.</summary>
    public Text? note;
    public RectTransform[] uis = [];
    public GameObject? uibutton;
    public GameObject? showvideo;

    public bool GameWin;
    public bool gameStarted;
    public bool isEnded;
    public int placed;
    /// <summary>The match's id, sent with every try of the report.</summary>
    public string matchId = NewMatchId();
    /// <summary>The outcome shown, once the match has ended.</summary>
    public MatchOutcome? outcome;
    /// <summary>The server has answered the report.</summary>
    public bool reported;
    /// <summary>Whether the dialog watches for the end of the match (not during the tutorial, which ends it).</summary>
    public bool watchEnd = true;

    public const string Waiting = "در حال ثبت نتیجه...";
    public const string NotSaved = "نتیجه ثبت نشد: ";

    protected override void Register()
    {
        ins = this;
        donthideme = true;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    public static string NewMatchId() => Guid.NewGuid().ToString("N");

    /// <summary>Ends the match with the given result (the leave button: a defeat).</summary>
    public void Show(bool win)
    {
        if (isEnded) return;
        isEnded = true;
        if (!win) placed = OthersLeft();
        GameWin = win;
        Reset();
        ShowProcess();
    }

    /// <summary>The robots in play other than the player's.</summary>
    static int OthersLeft() => robotController.InPlay().Count(r => r.botstate != robotState.player);

    public void checkendgame()
    {
        if (isEnded) return;
        var robots = GameObject.FindGameObjectsWithTag(robotController.RobotTag);
        var playerHere = robots.Any(r => r.GetComponent<robotController>() is { botstate: robotState.player } rc
            && rc.GetComponent<healthScript>() is not { isdead: true });
        // The match has started once the player's robot is in it (or was dropped: a retreat before the first
        // look still ends the match).
        if (playerHere || jumpS?.player is not null) gameStarted = true;
        if (!gameStarted) return;
        var alive = robots.Count(r => r.GetComponent<healthScript>() is not { isdead: true });
        placed = alive;
        if (playerHere && alive > 1) return;
        isEnded = true;
        GameWin = playerHere;
        Reset();
        ShowProcess();
    }

    public void Reset()
    {
        if (GameWin) PlayerPrefs.SetInt(OnlinePrefs.HardStep, PlayerPrefs.GetInt(OnlinePrefs.HardStep, 0) + 1);
        var inv = CultureInfo.InvariantCulture;
        var ui = uiHS ?? uihelperScript.ins;
        int.TryParse(ui?.kills?.text, NumberStyles.Integer, inv, out var k);
        var dmg = (int)Math.Max(0f, MathF.Floor(ui?.damage ?? 0f));
        var o = new MatchOutcome(GameWin, placed, Math.Max(0, k), dmg);
        outcome = o;
        if (textTitle is not null)
        {
            textTitle.text = o.Title;
            textTitle.color = GameWin ? MatchOutcome.WinColor : MatchOutcome.LossColor;
        }
        if (kills is not null) kills.text = o.Kills.ToString(inv);
        if (damage is not null) damage.text = o.Damage.ToString(inv);
        if (coinTxt is not null) coinTxt.text = o.Coins.ToString(inv);
        if (userxp is not null) userxp.text = o.Experience.ToString(inv);
        AudioHandler.PlaySound(GameWin ? "win" : "loose");
        Log.Write($"arena result: place {o.TitleIndex + 1}, kills {o.Kills}, damage {o.Damage}, xp {o.Experience}, coins {o.Coins}");

        for (var i = 0; i < uis.Length; i++)
        {
            var row = uis[i];
            if (row.GetComponent<CanvasGroup>() is { } g) g.alpha = 0f;
            var s = KoTween.scale(row.gameObject, 0.3f, new Vector3(1.4f), Vector3.One);
            s.method = KoTweenMethod.easeOutBack;
            s.delay = 0.5f + 0.4f * i;
            var a = KoTween.alpha(row.gameObject, 0.3f, 0f, 1f);
            a.method = KoTweenMethod.easeOutBack;
            a.delay = 0.5f + 0.4f * i;
        }

        uibutton?.SetActive(false);
        showvideo?.SetActive(false);
        if (mainnet.ins is not { } net || !net)
        {
            // The arena started on its own reports to no server; the way back is still offered.
            if (note is not null) note.text = "";
            uibutton?.SetActive(true);
            return;
        }
        if (note is not null) note.text = Waiting;
        net.ConnectPlayer("afterwar.php", ["kills", "damage", "userxp", "wins", "coins", "matchid"],
            [kills?.text ?? o.Kills.ToString(inv), damage?.text ?? o.Damage.ToString(inv), userxp?.text ?? o.Experience.ToString(inv),
             GameWin ? "1" : "0", coinTxt?.text ?? o.Coins.ToString(inv), matchId], Reported, this);
    }

    void Reported(string reply)
    {
        reported = true;
        var ok = OnlineReplies.IsOk(reply);
        Log.Write("arena result reported: " + (ok ? "ok" : OnlineReplies.ErrorText(reply)));
        if (note is not null) note.text = ok ? "" : NotSaved + OnlineReplies.ErrorText(reply);
        uibutton?.SetActive(true);
        // The experience can be doubled only once the server holds the match, and only when there is some.
        if (ok && showvideo is not null && outcome is { Experience: > 0 })
        {
            showvideo.SetActive(true);
            if (RewardedVideo.Service?.IsReady(RewardedVideo.Placement) != true) showvideo.SetActive(false);
        }
    }

    /// <summary>The button back to the menu.</summary>
    public void OnButtonOk()
    {
        if (isOpen && SetModal) UIDialogMessage.isModalShow = false;
        OnlineUi.LoadLevel(levelLoader.MenuScene);
    }
}

/// <summary>The back key during a match: asks whether to retreat; a retreat destroys the player's robot, so the
/// match ends as a loss (during the tutorial it goes back to the menu, the tutorial left for later).</summary>
public class backtomenu : Behaviour
{
    public const string Question = "آیا میخواهید عقب نشینی کنید؟";
    public const string Answers = "عقب نشینی,خیر";
    public const string TitleText = "خروج";

    public override void Update()
    {
        if (UIDialogMessage.instance is { isOpen: true } || UIDialogMessage.isModalShow || UIDialogMessage.dontHide) return;
        if (UIDialogBattleResult.ins is { isEnded: true }) return;
        if (!Input.ConsumeBackKey()) return;
        UIDialogMessage.Show(Question, Answers, TitleText, null, MessageBoxResult);
    }

    public void MessageBoxResult(int result)
    {
        AudioHandler.PlaySound("button");
        if (result != 0) return;
        if (tutBattleScript.ins is { running: true })
        {
            OnlineUi.LoadLevel(levelLoader.MenuScene);
            return;
        }
        foreach (var r in GameObject.FindGameObjectsWithTag(robotController.RobotTag))
            if (r.GetComponent<robotController>() is { botstate: robotState.player }) Destroy(r);
    }
}

/// <summary>The match's handler: the leave button ends the match as a defeat and opens the result.</summary>
public class gameHandler : Behaviour
{
    public static gameHandler? ins;
    public UIDialogBattleResult? uiDBR;
    public GameObject? endbutton;

    public override void Awake() => ins = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <summary>The result dialog's end watch: every second, the first after 5 s (the dialog's own object is
    /// switched off until it is shown, so the watch runs here).</summary>
    public override void Start()
    {
        if (uiDBR is { watchEnd: true } d) InvokeRepeating(d.checkendgame, 5f, 1f);
    }

    public void onEndButton()
    {
        endbutton?.SetActive(false);
        (uiDBR ?? UIDialogBattleResult.ins)?.Show(false);
    }
}
