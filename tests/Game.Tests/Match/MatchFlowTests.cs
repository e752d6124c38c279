namespace LastBase.Game.Tests.Match;

using System.Collections.Concurrent;
using LastBase.Game.Arena;
using LastBase.Game.Content.Arena;
using LastBase.Game.Online;
using LastBase.Game.Tests.Arena;
using LastBase.Game.Tests.Online;
using LastBase.Platform;
using LastBase.Platform.Net;
using LastBase.Platform.Storage;

/// <summary>A match from the drop to the result: places and rewards, the computer robots' strength, the report to
/// the server counted once, and the guided first match.</summary>
public class MatchFlowTests
{
    [Theory]
    // win, robots left when the match ended for the player, kills, damage -> title index, coins, experience
    [InlineData(true, 0, 5, 1000, 0, 200, 115)]
    [InlineData(true, 1, 0, 9, 0, 200, 10)]
    [InlineData(false, 1, 2, 30, 1, 150, 5)]
    [InlineData(false, 2, 0, 0, 2, 100, 0)]
    [InlineData(false, 3, 3, 257, 3, 0, 28)]
    [InlineData(false, 5, 0, 0, 5, 0, 0)]
    // More robots left than there are titles: the last title, nothing paid.
    [InlineData(false, 9, 1, 99, 5, 0, 10)]
    public void Places_and_rewards(bool win, int placed, int kills, int damage, int title, long coins, long xp)
    {
        var o = new MatchOutcome(win, placed, kills, damage);
        Assert.Equal((title, coins, xp), (o.TitleIndex, o.Coins, o.Experience));
        Assert.Equal(MatchOutcome.Titles[title], o.Title);
    }

    [Theory]
    [InlineData(0, 24, 0, 5)]
    [InlineData(2, 24, 0, 5)]
    [InlineData(3, 24, 1, 10)]
    [InlineData(10, 24, 8, 17)]
    [InlineData(17, 24, 15, 24)]
    [InlineData(18, 24, 15, 24)]
    [InlineData(500, 24, 15, 24)]
    [InlineData(-4, 24, 0, 5)]
    // A catalogue shorter than the ranges: always within it, never empty.
    [InlineData(0, 3, 0, 3)]
    [InlineData(50, 6, 0, 6)]
    public void Computer_robots_come_from_ranges_rising_with_the_wins(int hardStep, int count, int from, int to)
    {
        var (lo, hi) = jumpingScript.AiRange(hardStep, count);
        Assert.Equal((from, to), (lo, hi));
    }

    [Fact]
    public void The_drop_screen_counts_down_whole_seconds_and_jumping_early_brings_the_computer_robots_too()
    {
        using var f = new ArenaFixture(enemies: 3);
        ArenaScene.DropDelay = null;
        f.Load();
        var js = GameObject.FindObjectOfType<jumpingScript>()!;
        // One frame has run: the countdown began at a whole number of seconds, the label shows it truncated.
        var began = js.timeToStart + Time.deltaTime;
        Assert.InRange(began, 4f, 9f);
        Assert.Equal(MathF.Round(began), began, 3);
        Assert.Equal(jumpingScript.WaitText + ((int)js.timeToStart).ToString(System.Globalization.CultureInfo.InvariantCulture) + jumpingScript.SecondsText, js.timerText!.text);
        Assert.True(js.canv!.activeSelf);
        PlayerPrefs.SetInt(OnlinePrefs.HardStep, 3);
        js.doPlayer();
        f.Land();
        Assert.Equal(4, f.Robots.Count);
        Assert.Equal(jumpingScript.DefaultRobot, f.Player!.catalogueIndex);
        Assert.All(f.Robots.Where(r => r.botstate == robotState.ai), r => Assert.InRange(r.catalogueIndex, 1, 9));
        for (var i = 0; i < 30; i++) f.Host.Step();
        Assert.False(js.canv.activeSelf);
    }

    [Fact]
    public void The_minimap_scrolls_under_the_player_and_marks_computer_robots_by_group()
    {
        using var f = new ArenaFixture(enemies: 2).Load();
        f.Land();
        var map = GameObject.FindObjectOfType<minimaphandler>()!;
        var ai = f.Robots.Where(r => r.botstate == robotState.ai).ToList();
        ai[0].GetComponent<healthScript>()!.group = 1;
        map.RefreshMarkers();
        f.Host.Step();
        var p = f.Player!.transform.position;
        Assert.Equal(512f - 2.56f * p.X, map.mappos!.localPosition.X, 2);
        Assert.Equal(512f - 2.56f * p.Z, map.mappos.localPosition.Y, 2);
        var shown = map.aimappos.Where(m => m.gameObject.activeSelf).ToList();
        Assert.Equal(2, shown.Count);
        Assert.Equal(minimaphandler.Ally, shown[0].color);
        Assert.Equal(minimaphandler.Enemy, shown[1].color);
        Assert.Equal(2.56f * ai[1].transform.position.X - 512f, shown[1].transform.localPosition.X, 2);

        // The player's arrow turns with the robot.
        f.Player!.transform.rotation = VectorMath.Euler(0, 90f, 0);
        f.Host.Step();
        Assert.Same(map.headings[minimaphandler.HeadingIndex(f.Player.transform.forward, map.headings.Length)], map.playerArrow!.sprite);
        Assert.NotSame(map.headings[0], map.playerArrow.sprite);
    }

    [Theory]
    // The robot's heading in degrees (0 faces +z, the map's up; 90 faces +x, the map's right) -> of 32 directions
    // clockwise from up, the nearest.
    [InlineData(0f, 0)]
    [InlineData(90f, 8)]
    [InlineData(180f, 16)]
    [InlineData(-180f, 16)]
    [InlineData(200f, 18)]
    [InlineData(-45f, 28)]
    [InlineData(-5f, 0)]
    [InlineData(6f, 1)]
    [InlineData(354f, 31)]
    public void The_minimap_arrow_shows_the_nearest_of_its_directions(float yaw, int index)
    {
        var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, VectorMath.Euler(0, yaw, 0));
        Assert.Equal(index, minimaphandler.HeadingIndex(forward, 32));
    }

    /// <summary>The real client, but the first reply of "afterwar.php" is lost after the server has applied it.</summary>
    sealed class LoseFirstResult(IWebClient inner) : IWebClient
    {
        public readonly ConcurrentQueue<string> MatchIds = new();
        int lost;

        public async Task<WebReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
        {
            var reply = await inner.PostFormAsync(url, form, timeout);
            if (!url.EndsWith("afterwar.php", StringComparison.Ordinal)) return reply;
            MatchIds.Enqueue(form.FirstOrDefault(kv => kv.Key == "matchid").Value ?? "");
            return Interlocked.Exchange(ref lost, 1) == 0 ? WebReply.Failed("the reply was lost") : reply;
        }

        public Task<WebReply> GetAsync(string url, TimeSpan timeout) => inner.GetAsync(url, timeout);
    }

    /// <summary>From the menu, with the tutorial done, to a match of the player's robot against one computer robot
    /// dropped at once on a field without pickups.</summary>
    static void OneOnOneFromTheMenu(OnlineFixture f)
    {
        f.ReachMenu();
        PlayerPrefs.SetInt(OnlinePrefs.Tut, 1);
        ArenaScene.EnemyCount = 1;
        ArenaScene.DropDelay = 0f;
        ArenaScene.PickupCount = 0;
    }

    static void ArenaAsItWas()
    {
        ArenaScene.EnemyCount = LastBase.Rules.Matches.Robots - 1;
        ArenaScene.DropDelay = null;
        ArenaScene.PickupCount = 40;
    }

    [Fact]
    public void A_match_from_the_menu_is_reported_once_though_its_first_reply_is_lost_and_the_menu_shows_the_rewards()
    {
        using var f = new OnlineFixture();
        try
        {
            OneOnOneFromTheMenu(f);
            var web = new LoseFirstResult(f.Host.Engine.Web);
            f.Host.Engine.Web = web;
            var coins = f.Net.Coins;
            f.Net.SelectBot(0);

            OnlineUi.LoadLevel(mainnet.ArenaScene);
            f.Until(() => uihelperScript.ins?.playerRC is { isOnGround: true } && robotController.InPlay().Count == 2, "the drop");
            Assert.Equal(0, uihelperScript.ins!.playerRC!.catalogueIndex);
            Assert.Null(tutBattleScript.ins);
            var enemy = robotController.InPlay().First(r => r.botstate == robotState.ai);
            // The computer robot carries a player's name from the server above it.
            Assert.NotNull(enemy.GetComponent<setmyname>());
            f.Until(() => GameObject.Find("NameTags") is { } tags && tags.transform.childCount == 1, "the computer robot's name label");
            enemy.GetComponent<healthScript>()!.health = 0f;

            f.Until(() => UIDialogBattleResult.ins is { reported: true }, "the result reported", 40);
            var d = UIDialogBattleResult.ins!;
            Assert.True(d.GameWin);
            Assert.Equal(MatchOutcome.Titles[0], d.textTitle!.text);
            Assert.Equal("200", d.coinTxt!.text);
            Assert.Equal(1, PlayerPrefs.GetInt(OnlinePrefs.HardStep, 0));
            Assert.Equal(2, web.MatchIds.Count);
            Assert.Single(web.MatchIds.Distinct());
            Assert.Matches("^[0-9a-f]{32}$", web.MatchIds.First());
            Assert.True(d.uibutton!.activeSelf);

            d.OnButtonOk();
            f.Until(() => SceneManager.GetActiveScene().buildIndex == 1 && f.Net.Coins != coins, "the menu with the new balance");
            Assert.Equal(coins + 200, f.Net.Coins);
            var info = f.Me("getinfo.php").Split('/');
            Assert.Equal((coins + 200).ToString(System.Globalization.CultureInfo.InvariantCulture), info[8]);
        }
        finally
        {
            ArenaAsItWas();
        }
    }

    [Theory]
    // A win gives 10 experience and more: doubling it is offered.
    [InlineData(true)]
    // Leaving at once gives none: there is nothing to double.
    [InlineData(false)]
    public void Doubling_the_experience_is_offered_only_when_the_match_gave_some(bool win)
    {
        using var f = new OnlineFixture();
        try
        {
            OneOnOneFromTheMenu(f);
            OnlineUi.LoadLevel(mainnet.ArenaScene);
            f.Until(() => uihelperScript.ins?.playerRC is { isOnGround: true } && robotController.InPlay().Count == 2, "the drop");
            if (win) robotController.InPlay().First(r => r.botstate == robotState.ai).GetComponent<healthScript>()!.health = 0f;
            else gameHandler.ins!.onEndButton();
            f.Until(() => UIDialogBattleResult.ins is { reported: true }, "the result reported", 40);
            var d = UIDialogBattleResult.ins!;
            Assert.Equal(win, d.outcome!.Value.Experience > 0);
            Assert.True(d.uibutton!.activeSelf);
            Assert.Equal(win, d.showvideo!.activeSelf);
        }
        finally
        {
            ArenaAsItWas();
        }
    }

    [Fact]
    public void The_retreat_ends_the_match_as_a_loss_placed_behind_the_robots_left()
    {
        using var f = new ArenaFixture(enemies: 2);
        PlayerPrefs.SetInt(OnlinePrefs.Tut, 1);
        f.Load();
        f.Land();
        GameObject.FindObjectOfType<backtomenu>()!.MessageBoxResult(0);
        Assert.True(f.Host.RunUntil(() => UIDialogBattleResult.ins is { isOpen: true }, 50 * 10));
        var d = UIDialogBattleResult.ins!;
        Assert.False(d.GameWin);
        Assert.Equal(MatchOutcome.Titles[2], d.textTitle!.text);
        Assert.Equal("100", d.coinTxt!.text);
        // Without a server the way back is offered at once.
        Assert.True(d.uibutton!.activeSelf);
    }
}
