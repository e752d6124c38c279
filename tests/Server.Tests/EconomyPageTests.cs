/*
 * Plays the shop through its pages, each test on a server and player of its own from PlayerAsync.
 * A test posts a purchase, an exchange, a chest or a save, checks the reply, then reads the
 * profile back through Wallet to see that the stored balance agrees. Refusals are checked in the
 * same way, by the wallet staying as it was. The last test sends purchases at once and works out
 * the expected balance from the replies.
 */
using System.Globalization;
using LastBase.Rules;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;

namespace LastBase.Server.Tests;

/// <summary>The economy's pages: purchases, the exchange and chests follow the rules; a claim beyond them changes nothing.</summary>
public class EconomyPageTests
{
    /// <summary>
    /// The caller owns the returned server and must dispose it. A fixed seed makes chest draws
    /// repeatable.
    /// </summary>
    private static async Task<(TestServer s, int id)> PlayerAsync(long coins, long gems, int? seed = null)
    {
        var s = await TestServer.StartAsync(o => { o.StartingCoins = coins; o.StartingGems = gems; o.ChestSeed = seed; });
        var id = await s.NewPlayerAsync();
        // The save gives the player a first robot. It repeats the starting coins and gems exactly,
        // because a claim above the stored wallet is refused.
        Assert.Equal("ok", await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1)), ("usercoin", coins), ("usergem", gems)));
        return (s, id);
    }

    /// <summary>
    /// Reads gems, collection and coins from profile positions 6, 7 and 8. Use it only after a
    /// save: a new player's collection is an empty string, while this expects a list of counts.
    /// </summary>
    private static (long[] robots, long coins, long gems) Wallet(string[] profile) =>
        (Economy.ParseCollection(profile[7])!, long.Parse(profile[8], CultureInfo.InvariantCulture), long.Parse(profile[6], CultureInfo.InvariantCulture));

    [Fact]
    public async Task Robots_are_bought_in_catalogue_order_at_their_price()
    {
        // 1600 coins pay for robot 1 (500, leaving 1100) and robot 2 (1000, leaving 100), and then
        // fall short for robot 3.
        var (s, id) = await PlayerAsync(coins: 1600, gems: 0);
        await using var _ = s;
        Assert.Equal(Texts.BuyPreviousFirst, await s.PostAsync("buyrobot.php", ("myid", id), ("robot", 2)));
        Assert.Equal("ok/" + s.Collection(1, 1) + "/1100/0", await s.PostAsync("buyrobot.php", ("myid", id), ("robot", 1)));
        Assert.Equal(Texts.RobotOwned, await s.PostAsync("buyrobot.php", ("myid", id), ("robot", 1)));
        Assert.Equal("ok/" + s.Collection(1, 1, 1) + "/100/0", await s.PostAsync("buyrobot.php", ("myid", id), ("robot", 2)));
        Assert.Equal(Texts.NotEnoughCoins, await s.PostAsync("buyrobot.php", ("myid", id), ("robot", 3)));
        // Robots are numbered from 0, so Count is the first number past the catalogue.
        Assert.Equal(Texts.NoSuchRobot, await s.PostAsync("buyrobot.php", ("myid", id), ("robot", Robots.Count)));
        // The stored wallet must match the last successful reply, which shows that the refusals
        // around it took nothing.
        var (robots, coins, gems) = Wallet(await s.ProfileAsync(id));
        Assert.Equal(s.Collection(1, 1, 1), string.Join(",", robots));
        Assert.Equal((100L, 0L), (coins, gems));
    }

    [Theory]
    [InlineData(100, 99, "refused")]
    [InlineData(100, 100, "ok/1000/0")]
    [InlineData(1000, 1500, "ok/13000/500")]
    [InlineData(5000, 5000, "ok/80000/0")]
    [InlineData(10000, 10000, "ok/200000/0")]
    [InlineData(150, 1000, "norate")]
    public async Task The_exchange_pays_the_table_rate_only(long paid, long gems, string expected)
    {
        // Starting at 0 coins, the balance afterwards is exactly what the exchange paid.
        var (s, id) = await PlayerAsync(coins: 0, gems: gems);
        await using var _ = s;
        var reply = await s.PostAsync("changegem.php", ("myid", id), ("gems", paid));
        // The expected value is either a word naming the refusal or "ok/coins/gems"; the
        // collection, which needs the running server, is put in here.
        switch (expected)
        {
            case "refused": Assert.Equal(Texts.NotEnoughGems, reply); break;
            case "norate": Assert.Equal(Texts.NoSuchRate, reply); break;
            default:
                var parts = expected.Split('/');
                Assert.Equal($"ok/{s.Collection(1)}/{parts[1]}/{parts[2]}", reply);
                break;
        }
        var (_, coins, left) = Wallet(await s.ProfileAsync(id));
        // Paying 1000 of 1500 gems must store 13000 coins and 500 gems; a refusal must leave 0
        // coins and all the gems.
        Assert.Equal(reply.StartsWith("ok", StringComparison.Ordinal) ? (long.Parse(expected.Split('/')[1], CultureInfo.InvariantCulture), gems - paid) : (0L, gems), (coins, left));
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 10)]
    public async Task A_chest_takes_its_gems_and_adds_its_cards(int kind, int cards)
    {
        var (s, id) = await PlayerAsync(coins: 0, gems: 2000, seed: 5);
        await using var _ = s;
        var reply = await s.PostAsync("openchest.php", ("myid", id), ("chest", kind));
        var parts = reply.Split('/');
        // The drawn cards are in part 1 and the whole collection after the draw in part 2. Passing
        // the reply as the message shows the refusal text if the chest was not opened.
        Assert.True(parts.Length == 5 && parts[0] == "ok", reply);
        var drawn = parts[1].Split(',').Select(int.Parse).ToList();
        Assert.Equal(cards, drawn.Count);
        Assert.All(drawn, c => Assert.InRange(c, Chests.FirstChestRobot, Robots.Count - 1));
        // The rarities come in the chest's order: commons first, then rares, epics, legendaries.
        Assert.Equal(drawn.Select(c => Robots.All[c].Rarity).Order(), drawn.Select(c => Robots.All[c].Rarity));
        var (robots, _, gems) = Wallet(await s.ProfileAsync(id));
        Assert.Equal(2000 - Chests.Kinds[kind].Gems, gems);
        // Each card adds one to some robot's count, duplicates included, so the sum is the first
        // robot plus the cards: 5 for chest 1, 11 for chest 4.
        Assert.Equal(1 + cards, robots.Sum());
        Assert.Equal(parts[2], string.Join(",", robots));

        // The same seed draws the same cards.
        var (s2, id2) = await PlayerAsync(coins: 0, gems: 2000, seed: 5);
        // A second name is needed because "_" is already a real variable here, holding the first
        // server until the test ends.
        await using var __ = s2;
        Assert.Equal(parts[1], (await s2.PostAsync("openchest.php", ("myid", id2), ("chest", kind))).Split('/')[1]);
    }

    [Fact]
    public async Task Chests_without_the_gems_and_a_second_free_chest_are_refused()
    {
        // One gem short of chest 1's price of 300.
        var (s, id) = await PlayerAsync(coins: 0, gems: 299);
        await using var _ = s;
        Assert.Equal(Texts.NotEnoughGems, await s.PostAsync("openchest.php", ("myid", id), ("chest", 1)));
        Assert.Equal(Texts.NoSuchChest, await s.PostAsync("openchest.php", ("myid", id), ("chest", 5)));
        Assert.StartsWith("ok/", await s.PostAsync("openchest.php", ("myid", id), ("chest", 0)));
        Assert.Equal(Texts.FreeChestNotReady, await s.PostAsync("openchest.php", ("myid", id), ("chest", 0)));
        // Neither the refusals nor the free chest may touch the gems.
        Assert.Equal(299, Wallet(await s.ProfileAsync(id)).gems);
    }

    [Fact]
    public async Task A_saved_wallet_beyond_the_stored_one_is_refused()
    {
        var (s, id) = await PlayerAsync(coins: 500, gems: 50);
        await using var _ = s;
        // Saving exactly what is stored is allowed; the next two saves each go beyond it in one
        // respect, first the coins, then the robots.
        Assert.Equal("ok", await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1)), ("usercoin", 500), ("usergem", 50)));
        Assert.Equal(Texts.WalletByRulesOnly, await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1)), ("usercoin", 1_000_000), ("usergem", 50)));
        Assert.Equal(Texts.WalletByRulesOnly, await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1, 5, 5)), ("usercoin", 500), ("usergem", 50)));
        // A first save may not claim more either: a second robot is refused and the collection
        // stays empty.
        var fresh = await s.NewPlayerAsync();
        Assert.Equal(Texts.WalletByRulesOnly, await s.PostAsync("saveuserbots.php", ("myid", fresh), ("userbots", s.Collection(1, 1)), ("usercoin", 500), ("usergem", 50)));
        Assert.Equal("", (await s.ProfileAsync(fresh))[7]);
        // The player's robots, coins and gems are all as they were before the refused saves.
        Assert.Equal(("1," + string.Join(",", Enumerable.Repeat(0, Robots.Count - 1)), "500", "50"), ((await s.ProfileAsync(id))[7], (await s.ProfileAsync(id))[8], (await s.ProfileAsync(id))[6]));
    }

    [Fact]
    public async Task Concurrent_purchases_never_spend_more_than_the_balance()
    {
        // The requests ask for 4000 gems in total, so some must be refused. Which ones depends on
        // timing, and the test therefore counts successes instead of expecting fixed replies.
        var (s, id) = await PlayerAsync(coins: 0, gems: 1000);
        await using var _ = s;
        // Ten exchanges of 100 and ten chests of 300 race for 1000 gems.
        var tasks = Enumerable.Range(0, 20).Select(i => i % 2 == 0
            ? s.PostAsync("changegem.php", ("myid", id), ("gems", 100))
            : s.PostAsync("openchest.php", ("myid", id), ("chest", 1))).ToList();
        var replies = await Task.WhenAll(tasks);
        long spent = 0, coins = 0, cards = 0;
        // WhenAll returns replies in the order of the tasks, so an even index is still an exchange
        // and an odd one a chest.
        for (var i = 0; i < replies.Length; i++)
        {
            if (!replies[i].StartsWith("ok/", StringComparison.Ordinal)) continue;
            if (i % 2 == 0) { spent += 100; coins += 1000; }
            else { spent += 300; cards += 4; }
        }
        var (robots, c, g) = Wallet(await s.ProfileAsync(id));
        // With four exchanges and two chests accepted, 1000 gems are spent, 4000 coins gained and
        // 8 cards drawn, so the wallet must hold 0 gems, 4000 coins and 9 robots.
        Assert.Equal((1000 - spent, coins, 1 + cards), (g, c, robots.Sum()));
        // Needed besides the equality, which would also hold if too many purchases were accepted
        // and the balance had gone below zero.
        Assert.True(g >= 0);
    }
}
