/*
 * Plays the menu end to end: each test starts its own server and headless game through
 * OnlineFixture, walks to the menu with ReachMenu, then calls the menu components directly. The
 * server answers on its own threads while the game advances only when frames are stepped, so a
 * test waits with Until for a log line, a box text or a state before it asserts. Many checks
 * compare the game's values with the getinfo.php reply, split at its slashes: field 0 is the name,
 * 1 the experience, 7 the robot counts, 8 the coins. The component instances and the log are
 * static, so a test must own the only live fixture.
 */
namespace LastBase.Game.Tests.Online;

using LastBase.Game.Online;
using LastBase.Game.Ui;
using LastBase.Platform;
using LastBase.Platform.Storage;
using LastBase.Rules;

/// <summary>The menu against the real server: first start, purchases, the exchange, chests, the leaderboard, the
/// e-mail link and the doubled experience.</summary>
public class MenuFlowTests
{
    [Fact]
    public void A_first_start_reaches_the_menu_with_a_new_player_owning_robot_0()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        Assert.True(OnlinePrefs.Id > 0);
        Assert.Matches("^[0-9a-f]{32}$", OnlinePrefs.Key);
        Assert.Equal(Robots.StartingCollection(), f.Collection);
        // The fixture leaves both starting amounts at the server's defaults, so these are what a
        // new player gets. Other tests count from 500 coins and 50 gems unless they override one
        // of them.
        Assert.Equal((500L, 50L), (f.Net.Coins, f.Net.Gems));
        // The server has the same collection, and the key never reached the log.
        Assert.Equal(string.Join(",", Robots.StartingCollection()), f.Me("getinfo.php").Split('/')[7]);
        Assert.DoesNotContain(Log.Lines, l => l.Contains(OnlinePrefs.Key, StringComparison.Ordinal));
        Assert.True(PlayerPrefs.HasKey(OnlinePrefs.RulesAccepted));
        Assert.Equal("500", GameObject.FindObjectOfType<userInfoScript>()!.cointext!.text);
        // The browser shows robot 0, owned: no purchase panel.
        Assert.False(uimanager.ins!.botbuypanel!.activeSelf);
    }

    [Fact]
    public void The_next_robot_is_bought_with_coins_and_a_locked_one_changes_nothing()
    {
        using var f = new OnlineFixture(o => o.StartingCoins = 2000);
        f.ReachMenu();
        var changer = GameObject.FindObjectOfType<robotchanger>()!;
        // Two steps pass over robot 1 without buying it, so robot 2 is shown while its predecessor
        // is still missing. That is the locked case.
        changer.nextBot();
        changer.nextBot();
        Assert.Equal(2, f.Net.curbot);
        Assert.True(uimanager.ins!.lockrobot!.activeSelf);
        uimanager.ins.onBuyBot();
        Assert.Equal(ServerSays.BuyPreviousFirst, f.BoxText);
        UIDialogMessage.Hide();
        // Nothing in flight means the refusal was decided in the game from the collection it
        // already holds, without a request.
        Assert.Equal(0, f.Net.InFlight);

        changer.prevBot();
        Assert.False(uimanager.ins.lockrobot.activeSelf);
        uimanager.ins.onBuyBot();
        Assert.Equal(2000, f.Net.Coins); // not before the server has answered
        f.Until(() => f.Logged("robot bought: 1"), "the purchase");
        // 2000 coins less the 500 for robot 1 leave 1500. The purchase also selects the robot, so
        // no separate choice is needed before a match.
        Assert.Equal((1500L, 1L, 1), (f.Net.Coins, f.Collection[1], f.Net.SelectedBot));
        Assert.False(uimanager.ins.botbuypanel!.activeSelf);
        // The label groups thousands for the player, while the server's reply below carries the
        // plain digits.
        Assert.Equal("1,500", GameObject.FindObjectOfType<userInfoScript>()!.cointext!.text);
        Assert.Equal("1500", f.Me("getinfo.php").Split('/')[8]);
    }

    [Fact]
    public void The_exchange_pays_the_table_and_too_few_gems_change_nothing()
    {
        using var f = new OnlineFixture(o => o.StartingGems = 1100);
        f.ReachMenu();
        uimanager.ins!.changeGemToCoin(1000);
        f.Until(() => f.Logged("gems exchanged: 1000"), "the exchange");
        // 1000 of the 1100 gems are spent, leaving 100, and the 500 starting coins grow by 13000
        // to 13500.
        Assert.Equal((13500L, 100L), (f.Net.Coins, f.Net.Gems));
        Assert.Equal(OnlineTexts.Bought, f.BoxText);
        // The box has to be closed first, so that the text read after the second call can only
        // come from that call.
        UIDialogMessage.Hide();
        uimanager.ins.changeGemToCoin(5000);
        // No wait is needed here: 5000 gems against the remaining 100 are refused within the call
        // itself.
        Assert.Equal(OnlineTexts.NoGems, f.BoxText);
        Assert.Equal((13500L, 100L), (f.Net.Coins, f.Net.Gems));
    }

    /// <summary>
    /// The columns are the chest kind and the fewest and most cards it may hold. Kinds 0, 2 and 3
    /// can hold one extra card, so the test accepts a range and does not depend on what the
    /// server's seed happens to draw.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(1, 4, 4)]
    [InlineData(2, 6, 7)]
    [InlineData(3, 8, 9)]
    [InlineData(4, 10, 10)]
    public void Each_chest_reveals_the_server_cards_one_by_one(int kind, int least, int most)
    {
        using var f = new OnlineFixture(o => o.StartingGems = 2000);
        f.ReachMenu();
        var cards = cardHandler.ins!;
        cards.openchestask(kind);
        // openchestask only puts the question; the chest is opened by pressing the first answer.
        f.Answer(0);
        f.Until(() => cards.revealing, "the reveal");
        Assert.InRange(cards.cards.Count, least, most);
        // The lower limit is 3 because robots 0 to 2 do not come out of chests.
        Assert.All(cards.cardIds, id => Assert.InRange(id, 3, Robots.Count - 1));
        Assert.Equal(2000 - Chests.Kinds[kind].Gems, f.Net.Gems);
        // The starting collection holds a single robot, so the counts add up to 1 plus the cards
        // drawn. A card drawn twice raises the same count twice and still fits the sum.
        Assert.Equal(1 + cards.cards.Count, f.Collection.Sum());
        Assert.False(cards.menuCanvas!.activeSelf);
        Assert.True(cards.mainCam!.orthographic);
        // One card at a time, with its rarity's effect.
        for (var i = 1; i < cards.cards.Count; i++)
        {
            Assert.Equal(1, cards.cards.Count(c => c.activeSelf));
            f.Host.Run(0.2f);
            // The effects are indexed by the shown robot's own type, so particleeffects must keep
            // the order of that enum.
            var rarity = (int)cards.cards[i - 1].GetComponent<LastBase.Game.Arena.robotController>()!.robottype;
            Assert.True(cards.particleeffects[rarity].activeSelf);
            cards.RevealNext();
        }
        cards.RevealNext();
        Assert.False(cards.revealing);
        Assert.True(cards.menuCanvas.activeSelf);
        Assert.False(cards.mainCam.orthographic);
        // What the server stored is what the screen shows.
        Assert.Equal(string.Join(",", f.Collection), f.Me("getinfo.php").Split('/')[7]);
    }

    [Fact]
    public void A_chest_without_the_gems_says_so_after_a_moment_and_changes_nothing()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        // This goes straight to the opening and skips the question, so there is no answer to
        // press. The 50 starting gems do not cover kind 4.
        cardHandler.ins!.openchestbyGem(4);
        f.Until(() => f.BoxText == OnlineTexts.NoGems, "the refusal");
        Assert.False(cardHandler.ins.revealing);
        Assert.Equal(50, f.Net.Gems);
        Assert.Equal(Robots.StartingCollection(), f.Collection);
    }

    [Fact]
    public void The_leaderboard_lists_players_best_first_and_marks_the_own_row()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        // The weaker player is entered first, so the expected order cannot come from the order of
        // arrival. Both experience values equal the kills plus a tenth of the damage, rounded
        // down: 3 + 25 = 28 and 5 + 100 = 105.
        foreach (var (name, kills, damage, xp) in new[] { ("Sara", 3, 257, 28L), ("Nima", 5, 1000, 105L) })
        {
            var (id, key) = f.NewPlayer();
            Assert.StartsWith("ok", f.Post("setname.php", ("myid", id), ("mykey", key), ("username", name)));
            Assert.Equal("ok", f.Post("afterwar.php", ("myid", id), ("mykey", key), ("kills", kills.ToString()), ("damage", damage.ToString()),
                ("userxp", xp.ToString()), ("wins", "0"), ("coins", "0")));
        }
        Assert.StartsWith("ok", f.Me("setname.php", ("username", "Reza")));
        // The rename above went directly to the server, past the game's own code, so the locally
        // kept name is written by hand to match it.
        PlayerPrefs.SetString(OnlinePrefs.UserName, "Reza");
        var table = tablecontroler.instance!;
        // The fixture sets TopsCacheSeconds to 0, so the list can include the results posted a
        // moment ago.
        table.Show();
        f.Until(() => f.Logged("leaderboard shown"), "the leaderboard");
        // The children of parentTops are read in index order, so the list stands for the rows from
        // top to bottom.
        var rows = Enumerable.Range(0, table.parentTops!.childCount).Select(i => table.parentTops.GetChild(i).gameObject.GetComponent<userui>()!).ToList();
        Assert.Equal(["Nima", "Sara", "Reza"], rows.Select(r => r.username!.text));
        Assert.Equal([".1", ".2", ".3"], rows.Select(r => r.pos!.text));
        Assert.Equal("105", rows[0].userxp!.text);
        Assert.Equal([false, false, true], rows.Select(r => r.myui));
        // Reza has played no match and has no experience, which puts him below 105 and 28 in third
        // place.
        Assert.Equal(OnlineTexts.YourRank + "3", table.yourRank!.text);
    }

    [Fact]
    public void An_email_links_through_the_outbox_and_loads_the_account_on_another_device()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        var firstId = OnlinePrefs.Id;
        var dialog = reglogScript.instance!;
        Assert.Contains(f.Options.OutboxDir, dialog.outboxhint!.text);
        dialog.show();
        dialog.onEmail(); // nothing typed: nothing sent
        Assert.Equal(0, f.Net.InFlight);
        dialog.emailfield!.text = "player@example.org";
        dialog.onEmail();
        f.Until(() => dialog.step2!.activeSelf, "the code step");
        // The fixture reads the newest mail in the outbox folder and takes the first run of digits
        // in its body as the code.
        dialog.codefield!.text = f.LastMailedCode();
        dialog.onCode();
        f.Until(() => f.BoxText == OnlineTexts.Linked, "the link");
        Assert.Equal(1, PlayerPrefs.GetInt(OnlinePrefs.Loged));

        // Another device: a fresh player proves the same address and loads the first account with its own key.
        UIDialogMessage.Hide();
        var (otherId, otherKey) = f.NewPlayer();
        // Replacing the stored account and dropping the linked mark makes this same game act as a
        // second device. The new player was made directly on the server, so the game knows nothing
        // of it until SetAccount.
        OnlinePrefs.SetAccount(int.Parse(otherId), otherKey);
        PlayerPrefs.DeleteKey(OnlinePrefs.Loged);
        dialog.show();
        dialog.emailfield.text = "player@example.org";
        dialog.onEmail();
        // Waiting for an empty InFlight as well means the second request has been answered before
        // the newest mail is read.
        f.Until(() => dialog.step2!.activeSelf && f.Net.InFlight == 0, "the code step again");
        dialog.codefield.text = f.LastMailedCode();
        dialog.onCode();
        f.Until(() => f.BoxText == OnlineTexts.LoadOther, "the question");
        f.Answer(0);
        // The account is switched within the frame that Answer steps; only the reload of its
        // profile needs the wait further down.
        Assert.Equal(firstId, OnlinePrefs.Id);
        Assert.NotEqual(otherKey, OnlinePrefs.Key);
        f.Until(() => f.Logged("profile ready") && SceneManager.GetActiveScene().buildIndex == 1 && f.Net.InFlight == 0, "the menu of the loaded account");
        // The reply begins with the separator because field 0, the name, is empty: the first
        // account never set one.
        Assert.StartsWith("/", f.Me("getinfo.php")); // the new key opens the first account
    }

    [Fact]
    public void The_arena_drops_the_robot_chosen_in_the_menu()
    {
        // 600 coins cover robot 1, which costs 500. Buying it also selects it, and that selection
        // is what the arena has to pick up.
        using var f = new OnlineFixture(o => o.StartingCoins = 600);
        f.ReachMenu();
        GameObject.FindObjectOfType<robotchanger>()!.nextBot();
        uimanager.ins!.onBuyBot();
        f.Until(() => f.Logged("robot bought: 1"), "the purchase");
        // A match, not the tutorial (which the first start offered and this player put off).
        PlayerPrefs.SetInt(OnlinePrefs.Tut, 1);
        OnlineUi.LoadLevel(mainnet.ArenaScene);
        f.Until(() => GameObject.FindObjectOfType<LastBase.Game.Arena.jumpingScript>() is not null, "the arena", 30);
        GameObject.FindObjectOfType<LastBase.Game.Arena.jumpingScript>()!.doPlayer();
        // The component is looked up again each frame and may be absent, so the null-conditional
        // access keeps the wait going instead of throwing.
        f.Until(() => GameObject.FindObjectOfType<LastBase.Game.Arena.jumpingScript>()?.player is not null, "the player's robot", 30);
        Assert.Equal(1, GameObject.FindObjectOfType<LastBase.Game.Arena.jumpingScript>()!.curBotarr);
    }

    [Fact]
    public void A_computer_robot_gets_a_player_name_over_its_head()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        // This is the one name set on the fixture's fresh server, which makes the text of the
        // label predictable.
        Assert.StartsWith("ok", f.Me("setname.php", ("username", "Nima")));
        var robot = new GameObject("Robot");
        setmyname.Attach(robot, 3f);
        f.Until(() => GameObject.Find("NameTags") is { } layer && layer.transform.childCount == 1, "the name label");
        var label = GameObject.Find("NameTags")!.transform.GetChild(0).gameObject.GetComponentInChildren<LastBase.Platform.UI.Text>()!;
        Assert.Equal("Nima", label.text);
        GameObject.Destroy(robot);
        // The label hangs under NameTags and not under the robot, so destroying the robot does not
        // take it along. Two frames are allowed for it to disappear.
        f.Host.Step(2);
        Assert.Equal(0, GameObject.Find("NameTags")!.transform.childCount);
    }

    [Fact]
    public void Experience_is_doubled_only_after_a_finished_clip()
    {
        using var f = new OnlineFixture();
        f.ReachMenu();
        // The server must hold the 28 experience points before a clip can double them; the label
        // below only repeats that number on the screen side.
        Assert.Equal("ok", f.Me("afterwar.php", ("kills", "3"), ("damage", "257"), ("userxp", "28"), ("wins", "0"), ("coins", "100")));
        var holder = new GameObject("Result");
        var label = holder.AddComponent<LastBase.Platform.UI.Text>();
        label.text = "28";
        var button = new GameObject("Video");
        // A result screen is built by hand with just the label and the button that showads is
        // given here.
        var ads = holder.AddComponent<showads>();
        ads.xptext = label;
        ads.videobutton = button;
        var clip = (SponsorClip)RewardedVideo.Service!;

        ads.ShowRewardedVideoAd();
        Assert.True(clip.Playing);
        clip.Skip();
        f.Host.Step(10);
        Assert.Equal("28", label.text);
        Assert.True(f.Logged("The ad was skipped before reaching the end."));
        Assert.Equal("28", f.Me("getinfo.php").Split('/')[1]);

        ads.ShowRewardedVideoAd();
        // One second before the end the clip still plays, which shows that the reward that follows
        // belongs to the end of the clip. 28 then becomes 56 on the label and on the server.
        f.Host.Run(clip.length - 1f);
        Assert.True(clip.Playing);
        f.Until(() => label.text == "56", "the doubled experience");
        Assert.False(button.activeSelf);
        Assert.Equal("56", f.Me("getinfo.php").Split('/')[1]);
    }
}
