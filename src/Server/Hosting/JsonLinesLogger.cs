using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;

namespace LastBase.Server.Hosting;

/// <summary>
/// Writes log entries as JSON lines (timestamp, event id, level, category, message, structured values, exception)
/// to a stream, in batches from one background writer. The framework's console logger wakes its writer and makes
/// one system call per entry, which at a request log line per request cost about a third of the server's CPU time;
/// here callers only format their line and queue it, and the writer flushes whatever has gathered at once.
/// Registered under the alias "Console", so "Logging:Console:LogLevel" settings apply to it.
/// </summary>
[ProviderAlias("Console")]
internal sealed class JsonLinesLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Entries waiting for the writer. When the output stalls (a full pipe nobody reads) and the queue is full, new
    /// entries are dropped and counted, never waited for: a request never waits on the log. The writer reports the
    /// count in a line of its own once the output moves again.
    /// </summary>
    private const int QueueLength = 100_000;

    /// <summary>How long stopping waits for the queued lines to be written (an output that does not move is given up).</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromMilliseconds(500);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Persian text stays readable; JSON stays valid
        SkipValidation = true,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>How long the writer lets lines gather after writing a batch: one write and one wake-up per batch.</summary>
    private static readonly TimeSpan GatherTime = TimeSpan.FromMilliseconds(50);

    private readonly Stream _output;
    private readonly Lock _direct = new();
    private volatile bool _closed;
    private volatile bool _broken;
    private long _dropped;
    private long _reported;
    private readonly Channel<byte[]> _queue;
    private readonly Task _writer;

    public JsonLinesLoggerProvider(Stream output, int queueLength = QueueLength)
    {
        _output = output;
        _queue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLength)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait, // with TryWrite only: a full queue refuses, it never blocks
        });
        _writer = Task.Run(WriteLoopAsync);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    private void Enqueue(byte[] line)
    {
        if (_broken) return;
        if (_queue.Writer.TryWrite(line)) return;
        if (!_closed)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        // After the writer has stopped (the last lines of a shutdown): write at once; but while the writer is still
        // stuck in a write (a stalled output) or another line is being written, drop the line rather than wait.
        if (!_writer.IsCompleted || !_direct.TryEnter())
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        try
        {
            try
            {
                _output.Write(line);
                _output.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                _broken = true;
            }
        }
        finally
        {
            _direct.Exit();
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _queue.Reader;
        var batch = new byte[64 * 1024];
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var used = 0;
                while (reader.TryRead(out var line))
                {
                    if (used + line.Length > batch.Length)
                    {
                        await _output.WriteAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
                        used = 0;
                    }
                    if (line.Length > batch.Length)
                    {
                        await _output.WriteAsync(line).ConfigureAwait(false);
                        continue;
                    }
                    line.CopyTo(batch, used);
                    used += line.Length;
                }
                var dropped = Interlocked.Exchange(ref _dropped, 0);
                if (dropped > 0)
                {
                    var note = Format("LastBase.Server.Log", LogLevel.Warning, new EventId(3, "LogLinesDropped"),
                        new[] { new KeyValuePair<string, object?>("Dropped", dropped) }, null,
                        (_, _) => $"{dropped} log lines dropped: the log output did not keep up");
                    if (used + note.Length > batch.Length)
                    {
                        await _output.WriteAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
                        used = 0;
                    }
                    note.CopyTo(batch, used);
                    used += note.Length;
                    Interlocked.Add(ref _reported, dropped);
                }
                if (used > 0) await _output.WriteAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
                await _output.FlushAsync().ConfigureAwait(false);
                if (!reader.Completion.IsCompleted) await Task.Delay(GatherTime).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // The output went away (a closed pipe): logging stops, serving goes on, and nobody waits for room in
            // the queue.
            _broken = true;
            _queue.Writer.TryComplete();
            while (reader.TryRead(out _)) { }
        }
    }

    /// <summary>Writes what is queued (waiting a short while at most), then stops the writer.</summary>
    public void Dispose()
    {
        _closed = true;
        _queue.Writer.TryComplete();
        _writer.Wait(StopWait);
    }

    /// <summary>Dropped lines, whether reported yet or not.</summary>
    public long DroppedTotal => Interlocked.Read(ref _dropped) + Interlocked.Read(ref _reported);

    internal static byte[] Format<TState>(string category, LogLevel level, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        var (buffer, json) = StartLine(category, level, eventId);
        json.WriteString("Message", formatter(state, exception));
        if (exception is not null) json.WriteString("Exception", exception.ToString());
        if (state is IReadOnlyList<KeyValuePair<string, object?>> values && values.Count > 0)
        {
            json.WriteStartObject("State");
            foreach (var (key, value) in values)
            {
                if (key == "{OriginalFormat}") continue;
                WriteValue(json, key, value);
            }
            json.WriteEndObject();
        }
        return EndLine(buffer, json);
    }

    /// <summary>
    /// The request log's line, the same JSON as <see cref="Format"/> writes for it, without the message string and
    /// the boxed values in between.
    /// </summary>
    internal static byte[] FormatRequest(string category, LogLevel level, EventId eventId, in RequestLine line)
    {
        var (buffer, json) = StartLine(category, level, eventId);
        // The time is written once, for the message and as the JSON number.
        Span<char> ms = stackalloc char[RequestLine.MsLength];
        var msLength = RequestLine.TryFormatMs(line.ElapsedMs, ms, out var n) ? n : 0;
        Span<char> message = stackalloc char[512];
        if (line.TryFormat(message, ms[..msLength], out var length)) json.WriteString("Message", message[..length]);
        else json.WriteString("Message", RequestLine.Format(line, null));
        json.WriteStartObject("State");
        json.WriteString("Method", line.Method);
        json.WriteString("Path", line.Path);
        json.WriteNumber("Status", line.Status);
        if (msLength > 0)
        {
            Span<byte> utf8 = stackalloc byte[RequestLine.MsLength];
            for (var i = 0; i < msLength; i++) utf8[i] = (byte)ms[i];
            json.WritePropertyName("ElapsedMs");
            json.WriteRawValue(utf8[..msLength], skipInputValidation: true);
        }
        else if (double.IsFinite(line.ElapsedMs)) json.WriteNumber("ElapsedMs", line.ElapsedMs);
        else json.WriteString("ElapsedMs", line.ElapsedMs.ToString(CultureInfo.InvariantCulture));
        json.WriteString("Client", line.Client);
        json.WriteEndObject();
        return EndLine(buffer, json);
    }

    private static (ArrayBufferWriter<byte>, Utf8JsonWriter) StartLine(string category, LogLevel level, EventId eventId)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var json = t_writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("Timestamp", DateTime.UtcNow);
        json.WriteNumber("EventId", eventId.Id);
        json.WriteString("LogLevel", LevelName(level));
        json.WriteString("Category", category);
        return (buffer, json);
    }

    private static byte[] EndLine(ArrayBufferWriter<byte> buffer, Utf8JsonWriter json)
    {
        json.WriteEndObject();
        json.Flush();
        var line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case string s: json.WriteString(key, s); break;
            case IFormattable f: json.WriteString(key, f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: json.WriteString(key, value.ToString()); break;
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "Trace",
        LogLevel.Debug => "Debug",
        LogLevel.Information => "Information",
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Critical => "Critical",
        _ => "None",
    };

    private sealed class Logger(JsonLinesLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            if (typeof(TState) == typeof(RequestLine) && exception is null)
                provider.Enqueue(FormatRequest(category, logLevel, eventId, Unsafe.As<TState, RequestLine>(ref state)));
            else
                provider.Enqueue(Format(category, logLevel, eventId, state, exception, formatter));
        }
    }
}
