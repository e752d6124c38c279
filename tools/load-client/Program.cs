/*
 * Plays many game clients at once and keeps its own books of what the servers acknowledged, to
 * compare with the profiles they return at the end. The arguments become a MixOptions, and MixRun
 * first creates the players one by one, then runs the client loops in parallel, and reads the
 * totals only after all loops have ended. Totals of shared players are added up with Interlocked,
 * while each client's own wallet and latency list are touched by that client alone. The exit code
 * is 0 when everything adds up, 1 when it does not and 2 for unusable arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using LastBase.LoadClient;

// The concurrency check of tools/load: many clients mixing match results (some resent with the same match id),
// wallet changes (the gem exchange, confirming saves), chest openings and profile reads against one running game server, or two on one database
// (each client then alternates between them), for a fixed time; afterwards every total on the server must equal
// the sum of what the servers acknowledged.
var options = MixOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: LastBase.LoadClient --url URL [--url URL2] [--clients 64] [--seconds 30] [--robots 24] [--hot 8]");
    return 2;
}
return await new MixRun(options).RunAsync();

namespace LastBase.LoadClient
{
    internal sealed record MixOptions(IReadOnlyList<Uri> Urls, int Clients, int Seconds, int Robots, int HotPlayers)
    {
        public static MixOptions? Parse(string[] args)
        {
            var urls = new List<Uri>();
            int clients = 64, seconds = 30, robots = 24, hot = 8;
            // Takes flag and value in pairs and stops before a flag without a value, which the odd
            // length then rejects: "--url X --hot" has three arguments and gives null.
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var v = args[i + 1];
                switch (args[i])
                {
                    // The closing slash keeps the last path segment when a page name is resolved
                    // against the base address; without it "getinfo.php" would replace "game" in
                    // "/game".
                    case "--url": urls.Add(new Uri(v.EndsWith('/') ? v : v + "/")); break;
                    case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--robots": robots = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--hot": hot = int.Parse(v, CultureInfo.InvariantCulture); break;
                    default: return null;
                }
            }
            // Each count must be at least 1, since the run picks shared players by random index
            // and needs at least one client.
            if (args.Length % 2 != 0 || urls.Count is 0 or > 2 || clients < 1 || seconds < 1 || robots < 1 || hot < 1) return null;
            // A numeric host must be a loopback address and a named one must be "localhost"; names
            // are not looked up. Anything else throws instead of showing the usage text.
            foreach (var url in urls)
                if (!IPAddress.TryParse(url.Host, out var ip) ? url.Host != "localhost" : !IPAddress.IsLoopback(ip))
                    throw new ArgumentException("The load check only runs against a server on this machine's loopback.");
            return new MixOptions(urls, clients, seconds, robots, hot);
        }
    }

    /// <summary>What the server acknowledged for one shared player, summed over all clients.</summary>
    internal sealed class Expected
    {
        /// <summary>
        /// Fields rather than properties, because Interlocked needs a reference to them.
        /// </summary>
        public long Kills, Damage, Xp, Wins, Games, Coins, GemsSpent;
        /// <summary>
        /// Only reported at the end; no server total is compared with it.
        /// </summary>
        public long ChestRefusals;
    }

    internal sealed class MixRun(MixOptions o)
    {
        /// <summary>
        /// A price of 0 can be acknowledged without changing the expected gems.
        /// </summary>
        private static readonly long[] ChestPrices = [0, 300, 700, 1100, 1500];

        /// <summary>
        /// One HttpClient per server. A client waits for each answer before its next request, so a
        /// connection limit equal to the client count never makes one queue for a connection.
        /// </summary>
        private readonly HttpClient[] _http = o.Urls.Select(u => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = o.Clients,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            UseProxy = false,
        })
        { BaseAddress = u, Timeout = TimeSpan.FromSeconds(30) }).ToArray();

        /// <summary>The key of every player made in this run.</summary>
        private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _keys = new();
        private long _resent, _turn;

        /// <summary>
        /// A fault is a request that brought no usable answer, a bad reply an answer with status
        /// 200 but the wrong content. One of either fails the run.
        /// </summary>
        private long _requests, _faults, _badReplies;
        /// <summary>
        /// One list per client, so adding needs no lock; they are merged only after the clients
        /// have finished.
        /// </summary>
        private readonly List<double>[] _latencies = Enumerable.Range(0, o.Clients).Select(_ => new List<double>(1 << 16)).ToArray();

        public async Task<int> RunAsync()
        {
            // Shared players: every client sends match results, chests and reads for them at random. They start with
            // the server's starting gems (tools/load sets a million), which the chests use up during the run, so
            // refusals race with spending.
            var hot = new int[o.HotPlayers];
            // Gems and coins are checked as a change from these starting values, whereas the other
            // totals are expected to start at zero for a new player.
            var startGems = new long[o.HotPlayers];
            var startCoins = new long[o.HotPlayers];
            for (var h = 0; h < hot.Length; h++)
            {
                hot[h] = await NewPlayerAsync();
                (_, startCoins[h], startGems[h]) = await StartCollectionAsync(hot[h]);
            }
            var expected = hot.Select(_ => new Expected()).ToArray();
            // One player per client for its wallet changes (the gem exchange, saves confirming the stored wallet):
            // its final wallet must be the one the client was last answered.
            var own = new int[o.Clients];
            // Entry c is written only by client c once the loops run, so it needs no lock.
            var lastSave = new (string Robots, long Coins, long Gems)[o.Clients];
            for (var c = 0; c < own.Length; c++)
            {
                own[c] = await NewPlayerAsync();
                lastSave[c] = await StartCollectionAsync(own[c]);
            }

            // Started after the players exist, so their creation does not use up the run time.
            var stop = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(o.Seconds);
            // The clock is checked only between actions, so the last action of a client may end
            // after the limit; the elapsed time is therefore measured after all have finished.
            var clients = Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
            {
                // The seed depends only on the client number, so a client begins with the same
                // draws in each run. Replies influence later draws, and the interleaving between
                // clients still varies.
                var rng = new Random(1000 + c);
                var lat = _latencies[c];
                long seq = 0;
                while (stop.Elapsed < until)
                {
                    // Out of 100 rolls, 0 to 29 send a match result, 30 to 49 open a chest, 50 to
                    // 69 touch the client's own wallet and 70 to 99 read a profile.
                    var roll = rng.Next(100);
                    var h = rng.Next(hot.Length);
                    var t0 = Stopwatch.GetTimestamp();
                    if (roll < 30)
                    {
                        var win = rng.Next(4) == 0;
                        var kills = rng.Next(0, 6);
                        var damage = rng.Next(0, 3000);
                        // A win with 3 kills and 1,250 damage gives 10 + 3 + 125 = 138, as the
                        // division drops the remainder.
                        var xp = (win ? 10 : 0) + kills + damage / 10;
                        var coins = win ? 200 : new[] { 150, 100, 0 }[rng.Next(3)];
                        // Client number and counter make the id unique within the run, for example
                        // "c3-m0"; the counter moves on even when the request fails.
                        var matchId = $"c{c}-m{seq++}";
                        var r = await PostAsync("afterwar.php", ("myid", hot[h]), ("kills", kills), ("damage", damage), ("userxp", xp), ("wins", win ? 1 : 0), ("coins", coins), ("matchid", matchId));
                        // One result in ten is sent again, as the game does when an answer is lost: it must count
                        // once, and be answered as the first time.
                        if (r == "ok" && rng.Next(10) == 0)
                        {
                            // Same fields and same match id. The repeat is not added to the
                            // expected totals, so a server that counted it twice shows up as a
                            // mismatch.
                            var again = await PostAsync("afterwar.php", ("myid", hot[h]), ("kills", kills), ("damage", damage), ("userxp", xp), ("wins", win ? 1 : 0), ("coins", coins), ("matchid", matchId));
                            if (again != "ok") Bad(again);
                            Interlocked.Increment(ref _resent);
                        }
                        // Only acknowledged results are counted. If an answer was lost after the
                        // server stored the result, the totals may differ, but the fault alone
                        // already fails the run.
                        if (r == "ok")
                        {
                            // Several clients can hit the same shared player at once, hence the
                            // atomic additions.
                            var e = expected[h];
                            Interlocked.Add(ref e.Kills, kills);
                            Interlocked.Add(ref e.Damage, damage);
                            Interlocked.Add(ref e.Xp, xp);
                            Interlocked.Add(ref e.Wins, win ? 1 : 0);
                            Interlocked.Increment(ref e.Games);
                            Interlocked.Add(ref e.Coins, coins);
                        }
                        else Bad(r);
                    }
                    else if (roll < 50)
                    {
                        var price = ChestPrices[rng.Next(ChestPrices.Length)];
                        // "ok" means the gems were spent. Another reply counts as a refusal if it
                        // neither starts with "ok" nor contains a slash; whatever remains is
                        // unexpected.
                        var r = await PostAsync("openchestbygem.php", ("myid", hot[h]), ("gemneed", price));
                        if (r == "ok") Interlocked.Add(ref expected[h].GemsSpent, price);
                        else if (r is not null && !r.StartsWith("ok", StringComparison.Ordinal) && !r.Contains('/')) Interlocked.Increment(ref expected[h].ChestRefusals);
                        else Bad(r);
                    }
                    else if (roll < 70)
                    {
                        var last = lastSave[c];
                        if (last.Gems >= 100 && rng.Next(2) == 0)
                        {
                            // Exchanges 100 gems for 1,000 coins: from 5,000 coins and 300 gems
                            // the answer must end in 6,000 and 200. The remembered wallet moves
                            // only when both figures match; the robots are taken from the answer.
                            var r = await PostAsync("changegem.php", ("myid", own[c]), ("gems", 100));
                            var parts = r?.Split('/');
                            if (parts is ["ok", var robots, var coins, var gems]
                                && long.Parse(coins, CultureInfo.InvariantCulture) == last.Coins + 1_000
                                && long.Parse(gems, CultureInfo.InvariantCulture) == last.Gems - 100)
                                lastSave[c] = (robots, last.Coins + 1_000, last.Gems - 100);
                            else Bad(r);
                        }
                        else
                        {
                            // Sends back the wallet last answered, so nothing has to be remembered
                            // afterwards.
                            var r = await PostAsync("saveuserbots.php", ("myid", own[c]), ("userbots", last.Robots), ("usercoin", last.Coins), ("usergem", last.Gems));
                            if (r != "ok") Bad(r);
                        }
                    }
                    else
                    {
                        var id = rng.Next(2) == 0 ? hot[h] : own[c];
                        var r = await PostAsync("getinfo.php", ("myid", id));
                        // Only the number of parts is checked, because other clients may be
                        // changing a shared player meanwhile.
                        if (r is null || r.Split('/').Length != 9) Bad(r);
                    }
                    // One sample per action, so a match sent twice counts both requests as a
                    // single latency.
                    lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            })).ToArray();
            // Exceptions from a client surface here, and from here on the totals no longer change.
            await Task.WhenAll(clients);
            var elapsed = stop.Elapsed.TotalSeconds;

            // The sums check.
            var mismatches = 0;
            for (var h = 0; h < hot.Length; h++)
            {
                var p = (await PostAsync("getinfo.php", ("myid", hot[h])))!.Split('/');
                var e = expected[h];
                // Must keep the order of profile parts 1 to 6, as the two are compared position by
                // position. A start of 1,000,000 gems with chests of 300 and 700 leaves 999,000
                // expected.
                var want = new[] { e.Xp, e.Wins, e.Kills, e.Damage, e.Games, startGems[h] - e.GemsSpent };
                var wantCoins = startCoins[h] + e.Coins;
                // The range ends before index 7, which holds the robots as text; coins follow at
                // index 8.
                var got = p[1..7].Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                var coins = long.Parse(p[8], CultureInfo.InvariantCulture);
                if (!want.SequenceEqual(got) || coins != wantCoins)
                {
                    mismatches++;
                    Console.WriteLine($"  player {hot[h]}: expected xp/wins/kills/damage/games/gems {string.Join(",", want)} coins {wantCoins}, server has {string.Join(",", got)} coins {coins}");
                }
            }
            for (var c = 0; c < own.Length; c++)
            {
                var p = (await PostAsync("getinfo.php", ("myid", own[c])))!.Split('/');
                var (robots, coins, gems) = lastSave[c];
                // Compared as text, so the robots must come back exactly as last saved or
                // answered.
                if (p[7] != robots || p[8] != coins.ToString(CultureInfo.InvariantCulture) || p[6] != gems.ToString(CultureInfo.InvariantCulture))
                {
                    mismatches++;
                    Console.WriteLine($"  player {own[c]}: last save {robots} {coins} {gems}, server has {p[7]} {p[8]} {p[6]}");
                }
            }

            var all = _latencies.SelectMany(l => l).Order().ToArray();
            // Picks from the sorted samples by position: with 200 of them, P(0.50) takes index
            // 100. The upper bound keeps a q of 1 inside the array, and no samples give 0.
            double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            var games = expected.Sum(e => e.Games);
            var spent = expected.Sum(e => e.GemsSpent);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: {o.Clients} clients, {elapsed:0.0} s, {_requests} requests ({_requests / elapsed:0} req/s), p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: {games} matches ({_resent} of them sent twice), {spent} gems spent, {expected.Sum(e => e.ChestRefusals)} chests refused, {own.Length} wallets checked, {o.Urls.Count} server(s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: transport faults or non-200 replies {_faults}, unexpected replies {_badReplies}, totals that do not add up {mismatches}"));
            var passed = mismatches == 0 && _faults == 0 && _badReplies == 0;
            Console.WriteLine(passed ? "mix: sums check out" : "mix: FAILED");
            return passed ? 0 : 1;
        }

        /// <summary>
        /// Missing counts become 0, and counts beyond the robot number are dropped: with 4 robots,
        /// Collection(1) gives "1,0,0,0".
        /// </summary>
        private string Collection(params int[] counts) =>
            string.Join(",", Enumerable.Range(0, o.Robots).Select(i => i < counts.Length ? counts[i] : 0));

        /// <summary>Saves a new player's starting collection (robot 0) and answers its wallet as the server holds it.</summary>
        private async Task<(string Robots, long Coins, long Gems)> StartCollectionAsync(int id)
        {
            // Read before saving, because the save must carry the coins and gems the server
            // already holds.
            var p = (await PostAsync("getinfo.php", ("myid", id)))?.Split('/') ?? throw new InvalidOperationException("getinfo.php failed");
            long coins = long.Parse(p[8], CultureInfo.InvariantCulture), gems = long.Parse(p[6], CultureInfo.InvariantCulture);
            var robots = Collection(1);
            Expect(await PostAsync("saveuserbots.php", ("myid", id), ("userbots", robots), ("usercoin", coins), ("usergem", gems)), "ok");
            return (robots, coins, gems);
        }

        private void Bad(string? reply)
        {
            if (reply is null) return; // counted as a fault already
            // Every bad reply is counted, but only the first five are printed.
            if (Interlocked.Increment(ref _badReplies) <= 5) Console.WriteLine("  unexpected reply: " + reply);
        }

        /// <summary>
        /// For setup steps, where going on without the wanted reply would make the later sums
        /// meaningless, so it throws.
        /// </summary>
        private static void Expect(string? reply, string want)
        {
            if (reply != want) throw new InvalidOperationException($"expected \"{want}\", got \"{reply}\"");
        }

        /// <summary>
        /// Expects "id/key" with a positive id and throws otherwise. The key is stored before the
        /// id is returned, so the first request for the player already carries it.
        /// </summary>
        private async Task<int> NewPlayerAsync()
        {
            var reply = await PostAsync("makeid.php", ("doid", "1"));
            var parts = reply?.Split('/') ?? [];
            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                throw new InvalidOperationException("makeid.php answered: " + reply);
            _keys[id] = parts[1];
            return id;
        }

        /// <summary>
        /// One form POST, with the player's key after its id; to each server in turn. Null for a transport fault or
        /// a status other than 200.
        /// </summary>
        private async Task<string?> PostAsync(string page, params (string Key, object Value)[] fields)
        {
            // Counts attempts, including those that fail.
            Interlocked.Increment(ref _requests);
            try
            {
                var form = new List<KeyValuePair<string, string>>(fields.Length + 1);
                foreach (var (key, value) in fields)
                {
                    form.Add(new(key, Convert.ToString(value, CultureInfo.InvariantCulture)!));
                    // The key is added only when the id is passed as an int and was made in this
                    // run.
                    if (key == "myid" && value is int id && _keys.TryGetValue(id, out var secret)) form.Add(new("mykey", secret));
                }
                using var body = new FormUrlEncodedContent(form);
                // The turn is shared by all clients: with two servers the requests alternate as a
                // whole, though one client may reach the same server twice running.
                var http = _http[(int)(Interlocked.Increment(ref _turn) % _http.Length)];
                using var response = await http.PostAsync(page, body);
                var text = await response.Content.ReadAsStringAsync();
                if (response.StatusCode == HttpStatusCode.OK) return text;
                if (Interlocked.Increment(ref _faults) <= 5) Console.WriteLine($"  {page}: status {(int)response.StatusCode} {text}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // HttpClient reports its 30-second timeout as TaskCanceledException, so a slow
                // answer counts as a fault instead of ending the run.
                if (Interlocked.Increment(ref _faults) <= 5) Console.WriteLine($"  {page}: {e.Message}");
            }
            return null;
        }
    }
}
