// The class name is the game's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Online;

using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using LastBase.Game.Data;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Platform.Net;

/// <summary>
/// The one request component of the run, created in the start scene and kept across scene loads. It sends every
/// request to the game server as a POST form (repeated until the server answers, with a growing pause and the
/// waiting indicator), runs the endless connectivity probe with its three indicators, and holds the online profile
/// the menu and the arena share: the robot collection, the coin and gem balances, the robot chosen for matches and
/// the robot shown in the browser. Replies reach their callers on the frame loop, unparsed; a caller whose object
/// is gone by then is skipped.
/// </summary>
public partial class mainnet : Behaviour
{
    public static mainnet? ins;

    /// <summary>The server address new instances start with (the desktop sets it to its embedded server or to
    /// <c>--server</c>); ends with "/".</summary>
    public static string DefaultServerUrl { get; set; } = "http://127.0.0.1:5080/";

    /// <summary>The outside page-view counter pinged once at start; none (the default) sends nothing.</summary>
    public static string? CounterUrl { get; set; }

    /// <summary>Seconds one try may take before it counts as failed and is repeated.</summary>
    public static float RequestTimeout { get; set; } = 15f;

    /// <summary>The pause after the first failed try; it doubles after each further failure up to <see cref="MaxRetryPause"/>.</summary>
    public const float FirstRetryPause = 2f;
    public const float MaxRetryPause = 30f;
    /// <summary>Seconds between two connectivity probes.</summary>
    public const float ProbePeriod = 5f;
    public const int MenuScene = 1, ArenaScene = 2;

    public string serverUrl = DefaultServerUrl;
    /// <summary>Weak-connection indicator.</summary>
    public GameObject? wifi;
    /// <summary>No-network panel.</summary>
    public GameObject? nonet;
    /// <summary>Waiting indicator: shown while the first request is in flight, and while any request waits to be repeated.</summary>
    public GameObject? loadnet;
    public int checknetCounter;

    /// <summary>Copies owned per catalogue robot, as decimal texts; empty until the profile has come.</summary>
    public string[] userRobots = [];
    public savenumbers UserGems = new();
    public savenumbers UserCoin = new();
    public int SelectedBot;
    public int curbot;

    /// <summary>Raised on the frame loop when the server has changed the balances or the collection.</summary>
    public event Action? WalletChanged;

    bool registered;
    bool firstAnswered;
    int retrying;

    /// <summary>Requests sent and not answered yet.</summary>
    public int InFlight { get; private set; }

    public override void Awake()
    {
        if (ins is not null && ins && !ReferenceEquals(ins, this))
        {
            Destroy(gameObject);
        }
        else
        {
            ins = this;
            registered = true;
            DontDestroyOnLoad(gameObject);
        }
        SelectedBot = PlayerPrefs.GetInt(OnlinePrefs.SelectedBot, 0);
        if (registered) Arena.jumpingScript.SelectedBot = SelectedBot;
    }

    public override void OnDestroy()
    {
        if (!registered || !ReferenceEquals(ins, this)) return;
        ins = null;
        Arena.jumpingScript.SelectedBot = null;
    }

    public override void Start()
    {
        if (!registered) return;
        loadnet?.SetActive(true);
        Connect("chekcnet2.txt", [], [], _ => { firstAnswered = true; UpdateWaiting(); });
        StartCoroutine(checknetwork());
        if (!string.IsNullOrWhiteSpace(CounterUrl)) Connect(CounterUrl!, [], [], null);
    }

    // Requests -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Sends one POST form to <paramref name="PathName"/> (a full address when it holds "http://" or "https://",
    /// else relative to <see cref="serverUrl"/>) and hands the reply text to <paramref name="onFinished"/> once the
    /// server has answered. With an <paramref name="owner"/>, the callback is skipped when the owner is gone.
    /// </summary>
    public void Connect(string PathName, string[] PostKeys, string[] PostValues, Action<string>? onFinished, SceneObject? owner = null)
    {
        if (PostKeys.Length != PostValues.Length) throw new ArgumentException("every key needs its value");
        var form = new List<KeyValuePair<string, string>>(PostKeys.Length);
        for (var i = 0; i < PostKeys.Length; i++) form.Add(new(PostKeys[i], PostValues[i]));
        StartCoroutine(CtoServer(onFinished, AddressOf(PathName), form, owner));
    }

    /// <summary>A request for the player: "myid" and "mykey" from the preferences come first, then the given fields.</summary>
    public void ConnectPlayer(string PathName, string[] keys, string[] values, Action<string>? onFinished, SceneObject? owner = null) =>
        Connect(PathName, [OnlinePrefs.MyId, OnlinePrefs.MyKey, .. keys], [OnlinePrefs.IdText, OnlinePrefs.Key, .. values], onFinished, owner);

    public string AddressOf(string path) =>
        path.Contains("http://", StringComparison.Ordinal) || path.Contains("https://", StringComparison.Ordinal) ? path : serverUrl + path;

    IEnumerator CtoServer(Action<string>? onFinished, string url, List<KeyValuePair<string, string>> form, SceneObject? owner)
    {
        InFlight++;
        var pause = FirstRetryPause;
        var failed = false;
        try
        {
            while (true)
            {
                var task = Engine.Require().Web.PostFormAsync(url, form, TimeSpan.FromSeconds(RequestTimeout));
                while (!task.IsCompleted) yield return null;
                var reply = task.IsCompletedSuccessfully ? task.Result : WebReply.Failed(task.Exception?.GetBaseException().Message ?? "cancelled");
                if (reply.Ok)
                {
                    Log.Write("url: " + url + " / ans: " + Redact(reply.Body));
                    if (failed) { retrying--; failed = false; UpdateWaiting(); }
                    if (onFinished is not null && (owner is null || owner)) onFinished(reply.Body);
                    yield break;
                }
                Log.Write("url: " + url + " / failed: " + (reply.TransportError ? reply.Error : "status " + reply.Status.ToString(CultureInfo.InvariantCulture))
                    + ", again in " + pause.ToString(CultureInfo.InvariantCulture) + " s");
                if (!failed) { failed = true; retrying++; UpdateWaiting(); }
                yield return new WaitForSecondsRealtime(pause);
                pause = Math.Min(pause * 2f, MaxRetryPause);
            }
        }
        finally
        {
            InFlight--;
            if (failed) { retrying--; UpdateWaiting(); }
        }
    }

    void UpdateWaiting() => loadnet?.SetActive(!firstAnswered || retrying > 0);

    /// <summary>A reply as the log may show it: player keys (32 hex digits) are replaced, so no key reaches a log.</summary>
    public static string Redact(string text)
    {
        var s = KeyPattern().Replace(text, "(key)");
        return s.Length > 300 ? s[..300] + "..." : s;
    }

    [GeneratedRegex("[0-9a-fA-F]{32}")]
    private static partial Regex KeyPattern();

    // Connectivity ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The endless probe: a GET of the probe file every 5 s. Two failures in a row show the weak-connection sign,
    /// three (or one while the device reports no network) the no-network panel, and move a player out of the arena
    /// to the menu; one success hides both.
    /// </summary>
    IEnumerator checknetwork()
    {
        while (true)
        {
            var task = Engine.Require().Web.GetAsync(AddressOf("chekcnet2.txt"), TimeSpan.FromSeconds(ProbePeriod));
            while (!task.IsCompleted) yield return null;
            var ok = task.IsCompletedSuccessfully && task.Result.Ok;
            ProbeResult(ok);
            yield return new WaitForSecondsRealtime(ProbePeriod);
        }
    }

    /// <summary>Applies one probe's outcome to the counter and the indicators.</summary>
    public void ProbeResult(bool ok)
    {
        if (ok)
        {
            checknetCounter = 0;
            wifi?.SetActive(false);
            nonet?.SetActive(false);
            return;
        }
        checknetCounter++;
        Log.Write("checknet error count: " + checknetCounter.ToString(CultureInfo.InvariantCulture));
        if (checknetCounter > 1) wifi?.SetActive(true);
        if (checknetCounter > 2 || !Application.internetReachable)
        {
            nonet?.SetActive(true);
            // The town, its battles and the editor play without the server; only the arena needs it.
            if (SceneManager.GetActiveScene().buildIndex == ArenaScene) SceneManager.LoadScene(MenuScene);
        }
    }

    /// <summary>The state the indicators show: 0 normal, 1 weak, 2 offline.</summary>
    public int ConnectionState => nonet is { activeSelf: true } ? 2 : wifi is { activeSelf: true } ? 1 : 0;

    // The profile ----------------------------------------------------------------------------------------------

    /// <summary>Copies owned of robot <paramref name="index"/> (0 for an index outside the collection or a bad entry).</summary>
    public long Owned(int index) =>
        index >= 0 && index < userRobots.Length && long.TryParse(userRobots[index], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    public long Coins => (long)UserCoin.getnumb();
    public long Gems => (long)UserGems.getnumb();

    /// <summary>Shows robot <paramref name="thebot"/> in the browser; an owned one is also selected for matches.</summary>
    public void SelectBot(int thebot)
    {
        curbot = thebot;
        if (Owned(thebot) <= 0) return;
        SelectedBot = thebot;
        PlayerPrefs.SetInt(OnlinePrefs.SelectedBot, thebot);
        Arena.jumpingScript.SelectedBot = thebot;
    }

    /// <summary>Takes the wallet the server answered with: the collection and both balances.</summary>
    public void ApplyWallet(OnlineReplies.WalletState w)
    {
        userRobots = w.Robots.Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
        UserCoin.setnumb(w.Coins);
        UserGems.setnumb(w.Gems);
        WalletChanged?.Invoke();
    }

    /// <summary>Raises <see cref="WalletChanged"/> (after the profile fetch filled the balances).</summary>
    public void NotifyWallet() => WalletChanged?.Invoke();

    /// <summary>
    /// Sends the collection and both balances ("saveuserbots.php"); the server only confirms the stored wallet or
    /// starts a new player's collection, so this is a completion signal, as the callers use it.
    /// </summary>
    public void saveUserRobots(Action<string>? onFinished, SceneObject? owner = null)
    {
        var joined = string.Join(",", userRobots);
        var coins = Coins.ToString(CultureInfo.InvariantCulture);
        var gems = Gems.ToString(CultureInfo.InvariantCulture);
        Log.Write(OnlinePrefs.IdText + " / " + joined + " / " + coins + " / " + gems);
        ConnectPlayer("saveuserbots.php", ["userbots", "usercoin", "usergem"], [joined, coins, gems], onFinished, owner);
    }
}
