// The class names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Online;

using System.Collections;
using System.Globalization;
using LastBase.Game.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.UI;

/// <summary>Shared answers of the online screens: the error box, number formats, the scene loads.</summary>
public static class OnlineUi
{
    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>"#,#0": thousands separators.</summary>
    public static string Amount(long n) => n.ToString("#,#0", Inv);

    /// <summary>The error box with the server's text (or the general message when the reply is not a readable text).</summary>
    public static void Error(string reply) => UIDialogMessage.Show(OnlineReplies.ErrorText(reply), OnlineTexts.OkButton, OnlineTexts.ErrorTitle);

    public static void BadReply() => UIDialogMessage.Show(OnlineTexts.BadReply, OnlineTexts.OkButton, OnlineTexts.ErrorTitle);

    /// <summary>Loads an indexed scene with the loading dialog where there is one, else at once.</summary>
    public static void LoadLevel(int index)
    {
        if (Engine.Current?.Scenes.IsRegistered(index) != true)
        {
            Log.Write("scene " + index.ToString(Inv) + " is not registered");
            return;
        }
        if (levelLoader.ins is not null && levelLoader.ins) levelLoader.ins.loadscene(index);
        else SceneManager.LoadScene(index);
    }

    /// <summary>The configured store page of the game (update and rating prompts); none opens nothing.</summary>
    public static string? StoreUrl { get; set; }

    public static void OpenStore()
    {
        if (string.IsNullOrWhiteSpace(StoreUrl)) Log.Write("store page: no address is configured");
        else Application.OpenURL(StoreUrl!);
    }
}

/// <summary>
/// The menu's first start: a player without an id gets one from the server (and the menu reloads with it); then,
/// once the rules have been read, a player who has not finished the arena tutorial is asked to start it.
/// </summary>
public class tutMenuScript : Behaviour
{
    /// <summary>Asked once per run, so coming back from the arena does not ask again.</summary>
    static bool askedThisRun;
    static Engine? askedEngine;

    public float tutorialDelay = 1f;

    public override void Start()
    {
        if (!ReferenceEquals(askedEngine, Engine.Current)) { askedEngine = Engine.Current; askedThisRun = false; }
        if (mainnet.ins is null || !mainnet.ins) return;
        if (OnlinePrefs.Id == 0 || OnlinePrefs.Key.Length == 0)
        {
            MakeId();
            return;
        }
        StartCoroutine(FirstStart());
    }

    IEnumerator FirstStart()
    {
        // One frame, so that the screen has been laid out before a dialog is sized to it.
        yield return null;
        if (rules.instance is { } r && r) r.ShowFirstTime();
        if (PlayerPrefs.GetInt(OnlinePrefs.Tut, 0) == 0 && !askedThisRun) yield return AskTutorial();
    }

    void MakeId()
    {
        Log.Write("make id");
        mainnet.ins!.Connect("makeid.php", ["doid"], ["1"], reply =>
        {
            if (OnlineReplies.ParseNewId(reply) is not { } made)
            {
                UIDialogMessage.Show(OnlineTexts.IdFailed, OnlineTexts.IdFailedButton, OnlineTexts.IdFailedTitle);
                return;
            }
            Log.Write("madeid : " + made.id.ToString(OnlineUi.Inv));
            OnlinePrefs.SetAccount(made.id, made.key);
            SceneManager.LoadScene(mainnet.MenuScene);
        }, this);
    }

    IEnumerator AskTutorial()
    {
        // The loading screen and the rules panel of a first start come first: a question that must be answered
        // keeps every other dialog from closing.
        while (GameObject.FindObjectsOfType<UIDialogBase>().Any(d => d.isOpen && d is not UIDialogMessage)) yield return null;
        askedThisRun = true;
        Log.Write("tutorial asked");
        UIDialogMessage.Show(OnlineTexts.Welcome, OnlineTexts.WelcomeButtons, OnlineTexts.WelcomeTitle, null, answer =>
        {
            if (answer == 0) Invoke(() => OnlineUi.LoadLevel(mainnet.ArenaScene), tutorialDelay);
        }, true);
    }
}

/// <summary>The rules panel: shown by itself once, on the first start, and again from its button.</summary>
public class rules : UIDialogBase
{
    public static rules? instance;

    protected override void Register() => instance = this;

    public override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    /// <summary>Shows the panel the first time (the menu's first start calls it once the player has an id).</summary>
    public void ShowFirstTime()
    {
        if (PlayerPrefs.HasKey(OnlinePrefs.RulesAccepted)) return;
        ShowProcess();
        PlayerPrefs.SetInt(OnlinePrefs.RulesAccepted, 1);
        Log.Write("rules shown");
    }

    public void showRules() => ShowProcess();
}

/// <summary>
/// The profile panel: fetches the profile when the menu starts and fills the labels; a new player gets the
/// starting collection (robot 0) saved at once. The robot browser's buttons stay off until the collection is known.
/// </summary>
public class userInfoScript : Behaviour
{
    public Text? username, userxp, wins, kills, damage, gamesPlayed, gemstext, cointext;
    public Button[] interactbuttons = [];
    public robotchanger? botchanger;
    /// <summary>The league badge of the top panel, filled from the experience.</summary>
    public legtop? league;

    /// <summary>The profile as last fetched; null until then.</summary>
    public OnlineReplies.Profile? profile;

    public override void Start()
    {
        if (mainnet.ins is not { } net || !net) return;
        net.WalletChanged += RefreshWallet;
        if (OnlinePrefs.Id == 0) return;
        Fetch();
    }

    public override void OnDestroy()
    {
        if (mainnet.ins is { } net && net) net.WalletChanged -= RefreshWallet;
    }

    void SetButtons(bool on)
    {
        foreach (var b in interactbuttons) if (b is not null) b.interactable = on;
    }

    public void Fetch()
    {
        SetButtons(false);
        var net = mainnet.ins!;
        net.ConnectPlayer("getinfo.php", [], [], reply =>
        {
            var p = OnlineReplies.ParseProfile(reply, RobotCount);
            if (p is null)
            {
                OnlineUi.Error(reply);
                return;
            }
            profile = p;
            if (username is not null) username.text = p.Name.Length > 0 ? p.Name : OnlineTexts.Unnamed;
            if (p.Name.Length > 0) PlayerPrefs.SetString(OnlinePrefs.UserName, p.Name);
            Set(userxp, p.Xp);
            Set(wins, p.Wins);
            Set(kills, p.Kills);
            Set(damage, p.Damage);
            Set(gamesPlayed, p.Games);
            PlayerPrefs.SetInt(OnlinePrefs.HardStep, (int)Math.Min(p.Wins, int.MaxValue));
            if (league is not null) { league.leglevel = Leagues.LevelOf(p.Xp); league.topRes(); }
            net.UserGems.setnumb(p.Gems);
            net.UserCoin.setnumb(p.Coins);
            if (p.Robots is null)
            {
                net.userRobots = Rules.Robots.StartingCollection().Select(n => n.ToString(OnlineUi.Inv)).ToArray();
                net.NotifyWallet();
                net.saveUserRobots(saved =>
                {
                    if (OnlineReplies.IsOk(saved)) SetButtons(true);
                    else OnlineUi.Error(saved);
                }, this);
            }
            else
            {
                net.userRobots = p.Robots.Select(n => n.ToString(OnlineUi.Inv)).ToArray();
                net.NotifyWallet();
                SetButtons(true);
            }
            // A remembered choice this collection does not own (another account was loaded) falls back to robot 0.
            if (net.Owned(net.SelectedBot) <= 0) { net.SelectedBot = 0; net.SelectBot(0); }
            botchanger?.doStart();
            Log.Write("profile ready");
        }, this);
    }

    /// <summary>The catalogue's length, the length of every collection.</summary>
    public static int RobotCount => Rules.Robots.Count;

    static void Set(Text? t, long n) { if (t is not null) t.text = OnlineUi.Amount(n); }

    /// <summary>The coin and gem labels from the balances in <see cref="mainnet"/>.</summary>
    public void RefreshWallet()
    {
        if (!this || mainnet.ins is not { } net) return;
        Set(gemstext, net.Gems);
        Set(cointext, net.Coins);
    }
}

/// <summary>The name dialog: sends the typed name; the server's answer is shown as it is when it refuses.</summary>
public class setnameScript : UIDialogBase
{
    public static setnameScript? instance;
    public InputField? usernameInput;
    public Text? usernameText;
    public GameObject? waittext;
    public GameObject? setnameui;

    protected override void Register() => instance = this;

    public override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    public void Show()
    {
        waittext?.SetActive(false);
        setnameui?.SetActive(true);
        ShowProcess();
    }

    public void onSetName()
    {
        var name = usernameInput?.text.Trim() ?? "";
        if (name.Length == 0 || mainnet.ins is not { } net || !net) return;
        waittext?.SetActive(true);
        setnameui?.SetActive(false);
        net.ConnectPlayer("setname.php", ["username"], [name], reply =>
        {
            if (OnlineReplies.ParseName(reply) is { } stored)
            {
                PlayerPrefs.SetString(OnlinePrefs.UserName, stored);
                if (usernameText is not null) usernameText.text = stored;
                UIDialogMessage.Show(OnlineTexts.NameSaved, OnlineTexts.OkButton, OnlineTexts.NameSavedTitle, null, _ => _Hide());
                return;
            }
            waittext?.SetActive(false);
            setnameui?.SetActive(true);
            OnlineUi.Error(reply);
        }, this);
    }
}

/// <summary>
/// The e-mail dialog: a code is mailed to the address, and the code typed back links the account to it; an address
/// that belongs to another account offers to load that account here (its key comes with the answer).
/// </summary>
public class reglogScript : UIDialogBase
{
    public static reglogScript? instance;
    public InputField? emailfield, codefield;
    public GameObject? step1, step2, waittext;
    /// <summary>The menu button that opens the dialog; removed once the account is linked.</summary>
    public GameObject? logregbutton;
    /// <summary>Where the code can be found when mail goes to the server's outbox folder (no mail server set).</summary>
    public Text? outboxhint;
    public string userEmail = "";

    /// <summary>The outbox folder of the embedded server, when it writes mail there; null when mail is sent.</summary>
    public static string? OutboxFolder { get; set; }

    public override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    /// <summary>When created (the dialog starts hidden, so this is its only start).</summary>
    protected override void Register()
    {
        instance = this;
        if (PlayerPrefs.HasKey(OnlinePrefs.Loged) && logregbutton is not null) Destroy(logregbutton);
        if (outboxhint is not null)
        {
            outboxhint.text = OutboxFolder is null ? "" : OnlineTexts.OutboxHint(OutboxFolder);
            outboxhint.gameObject.SetActive(OutboxFolder is not null);
        }
    }

    public void show()
    {
        step1?.SetActive(true);
        step2?.SetActive(false);
        waittext?.SetActive(false);
        ShowProcess();
    }

    public void onEmail()
    {
        var email = emailfield?.text.Trim() ?? "";
        if (email.Length == 0 || mainnet.ins is not { } net || !net) return;
        userEmail = email;
        step1?.SetActive(false);
        waittext?.SetActive(true);
        net.ConnectPlayer("regemail.php", ["sendemail"], [email], reply =>
        {
            waittext?.SetActive(false);
            if (reply == "ok")
            {
                step2?.SetActive(true);
                if (!isOpen) ShowProcess();
                return;
            }
            step1?.SetActive(true);
            OnlineUi.Error(reply);
        }, this);
    }

    public void onback()
    {
        userEmail = "";
        if (emailfield is not null) emailfield.text = "";
        waittext?.SetActive(false);
        step2?.SetActive(false);
        step1?.SetActive(true);
        if (!isOpen) ShowProcess();
    }

    public void onCode()
    {
        var code = codefield?.text.Trim() ?? "";
        if (code.Length == 0 || mainnet.ins is not { } net || !net) return;
        step2?.SetActive(false);
        waittext?.SetActive(true);
        net.ConnectPlayer("regemail.php", ["email", "emailcode"], [userEmail, code], reply =>
        {
            waittext?.SetActive(false);
            var link = OnlineReplies.ParseLink(reply);
            if (link is { } own && own.id == OnlinePrefs.Id)
            {
                PlayerPrefs.SetInt(OnlinePrefs.Loged, 1);
                if (logregbutton is not null) Destroy(logregbutton);
                UIDialogMessage.Show(OnlineTexts.Linked, OnlineTexts.OkButton, OnlineTexts.LinkedTitle, null, _ => _Hide());
                return;
            }
            if (link is { key: { } key } other)
            {
                UIDialogMessage.Show(OnlineTexts.LoadOther, OnlineTexts.LoadOtherButtons, OnlineTexts.LoadOtherTitle, null, answer =>
                {
                    if (answer == 0)
                    {
                        OnlinePrefs.SetAccount(other.id, key);
                        PlayerPrefs.SetInt(OnlinePrefs.Loged, 1);
                        if (logregbutton is not null) Destroy(logregbutton);
                        Log.Write("account loaded");
                        OnlineUi.LoadLevel(mainnet.MenuScene);
                    }
                    _Hide();
                });
                return;
            }
            step2?.SetActive(true);
            OnlineUi.Error(reply);
        }, this);
    }
}

/// <summary>The update prompt: shown when the server knows a newer version than the one running.</summary>
public class checkversion : Behaviour
{
    public GameObject? activeupdate;

    public override void Start()
    {
        activeupdate?.SetActive(false);
        if (mainnet.ins is not { } net || !net) return;
        net.Connect("getversion.php", [], [], reply =>
        {
            if (OnlineReplies.ParseVersion(reply) is { } newest && IsOlder(Application.version, newest)) activeupdate?.SetActive(true);
        }, this);
    }

    /// <summary>Whether the version text, read as a decimal number ("1.5"; a third part is ignored), is below <paramref name="newest"/>.</summary>
    public static bool IsOlder(string version, long newest)
    {
        var parts = version.Split('.');
        var text = parts.Length > 1 ? parts[0] + "." + parts[1] : parts[0];
        return decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) && v < newest;
    }

    public void onButtonUpdate() => OnlineUi.OpenStore();
}
