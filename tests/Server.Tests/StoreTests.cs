/*
 * Checks the storage layer directly, without pages or keys, by running the same steps against each
 * database kind. A test creates its own store through NewAsync, adds players with fixed ids, calls
 * the store's methods and compares both the returned result and the row read back. Many tests
 * start the same call from several tasks, because each check and its write must act as one step.
 * Tests for a single database cover SQLite's write lock and PostgreSQL's row locks and cut
 * connections. PostgresReadTests stands outside the collection that StoreTestsAlone defines.
 */
using LastBase.Server.Storage;
using LastBase.Server.Tests.Support;

namespace LastBase.Server.Tests;

/// <summary>The store contract, run against SQLite and (when LASTBASE_PG is set) PostgreSQL. It runs by itself, after
/// the other tests: one test counts what the whole database server did meanwhile, and the test of a write waiting for
/// another program's lock bounds how long its calling thread may be held.</summary>
[Collection(StoreTestsAlone.Name)]
public class StoreTests
{
    /// <summary>
    /// The store is given the time by its caller, so expiry can be tested by passing later values,
    /// without waiting.
    /// </summary>
    private const long Now = 1_800_000_000_000;
    /// <summary>
    /// The players here share one hash, as no test in this class looks at keys; the store only has
    /// to accept it.
    /// </summary>
    private const string KeyHash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The pace handed to RecordMatchAsync. Tests record dozens of matches at the same Now and
    /// expect each new one to count, so this value must not hold any of them back.
    /// </summary>
    private static readonly MatchPace Unpaced = new(0, 1, 3_600_000);

    /// <summary>
    /// A store for one test, which the test disposes. Ids such as 1 and 7 are used again and again,
    /// so two tests must not share their data.
    /// </summary>
    private static async Task<TestStore> NewAsync(string kind) => await TestStore.CreateAsync(kind);

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task New_player_starts_with_the_given_balances_and_nothing_else(string kind)
    {
        await using var t = await NewAsync(kind);
        Assert.True(await t.Store.TryCreatePlayerAsync(42, KeyHash, 500, 50, Now));
        // The id is taken, so the call returns false. The different balances of 1 and 1 would show
        // below if it had overwritten the first player.
        Assert.False(await t.Store.TryCreatePlayerAsync(42, KeyHash, 1, 1, Now));

        var p = await t.Store.GetPlayerAsync(42);
        Assert.NotNull(p);
        // Coins are passed before gems when creating, so 500 belongs to Coins and 50 to Gems.
        // LastXp is null and not 0, which keeps "no match yet" apart from a match that gave
        // nothing.
        Assert.Equal((42, null, 0L, 0L, 0L, 0L, 0L, 50L, 500L, "", (long?)null),
            (p.Id, p.Name, p.Xp, p.Wins, p.Kills, p.Damage, p.Games, p.Gems, p.Coins, p.Robots, p.LastXp));
        Assert.Null(await t.Store.GetPlayerAsync(43));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Migration_runs_once_and_refuses_a_newer_schema(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(1, KeyHash, 5, 5, Now);
        // The store was already migrated, or the player could not have been created. A second run
        // has to keep that player.
        await t.Store.MigrateAsync();
        Assert.NotNull(await t.Store.GetPlayerAsync(1));

        // Pretends that a later program version has upgraded the database. Migration must stop
        // with an exception and not work on a schema it does not know.
        await t.ExecuteAsync($"INSERT INTO schema_version (version) VALUES ({SqlGameStore.CurrentSchemaVersion + 1})");
        await Assert.ThrowsAsync<InvalidOperationException>(() => t.Store.MigrateAsync());
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Names_are_unique_by_key_and_can_be_changed(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(1, KeyHash, 0, 0, Now);
        await t.Store.TryCreatePlayerAsync(2, KeyHash, 0, 0, Now);

        // The second text is what players see; the third argument is the key that must be unique.
        // "Ali" and "ALI" share the key "ali", so the second player is refused.
        Assert.Equal(NameChange.Ok, await t.Store.SetNameAsync(1, "Ali", "ali"));
        Assert.Equal(NameChange.Taken, await t.Store.SetNameAsync(2, "ALI", "ali"));
        // A player may respell its own name: the key is taken, but by the same id, and that is no
        // conflict.
        Assert.Equal(NameChange.Ok, await t.Store.SetNameAsync(1, "ali", "ali"));
        Assert.Equal(NameChange.UnknownPlayer, await t.Store.SetNameAsync(3, "Reza", "reza"));

        // Renaming frees the old name.
        Assert.Equal(NameChange.Ok, await t.Store.SetNameAsync(1, "Reza", "reza"));
        Assert.Equal(NameChange.Ok, await t.Store.SetNameAsync(2, "Ali", "ali"));
        Assert.Equal("Ali", (await t.Store.GetPlayerAsync(2))!.Name);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Two_players_racing_for_one_name_get_it_once(string kind)
    {
        await using var t = await NewAsync(kind);
        for (var id = 1; id <= 16; id++) await t.Store.TryCreatePlayerAsync(id, KeyHash, 0, 0, Now);
        // Task.Run starts the calls on pool threads, so that they really overlap. Looking for the
        // name first and writing it afterwards in two separate steps could let several through.
        var results = await Task.WhenAll(Enumerable.Range(1, 16).Select(id => Task.Run(() => t.Store.SetNameAsync(id, "Sara", "sara"))));
        Assert.Equal(1, results.Count(r => r == NameChange.Ok));
        // The losers must get Taken as a result; a unique key error thrown by the database would
        // make WhenAll fail instead.
        Assert.Equal(15, results.Count(r => r == NameChange.Taken));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_registered_name_is_picked_from_the_start_id_onwards_wrapping_around(string kind)
    {
        await using var t = await NewAsync(kind);
        Assert.Null(await t.Store.PickRegisteredNameAsync(1));
        // Player 20 never gets a name and must be passed over by the picks below.
        foreach (var id in new[] { 10, 20, 30 }) await t.Store.TryCreatePlayerAsync(id, KeyHash, 0, 0, Now);
        await t.Store.SetNameAsync(10, "Ten", "ten");
        await t.Store.SetNameAsync(30, "Thirty", "thirty");

        // From 5 the next named id is 10. From 11 it is 30, since 20 has no name. From 31 nothing
        // follows, so the search starts again at the lowest id and gives 10.
        Assert.Equal("Ten", await t.Store.PickRegisteredNameAsync(5));
        Assert.Equal("Thirty", await t.Store.PickRegisteredNameAsync(11));
        Assert.Equal("Ten", await t.Store.PickRegisteredNameAsync(31));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Saving_a_collection_replaces_it_and_both_balances(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 500, 50, Now);
        // Coins come before gems in the arguments. Both replace the old balance and are not added
        // to it; an unknown id gives false and creates no player.
        Assert.True(await t.Store.SaveCollectionAsync(7, "1,0,2", 120, 30));
        Assert.False(await t.Store.SaveCollectionAsync(8, "1,0,2", 120, 30));
        var p = (await t.Store.GetPlayerAsync(7))!;
        Assert.Equal(("1,0,2", 120L, 30L), (p.Robots, p.Coins, p.Gems));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Gems_are_spent_only_when_the_balance_covers_them(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 0, 700, Now);
        Assert.Equal(SpendResult.Ok, await t.Store.SpendGemsAsync(7, 300));
        Assert.Equal(SpendResult.Ok, await t.Store.SpendGemsAsync(7, 0));
        // 300 of the 700 gems are gone and spending 0 changed nothing, so 400 are left: 401 is one
        // too many, and the next call spends exactly the rest, down to 0.
        Assert.Equal(SpendResult.NotEnough, await t.Store.SpendGemsAsync(7, 401));
        Assert.Equal(SpendResult.Ok, await t.Store.SpendGemsAsync(7, 400));
        Assert.Equal(SpendResult.UnknownPlayer, await t.Store.SpendGemsAsync(8, 1));
        Assert.Equal(0, (await t.Store.GetPlayerAsync(7))!.Gems);
    }

    [PostgresFact]
    public async Task Many_results_and_spends_at_once_for_one_player_count_once_each_and_leave_no_shared_row_locks()
    {
        await using var t = await NewAsync("postgres");
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 0, 1000, Now);
        // Every match id is sent twice, and gem spends on the same row run among them. A result whose id is inserted
        // while another request updates the row makes the database record both in a shared lock entry (a multixact),
        // which later reads of the row must look up; they piled up under load until the database crawled.
        const string checkpoint = "CHECKPOINT; -- the counter below is read from the last checkpoint";
        await t.ExecuteAsync(checkpoint);
        // The counter belongs to the whole database server, so other work at the same time would
        // raise it too; this is why the class runs alone. It is cast through text because its type
        // has no direct cast to bigint.
        var before = await t.ScalarAsync<long>("SELECT next_multixact_id::text::bigint FROM pg_control_checkpoint()");
        // Of the 200 calls, 50 are spends (i divisible by 4) and 150 are results for the 75 ids m0
        // to m74. Each id arrives at least once: m3 comes from i = 3, 78 and 153, while m52 comes
        // only from 127, as 52 is a spend.
        var work = Enumerable.Range(0, 200).Select(i => Task.Run(async () => i % 4 == 0
            ? (await t.Store.SpendGemsAsync(7, 1)).ToString()
            : (await t.Store.RecordMatchAsync(7, new MatchResult(1, 10, 2, false, 5), "m" + i % 75, Now, Unpaced)).ToString()));
        // Both kinds of result are turned into text and counted together, so "Ok" covers the
        // spends as well as the first arrival of each match id.
        var outcomes = (await Task.WhenAll(work)).GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count());
        await t.ExecuteAsync(checkpoint);
        var after = await t.ScalarAsync<long>("SELECT next_multixact_id::text::bigint FROM pg_control_checkpoint()");

        Assert.Equal(new Dictionary<string, int> { ["Ok"] = 75 + 50, ["Repeat"] = 75 }, outcomes);
        var p = (await t.Store.GetPlayerAsync(7))!;
        // Only the 75 first arrivals count: 75 * 2 experience and 75 * 5 coins. The 50 spends take
        // one gem each from 1000.
        Assert.Equal((75L, 150L, 375L, 950L), (p.Games, p.Xp, p.Coins, p.Gems));
        Assert.Equal(0, after - before);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Concurrent_chest_openings_never_overspend(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 0, 1000, Now);
        var results = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() => t.Store.SpendGemsAsync(7, 300))));
        // Three openings take 900 of the 1000 gems and the 100 left cannot pay for a fourth. A
        // check made apart from the subtraction could let more through and push the balance below
        // zero.
        Assert.Equal(3, results.Count(r => r == SpendResult.Ok));
        Assert.Equal(100, (await t.Store.GetPlayerAsync(7))!.Gems);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Concurrent_match_results_all_count(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 100, 0, Now);
        // Each match: k kills, 10k damage, a win on even k.
        var matches = Enumerable.Range(0, 60).Select(k => new MatchResult(k % 6, 10 * k, (k % 2 == 0 ? 10 : 0) + k % 6 + k, k % 2 == 0, k % 2 == 0 ? 200 : 150)).ToArray();
        // The match id is null, so there is nothing to recognise a repeat by and each of the 60
        // results counts.
        var ok = await Task.WhenAll(matches.Select(m => Task.Run(() => t.Store.RecordMatchAsync(7, m, null, Now, Unpaced))));
        Assert.All(ok, o => Assert.Equal(MatchOutcome.Ok, o));

        var p = (await t.Store.GetPlayerAsync(7))!;
        Assert.Equal(matches.Sum(m => m.Kills), p.Kills);
        Assert.Equal(matches.Sum(m => m.Damage), p.Damage);
        Assert.Equal(matches.Sum(m => m.Xp), p.Xp);
        Assert.Equal(matches.Count(m => m.Win), p.Wins);
        Assert.Equal(matches.Length, p.Games);
        // The match coins come on top of the 100 the player started with.
        Assert.Equal(100 + matches.Sum(m => m.Coins), p.Coins);
        Assert.Equal(MatchOutcome.UnknownPlayer, await t.Store.RecordMatchAsync(8, matches[0], null, Now, Unpaced));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_last_match_is_doubled_at_most_once(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 0, 0, Now);
        // Even 0 finds nothing to double, because the player has not played a match yet.
        Assert.Equal(DoubleResult.NoSuchMatch, await t.Store.DoubleLastMatchAsync(7, 0));

        await t.Store.RecordMatchAsync(7, new MatchResult(3, 257, 28, false, 100), null, Now, Unpaced);
        // One more than the 28 the match gave. The amount has to match exactly, and a failed try
        // must not use up the doubling that follows.
        Assert.Equal(DoubleResult.NoSuchMatch, await t.Store.DoubleLastMatchAsync(7, 29));
        // Twelve requests race for one doubling. A single winner adds 28 to the 28 already there,
        // which makes 56.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => t.Store.DoubleLastMatchAsync(7, 28))));
        Assert.Equal(1, results.Count(r => r == DoubleResult.Ok));
        Assert.All(results.Where(r => r != DoubleResult.Ok), r => Assert.Equal(DoubleResult.AlreadyDoubled, r));
        Assert.Equal(56, (await t.Store.GetPlayerAsync(7))!.Xp);

        // A new match can be doubled again; the old one no longer can.
        await t.Store.RecordMatchAsync(7, new MatchResult(1, 0, 11, true, 200), null, Now, Unpaced);
        Assert.Equal(DoubleResult.Ok, await t.Store.DoubleLastMatchAsync(7, 11));
        // 56 from before, 11 from the new match and 11 from doubling it.
        Assert.Equal(78, (await t.Store.GetPlayerAsync(7))!.Xp);
        Assert.Equal(DoubleResult.UnknownPlayer, await t.Store.DoubleLastMatchAsync(8, 11));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_leaderboard_ranks_by_experience_then_by_id(string kind)
    {
        await using var t = await NewAsync(kind);
        (int Id, long Xp)[] players = [(5, 30), (3, 50), (9, 30), (1, 0), (4, 30)];
        foreach (var (id, xp) in players)
        {
            await t.Store.TryCreatePlayerAsync(id, KeyHash, 0, 0, Now);
            // Player 1 gets no match at all, and must still be ranked.
            if (xp > 0) await t.Store.RecordMatchAsync(id, new MatchResult(0, xp * 10, xp, false, 0), null, Now, Unpaced);
        }
        await t.Store.SetNameAsync(3, "Top", "top");

        // The 3 limits only the rows in Top. Ranks cover the other players too, as the ranks 4 and
        // 5 asked for below show.
        var board = await t.Store.ReadRankingAsync(3);
        Assert.Equal(4, board.RankOf(30, 9)); // 3 (50), then 4, 5, 9 with 30 each
        Assert.Equal([50L, 30L, 30L], board.Top.Select(r => r.Xp));
        Assert.Equal("Top", board.Top[0].Name);
        // The second row is player 4, the lowest id among those with 30, who has no name; the
        // store gives null and leaves the replacement text to its caller.
        Assert.Null(board.Top[1].Name);
        Assert.Equal(1, board.Top[0].Games);

        Assert.Equal(1, board.RankOf(50, 3));
        Assert.Equal(5, board.RankOf(0, 1));
        Assert.Equal(2, board.RankOf(40, 2)); // a player not in the reading yet takes the place of its experience
        // Asking for more rows than there are players gives the five that exist, including the one
        // without a match.
        Assert.Equal(5, (await t.Store.ReadRankingAsync(50)).Top.Count);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_pending_code_counts_tries_and_expires(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(7, KeyHash, 0, 0, Now);
        Assert.Equal(CodeAttemptStatus.NoCode, (await t.Store.BeginCodeAttemptAsync(7, Now, 5)).Status);
        // A code can only be stored for an existing player; for an unknown id the result is false.
        Assert.False(await t.Store.PutEmailCodeAsync(8, "a@b.ir", "h", Now + 1000));

        Assert.True(await t.Store.PutEmailCodeAsync(7, "a@b.ir", "hash1", Now + 1000));
        // The last argument is the number of tries allowed. Beginning an attempt counts it before
        // the caller has compared the code, so three begins use up three tries and the fourth is
        // refused.
        for (var i = 0; i < 3; i++)
            Assert.Equal(new CodeAttempt(CodeAttemptStatus.Ready, "a@b.ir", "hash1"), await t.Store.BeginCodeAttemptAsync(7, Now, 3));
        Assert.Equal(CodeAttemptStatus.TooManyTries, (await t.Store.BeginCodeAttemptAsync(7, Now, 3)).Status);

        // A new code replaces the old one and starts its tries afresh.
        Assert.True(await t.Store.PutEmailCodeAsync(7, "c@d.ir", "hash2", Now + 1000));
        // The code expires at Now + 1000: it still works one step earlier and no longer at that
        // very value.
        Assert.Equal(new CodeAttempt(CodeAttemptStatus.Ready, "c@d.ir", "hash2"), await t.Store.BeginCodeAttemptAsync(7, Now + 999, 3));
        Assert.Equal(CodeAttemptStatus.Expired, (await t.Store.BeginCodeAttemptAsync(7, Now + 1000, 3)).Status);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_first_id_to_link_an_address_owns_it(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(1, KeyHash, 0, 0, Now);
        await t.Store.TryCreatePlayerAsync(2, KeyHash, 0, 0, Now);
        // Both players have a code waiting for the same address, so the order in which they
        // complete the link decides who owns it.
        await t.Store.PutEmailCodeAsync(1, "a@b.ir", "h1", Now + 1000);
        await t.Store.PutEmailCodeAsync(2, "a@b.ir", "h2", Now + 1000);

        Assert.Equal(1, await t.Store.CompleteEmailLinkAsync(1, "a@b.ir", "h1", Now));
        Assert.Null(await t.Store.CompleteEmailLinkAsync(1, "a@b.ir", "h1", Now)); // the code is used up
        // A wrong hash gives null but leaves the code in place, which is why the right hash still
        // works in the next call.
        Assert.Null(await t.Store.CompleteEmailLinkAsync(2, "a@b.ir", "wrong", Now));
        // The result is the owner's id and not the caller's: player 2 proved the address, but
        // player 1 linked it first and keeps it.
        Assert.Equal(1, await t.Store.CompleteEmailLinkAsync(2, "a@b.ir", "h2", Now));
        Assert.Equal(1, await t.Store.GetEmailOwnerAsync("a@b.ir"));
        Assert.Null(await t.Store.GetEmailOwnerAsync("x@y.ir"));
        // Player 2's code is used up as well, although the address stayed with player 1.
        Assert.Equal(CodeAttemptStatus.NoCode, (await t.Store.BeginCodeAttemptAsync(2, Now, 5)).Status);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Text_that_looks_like_sql_is_stored_as_text(string kind)
    {
        await using var t = await NewAsync(kind);
        await t.Store.TryCreatePlayerAsync(1, KeyHash, 0, 0, Now);
        const string evil = "x'); DROP TABLE players; --";
        // Used as both name and key, so each of the two values passes through the statement. The
        // rules for names belong to the page; the store accepts any text and must keep it
        // unchanged.
        Assert.Equal(NameChange.Ok, await t.Store.SetNameAsync(1, evil, evil));
        Assert.Equal(evil, (await t.Store.GetPlayerAsync(1))!.Name);
        Assert.True(await t.Store.PingAsync());
    }

    [Fact]
    public async Task A_write_waiting_for_another_programs_lock_leaves_the_calling_thread_free_and_finishes_after_it()
    {
        await using var t = await NewAsync("sqlite");
        var store = (SqliteGameStore)t.Store;
        Assert.True(await store.TryCreatePlayerAsync(42, KeyHash, 500, 50, Now));
        // Reading the player makes the store remember its row. The check that follows makes sure
        // of it, as otherwise the later wait for null would prove nothing.
        await store.GetPlayerAsync(42);
        Assert.NotNull(store.RecentPlayer(42));

        // The second connection plays the other program. It is not pooled, so disposing it really
        // closes the file.
        await using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.Path};Pooling=False");
        other.Open();
        // BEGIN IMMEDIATE takes SQLite's write lock at once, without any change being made, and
        // holds it until the COMMIT below.
        await using (var begin = new Microsoft.Data.Sqlite.SqliteCommand("BEGIN IMMEDIATE", other)) begin.ExecuteNonQuery();
        // A thread of its own stands for a socket thread: the call must hand the wait for the lock elsewhere.
        Task<NameChange>? write = null;
        var caller = new Thread(() => write = store.SetNameAsync(42, "Sara", "sara"));
        caller.Start();
        // Join returns false after eight seconds, so a call that blocks its thread fails the test
        // here instead of hanging it.
        Assert.True(caller.Join(TimeSpan.FromSeconds(8)), "the calling thread waited for the lock");
        // The lock is still held, so a finished task would mean that the write had not waited for
        // it.
        Assert.False(write!.IsCompleted);
        // A write under way makes the remembered row stale (from when it starts on the pool thread).
        Assert.True(SpinWait.SpinUntil(() => store.RecentPlayer(42) is null, TimeSpan.FromSeconds(5)));
        // Frees the lock; only now can the waiting rename go through.
        await using (var commit = new Microsoft.Data.Sqlite.SqliteCommand("COMMIT", other)) commit.ExecuteNonQuery();

        Assert.Equal(NameChange.Ok, await write);
        // Finishing the write does not bring the old row back. It is the next read that fetches
        // the new one.
        Assert.Null(store.RecentPlayer(42));
        Assert.Equal("Sara", (await store.GetPlayerAsync(42))!.Name);
    }

    [PostgresFact]
    public async Task Gathered_reads_answer_every_id_and_recover_after_their_connections_are_cut()
    {
        await using var schema = await Postgres.CreateSchemaAsync();
        // A name unique to this run lets the test find, and cut, only the sessions of this store.
        var app = "lastbase-cut-" + Guid.NewGuid().ToString("N")[..8];
        var store = new PostgresGameStore(new Npgsql.NpgsqlConnectionStringBuilder(schema.ConnectionString) { ApplicationName = app }.ToString());
        await using (store)
        {
            await store.MigrateAsync();
            // Coins are set to the id, so an answer handed to the wrong caller shows up as a wrong
            // amount.
            for (var id = 1; id <= 40; id++) Assert.True(await store.TryCreatePlayerAsync(id, KeyHash, id, 0, Now));

            // Many reads at once from many threads, known and unknown ids mixed in the same statements; the number
            // of reads that failed.
            async Task<int> ReadAllAsync()
            {
                // Gives ids 1 to 50, each twelve times. Ids 41 to 50 do not exist and must come
                // back as null, even when they are read together with known ones.
                var reads = Enumerable.Range(0, 600).Select(i => i % 50 + 1)
                    .Select(id => (Id: id, Row: Task.Run(() => store.GetPlayerAsync(id)))).ToArray();
                var failed = 0;
                foreach (var (id, row) in reads)
                {
                    try
                    {
                        Assert.Equal(id <= 40 ? id : null, (await row)?.Coins);
                    }
                    catch (Npgsql.NpgsqlException)
                    {
                        // Only database errors are counted. A wrong row, or an exception of
                        // another kind, still fails the test at once.
                        failed++;
                    }
                }
                return failed;
            }
            Assert.Equal(0, await ReadAllAsync());
            // A write is seen by the next read.
            await store.SetNameAsync(7, "Sara", "sara");
            Assert.Equal("Sara", (await store.GetPlayerAsync(7))!.Name);

            // The database ends every session of the store: the statement in flight on each connection fails, then
            // the connections are opened again and every read works.
            await using (var admin = new Npgsql.NpgsqlConnection(schema.ConnectionString))
            {
                await admin.OpenAsync();
                await using var cut = new Npgsql.NpgsqlCommand(
                    "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @app AND pid <> pg_backend_pid()", admin);
                cut.Parameters.AddWithValue("app", app);
                // At least one session must have been ended, or the recovery below would be tested
                // without any cut.
                Assert.True((long)(await cut.ExecuteScalarAsync())! > 0);
            }
            var rounds = 0;
            while (await ReadAllAsync() > 0) Assert.True(++rounds < 5, "reads still fail after the connections were cut");
            Assert.Equal("Sara", (await store.GetPlayerAsync(7))!.Name);
        }
    }
}

/// <summary>
/// Needs only its own schema and its own application name, so unlike StoreTests it does not have to
/// run alone.
/// </summary>
public class PostgresReadTests
{
    [PostgresFact]
    public async Task Profile_reads_recover_after_the_database_drops_their_connections()
    {
        await using var schema = await Postgres.CreateSchemaAsync();
        // The sessions are ended by this name, so it has to be unique: a shared one would also cut
        // the connections of other tests on the same server.
        var app = "lb_" + Guid.NewGuid().ToString("N")[..12];
        var cs = new Npgsql.NpgsqlConnectionStringBuilder(schema.ConnectionString) { ApplicationName = app }.ToString();
        await using var store = new PostgresGameStore(cs);
        await store.MigrateAsync();
        await store.TryCreatePlayerAsync(7, "h", 10, 20, 1);
        // The calls are started without waiting for each other, so the reads overlap before the
        // connections are dropped.
        var reads = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => store.GetPlayerAsync(7)));
        Assert.All(reads, p => Assert.Equal(20, p!.Gems));

        await using (var admin = new Npgsql.NpgsqlConnection(Postgres.ConnectionString))
        {
            await admin.OpenAsync();
            await using var kill = new Npgsql.NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE application_name = @app", admin);
            kill.Parameters.AddWithValue("app", app);
            await kill.ExecuteNonQueryAsync();
        }
        // A read on a dropped connection fails; the loop opens a new one and later reads succeed.
        for (var i = 0; i < 20; i++)
        {
            // Either exception is accepted while the store meets its dropped connections. The
            // reads run one after another, so a failed one is over before the next begins.
            try { await store.GetPlayerAsync(7); } catch (Npgsql.NpgsqlException) { } catch (InvalidOperationException) { }
        }
        // Outside the try, so by now a read has to succeed and give the stored gems.
        Assert.Equal(20, (await store.GetPlayerAsync(7))!.Gems);
        // An unknown id must still come back as null after the recovery, and not as an error.
        Assert.Null(await store.GetPlayerAsync(8));
    }
}

/// <summary>
/// With parallel running disabled, xUnit does not run this collection beside others. The class has
/// no code of its own; it only carries the attribute.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreTestsAlone
{
    /// <summary>
    /// Used by both the definition and the Collection attribute on StoreTests. If the two texts
    /// differed, the tests would lose this setting.
    /// </summary>
    public const string Name = "store tests, run alone";
}
