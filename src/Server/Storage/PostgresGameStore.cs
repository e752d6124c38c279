using System.Data.Common;
using Dapper;
using Npgsql;
using NpgsqlTypes;

namespace LastBase.Server.Storage;

/// <summary>
/// PostgreSQL store: the same schema and statements as SQLite, over Npgsql's connection pool. Several server
/// instances may share one database; schema migration takes an advisory lock so only one of them migrates.
/// Profile reads, the most frequent request, are gathered: whatever reads are waiting go to the database as one
/// statement (<c>WHERE id = ANY(...)</c>), so under load one round trip and one execution serve many requests.
/// </summary>
internal sealed class PostgresGameStore : SqlGameStore
{
    private const long MigrationLockKey = 0x4C61737442617365; // "LastBase"

    /// <summary>Connections per server process unless the connection string says otherwise: several servers on one
    /// database stay within the database's default of 100 connections.</summary>
    internal const int DefaultMaxPoolSize = 32;

    /// <summary>Most gatherers.</summary>
    internal const int MaxReadConnections = 8;

    /// <summary>Most reads answered by one statement.</summary>
    private const int MaxBatch = 128;

    private readonly NpgsqlDataSource _source;
    private readonly Reader[] _readers;
    private readonly CancellationTokenSource _closing = new();
    private Task? _opening;
    private int _openingStarted;
    private volatile bool _disposed;

    /// <summary>The gatherer the current thread hands its reads to: the one whose replies arrive on this thread, once
    /// one has, else the one with the fewest such guest threads.</summary>
    [ThreadStatic] private static Reader? t_reader;

    /// <summary>Whether the current thread is one of <see cref="t_reader"/>'s guests (not the thread its replies arrive on).</summary>
    [ThreadStatic] private static bool t_guest;

    private readonly record struct PendingRead(int Id, TaskCompletionSource<PlayerRecord?> Done);

    /// <param name="connectionString">Npgsql's connection string.</param>
    /// <param name="readConnections">Gatherers of profile reads, each with a connection of its own; 0: one per CPU.</param>
    public PostgresGameStore(string connectionString, int readConnections = 0)
    {
        // The same few statements run over and over: let Npgsql prepare them on each pooled connection, unless the
        // connection string says otherwise.
        var cs = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Mentions(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            cs.MaxAutoPrepare = 32;
            cs.AutoPrepareMinUsages = 2;
        }
        if (!Mentions(connectionString, "Maximum Pool Size", "Max Pool Size", "MaxPoolSize")) cs.MaxPoolSize = DefaultMaxPoolSize;
        _source = NpgsqlDataSource.Create(cs.ConnectionString);
        // One gatherer per CPU unless told otherwise, so that each socket thread can have one of its own; at most half
        // the pool.
        var readers = Math.Clamp(Math.Min(readConnections > 0 ? readConnections : Environment.ProcessorCount, cs.MaxPoolSize / 2),
            1, MaxReadConnections);
        _readers = Enumerable.Range(0, readers).Select(_ => new Reader(this)).ToArray();
    }

    private static bool Mentions(string cs, params string[] keys) => keys.Any(k => cs.Contains(k, StringComparison.OrdinalIgnoreCase));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    protected override ValueTask ReleaseAsync(DbConnection connection, bool healthy) => connection.DisposeAsync();

    /// <summary>
    /// Queues the read with the current thread's gatherer. The returned task completes on the thread the database's
    /// reply arrived on (no hand-over to the thread pool): the caller's code after the await runs there.
    /// </summary>
    public override Task<PlayerRecord?> GetPlayerAsync(int id, CancellationToken ct = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Volatile.Read(ref _openingStarted) == 0) _ = StartOpening(); // a store used without migrating first
        var reader = t_reader;
        if (reader is null || reader.Owner != this)
        {
            reader = _readers[0];
            foreach (var r in _readers)
                if (r.Guests < reader.Guests) reader = r;
            Interlocked.Increment(ref reader.Guests);
            t_reader = reader;
            t_guest = true;
        }
        var done = new TaskCompletionSource<PlayerRecord?>();
        reader.Add(new PendingRead(id, done));
        return done.Task;
    }

    /// <summary>The gatherers' connections are opened once the tables exist (their statement is prepared on opening),
    /// before the server takes requests.</summary>
    protected override Task AfterMigrationAsync() => StartOpening();

    private Task StartOpening()
    {
        if (Interlocked.Exchange(ref _openingStarted, 1) == 0) _opening = OpenAllAsync();
        return _opening ?? Task.CompletedTask;
    }

    /// <summary>
    /// Opens the gatherers' connections one after the other. Each new socket goes to the next socket thread in turn,
    /// and with socket completions on the socket threads the code after the open runs on the new socket's thread:
    /// a connection whose replies would arrive on a thread that already has a gatherer is set aside and another one
    /// opened (a few times at most), so that the gatherers, and with them the requests' replies, are spread over
    /// the threads. A connection that does not open now is opened with its first statement, which reports the fault.
    /// </summary>
    private async Task OpenAllAsync()
    {
        var threads = new HashSet<int>();
        var spare = new List<NpgsqlConnection>();
        try
        {
            foreach (var reader in _readers)
            {
                try
                {
                    while (!_closing.IsCancellationRequested)
                    {
                        await reader.OpenAsync(_closing.Token).ConfigureAwait(false);
                        if (threads.Add(Environment.CurrentManagedThreadId) || spare.Count >= _readers.Length) break;
                        spare.Add(reader.SetAside());
                    }
                }
                catch (Exception)
                {
                    await reader.CloseAsync().ConfigureAwait(false);
                }
                if (reader.Next() is { } batch) reader.Start(batch);
            }
        }
        finally
        {
            foreach (var c in spare) await c.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// One gatherer: the reads waiting for a statement and one connection with its statement prepared once (opened
    /// again after a fault); one statement is in flight at a time (two cost more CPU time per request than they
    /// saved in waiting, measured side by side). A read that arrives while the connection is free goes to the
    /// database at once, from the thread that asked; reads that arrive while it is busy wait and go together in the
    /// next statement, which is sent as soon as the reply before it has been read, before that reply's requests are
    /// answered. With socket completions on the socket threads, the database's replies arrive on the thread that
    /// serves the connection's socket; that thread then hands its own requests' reads to this gatherer, so a request
    /// is mostly read, queued, and answered on one thread.
    /// </summary>
    private sealed class Reader(PostgresGameStore owner)
    {
        public readonly PostgresGameStore Owner = owner;
        private readonly Lock _gate = new();
        private readonly List<PendingRead> _waiting = new(MaxBatch);
        // Busy until the opening of the connections lets it go (Next).
        private bool _busy = true;
        private NpgsqlConnection? _connection;
        private NpgsqlCommand? _command;

        /// <summary>Threads other than the one its replies arrive on that hand their reads to this gatherer.</summary>
        public int Guests;

        /// <summary>The latest statement with the answering of its reads.</summary>
        public Task Running { get; private set; } = Task.CompletedTask;

        /// <summary>Makes this gatherer the current thread's own (its replies arrive here), no longer a guest elsewhere.</summary>
        public void Claim()
        {
            if (t_guest && t_reader is { } was && was.Owner == Owner) Interlocked.Decrement(ref was.Guests);
            t_reader = this;
            t_guest = false;
        }

        public void Add(PendingRead read)
        {
            PendingRead[] batch;
            lock (_gate)
            {
                _waiting.Add(read);
                if (_busy) return;
                _busy = true;
                batch = Take();
            }
            Start(batch);
        }

        /// <summary>The reads waiting for the connection, which is then busy with them; none (and the connection free)
        /// when none wait.</summary>
        public PendingRead[]? Next()
        {
            lock (_gate)
            {
                if (_waiting.Count > 0) return Take();
                _busy = false;
                return null;
            }
        }

        private PendingRead[] Take()
        {
            var n = Math.Min(_waiting.Count, MaxBatch);
            var batch = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_waiting)[..n].ToArray();
            _waiting.RemoveRange(0, n);
            return batch;
        }

        /// <summary>Waits until no statement is running (the store is closing and takes no more reads).</summary>
        public async Task DrainAsync()
        {
            // The next statement starts before the one before it has finished: wait until none follows.
            for (var running = Running; ; running = Running)
            {
                await running.ConfigureAwait(false);
                if (ReferenceEquals(running, Running)) break;
            }
        }

        public void Start(PendingRead[] batch)
        {
            // A statement that ended at once (a fault) has already started the one after it, if any.
            var run = RunAsync(batch);
            if (!run.IsCompleted) Running = run;
        }

        /// <summary>
        /// Runs the statement for the batch; once its reply is read, the next waiting reads go out on this connection
        /// and then the batch's readers are answered (their code runs on here, on this thread). Until the wait for
        /// the database this runs on the caller's thread.
        /// </summary>
        private async Task RunAsync(PendingRead[] batch)
        {
            List<PlayerRecord> rows;
            try
            {
                var ids = new int[batch.Length];
                var n = 0;
                foreach (var r in batch)
                    if (Array.IndexOf(ids, r.Id, 0, n) < 0) ids[n++] = r.Id;
                if (_command is null) await OpenAsync(CancellationToken.None).ConfigureAwait(false);
                _command!.Parameters[0].Value = n == ids.Length ? ids : ids[..n];
                rows = await ReadPlayersAsync(_command).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                await CloseAsync().ConfigureAwait(false);
                Follow();
                foreach (var r in batch) r.Done.TrySetException(e);
                return;
            }
            Follow();
            // This connection's replies arrive on this thread: the thread's own reads come to this gatherer.
            if (t_reader != this || t_guest) Claim();
            foreach (var r in batch) r.Done.TrySetResult(Find(rows, r.Id));
        }

        /// <summary>Sends the reads that waited meanwhile, or leaves the connection free.</summary>
        private void Follow()
        {
            if (Next() is { } next) Start(next);
        }

        private static PlayerRecord? Find(List<PlayerRecord> rows, int id)
        {
            foreach (var p in rows)
                if (p.Id == id) return p;
            return null;
        }

        public async Task OpenAsync(CancellationToken ct)
        {
            _connection = await Owner._source.OpenConnectionAsync(ct).ConfigureAwait(false);
            _command = new NpgsqlCommand($"SELECT {PlayerColumns} FROM players WHERE id = ANY($1)", _connection);
            _command.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
            await _command.PrepareAsync(ct).ConfigureAwait(false);
        }

        /// <summary>Gives up the connection without closing it (the caller does).</summary>
        public NpgsqlConnection SetAside()
        {
            var c = _connection!;
            _command?.Dispose();
            _command = null;
            _connection = null;
            return c;
        }

        public async Task CloseAsync()
        {
            if (_command is not null) await _command.DisposeAsync().ConfigureAwait(false);
            if (_connection is not null) await _connection.DisposeAsync().ConfigureAwait(false);
            _command = null;
            _connection = null;
        }
    }

    private static async Task<List<PlayerRecord>> ReadPlayersAsync(NpgsqlCommand cmd)
    {
        var rows = new List<PlayerRecord>(1);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(PlayerRecord.Read(r));
        return rows;
    }

    protected override Task BeforeMigrationAsync(DbConnection c, DbTransaction tx) =>
        c.ExecuteAsync("SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, tx);

    protected override bool IsUniqueViolation(Exception e) =>
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override async ValueTask DisposeAsync()
    {
        _disposed = true;
        await _closing.CancelAsync().ConfigureAwait(false);
        Interlocked.Exchange(ref _openingStarted, 1);
        if (_opening is not null) await _opening.ConfigureAwait(false);
        await Task.WhenAll(_readers.Select(r => r.DrainAsync())).ConfigureAwait(false);
        foreach (var reader in _readers) await reader.CloseAsync().ConfigureAwait(false);
        _closing.Dispose();
        await _source.DisposeAsync().ConfigureAwait(false);
    }
}
