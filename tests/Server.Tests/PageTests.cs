/*
 * Posts forms to the game's pages on a freshly started server and compares the text replies, so a
 * changed separator, field order or message shows up as a failure. A test usually creates players
 * with NewPlayerAsync, changes them through one page and reads the result back through getinfo.php
 * or showtops.php. ProfileAsync splits the getinfo.php reply at its slashes: name, experience,
 * wins, kills, damage, games, gems, robots, coins, at indexes 0 to 8. The leaderboard cache tests
 * replace the server's clock, so that seconds pass only when the test says so.
 */
using System.Globalization;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace LastBase.Server.Tests;

/// <summary>The pages as the game uses them, against a real server on loopback.</summary>
public class PageTests
{
    [Fact]
    public async Task Probe_file_answers_get_and_post()
    {
        await using var s = await TestServer.StartAsync();
        Assert.Equal("ok", await s.Http.GetStringAsync("chekcnet2.txt"));
        Assert.Equal("ok", await s.PostAsync("chekcnet2.txt"));
    }

    [Fact]
    public async Task Version_comes_from_the_options()
    {
        // The version is passed on as text, so what the options hold is what the game receives.
        await using var s = await TestServer.StartAsync(o => o.LatestVersion = "7");
        Assert.Equal("7", await s.PostAsync("getversion.php"));
    }

    [Fact]
    public async Task New_ids_are_random_positive_and_start_an_empty_profile()
    {
        // Two different amounts, so that swapped balances would show in the reply below.
        await using var s = await TestServer.StartAsync(o => { o.StartingCoins = 321; o.StartingGems = 45; });
        var ids = new List<int>();
        for (var i = 0; i < 12; i++) ids.Add(await s.NewPlayerAsync());

        Assert.Equal(ids.Count, ids.Distinct().Count());
        var sorted = ids.Order().ToList();
        // Pairs each sorted id with the next one and needs a single gap above 1000. Ids counted
        // upwards would give gaps of 1.
        Assert.Contains(sorted.Zip(sorted.Skip(1)), p => p.Second - p.First > 1000); // not handed out in sequence
        // Name and robots are empty strings, which is why the reply starts with a slash and has
        // two side by side before the coins. The game finds fields by position, so an empty field
        // must keep its place.
        Assert.Equal("/0/0/0/0/0/45//321", await s.PostAsync("getinfo.php", ("myid", ids[0])));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_menu_visit_a_match_and_a_doubling_show_up_in_the_profile(string database)
    {
        await using var s = await TestServer.StartAsync(o => o.StartingGems = 900, database: database);
        var id = await s.NewPlayerAsync();

        // First menu visit: the game saves a collection owning robot 0, with the balances it was given.
        Assert.Equal("ok", await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1)), ("usercoin", 500), ("usergem", 900)));
        // Takes 700 of the 900 gems. The next save sends the 200 that are left, because saving a
        // collection overwrites both balances with the amounts sent.
        Assert.Equal("ok", await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", 700)));
        Assert.Equal("ok", await s.PostAsync("saveuserbots.php", ("myid", id), ("userbots", s.Collection(1)), ("usercoin", 500), ("usergem", 200)));
        // A lost match in third place: 3 kills and 257 damage give 28 experience and 100 coins.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", ("myid", id), ("kills", 3), ("damage", 257), ("userxp", 28), ("wins", 0), ("coins", 100)));
        // Adds the 28 experience of the match just recorded once more. It has to come before the
        // next match, since only the last one can be doubled.
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 28)));
        // A won match: 10 extra experience, 200 coins.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", ("myid", id), ("kills", 5), ("damage", 1000), ("userxp", 115), ("wins", 1), ("coins", 200)));

        // Experience is 28 + 28 + 115 = 171, kills 3 + 5 = 8, damage 257 + 1000 = 1257 and coins
        // 500 + 100 + 200 = 800. Doubling adds experience only: games stay at 2 and the coins are
        // not doubled.
        Assert.Equal($"/171/1/8/1257/2/200/{s.Collection(1)}/800", await s.PostAsync("getinfo.php", ("myid", id)));
    }

    /// <summary>
    /// Outer spaces are cut and a run of inner spaces becomes one. The remaining space counts
    /// towards the length: "a b" passes with three characters, while "ab" is refused as too short
    /// in the test of bad names.
    /// </summary>
    [Theory]
    [InlineData("Sara", "Sara")]
    [InlineData("  علی رضا  ", "علی رضا")]
    [InlineData("می\u200Cخواهم", "می\u200Cخواهم")]
    [InlineData("player_01", "player_01")]
    [InlineData("۱۲۳abc", "۱۲۳abc")]
    [InlineData("a    b", "a b")]
    [InlineData("\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F", "\u0645\u064F\u062D\u064E\u0645\u0651\u064E\u062F")] // diacritics: 4 letters
    [InlineData("\u0622\u0628\u200C\u0647\u0627", "\u0622\u0628\u200C\u0647\u0627")]
    [InlineData("\u0633\u200C\u0627\u200C\u0631\u200C\u0627", "\u0633\u200C\u0627\u200C\u0631\u200C\u0627")] // joiners do not count: 4 letters
    [InlineData("\u0634\u0651\u0650\u06CC\u0631\u064E\u0627\u0632\u0647\u0627\u06CC\u200C\u0632\u06CC\u0628\u0627\u06CC\u0627\u0646", "\u0634\u0651\u0650\u06CC\u0631\u064E\u0627\u0632\u0647\u0627\u06CC\u200C\u0632\u06CC\u0628\u0627\u06CC\u0627\u0646")] // 16 letters, 3 marks, 1 joiner
    public async Task A_valid_name_is_stored_and_echoed(string typed, string stored)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        // For example, U+0651 followed by U+064E is put in the order U+064E, U+0651. The expected
        // text has to be normalized in the same way, or two spellings that look equal would fail
        // the comparison.
        stored = stored.Normalize(System.Text.NormalizationForm.FormC); // marks in their canonical order
        Assert.Equal("ok/" + stored, await s.PostAsync("setname.php", ("myid", id), ("username", typed)));
        // Reads the name back, because the echo alone would not prove that it was saved.
        Assert.Equal(stored, (await s.ProfileAsync(id))[0]);
    }

    /// <summary>
    /// Together with the valid names these rows set the bounds: 3 to 16 characters, with marks and
    /// joiners left out of the count. The length is judged before the letters, so the 26 characters
    /// of the DROP TABLE text give the length message although they also hold forbidden characters.
    /// Slash, comma, semicolon and colon must stay refused, since the replies use them as
    /// separators.
    /// </summary>
    [Theory]
    [InlineData("ab", Texts.NameLength)]
    [InlineData("abcdefghijklmnopq", Texts.NameLength)]
    [InlineData("   ", Texts.NameLength)]
    [InlineData("a/b/c", Texts.NameLetters)]
    [InlineData("a,bc", Texts.NameLetters)]
    [InlineData("a;bc", Texts.NameLetters)]
    [InlineData("a:bc", Texts.NameLetters)]
    [InlineData("ab'c", Texts.NameLetters)]
    [InlineData("x'); DROP TABLE players;--", Texts.NameLength)]
    [InlineData("drop'--", Texts.NameLetters)]
    [InlineData("علی\u0640\u0640", Texts.NameLetters)]
    [InlineData("ناشناس", Texts.NameTaken)]
    [InlineData("ن\u064Eا\u064Fش\u0650ن\u0627\u0633", Texts.NameTaken)] // the reserved name with marks on it
    [InlineData("a\u200Cb", Texts.NameLength)] // two letters: the joiner does not count
    [InlineData("a\u200C\u200Cbc", Texts.NameLetters)] // joiners side by side are padding
    [InlineData("\u064E\u0628\u0627\u0628", Texts.NameLetters)] // a mark with no letter under it
    [InlineData("\u0628\u064E\u064E\u064E\u0627\u0628", Texts.NameLetters)] // three marks on one letter
    [InlineData("\u0628\u064E\u0628\u064E", Texts.NameLength)] // two letters: the marks do not count
    public async Task A_bad_name_is_refused_with_a_persian_text(string typed, string error)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        Assert.Equal(error, await s.PostAsync("setname.php", ("myid", id), ("username", typed)));
        // A refused name must leave the profile as it was, here still without a name.
        Assert.Equal("", (await s.ProfileAsync(id))[0]);
    }

    [Fact]
    public async Task A_name_that_looks_the_same_as_a_taken_one_is_refused()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.NewPlayerAsync();
        var b = await s.NewPlayerAsync();
        // Player a takes the spelling with the Persian yeh; b then tries the one with the Arabic
        // yeh. The two are different code points, so a plain text comparison would let both in.
        Assert.Equal("ok/علی", await s.PostAsync("setname.php", ("myid", a), ("username", "علی")));
        Assert.Equal(Texts.NameTaken, await s.PostAsync("setname.php", ("myid", b), ("username", "علي"))); // Arabic yeh
        // The rename gives up the first name and takes Sam. The checks that follow need both
        // effects: SAM is refused because case is ignored, and the earlier name is free again.
        Assert.Equal("ok/Sam", await s.PostAsync("setname.php", ("myid", a), ("username", "Sam")));
        Assert.Equal(Texts.NameTaken, await s.PostAsync("setname.php", ("myid", b), ("username", "SAM")));
        // The reply keeps the Arabic yeh as typed. Folding look-alike letters serves the
        // comparison only and does not change the stored name.
        Assert.Equal("ok/علي", await s.PostAsync("setname.php", ("myid", b), ("username", "علي"))); // freed by the rename
    }

    [Fact]
    public async Task Robot_names_come_from_the_pool_until_players_register_names()
    {
        await using var s = await TestServer.StartAsync();
        // The name is picked anew on each request, so a few are tried; any entry of the pool is
        // right.
        for (var i = 0; i < 5; i++) Assert.Contains(await s.PostAsync("getnames.php"), RobotNames.Pool);

        var id = await s.NewPlayerAsync();
        await s.PostAsync("setname.php", ("myid", id), ("username", "Kian"));
        // With one registered name there is a single possible answer, so a single reply from the
        // pool would fail here.
        for (var i = 0; i < 5; i++) Assert.Equal("Kian", await s.PostAsync("getnames.php"));
    }

    [Fact]
    public async Task Chests_are_refused_when_gems_are_short_and_the_balance_stays()
    {
        // One gem short of the chest's price, to test the edge of the balance check.
        await using var s = await TestServer.StartAsync(o => o.StartingGems = 299);
        var id = await s.NewPlayerAsync();
        Assert.Equal(Texts.NotEnoughGems, await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", 300)));
        // A chest that costs nothing opens and leaves the 299 gems as they are.
        Assert.Equal("ok", await s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", 0)));
        Assert.Equal("299", (await s.ProfileAsync(id))[6]);
    }

    [Fact]
    public async Task Doubling_needs_the_last_match_experience_and_works_once()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        // A new player has no last match. Asking to double 0 must not pass as a match that gave 0
        // experience.
        Assert.Equal(Texts.NoMatchToDouble, await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 0)));
        await s.PostAsync("afterwar.php", ("myid", id), ("kills", 2), ("damage", 150), ("userxp", 17), ("wins", 0), ("coins", 0));
        // The amount sent must equal the last match's 17. It is compared and not simply added, so
        // a client cannot choose how much it gains.
        Assert.Equal(Texts.NoMatchToDouble, await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 1000)));
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 17)));
        Assert.Equal(Texts.AlreadyDoubled, await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 17)));
        // 17 from the match and 17 from the one successful doubling; the two refused amounts and
        // the repeat added nothing.
        Assert.Equal("34", (await s.ProfileAsync(id))[1]);
    }

    [Fact]
    public async Task Tops_give_the_rank_and_the_best_players_in_the_game_format()
    {
        await using var s = await TestServer.StartAsync(o => o.TopCount = 2);
        var ids = new List<int>();
        // Experience is set equal to the kills, so the order is ids[1] with 4, ids[2] with 2 and
        // ids[0] with 1.
        foreach (var kills in new[] { 1, 4, 2 })
        {
            var id = await s.NewPlayerAsync();
            ids.Add(id);
            await s.PostAsync("afterwar.php", ("myid", id), ("kills", kills), ("damage", 0), ("userxp", kills), ("wins", 0), ("coins", 0));
        }
        await s.PostAsync("setname.php", ("myid", ids[1]), ("username", "Best"));

        // The reply is the asker's rank, a comma, then rows split by semicolons. A row is
        // name:experience:wins:kills:damage:games. The asker is third and so outside the two rows
        // shown, but still gets its rank; a player without a name appears under a fixed text.
        Assert.Equal($"3,Best:4:0:4:0:1;{Texts.Unnamed}:2:0:2:0:1", await s.PostAsync("showtops.php", ("myid", ids[0])));
        var reply = await s.PostAsync("showtops.php", ("myid", ids[1]));
        var parts = reply.Split(',');
        Assert.Equal("1", parts[0]);
        Assert.All(parts[1].Split(';'), row => Assert.Equal(6, row.Split(':').Length));
    }

    [Fact]
    public async Task Pages_sit_under_the_configured_base_path()
    {
        // Given without outer slashes; the server's address must still come out with one on each
        // side, or relative page names would not resolve beneath it.
        await using var s = await TestServer.StartAsync(o => o.BasePath = "game/v1");
        Assert.EndsWith("/game/v1/", s.Server.Address.ToString());
        var id = await s.NewPlayerAsync();
        Assert.StartsWith("/0/", await s.PostAsync("getinfo.php", ("myid", id)));

        // A client of its own, because the helpers post below the base path. Resolving "/" against
        // the server's address drops the path and keeps host and port.
        using var root = new HttpClient { BaseAddress = new Uri(s.Server.Address, "/") };
        using var response = await root.PostAsync("getinfo.php", new FormUrlEncodedContent([new("myid", id.ToString(CultureInfo.InvariantCulture))]));
        Assert.Equal(404, (int)response.StatusCode);
    }

    [Fact]
    public async Task Replies_are_plain_utf8_text_with_a_length()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        await s.PostAsync("setname.php", ("myid", id), ("username", "آرش"));
        using var response = await s.SendAsync("getinfo.php", ("myid", id));
        Assert.Equal("text/plain", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType.CharSet);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The length has to count bytes, not characters: the three letters of this name take six
        // bytes in UTF-8.
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        Assert.StartsWith("آرش/", System.Text.Encoding.UTF8.GetString(bytes));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Concurrent_requests_for_one_player_lose_no_update(string database)
    {
        // 3000 gems pay for four chests at 700 (2800) and leave 200, so the other 36 openings must
        // be refused.
        await using var s = await TestServer.StartAsync(o => o.StartingGems = 3000, database: database);
        var id = await s.NewPlayerAsync();
        // The sequence is lazy: the requests start when WhenAll goes through it. Going through it
        // a second time would send them again.
        var wars = Enumerable.Range(0, 40).Select(_ =>
            s.PostAsync("afterwar.php", ("myid", id), ("kills", 2), ("damage", 30), ("userxp", 5), ("wins", 0), ("coins", 150)));
        var chests = Enumerable.Range(0, 40).Select(_ => s.PostAsync("openchestbygem.php", ("myid", id), ("gemneed", 700)));
        var replies = await Task.WhenAll(wars.Concat(chests));

        // WhenAll keeps the order of its tasks, so the first 40 replies belong to the matches and
        // the rest to the chests.
        Assert.All(replies.Take(40), r => Assert.Equal("ok", r));
        Assert.Equal(4, replies.Skip(40).Count(r => r == "ok"));
        var p = await s.ProfileAsync(id);
        // Indexes 1 to 6: experience 40 * 5, wins, kills 40 * 2, damage 40 * 30, games, and the
        // 200 gems left. An update written over another one would make one of these too small.
        Assert.Equal(["200", "0", "80", "1200", "40", "200"], p[1..7]);
        // 500 is the balance a new player starts with here, as this test sets no starting coins;
        // each of the 40 matches adds 150.
        Assert.Equal((500 + 40 * 150).ToString(CultureInfo.InvariantCulture), p[8]);
    }

    [Theory, InlineData(false), InlineData(true)]
    public async Task A_profile_read_again_shows_every_change_at_once_also_one_made_by_another_server_on_the_file(bool beside)
    {
        await using var a = await TestServer.StartAsync();
        var id = await a.NewPlayerAsync();
        // Without a second server b is null, which await using accepts, and the matches are then
        // written through the server that also reads.
        await using var b = beside ? await TestServer.StartBesideAsync(a) : null;
        var writer = b ?? a;
        for (var match = 1; match <= 3; match++)
        {
            // Read twice, so the second answer can come from the row the key check remembers.
            Assert.Equal(await a.PostAsync("getinfo.php", ("myid", id)), await a.PostAsync("getinfo.php", ("myid", id)));
            // A refused key between the reads and the write must not disturb what the server
            // remembers about the player.
            Assert.Equal(Texts.UnknownPlayer, await a.PostRawAsync("getinfo.php", ("myid", id), ("mykey", new string('0', 32))));
            Assert.Equal("ok", await writer.PostAsync("afterwar.php", ("myid", id), ("kills", 1), ("damage", 0), ("userxp", 1), ("wins", 0), ("coins", 0)));
            // Index 5 is the number of games, one more each round. A remembered row served after
            // the write would still show the previous number.
            Assert.Equal(match.ToString(CultureInfo.InvariantCulture), (await a.ProfileAsync(id))[5]);
        }
    }
}

/// <summary>The leaderboard served from one reading for a few seconds.</summary>
public class TopsCacheTests
{
    [Fact]
    public async Task The_table_is_read_again_only_after_its_seconds_while_ranks_follow_the_player()
    {
        // Time stands still until the test moves Now, so the cache cannot run out because of a
        // slow machine.
        var clock = new ManualTime(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.StartAsync(o => o.TopsCacheSeconds = 5, sv => sv.AddSingleton<TimeProvider>(clock));
        var a = await s.NewPlayerAsync();
        var b = await s.NewPlayerAsync();
        await s.PostAsync("setname.php", ("myid", a), ("username", "Ava"));
        await s.PostAsync("setname.php", ("myid", b), ("username", "Bob"));
        await s.PostAsync("afterwar.php", ("myid", a), ("kills", 5), ("damage", 0), ("userxp", 5), ("wins", 0), ("coins", 0));
        // This request fills the cache, with Ava at 5 experience and Bob at 0. The later replies
        // are measured against this reading.
        Assert.StartsWith("1,Ava:5:0:5:0:1;Bob:0", await s.PostAsync("showtops.php", ("myid", a)));

        // Within the seconds the table stays as read, but a player's own rank already follows its experience.
        await s.PostAsync("afterwar.php", ("myid", b), ("kills", 0), ("damage", 500), ("userxp", 50), ("wins", 0), ("coins", 0));
        // Four of the five seconds: the rows still show Bob with 0, while his rank is worked out
        // from his current 50 experience and is already 1.
        clock.Now += TimeSpan.FromSeconds(4);
        Assert.Equal("1,Ava:5:0:5:0:1;Bob:0:0:0:0:0", await s.PostAsync("showtops.php", ("myid", b)));
        // Now exactly five seconds after the reading. The table is read again at that point, so a
        // reading serves for less than its full five seconds and not beyond.
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal("2,Bob:50:0:0:500:1;Ava:5:0:5:0:1", await s.PostAsync("showtops.php", ("myid", a)));
    }
}
