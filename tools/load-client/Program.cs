using System.Diagnostics;
using System.Globalization;
using System.Net;
using LastBase.LoadClient;

// The concurrency check of tools/load: many clients mixing match results (some resent with the same match id),
// collection saves, chest openings and profile reads against one running game server, or two on one database
// (each client then alternates between them), for a fixed time; afterwards every total on the server must equal
// the sum of what the servers acknowledged.
var options = MixOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: LastBase.LoadClient --url URL [--url URL2] [--clients 64] [--seconds 30] [--robots 12] [--hot 8]");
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
            int clients = 64, seconds = 30, robots = 12, hot = 8;
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var v = args[i + 1];
                switch (args[i])
                {
                    case "--url": urls.Add(new Uri(v.EndsWith('/') ? v : v + "/")); break;
                    case "--clients": clients = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--robots": robots = int.Parse(v, CultureInfo.InvariantCulture); break;
                    case "--hot": hot = int.Parse(v, CultureInfo.InvariantCulture); break;
                    default: return null;
                }
            }
            if (args.Length % 2 != 0 || urls.Count is 0 or > 2 || clients < 1 || seconds < 1 || robots < 1 || hot < 1) return null;
            foreach (var url in urls)
                if (!IPAddress.TryParse(url.Host, out var ip) ? url.Host != "localhost" : !IPAddress.IsLoopback(ip))
                    throw new ArgumentException("The load check only runs against a server on this machine's loopback.");
            return new MixOptions(urls, clients, seconds, robots, hot);
        }
    }

    /// <summary>What the server acknowledged for one shared player, summed over all clients.</summary>
    internal sealed class Expected
    {
        public long Kills, Damage, Xp, Wins, Games, Coins, GemsSpent;
        public long ChestRefusals;
    }

    internal sealed class MixRun(MixOptions o)
    {
        private const long StartCoins = 1_000;
        private static readonly long[] ChestPrices = [0, 300, 700, 1100, 1500];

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

        private long _requests, _faults, _badReplies;
        private readonly List<double>[] _latencies = Enumerable.Range(0, o.Clients).Select(_ => new List<double>(1 << 16)).ToArray();

        public async Task<int> RunAsync()
        {
            // Shared players: every client sends match results, chests and reads for them at random. The first one
            // holds few gems so that refusals race with spending; the others hold plenty.
            var hot = new int[o.HotPlayers];
            var startGems = new long[o.HotPlayers];
            for (var h = 0; h < hot.Length; h++)
            {
                hot[h] = await NewPlayerAsync();
                startGems[h] = h == 0 ? 20_000 : 1_000_000_000;
                Expect(await PostAsync("saveuserbots.php", ("myid", hot[h]), ("userbots", Collection(1)), ("usercoin", StartCoins), ("usergem", startGems[h])), "ok");
            }
            var expected = hot.Select(_ => new Expected()).ToArray();
            // One player per client for its collection saves: its final state must be the client's last save.
            var own = new int[o.Clients];
            for (var c = 0; c < own.Length; c++) own[c] = await NewPlayerAsync();
            var lastSave = new (string Robots, long Coins, long Gems)[o.Clients];

            var stop = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(o.Seconds);
            var clients = Enumerable.Range(0, o.Clients).Select(c => Task.Run(async () =>
            {
                var rng = new Random(1000 + c);
                var lat = _latencies[c];
                long seq = 0;
                while (stop.Elapsed < until)
                {
                    var roll = rng.Next(100);
                    var h = rng.Next(hot.Length);
                    var t0 = Stopwatch.GetTimestamp();
                    if (roll < 30)
                    {
                        var win = rng.Next(4) == 0;
                        var kills = rng.Next(0, 6);
                        var damage = rng.Next(0, 3000);
                        var xp = (win ? 10 : 0) + kills + damage / 10;
                        var coins = win ? 200 : new[] { 150, 100, 0 }[rng.Next(3)];
                        var matchId = $"c{c}-m{seq++}";
                        var r = await PostAsync("afterwar.php", ("myid", hot[h]), ("kills", kills), ("damage", damage), ("userxp", xp), ("wins", win ? 1 : 0), ("coins", coins), ("matchid", matchId));
                        // One result in ten is sent again, as the game does when an answer is lost: it must count
                        // once, and be answered as the first time.
                        if (r == "ok" && rng.Next(10) == 0)
                        {
                            var again = await PostAsync("afterwar.php", ("myid", hot[h]), ("kills", kills), ("damage", damage), ("userxp", xp), ("wins", win ? 1 : 0), ("coins", coins), ("matchid", matchId));
                            if (again != "ok") Bad(again);
                            Interlocked.Increment(ref _resent);
                        }
                        if (r == "ok")
                        {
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
                        var r = await PostAsync("openchestbygem.php", ("myid", hot[h]), ("gemneed", price));
                        if (r == "ok") Interlocked.Add(ref expected[h].GemsSpent, price);
                        else if (r is not null && !r.StartsWith("ok", StringComparison.Ordinal) && !r.Contains('/')) Interlocked.Increment(ref expected[h].ChestRefusals);
                        else Bad(r);
                    }
                    else if (roll < 70)
                    {
                        seq++;
                        var save = (Collection(1, (int)(seq % 1000), rng.Next(5)), StartCoins + seq, seq % 7);
                        var r = await PostAsync("saveuserbots.php", ("myid", own[c]), ("userbots", save.Item1), ("usercoin", save.Item2), ("usergem", save.Item3));
                        if (r == "ok") lastSave[c] = save;
                        else Bad(r);
                    }
                    else
                    {
                        var id = rng.Next(2) == 0 ? hot[h] : own[c];
                        var r = await PostAsync("getinfo.php", ("myid", id));
                        if (r is null || r.Split('/').Length != 9) Bad(r);
                    }
                    lat.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            })).ToArray();
            await Task.WhenAll(clients);
            var elapsed = stop.Elapsed.TotalSeconds;

            // The sums check.
            var mismatches = 0;
            for (var h = 0; h < hot.Length; h++)
            {
                var p = (await PostAsync("getinfo.php", ("myid", hot[h])))!.Split('/');
                var e = expected[h];
                var want = new[] { e.Xp, e.Wins, e.Kills, e.Damage, e.Games, startGems[h] - e.GemsSpent };
                var got = p[1..7].Select(s => long.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                var coins = long.Parse(p[8], CultureInfo.InvariantCulture);
                if (!want.SequenceEqual(got) || coins != StartCoins + e.Coins)
                {
                    mismatches++;
                    Console.WriteLine($"  player {hot[h]}: expected xp/wins/kills/damage/games/gems {string.Join(",", want)} coins {StartCoins + e.Coins}, server has {string.Join(",", got)} coins {coins}");
                }
            }
            for (var c = 0; c < own.Length; c++)
            {
                if (lastSave[c].Robots is null) continue;
                var p = (await PostAsync("getinfo.php", ("myid", own[c])))!.Split('/');
                var (robots, coins, gems) = lastSave[c];
                if (p[7] != robots || p[8] != coins.ToString(CultureInfo.InvariantCulture) || p[6] != gems.ToString(CultureInfo.InvariantCulture))
                {
                    mismatches++;
                    Console.WriteLine($"  player {own[c]}: last save {robots} {coins} {gems}, server has {p[7]} {p[8]} {p[6]}");
                }
            }

            var all = _latencies.SelectMany(l => l).Order().ToArray();
            double P(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            var games = expected.Sum(e => e.Games);
            var spent = expected.Sum(e => e.GemsSpent);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: {o.Clients} clients, {elapsed:0.0} s, {_requests} requests ({_requests / elapsed:0} req/s), p50 {P(0.50):0.00} ms, p99 {P(0.99):0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: {games} matches ({_resent} of them sent twice), {spent} gems spent, {expected.Sum(e => e.ChestRefusals)} chests refused, {lastSave.Count(s => s.Robots is not null)} collections saved, {o.Urls.Count} server(s)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"mix: transport faults or non-200 replies {_faults}, unexpected replies {_badReplies}, totals that do not add up {mismatches}"));
            var passed = mismatches == 0 && _faults == 0 && _badReplies == 0;
            Console.WriteLine(passed ? "mix: sums check out" : "mix: FAILED");
            return passed ? 0 : 1;
        }

        private string Collection(params int[] counts) =>
            string.Join(",", Enumerable.Range(0, o.Robots).Select(i => i < counts.Length ? counts[i] : 0));

        private void Bad(string? reply)
        {
            if (reply is null) return; // counted as a fault already
            if (Interlocked.Increment(ref _badReplies) <= 5) Console.WriteLine("  unexpected reply: " + reply);
        }

        private static void Expect(string? reply, string want)
        {
            if (reply != want) throw new InvalidOperationException($"expected \"{want}\", got \"{reply}\"");
        }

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
            Interlocked.Increment(ref _requests);
            try
            {
                var form = new List<KeyValuePair<string, string>>(fields.Length + 1);
                foreach (var (key, value) in fields)
                {
                    form.Add(new(key, Convert.ToString(value, CultureInfo.InvariantCulture)!));
                    if (key == "myid" && value is int id && _keys.TryGetValue(id, out var secret)) form.Add(new("mykey", secret));
                }
                using var body = new FormUrlEncodedContent(form);
                var http = _http[(int)(Interlocked.Increment(ref _turn) % _http.Length)];
                using var response = await http.PostAsync(page, body);
                var text = await response.Content.ReadAsStringAsync();
                if (response.StatusCode == HttpStatusCode.OK) return text;
                if (Interlocked.Increment(ref _faults) <= 5) Console.WriteLine($"  {page}: status {(int)response.StatusCode} {text}");
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (Interlocked.Increment(ref _faults) <= 5) Console.WriteLine($"  {page}: {e.Message}");
            }
            return null;
        }
    }
}
