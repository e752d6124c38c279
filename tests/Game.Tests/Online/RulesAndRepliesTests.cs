/*
 * Checks the rules and reply readers without starting a server or a game host. The economy tests
 * compare the two robot tables and draw thousands of chests from a seeded generator, judging the
 * counts with AssertNear. Small tables of cases pin down leagues, versions, addresses and the
 * hiding of keys. The last test damages valid replies at random and feeds each result to all the
 * readers, so a reply meant for one is also tried on the others.
 */
namespace LastBase.Game.Tests.Online;

using LastBase.Game.Arena;
using LastBase.Game.Online;
using LastBase.Rules;

/// <summary>The shared economy tables, the chest odds, the reply readers under random damage, and the small formulas.</summary>
public class RulesAndRepliesTests
{
    [Fact]
    public void The_game_catalogue_and_the_shared_price_table_agree_robot_by_robot()
    {
        // The sizes are compared first, so the loop over one table's indexes covers the other
        // completely. A robot's id is its index in both tables.
        Assert.Equal(RobotCatalogue.All.Count, Robots.Count);
        for (var i = 0; i < Robots.Count; i++)
        {
            var game = RobotCatalogue.All[i];
            var rules = Robots.All[i];
            // The three comparisons share one assertion so that a mismatch can name the robot.
            Assert.True((int)game.Rarity == (int)rules.Rarity && game.Price == rules.Price && game.IsGem == rules.IsGem, "robot " + i);
        }
    }

    [Fact]
    public void Chest_cards_follow_the_odds()
    {
        // The fixed seed repeats the same draws on each run, so a count outside its limits points
        // to changed odds or a changed order of draws and not to bad luck.
        var random = new Random(20261224);
        // Cards are counted by rarity value: 0 common, 1 rare, 2 epic, 3 legendary.
        var free = new int[4];
        int three = 0, opened = 20000;
        for (var n = 0; n < opened; n++)
        {
            var cards = Economy.DrawCards(Chests.Kinds[0], random.NextDouble);
            if (cards.Count == 3) three++;
            foreach (var c in cards) free[(int)Robots.All[c].Rarity]++;
        }
        var total = free.Sum();
        // 3 or 4 cards with equal chance; rare 9 %, epic 0.99 %, legendary 0.01 %, common the rest (within 5 standard deviations).
        AssertNear(three, opened, 0.5);
        AssertNear(free[1], total, 0.09);
        AssertNear(free[2], total, 0.0099);
        // The common share is what the others leave: 1 - 0.09 - 0.0099 - 0.0001 = 0.9.
        AssertNear(free[0], total, 0.9);
        // About 70000 cards at 0.01 % give some 7 legendary ones, too few for limits based on the
        // standard deviation, so a plain upper limit is used.
        Assert.InRange(free[3], 0, 40);

        int bonusEpic = 0, bonusLegend = 0;
        for (var n = 0; n < opened; n++)
        {
            // A seventh card in kind 2 and a ninth in kind 3 are the extra ones, each expected in
            // a tenth of the chests, about 2000 of 20000.
            if (Economy.DrawCards(Chests.Kinds[2], random.NextDouble).Count == 7) bonusEpic++;
            if (Economy.DrawCards(Chests.Kinds[3], random.NextDouble).Count == 9) bonusLegend++;
        }
        AssertNear(bonusEpic, opened, 0.1);
        AssertNear(bonusLegend, opened, 0.1);

        // Every kind holds its fixed cards in order, never robots 0 to 2, each rarity drawn evenly from its robots.
        var seen = new Dictionary<int, int>();
        for (var n = 0; n < 4000; n++)
        {
            var cards = Economy.DrawCards(Chests.Kinds[4], random.NextDouble);
            Assert.Equal([Rarity.Common, Rarity.Common, Rarity.Common, Rarity.Common, Rarity.Rare, Rarity.Rare, Rarity.Rare, Rarity.Epic, Rarity.Epic, Rarity.Legendary],
                cards.Select(c => Robots.All[c].Rarity));
            // With 4, 3, 2 and 1 cards of the four rarities in each chest, 4000 chests give 16000,
            // 12000, 8000 and 4000 cards to spread over the robots.
            foreach (var c in cards) seen[c] = seen.GetValueOrDefault(c) + 1;
        }
        Assert.DoesNotContain(seen.Keys, c => c < 3);
        foreach (var r in Enum.GetValues<Rarity>())
        {
            var pool = Robots.ChestRobots(r);
            // A robot that was never drawn counts as 0 instead of being left out, so it pulls the
            // minimum down and fails the check below.
            var perRobot = pool.Select(c => seen.GetValueOrDefault(c)).ToList();
            Assert.True(perRobot.Min() > perRobot.Average() * 0.8, r + ": " + string.Join(",", perRobot));
        }
    }

    /// <summary>
    /// Allows five standard deviations of a binomial count on either side of n * p. For n = 20000
    /// and p = 0.5 the deviation is about 70.7, so counts from 9647 to 10353 pass.
    /// </summary>
    static void AssertNear(int count, int n, double p)
    {
        var sd = Math.Sqrt(n * p * (1 - p));
        Assert.InRange(count, n * p - 5 * sd, n * p + 5 * sd);
    }

    /// <summary>
    /// Three levels make a tier, counted from III up to I: level 4 opens tier 1 and level 18 closes
    /// tier 5. Level 19 stays in tier 5 and has no sub-rank, so its sign is empty.
    /// </summary>
    [Theory]
    [InlineData(1, "III", 0)]
    [InlineData(2, "II", 0)]
    [InlineData(3, "I", 0)]
    [InlineData(4, "III", 1)]
    [InlineData(18, "I", 5)]
    [InlineData(19, "", 5)]
    public void League_levels_have_their_tier_and_sub_rank(int level, string sign, int tier) =>
        Assert.Equal((sign, tier), (Leagues.SubRank(level), Leagues.Tier(level)));

    /// <summary>
    /// Equal versions are not older, so 2.0 against 2 asks for nothing. Versions with three parts
    /// are accepted, and text without a number, such as beta, counts as not older.
    /// </summary>
    [Theory]
    [InlineData("1.5", 2, true)]
    [InlineData("2.0", 2, false)]
    [InlineData("1.0.0", 1, false)]
    [InlineData("1.0.3", 2, true)]
    [InlineData("beta", 9, false)]
    public void The_update_prompt_compares_the_version_as_a_decimal(string version, long newest, bool older) =>
        Assert.Equal(older, checkversion.IsOlder(version, newest));

    /// <summary>
    /// A scheme anywhere in the path leaves it untouched, not only one at the start, as the third
    /// case shows. Otherwise the path is appended to serverUrl, which here already ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("getinfo.php", "http://s/x/getinfo.php")]
    [InlineData("http://other/a.png", "http://other/a.png")]
    [InlineData("page?u=https://x", "page?u=https://x")]
    public void Addresses_are_the_server_folder_and_the_path_unless_the_path_is_absolute(string path, string expected)
    {
        var net = new LastBase.Platform.GameObject("n").AddComponent<mainnet>();
        net.serverUrl = "http://s/x/";
        Assert.Equal(expected, net.AddressOf(path));
    }

    /// <summary>
    /// The 32 hex digits are replaced in either letter case, while the id before them stays
    /// readable.
    /// </summary>
    [Fact]
    public void Keys_never_reach_the_log_lines() =>
        Assert.Equal("ok/12/(key)", mainnet.Redact("ok/12/0123456789abcdef0123456789ABCDEF"));

    /// <summary>Valid replies of every kind, damaged at random (a fixed seed): the readers never throw, and what they
    /// accept is whole.</summary>
    [Fact]
    public void Damaged_replies_are_refused_or_read_whole()
    {
        var wallet = string.Join(",", Robots.StartingCollection());
        // At least one sample suits each reader. In the chest reply cards 5 and 7 are drawn and
        // the wallet holds a 1 at indexes 0, 5 and 7; its eight leading counts are filled up with
        // zeros to Robots.Count, since the readers require that exact length.
        string[] valid =
        [
            "Sara/28/1/3/257/2/50/" + wallet + "/500",
            "/0/0/0/0/0/50//500",
            "3,Nima:105:0:5:1000:1;Sara:28:0:3:257:1",
            "ok/" + wallet + "/1000/0",
            "ok/5,7/" + "1,0,0,0,0,1,0,1," + string.Join(",", Enumerable.Repeat(0, Robots.Count - 8)) + "/0/700",
            "401602716/0123456789abcdef0123456789abcdef",
            "ok/12/0123456789abcdef0123456789abcdef",
            "ok/رضا",
            "7",
        ];
        var random = new Random(1224);
        // The noise mixes the separators of the format with characters that digit checks may treat
        // differently, such as the non-ASCII digit U+06F1, and with a NUL.
        const string noise = "/,;:0123456789-ok<>\u0000é\u06F1 ";
        for (var n = 0; n < 20000; n++)
        {
            var s = valid[random.Next(valid.Length)].ToCharArray().ToList();
            // Each reply takes one to three hits.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                var at = s.Count == 0 ? 0 : random.Next(s.Count);
                // Removing and replacing need a character, so on an empty reply they fall through
                // to the cut, which then does nothing. Inserting works on an empty reply too, at
                // position 0.
                switch (random.Next(4))
                {
                    case 0 when s.Count > 0: s.RemoveAt(at); break;
                    case 1: s.Insert(at, noise[random.Next(noise.Length)]); break;
                    case 2 when s.Count > 0: s[at] = noise[random.Next(noise.Length)]; break;
                    default: s = s.Take(at).ToList(); break;
                }
            }
            var reply = new string(s.ToArray());
            // A null result means refused and is accepted; the conditions apply to what was read.
            // Robots may be null because a reply can leave the wallet field empty, as the second
            // sample does.
            if (OnlineReplies.ParseProfile(reply, Robots.Count) is { } p)
                Assert.True(p.Coins >= 0 && p.Gems >= 0 && (p.Robots is null || p.Robots.Length == Robots.Count) && !p.Name.Contains('/'), reply);
            if (OnlineReplies.ParseTops(reply) is { } b) Assert.All(b.Rows, r => Assert.True(r.Xp >= 0 && !r.Name.Contains(':'), reply));
            if (OnlineReplies.ParseWalletReply(reply, Robots.Count) is { } w) Assert.True(w.Robots.Length == Robots.Count && w.Robots.All(c => c >= 0), reply);
            // A drawn card must already be counted in the wallet of the same reply, so each id has
            // to be a valid index with at least one robot.
            if (OnlineReplies.ParseChest(reply, Robots.Count) is { } c) Assert.All(c.cards, id => Assert.True(c.wallet.Robots[id] >= 1, reply));
            if (OnlineReplies.ParseNewId(reply) is { } id) Assert.True(id.id > 0 && OnlineReplies.IsKey(id.key), reply);
            if (OnlineReplies.ParseLink(reply) is { } l) Assert.True(l.id > 0, reply);
            // Names and versions have no further condition here; the call only has to return
            // without throwing.
            _ = OnlineReplies.ParseName(reply);
            _ = OnlineReplies.ParseVersion(reply);
            var shown = OnlineReplies.ErrorText(reply);
            Assert.True(shown == OnlineTexts.BadReply || !shown.Any(ch => ch is '/' or '<' or '\u0000'), reply);
        }
    }
}
