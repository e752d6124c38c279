using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace LastBase.Server.Tests.Support;

/// <summary>A real server on a free loopback port with its own data folder, and a client for its pages.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TestSchema? _schema;
    private bool _ownsData = true;

    private TestServer(RunningServer server, ServerOptions options, LogSink logs, TestSchema? schema)
    {
        Server = server;
        Options = options;
        Logs = logs;
        _schema = schema;
        Http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
    }

    public RunningServer Server { get; }
    public ServerOptions Options { get; }
    public LogSink Logs { get; }
    public HttpClient Http { get; }

    /// <summary>A second server on the same database as <paramref name="other"/> (same SQLite file or PostgreSQL schema), as another process would be.</summary>
    public static async Task<TestServer> StartBesideAsync(TestServer other, Action<ServerOptions>? configure = null, Action<IServiceCollection>? services = null)
    {
        var o = other.Options;
        var s = await StartAsync(x =>
        {
            x.DataDir = o.DataDir;
            x.Database = o.Database;
            x.PostgresConnectionString = o.PostgresConnectionString;
            x.RateLimits = o.RateLimits;
            x.Match = o.Match;
            configure?.Invoke(x);
        }, services, ownsData: false);
        foreach (var (id, key) in other.Keys) s.Keys[id] = key;
        return s;
    }

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, Action<IServiceCollection>? services = null,
        string database = "sqlite", bool ownsData = true, Action<ILoggingBuilder>? configureLogging = null)
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(Path.GetTempPath(), "lastbase-server-tests", Guid.NewGuid().ToString("N")),
            // No limits unless a test sets them: tests create many ids from one address.
            RateLimits = new RateLimitOptions
            {
                IdsPerWindow = 0, EmailsPerWindow = 0, EmailsPerAddressPerWindow = 0, CodeTriesPerWindow = 0, GuessesPerWindow = 0,
            },
            // No pace for match results and a fresh leaderboard on every request, unless a test sets them.
            Match = new MatchLimits { SecondsPerMatch = 0 },
            TopsCacheSeconds = 0,
        };
        TestSchema? schema = null;
        if (database == "postgres")
        {
            schema = await Postgres.CreateSchemaAsync();
            options.Database = "postgres";
            options.PostgresConnectionString = schema.ConnectionString;
        }
        configure?.Invoke(options);
        var logs = new LogSink();
        var server = await ServerHost.StartCustomAsync(options, services, b =>
        {
            b.AddProvider(logs).SetMinimumLevel(LogLevel.Debug);
            configureLogging?.Invoke(b);
        });
        return new TestServer(server, options, logs, schema) { _ownsData = ownsData };
    }

    /// <summary>The key of every player made through this client, by id.</summary>
    public ConcurrentDictionary<int, string> Keys { get; } = new();

    /// <summary>Posts the form; a "myid" of a player made here gets its "mykey" added unless the fields carry one.</summary>
    public async Task<string> PostAsync(string page, params (string Key, object Value)[] fields)
    {
        using var response = await SendAsync(page, fields);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Posts exactly these fields as if from <paramref name="client"/> (through a trusted proxy's X-Forwarded-For;
    /// needs UseForwardedHeaders).
    /// </summary>
    public async Task<string> PostFromAsync(string client, string page, params (string Key, object Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, page) { Content = Form(fields) };
        request.Headers.Add("X-Forwarded-For", client);
        using var response = await Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Posts exactly these fields (no key added).</summary>
    public async Task<string> PostRawAsync(string page, params (string Key, object Value)[] fields)
    {
        using var response = await Http.PostAsync(page, Form(fields));
        Assert.Equal(200, (int)response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public Task<HttpResponseMessage> SendAsync(string page, params (string Key, object Value)[] fields) =>
        Http.PostAsync(page, Form(WithKey(fields)));

    private (string Key, object Value)[] WithKey((string Key, object Value)[] fields)
    {
        if (fields.Any(f => f.Key == "mykey")) return fields;
        var id = fields.Where(f => f.Key == "myid").Select(f => Convert.ToString(f.Value, CultureInfo.InvariantCulture)).FirstOrDefault();
        return id is not null && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && Keys.TryGetValue(n, out var key)
            ? [.. fields, ("mykey", key)]
            : fields;
    }

    private static FormUrlEncodedContent Form((string Key, object Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Key, Convert.ToString(f.Value, CultureInfo.InvariantCulture) ?? "")));

    /// <summary>A new player; its key is kept in <see cref="Keys"/>.</summary>
    public async Task<int> NewPlayerAsync()
    {
        var reply = await PostAsync("makeid.php", ("doid", "1"));
        var parts = reply.Split('/');
        Assert.True(parts.Length == 2, reply);
        var id = int.Parse(parts[0], CultureInfo.InvariantCulture);
        Assert.True(id > 0, reply);
        Assert.Matches("^[0-9a-f]{32}$", parts[1]);
        Keys[id] = parts[1];
        return id;
    }

    /// <summary>The profile record split at "/".</summary>
    public async Task<string[]> ProfileAsync(int id)
    {
        var reply = await PostAsync("getinfo.php", ("myid", id));
        var fields = reply.Split('/');
        Assert.True(fields.Length == 9, reply);
        return fields;
    }

    public string Collection(params int[] counts) =>
        string.Join(",", Enumerable.Range(0, Options.RobotCount).Select(i => i < counts.Length ? counts[i] : 0));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (!_ownsData) return;
        if (_schema is not null) await _schema.DisposeAsync();
        try { Directory.Delete(Options.DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps every log entry: its text, its structured values and its exception.</summary>
internal sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<LogEntry> Entries { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    /// <summary>Everything a log reader would see, as one text.</summary>
    public string AllText() => string.Join("\n", Entries.Select(e => e.ToString()));

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv
                ? string.Join(" ", kv.Select(p => p.Key + "=" + p.Value))
                : "";
            sink.Entries.Enqueue(new LogEntry(category, logLevel, formatter(state, exception), values, exception));
        }
    }
}

internal sealed record LogEntry(string Category, LogLevel Level, string Message, string Values, Exception? Exception)
{
    public override string ToString() => $"{Level} {Category}: {Message} [{Values}] {Exception}";
}

internal sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
}
