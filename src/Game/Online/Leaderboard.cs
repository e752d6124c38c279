// The class names are the game's own lower-case names.
#pragma warning disable CS8981

namespace LastBase.Game.Online;

using System.Numerics;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.Rendering;
using LastBase.Platform.UI;

/// <summary>League levels 1 to 18: six tiers of three sub-ranks.</summary>
public static class Leagues
{
    public const int Levels = 18;
    public static readonly string[] TierNames = ["برنز", "نقره", "طلا", "پلاتین", "الماس", "قهرمان"];

    /// <summary>Experience per league level: the player climbs one level each 150 experience, up to 18.</summary>
    public const long XpPerLevel = 150;

    public static int LevelOf(long xp) => (int)Math.Clamp(1 + xp / XpPerLevel, 1, Levels);

    /// <summary>The tier (0..5) of a level.</summary>
    public static int Tier(int level) => Math.Clamp((level - 1) / 3, 0, 5);

    /// <summary>"III", "II", "I" from the lowest to the highest level of a tier; empty above 18.</summary>
    public static string SubRank(int level) => level is < 1 or > Levels ? "" : ((level - 1) % 3) switch { 0 => "III", 1 => "II", _ => "I" };

    /// <summary>One name per level: "لیگ" and the tier's name.</summary>
    public static string[] LevelNames() => Enumerable.Range(1, Levels).Select(l => "لیگ " + TierNames[Tier(l)]).ToArray();
}

/// <summary>A league badge: the tier's picture, the level's name and the sub-rank.</summary>
public class leghandler : Behaviour
{
    public int leglevel = 1;
    public Sprite[] legimages = [];
    public string[] legnames = [];
    public Image? logo;
    public new Text? name;
    public Text? sign;
    public bool myleg;
    public Image? back;

    public static readonly Color OwnTint = new(255 / 255f, 140 / 255f, 140 / 255f);

    public override void Start()
    {
        if (myleg && back is not null) back.color = OwnTint;
        Fill(shape: true);
        legimages = [];
        legnames = [];
    }

    protected void Fill(bool shape)
    {
        var tier = Leagues.Tier(leglevel);
        if (logo is not null && tier < legimages.Length) logo.sprite = legimages[tier];
        if (name is not null && leglevel >= 1 && leglevel <= legnames.Length)
            // Labels of the right-to-left kind shape the name for display themselves.
            name.text = legnames[leglevel - 1];
        if (sign is not null) sign.text = Leagues.SubRank(leglevel);
    }
}

/// <summary>The badge of the top panel; filled by <see cref="topRes"/> whenever the level is known.</summary>
public class legtop : leghandler
{
    public override void Start() => topRes();

    public void topRes() => Fill(shape: false);
}

/// <summary>A row of a league list: the own name is coloured.</summary>
public class userleg : Behaviour
{
    public new Text? name;
    public Color mycolor = Color.yellow;

    public override void Start()
    {
        if (name is not null && name.text == PlayerPrefs.GetString(OnlinePrefs.UserName, "\u0000")) name.color = mycolor;
    }
}

/// <summary>A leaderboard row.</summary>
public class userui : Behaviour
{
    public Text? pos, username, userxp, wins, kills, damage, playedgames;
    public bool myui;
    public Image? back;
    public Color mycolor = new(0.95f, 0.64f, 0.14f, 0.55f);

    public override void Start()
    {
        if (myui && back is not null) back.color = mycolor;
    }
}

/// <summary>The world leaderboard: the player's rank and the best players, fetched each time it opens.</summary>
public class tablecontroler : UIDialogBase
{
    public static tablecontroler? instance;
    public GameObject? fabuser;
    public Transform? parentTops;
    public Text? yourRank;
    public GameObject? waittext;
    /// <summary>Height of one row in the list.</summary>
    public float rowHeight = 52f;

    protected override void Register() => instance = this;

    public override void OnDestroy() { if (ReferenceEquals(instance, this)) instance = null; }

    public void Show()
    {
        ShowProcess();
        if (mainnet.ins is not { } net || !net) return;
        waittext?.SetActive(true);
        net.ConnectPlayer("showtops.php", [], [], reply =>
        {
            waittext?.SetActive(false);
            if (OnlineReplies.ParseTops(reply) is not { } board)
            {
                OnlineUi.Error(reply);
                return;
            }
            Fill(board);
            Log.Write("leaderboard shown: " + board.Rows.Count.ToString(OnlineUi.Inv) + " rows");
        }, this);
    }

    public void Hide() => _Hide();

    public void Fill(OnlineReplies.Board board)
    {
        if (yourRank is not null) yourRank.text = OnlineTexts.YourRank + OnlineUi.Amount(board.Rank);
        if (parentTops is null || fabuser is null) return;
        for (var i = parentTops.childCount - 1; i >= 0; i--)
        {
            var old = parentTops.GetChild(i).gameObject;
            old.SetActive(false);
            Destroy(old);
        }
        var me = PlayerPrefs.GetString(OnlinePrefs.UserName, "\u0000");
        for (var i = 0; i < board.Rows.Count; i++)
        {
            var r = board.Rows[i];
            var row = Instantiate(fabuser, parentTops);
            row.SetActive(true);
            row.transform.localScale = Vector3.One;
            if (row.transform is RectTransform rt) rt.anchoredPosition = new Vector2(0, -i * rowHeight);
            var u = row.GetComponent<userui>()!;
            Put(u.pos, "." + (i + 1).ToString(OnlineUi.Inv));
            Put(u.username, r.Name);
            Put(u.userxp, OnlineUi.Amount(r.Xp));
            Put(u.wins, OnlineUi.Amount(r.Wins));
            Put(u.kills, OnlineUi.Amount(r.Kills));
            Put(u.damage, OnlineUi.Amount(r.Damage));
            Put(u.playedgames, OnlineUi.Amount(r.Games));
            u.myui = r.Name == me;
        }
        if (parentTops is RectTransform content) content.sizeDelta = new Vector2(content.sizeDelta.X, board.Rows.Count * rowHeight);
    }

    static void Put(Text? t, string s) { if (t is not null) t.text = s; }
}

/// <summary>The rating prompt: sends the player to the store page once and goes away.</summary>
public class ratingScript : Behaviour
{
    public override void Start()
    {
        if (PlayerPrefs.HasKey(OnlinePrefs.Rated)) Destroy(gameObject);
    }

    public void onClickRating() =>
        UIDialogMessage.Show(OnlineTexts.RateText, OnlineTexts.RateButton, OnlineTexts.RateTitle, null, answer =>
        {
            if (answer != 0) return;
            OnlineUi.OpenStore();
            PlayerPrefs.SetInt(OnlinePrefs.Rated, 1);
            if (this) Destroy(gameObject);
        });
}

/// <summary>
/// The name label over a computer robot: the arena adds it to each computer robot it drops (<see cref="Attach"/>);
/// it asks the server for a player name and shows it above the robot, following it on screen.
/// </summary>
public class setmyname : Behaviour
{
    /// <summary>The label's template (a text under a screen canvas); made by the scene's content.</summary>
    public static GameObject? namecanvas;
    /// <summary>Height of the label above the robot's feet.</summary>
    public float height = 3.2f;

    Transform? label;

    /// <summary>Gives a computer robot its name label.</summary>
    public static setmyname Attach(GameObject robot, float height)
    {
        var s = robot.AddComponent<setmyname>();
        s.height = height;
        return s;
    }

    public override void Start()
    {
        if (mainnet.ins is not { } net || !net || namecanvas is null) return;
        net.Connect("getnames.php", [], [], reply =>
        {
            var name = reply.Trim();
            if (name.Length is 0 or > OnlineReplies.MaxNameLength || name.Any(c => char.IsControl(c) || c is '<' or '>' or '/')) return;
            var canvas = NameLayer();
            var copy = Instantiate(namecanvas, canvas);
            copy.SetActive(true);
            var text = copy.GetComponentInChildren<Text>();
            if (text is not null) text.text = name;
            label = copy.transform;
            Place();
        }, this);
    }

    public override void LateUpdate() => Place();

    void Place()
    {
        if (label is null || !label || Camera.main is not { } cam) return;
        var p = cam.WorldToScreenPoint(transform.position + new Vector3(0, height, 0));
        label.gameObject.SetActive(p.Z > 0);
        label.position = new Vector3(p.X, p.Y, 0);
    }

    public override void OnDestroy()
    {
        if (label is not null && label) Destroy(label.gameObject);
    }

    static Transform NameLayer()
    {
        var found = GameObject.Find("NameTags");
        if (found is not null) return found.transform;
        var go = new GameObject("NameTags", typeof(RectTransform), typeof(Canvas));
        go.GetComponent<Canvas>()!.sortingOrder = -5;
        return go.transform;
    }
}
