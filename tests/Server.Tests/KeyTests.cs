/*
 * Runs a real server per test and checks how it treats requests whose player key is missing,
 * wrong, or guessed in bulk. PostAsync supplies the key that NewPlayerAsync stored in Keys, while
 * PostRawAsync and PostFromAsync send only the fields they are given, so the refusal tests use
 * those two. A refused request must get the same text whether the id exists or not, and must leave
 * the player unchanged. The last test drives the key hash memory directly, without a server.
 */
using System.Globalization;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;

namespace LastBase.Server.Tests;

/// <summary>The player key: needed by every player page, and guessing it (or ids) is throttled.</summary>
public class KeyTests
{
    /// <summary>
    /// Gives 32 lowercase hex characters. The caller passes a seeded generator, so a failing run
    /// can be repeated with the same keys.
    /// </summary>
    private static string Hex(Random rng) => string.Concat(Enumerable.Range(0, 32).Select(_ => "0123456789abcdef"[rng.Next(16)]));

    /// <summary>
    /// Each row is a page and its other form fields as a flat list of name, value, name, value. The
    /// values are ones the page can accept, so a refusal in the test comes from the key and not
    /// from a bad field.
    /// </summary>
    public static TheoryData<string, string[]> PlayerPages => new()
    {
        { "getinfo.php", [] },
        { "showtops.php", [] },
        { "setname.php", ["username", "Nima"] },
        { "openchestbygem.php", ["gemneed", "0"] },
        { "doubbleafter.php", ["userxp", "2"] },
        { "afterwar.php", ["kills", "0", "damage", "0", "userxp", "0", "wins", "0", "coins", "0"] },
        { "saveuserbots.php", ["userbots", "1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", "usercoin", "1", "usergem", "1"] },
        { "regemail.php", ["sendemail", "someone@example.com"] },
    };

    [Theory, MemberData(nameof(PlayerPages))]
    public async Task Without_its_key_a_player_is_unknown_and_nothing_changes(string page, string[] fields)
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        var other = await s.NewPlayerAsync();
        // Gives the player a match worth 2 experience, the amount the doubbleafter.php row sends.
        // With the right key that request would succeed, so its refusal means something.
        await s.PostAsync("afterwar.php", ("myid", id), ("kills", 1), ("damage", 10), ("userxp", 2), ("wins", 0), ("coins", 0));
        var before = await s.PostAsync("getinfo.php", ("myid", id));
        // Pairs up the flat list: ["username", "Nima"] becomes one field, and an empty list gives
        // none.
        var rest = Enumerable.Range(0, fields.Length / 2).Select(i => (fields[2 * i], (object)fields[2 * i + 1])).ToArray();

        // In order: no key field, an empty key, another player's key, one character too few, one
        // too many, and the right length with two characters that are not hex.
        var wrongKeys = new object?[] { null, "", s.Keys[other], s.Keys[id].ToUpperInvariant()[..31], s.Keys[id] + "0", "zz" + s.Keys[id][2..] };
        foreach (var key in wrongKeys)
        {
            (string, object)[] form = key is null ? [("myid", id), .. rest] : [("myid", id), ("mykey", key), .. rest];
            Assert.Equal(Texts.UnknownPlayer, await s.PostRawAsync(page, form));
        }
        // An id nobody has, with or without a key: the same answer.
        Assert.Equal(Texts.UnknownPlayer, await s.PostRawAsync(page, [("myid", 12345), ("mykey", s.Keys[id]), .. rest]));

        Assert.Equal(before, await s.PostAsync("getinfo.php", ("myid", id)));
        // A match can be doubled once, so this ok also proves that none of the refused requests
        // used the doubling up.
        Assert.Equal("ok", await s.PostAsync("doubbleafter.php", ("myid", id), ("userxp", 2)));
        // The outbox directory may not exist when no mail was written; that counts as empty.
        Assert.Empty(Directory.Exists(s.Options.OutboxDir) ? Directory.GetFiles(s.Options.OutboxDir) : []);
        // The key is accepted in upper case too (it is hex).
        Assert.StartsWith("/", await s.PostRawAsync("getinfo.php", ("myid", id), ("mykey", s.Keys[id].ToUpperInvariant())));
    }

    [Fact]
    public async Task A_guessing_run_finds_nobody_and_is_throttled_while_other_addresses_play_on()
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            // Lets one test process appear as several client addresses, which the separate counts
            // below depend on.
            o.UseForwardedHeaders = true;
            o.RateLimits.GuessesPerWindow = 40;
        });
        var players = new List<int>();
        for (var i = 0; i < 5; i++) players.Add(await s.NewPlayerAsync());

        // Random ids, and now and then a real id, with random keys or none: every answer is the same text.
        var rng = new Random(4242);
        var answers = new List<string>();
        // Exactly as many guesses as the limit allows. Each fifth one uses a real id (i = 25 gives
        // 25 / 5 % 5 = player 0 again) and each third one sends no key, so i = 0, 15 and 30 are
        // real ids without a key.
        for (var i = 0; i < 40; i++)
        {
            var id = i % 5 == 0 ? players[i / 5 % players.Count] : rng.Next(1, int.MaxValue);
            var fields = i % 3 == 0 ? new (string, object)[] { ("myid", id) } : [("myid", id), ("mykey", Hex(rng))];
            answers.Add(await s.PostFromAsync("203.0.113.9", "getinfo.php", fields));
        }
        Assert.All(answers, a => Assert.Equal(Texts.UnknownPlayer, a));

        // Over the limit: the address gets only the limit's reply, even for a right id and key.
        Assert.Equal(Texts.TooManyRequests, await s.PostFromAsync("203.0.113.9", "getinfo.php", ("myid", rng.Next(1, int.MaxValue)), ("mykey", Hex(rng))));
        // A right key must not get through here, or the reply would tell a throttled guesser that
        // the guess was correct.
        Assert.Equal(Texts.TooManyRequests, await s.PostFromAsync("203.0.113.9", "getinfo.php", ("myid", players[0]), ("mykey", s.Keys[players[0]])));
        // Players elsewhere are not touched.
        Assert.StartsWith("/0/", await s.PostFromAsync("198.51.100.4", "getinfo.php", ("myid", players[0]), ("mykey", s.Keys[players[0]])));
        Assert.Equal("ok", await s.PostFromAsync("198.51.100.4", "openchestbygem.php", ("myid", players[1]), ("mykey", s.Keys[players[1]]), ("gemneed", 0)));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_guess_limit_holds_across_servers_on_one_database_and_across_a_restart(string database)
    {
        await using var a = await TestServer.StartAsync(o => o.RateLimits.GuessesPerWindow = 5, database: database);
        var id = await a.NewPlayerAsync();
        // Uses up the five allowed guesses; the sixth gets the limit's reply instead of the
        // unknown player text.
        for (var i = 0; i < 5; i++) Assert.Equal(Texts.UnknownPlayer, await a.PostRawAsync("getinfo.php", ("myid", id), ("mykey", new string('0', 32))));
        Assert.Equal(Texts.TooManyRequests, await a.PostRawAsync("getinfo.php", ("myid", id), ("mykey", new string('0', 32))));

        // A second server (another process on the same database) counts on from the shared count: its first wrong
        // guess from that address is already over the limit.
        await using (var b = await TestServer.StartBesideAsync(a))
            Assert.Equal(Texts.TooManyRequests, await b.PostRawAsync("getinfo.php", ("myid", id), ("mykey", new string('1', 32))));
        // So does a server started afterwards (a restart).
        await using (var c = await TestServer.StartBesideAsync(a))
            Assert.Equal(Texts.TooManyRequests, await c.PostRawAsync("getinfo.php", ("myid", id + 1), ("mykey", new string('2', 32))));
    }

    [Fact]
    public async Task A_new_id_comes_with_its_own_key_and_the_key_is_never_logged()
    {
        await using var s = await TestServer.StartAsync();
        var a = await s.NewPlayerAsync();
        var b = await s.NewPlayerAsync();
        Assert.NotEqual(s.Keys[a], s.Keys[b]);
        Assert.Equal(Texts.UnknownPlayer, await s.PostRawAsync("getinfo.php", ("myid", a), ("mykey", s.Keys[b])));
        await s.PostAsync("getinfo.php", ("myid", a));
        // Read after both a refused and an accepted request, so the log lines of both paths are
        // searched.
        var logs = s.Logs.AllText();
        Assert.DoesNotContain(s.Keys[a], logs, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(s.Keys[b], logs, StringComparison.OrdinalIgnoreCase);
        // Proves that the log really recorded these requests; without it an empty log would pass
        // the two checks above.
        Assert.Contains(a.ToString(CultureInfo.InvariantCulture), logs);
    }

    [Fact]
    public void A_remembered_key_gives_its_hash_and_any_other_key_or_id_is_hashed_again()
    {
        var hashes = new Security.KeyHashes();
        var rng = new Random(5);
        var (key, other) = (Hex(rng), Hex(rng));
        var hash = Security.PlayerKeys.Hash(key);
        // Tuple elements are evaluated left to right, so HashOf has set known before it is read as
        // the second element. The hash is right in either case; known only tells whether it came
        // from memory.
        Assert.Equal((hash, false), (hashes.HashOf(7, key, out var known), known));
        hashes.Remember(7, key, hash);
        Assert.Equal((hash, true), (hashes.HashOf(7, key, out known), known));
        Assert.Equal((Security.PlayerKeys.Hash(other), false), (hashes.HashOf(7, other, out known), known));
        Assert.Equal((hash, false), (hashes.HashOf(8, key, out known), known)); // another id is never answered from 7's entry
        // 1 << 14 is 16384, so ids 7 and 16391 share a slot. The newer entry displaces the older
        // one, and id 7 must then be hashed again instead of getting the hash of 16391.
        hashes.Remember(7 + (1 << 14), other, Security.PlayerKeys.Hash(other)); // the same slot
        Assert.Equal((hash, false), (hashes.HashOf(7, key, out known), known));
    }
}
