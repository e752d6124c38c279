using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace LastBase.Server.Tests;

/// <summary>What a client may claim: only the chests' prices, results one match can give, at the pace matches can be played.</summary>
public class EconomyLimitTests
{
    private static readonly DateTimeOffset Start = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);

    private static (string, object)[] Match(int id, int kills, int damage, bool win, int coins, string? matchId = null)
    {
        (string, object)[] f = [("myid", id), ("kills", kills), ("damage", damage), ("userxp", (win ? 10 : 0) + kills + damage / 10), ("wins", win ? 1 : 0), ("coins", coins)];
        return matchId is null ? f : [.. f, ("matchid", matchId)];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(299)]
    [InlineData(301)]
    [InlineData(1000)]
    [InlineData(1501)]
    [InlineData(999_999)]
    public async Task A_chest_price_no_chest_has_is_refused(long gems)
    {
        await using var s = await TestServer.StartAsync(o => o.StartingGems = 1_000_000);
        var id = await s.NewPlayerAsync();
        Assert.Equal(Texts.BadChestPrice, await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", gems)));
        Assert.Equal("1000000", (await s.ProfileAsync(id))[6]);
    }

    [Fact]
    public async Task Real_play_passes_while_results_faster_than_matches_are_refused()
    {
        var clock = new ManualTime(Start);
        await using var s = await TestServer.StartAsync(o =>
        {
            o.StartingGems = 3600;
            o.Match.SecondsPerMatch = 60;
            o.Match.Burst = 3;
        }, sv => sv.AddSingleton<TimeProvider>(clock));
        var id = await s.NewPlayerAsync();

        // Every chest of the shop at its price.
        foreach (var price in new[] { 0, 300, 700, 1100, 1500 })
            Assert.Equal("ok", await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", price)));
        Assert.Equal(Texts.NotEnoughGems, await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", 1500)));

        // Three matches in quick succession pass (a short match, a retry), each can be doubled.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 3, 257, false, 100)));
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 28)));
        clock.Now += TimeSpan.FromSeconds(20);
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 5, 1000, true, 200)));
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 0, 0, false, 0)));
        // A fourth within the same minute is more than matches can give.
        Assert.Equal(Texts.MatchTooSoon, await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal(Texts.NoMatchToDouble, await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 1)));

        // After a while, results are taken again: as many as the time since allows, then one per minute.
        clock.Now += TimeSpan.FromSeconds(100);
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal(Texts.MatchTooSoon, await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        clock.Now += TimeSpan.FromSeconds(60);
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 2, 0, false, 150)));

        // Six matches counted, the first doubled: 56 + 115 + 0 + 1 + 1 + 2 experience; no gems left.
        Assert.Equal(["175", "1", "12", "1257", "6", "0"], (await s.ProfileAsync(id))[1..7]);
        Assert.Equal("950", (await s.ProfileAsync(id))[8]);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_resent_match_is_counted_once_and_answered_as_the_first(string database)
    {
        await using var s = await TestServer.StartAsync(database: database);
        var id = await s.NewPlayerAsync();
        var other = await s.NewPlayerAsync();

        // The game resends while no answer arrives: the same id many times, some at once.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => s.PostAsync("afterwar.php", Match(id, 2, 300, true, 200, "m-7f3a"))));
        Assert.All(replies, r => Assert.Equal("ok", r));
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 2, 300, true, 200, "m-7f3a")));
        Assert.Equal(["42", "1", "2", "300", "1"], (await s.ProfileAsync(id))[1..6]);

        // Another match id is another match; the same id of another player is that player's own.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0, "m-8b01")));
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(other, 1, 0, false, 0, "m-7f3a")));
        Assert.Equal(["43", "1", "3", "300", "2"], (await s.ProfileAsync(id))[1..6]);
        Assert.Equal("1", (await s.ProfileAsync(other))[5]);
        // The doubling still belongs to the last match applied, not to a repeat.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", Match(id, 2, 300, true, 200, "m-7f3a")));
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 1)));
    }

    [Theory]
    [InlineData("a b", "درخواست نامعتبر است")]
    [InlineData("", "درخواست نامعتبر است")]
    [InlineData("x'--", "درخواست نامعتبر است")]
    public async Task A_match_id_is_letters_digits_and_dashes(string matchId, string reply)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        Assert.Equal(reply, await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0, matchId)));
        Assert.Equal(Texts.TooLong, await s.PostAsync("afterwar.php", Match(id, 1, 0, false, 0, new string('a', 65))));
        Assert.Equal("0", (await s.ProfileAsync(id))[5]);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_match_pace_holds_across_servers_on_one_database(string database)
    {
        var clock = new ManualTime(Start);
        await using var a = await TestServer.StartAsync(o => { o.Match.SecondsPerMatch = 60; o.Match.Burst = 2; },
            sv => sv.AddSingleton<TimeProvider>(clock), database);
        await using var b = await TestServer.StartBesideAsync(a, services: sv => sv.AddSingleton<TimeProvider>(clock));
        var id = await a.NewPlayerAsync();
        b.Keys[id] = a.Keys[id];
        Assert.Equal("ok", await a.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal("ok", await b.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal(Texts.MatchTooSoon, await a.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal(Texts.MatchTooSoon, await b.PostAsync("afterwar.php", Match(id, 1, 0, false, 0)));
        Assert.Equal("2", (await b.ProfileAsync(id))[5]);
    }
}
