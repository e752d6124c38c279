/*
 * Runs the menu and arena on a headless host while the server answers badly or not at all. Most
 * tests swap the Post and Get functions of a StubWeb, the former answering game requests and the
 * latter connection probes, and then step or run the host so that retries and timers pass in game
 * time. The last test uses a real HttpWebClient against RudeServer on the loopback address. In
 * each case the checks cover both what the player sees and that coins and robots change only after
 * a valid reply.
 */
namespace LastBase.Game.Tests.Online;

using System.Net;
using System.Net.Sockets;
using LastBase.Game.Content;
using LastBase.Game.Online;
using LastBase.Game.Tests.Presentation;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Hosting;
using LastBase.Platform.Net;
using LastBase.Platform.Storage;
using LastBase.Rules;

/// <summary>
/// The game against servers that misbehave: garbage, no answer, dropped connections, a server that goes away. The
/// game stays up, says what happened, retries, and changes nothing it was not told by a well-formed answer.
/// </summary>
public class BadNetworkTests : IDisposable
{
    readonly HeadlessHost host;
    readonly StubWeb web = new();
    /// <summary>
    /// A valid profile has nine fields split by slashes. The eighth is the robot collection and the
    /// last is the coins, so tests replace "/500" with "/9000" to give the player more to spend.
    /// </summary>
    static readonly string Profile = "Sara/28/1/3/257/2/50/" + string.Join(",", Robots.StartingCollection()) + "/500";

    /// <summary>
    /// Runs before each test. Static state left by earlier tests is cleared first, and the stub is
    /// put in place before any scene can send a request.
    /// </summary>
    public BadNetworkTests()
    {
        Singletons.Reset();
        mainnet.ins = null;
        RewardedVideo.Service = null;
        Log.Clear();
        mainnet.DefaultServerUrl = "http://game.test/";
        host = new HeadlessHost(saveDir: Path.Combine(Path.GetTempPath(), "lastbase-badnet-" + Guid.NewGuid().ToString("N")[..8]));
        host.Engine.Web = web;
        PlayerPrefs.SetInt(OnlinePrefs.Tut, 1);
        PlayerPrefs.SetInt(OnlinePrefs.RulesAccepted, 1);
        // A stored account with a 32-character key lets the menu ask for the profile straight
        // away.
        OnlinePrefs.SetAccount(77, new string('a', 32));
        GameContent.RegisterAll(host.Engine.Scenes);
    }

    public void Dispose()
    {
        host.Dispose();
        mainnet.ins = null;
        LastBase.Game.Arena.jumpingScript.SelectedBot = null;
        // One test shortens this static timeout, so it is put back here. The server address needs
        // no such step, because the constructor sets it each time.
        mainnet.RequestTimeout = 15f;
    }

    void Menu() => host.Engine.Scenes.LoadScene(LastBase.Game.Content.Menu.MenuScene.SceneName);

    /// <summary>
    /// Null when no box is open, so comparing it with a text also proves that the box is showing.
    /// </summary>
    string? BoxText => UIDialogMessage.instance is { isOpen: true } b ? b.Message!.text : null;

    /// <summary>
    /// The cases are a gateway's error page, a reply cut short after four fields, a collection of
    /// just three numbers, a negative number with an empty collection, and an empty reply.
    /// </summary>
    [Theory]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    [InlineData("Sara/28/1/3")]
    [InlineData("Sara/28/1/3/257/2/50/1,0,0/500")]
    [InlineData("Sara/28/-1/3/257/2/50//500")]
    [InlineData("")]
    public void A_broken_profile_reply_shows_the_error_box_and_changes_nothing(string reply)
    {
        web.Post = (url, _) => StubWeb.Text(url.EndsWith("getinfo.php", StringComparison.Ordinal) ? reply : "1");
        Menu();
        host.Step(20);
        Assert.Equal(OnlineTexts.BadReply, BoxText);
        Assert.Equal(OnlineTexts.ErrorTitle, UIDialogMessage.instance!.Title!.text);
        Assert.Empty(mainnet.ins!.userRobots);
        Assert.Equal(0, mainnet.ins.Coins);
        // A profile that could not be read must not lead to a collection being sent back, which
        // could overwrite the one on the server.
        Assert.DoesNotContain(web.Posts, p => p.EndsWith("saveuserbots.php", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_is_down_is_asked_again_with_a_growing_pause_and_the_purchase_waits_for_it()
    {
        web.Post = (url, _) => StubWeb.Text(url.EndsWith("getinfo.php", StringComparison.Ordinal) ? Profile.Replace("/500", "/9000") : "1");
        Menu();
        host.Step(20);
        Assert.Equal(9000, mainnet.ins!.Coins);
        // Both variables are captured by the reply function below, so changing down later alters
        // the answers without replacing the function.
        var down = true;
        var buys = 0;
        web.Post = (url, _) =>
        {
            if (!url.EndsWith("buyrobot.php", StringComparison.Ordinal)) return StubWeb.Text("1");
            buys++;
            // The collection starts with 1,1 and is filled with zeros to Robots.Count entries, so
            // robot 1 is now owned and 8500 coins are left.
            return down ? StubWeb.Down : StubWeb.Text("ok/1,1," + string.Join(",", Enumerable.Repeat(0, Robots.Count - 2)) + "/8500/50");
        };
        GameObject.FindObjectOfType<robotchanger>()!.nextBot();
        uimanager.ins!.onBuyBot();
        // The first try is immediate and the retries follow after 2 and 4 seconds, at about 2 and
        // 6 seconds. Running 6.4 seconds therefore sees three.
        host.Run(2.2f + 4.2f);
        Assert.Equal(3, buys);
        Assert.Contains(Log.Lines, l => l.Contains("again in 2 s", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("again in 4 s", StringComparison.Ordinal));
        Assert.True(mainnet.ins.loadnet!.activeSelf);
        // The price is not taken in advance: the balance stays as it was until the server
        // confirms.
        Assert.Equal(9000, mainnet.ins.Coins);
        down = false;
        // The pause doubles again to 8 seconds, so the fourth try falls inside these 8.5 seconds.
        host.Run(8.5f);
        Assert.Equal(4, buys);
        Assert.Equal((8500L, 1L), (mainnet.ins.Coins, mainnet.ins.Owned(1)));
        Assert.False(mainnet.ins.loadnet.activeSelf);
    }

    [Fact]
    public void Failed_probes_show_the_weak_sign_then_the_offline_panel_and_take_the_player_out_of_the_arena()
    {
        web.Post = (_, _) => StubWeb.Text("1");
        Menu();
        host.Step(5);
        var net = mainnet.ins!;
        // Only probes fail from here on; posts are still answered.
        web.Get = _ => StubWeb.Down;
        host.Run(mainnet.ProbePeriod + 0.5f);
        // One failed probe is counted but shows nothing, so a single lost reply does not disturb
        // the player.
        Assert.Equal((1, false, false), (net.checknetCounter, net.wifi!.activeSelf, net.nonet!.activeSelf));
        host.Run(mainnet.ProbePeriod);
        Assert.Equal(1, net.ConnectionState);
        host.Engine.Scenes.LoadScene(LastBase.Game.Content.Arena.ArenaScene.SceneName);
        // The third failure in a row brings state 2, and the two steps below let the change from
        // the arena to the menu take effect.
        host.Run(mainnet.ProbePeriod);
        Assert.Equal(2, net.ConnectionState);
        host.Step(2);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        web.Get = _ => StubWeb.Text("ok");
        host.Run(mainnet.ProbePeriod + 0.5f);
        // One good answer clears the count and the state at once.
        Assert.Equal((0, 0), (net.checknetCounter, net.ConnectionState));
    }

    [Fact]
    public void A_refused_sale_shows_the_server_text_and_a_wallet_reply_that_does_not_add_up_changes_nothing()
    {
        // Captured by the reply function, so the later assignment changes the next answer to a
        // purchase.
        var reply = "سکه کافی نیست";
        web.Post = (url, _) => StubWeb.Text(url.EndsWith("getinfo.php", StringComparison.Ordinal) ? Profile.Replace("/500", "/9000")
            : url.EndsWith("buyrobot.php", StringComparison.Ordinal) ? reply : "1");
        Menu();
        host.Step(20);
        GameObject.FindObjectOfType<robotchanger>()!.nextBot();
        uimanager.ins!.onBuyBot();
        host.Step(3);
        Assert.Equal(reply, BoxText);
        // Closes the first box, so the text read below must come from the second try.
        UIDialogMessage.Hide();
        // "ok" with the robot still unowned is no sale.
        reply = "ok/" + string.Join(",", Robots.StartingCollection()) + "/8500/50";
        uimanager.ins.onBuyBot();
        host.Step(3);
        Assert.Equal(OnlineTexts.BadReply, BoxText);
        // The reply named 8500 coins, but it is refused as a whole, so the balance is not lowered
        // without the robot being given.
        Assert.Equal((9000L, 0L), (mainnet.ins!.Coins, mainnet.ins.Owned(1)));
    }

    /// <summary>A loopback server that takes connections and then drops them, or holds them without a word.</summary>
    sealed class RudeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which the Port property then reads back.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Filled by the accept loop on a pool thread and emptied by Dispose on the test's thread,
        /// hence the lock around both.
        /// </summary>
        readonly List<TcpClient> held = new();
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public RudeServer(bool drop)
        {
            listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var c = await listener.AcceptTcpClientAsync();
                        // A linger time of zero makes Close reset the connection instead of ending
                        // it in an orderly way.
                        if (drop) { c.Client.LingerState = new LingerOption(true, 0); c.Close(); }
                        else lock (held) held.Add(c);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            });
        }

        public void Dispose()
        {
            // Stopping the listener makes the waiting accept throw, which ends the loop through
            // its catch.
            listener.Stop();
            lock (held) foreach (var c in held) c.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dropped_and_silent_connections_are_retried_and_the_game_stays_up(bool drop)
    {
        using var rude = new RudeServer(drop);
        using var client = new HttpWebClient();
        host.Engine.Web = client;
        // The silent server never answers, so a short timeout is what turns its held connections
        // into failures.
        mainnet.RequestTimeout = 0.3f;
        mainnet.DefaultServerUrl = $"http://127.0.0.1:{rude.Port}/";
        Menu();
        // Real sockets need real time, so the loop is limited by a clock of 20 seconds and not by
        // a number of steps. Two logged failures prove that the request was tried again.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Log.Lines.Count(l => l.Contains("getinfo.php / failed", StringComparison.Ordinal)) < 2 && clock.Elapsed.TotalSeconds < 20) host.Step();
        Assert.True(Log.Lines.Count(l => l.Contains("getinfo.php / failed", StringComparison.Ordinal)) >= 2, string.Join("\n", Log.Lines.TakeLast(10)));
        Assert.True(mainnet.ins!.loadnet!.activeSelf);
        Assert.Empty(mainnet.ins.userRobots);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }
}
