using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using LastBase.Server.Pages;
using LastBase.Server.Security;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;

namespace LastBase.Server.Hosting;

/// <summary>
/// Serves the game's pages straight off the connection, below the framework's HTTP layer: a request in the plain
/// form every ordinary client sends (see <see cref="PageRequest"/>) to one of the fixed pages is read, answered and
/// logged here, with the same reply bytes, the same form reader, the same page code and the same request log line
/// as through the framework. Anything else (another path or method, a query, chunked or over-large bodies, Expect,
/// an upgrade, a forwarded address to believe, a request not yet whole in what has arrived) hands the connection
/// to the framework's HTTP layer for the rest of its life, with the unread bytes still in place, so every unusual
/// request keeps the framework's full handling, limits and timeouts. An idle keep-alive connection is closed after
/// the framework's keep-alive timeout, and a stopping server closes idle connections at once and busy ones after
/// their request.
/// </summary>
internal sealed class PageConnection
{
    private readonly ConnectionDelegate _next;
    private readonly GamePages _pages;
    private readonly ILogger _log;
    private readonly PageRequest.Options _parse;
    private readonly IdleConnections _idle;

    /// <summary>Replies of a batch of pipelined requests are sent (and the sending waited for) once this many bytes are waiting.</summary>
    internal const int FlushAfter = 64 * 1024;

    public PageConnection(ConnectionDelegate next, GamePages pages, ILogger log, bool forwardedHeaders, TimeSpan keepAlive)
    {
        _next = next;
        _pages = pages;
        _log = log;
        _parse = new PageRequest.Options(PageRequest.Table(pages.Table), forwardedHeaders);
        _idle = new IdleConnections(keepAlive);
    }

    /// <summary>Stops the idle sweep (the server is stopping).</summary>
    public void Stop() => _idle.Dispose();

    public async Task OnConnectedAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        var client = Limits.ClientKey((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var closing = connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? CancellationToken.None;
        var handOver = false;
        var idle = _idle.Track(connection);
        try
        {
            using var stop = closing.Register(static r => ((PipeReader)r!).CancelPendingRead(), input);
            while (!closing.IsCancellationRequested)
            {
                Volatile.Write(ref idle.WaitingSince, Environment.TickCount64);
                var result = await input.ReadAsync().ConfigureAwait(false);
                // The idle sweep claims a waiting connection by setting -1 before it cancels the read: a request that
                // arrives just then still ends the connection, as the sweep decided.
                if (Interlocked.Exchange(ref idle.WaitingSince, 0) < 0 || result.IsCanceled) break;
                var buffer = result.Buffer;
                if (result.IsCompleted)
                {
                    // The client closed its side: the framework decides what that means for what it sent.
                    input.AdvanceTo(buffer.Start);
                    handOver = !buffer.IsEmpty;
                    break;
                }
                var served = await ServeAsync(connection, buffer, client).ConfigureAwait(false);
                if (served < 0)
                {
                    input.AdvanceTo(buffer.Start);
                    break; // the connection was lost or aborted while serving
                }
                var rest = buffer.Slice(served);
                input.AdvanceTo(rest.Start);
                await connection.Transport.Output.FlushAsync().ConfigureAwait(false);
                if (!rest.IsEmpty)
                {
                    // What is left is no request of ours, or not a whole one yet.
                    handOver = true;
                    break;
                }
            }
        }
        catch (Exception e) when (e is ConnectionResetException or ConnectionAbortedException or IOException or OperationCanceledException)
        {
            return; // the client reset the connection, or it was aborted (the server stopping after its grace time)
        }
        finally
        {
            _idle.Forget(idle);
        }
        if (handOver) await _next(connection).ConfigureAwait(false);
    }

    /// <summary>
    /// Answers the whole requests at the start of <paramref name="buffer"/> in order and returns how many bytes they
    /// took (0 when the first is not one of ours); -1 when the connection went away meanwhile.
    /// </summary>
    private async ValueTask<long> ServeAsync(ConnectionContext connection, ReadOnlySequence<byte> buffer, string client)
    {
        byte[]? copy = null;
        ReadOnlyMemory<byte> data;
        if (buffer.IsSingleSegment) data = buffer.First;
        else
        {
            if (buffer.Length > PageRequest.MaxRequest * 4) buffer = buffer.Slice(0, PageRequest.MaxRequest * 4);
            copy = ArrayPool<byte>.Shared.Rent((int)buffer.Length);
            buffer.CopyTo(copy);
            data = copy.AsMemory(0, (int)buffer.Length);
        }
        try
        {
            var used = 0;
            var unflushed = 0;
            while (used < data.Length)
            {
                var start = Stopwatch.GetTimestamp();
                if (!PageRequest.TryRead(data.Span[used..], _parse, out var request)) break;
                var call = new PageCall(request.Page.Path, client, connection.ConnectionClosed);
                string reply;
                var status = 200;
                try
                {
                    reply = await AnswerAsync(request, data.Slice(used + request.BodyStart, request.BodyLength), call).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (connection.ConnectionClosed.IsCancellationRequested)
                {
                    return -1;
                }
                catch (BadInputException e)
                {
                    reply = _pages.Rejected(request.Page, call, e);
                }
                catch (Exception e)
                {
                    RequestLog.LogFault(_log, request.MethodName, request.Page.Path, e);
                    reply = Texts.InternalError;
                    status = 500;
                }
                unflushed += PageReply.Write(connection.Transport.Output, status, reply, withBody: request.Method != PageRequest.Head);
                RequestLog.Write(_log, request.MethodName, request.Page.Path, status, start, client);
                used += request.Length;
                if (unflushed >= FlushAfter)
                {
                    // A client that sends requests without reading the replies is held up here, not buffered for.
                    unflushed = 0;
                    var flush = await connection.Transport.Output.FlushAsync().ConfigureAwait(false);
                    if (flush.IsCompleted || flush.IsCanceled) return -1;
                }
            }
            return used;
        }
        finally
        {
            if (copy is not null) ArrayPool<byte>.Shared.Return(copy);
        }
    }

    /// <summary>The page's reply; input it refuses throws <see cref="BadInputException"/> (at once or when awaited).</summary>
    private static ValueTask<string> AnswerAsync(in PageRequest request, ReadOnlyMemory<byte> body, PageCall call)
    {
        var form = request.Page.ReadsForm && request.FormBody ? UrlEncodedForm.Parse(body.Span) : FormCollection.Empty;
        return request.Page.Handler(call, form);
    }

    /// <summary>Closes connections that wait for their next request longer than the keep-alive timeout, checked once a second.</summary>
    private sealed class IdleConnections(TimeSpan keepAlive) : IDisposable
    {
        private readonly ConcurrentDictionary<Entry, byte> _open = new();
        private readonly long _limitMs = (long)keepAlive.TotalMilliseconds;
        private Timer? _timer;
        private volatile bool _stopped;

        public sealed class Entry(ConnectionContext connection)
        {
            public readonly PipeReader Input = connection.Transport.Input;
            /// <summary>When the connection began waiting for a request (milliseconds of <see cref="Environment.TickCount64"/>), 0 while it is busy, -1 once the sweep closes it.</summary>
            public long WaitingSince;
        }

        public Entry Track(ConnectionContext connection)
        {
            var entry = new Entry(connection);
            _open[entry] = 0;
            if (_timer is null && !_stopped)
            {
                var timer = new Timer(static s => ((IdleConnections)s!).Sweep(), this, 1000, 1000);
                if (Interlocked.CompareExchange(ref _timer, timer, null) is not null || _stopped) timer.Dispose();
            }
            return entry;
        }

        public void Forget(Entry entry) => _open.TryRemove(entry, out _);

        private void Sweep()
        {
            var now = Environment.TickCount64;
            foreach (var (entry, _) in _open)
            {
                var since = Volatile.Read(ref entry.WaitingSince);
                // The wait for the next request ends as when the server stops: the connection is closed in order.
                if (since > 0 && now - since > _limitMs && Interlocked.CompareExchange(ref entry.WaitingSince, -1, since) == since
                    && _open.TryRemove(entry, out _))
                    entry.Input.CancelPendingRead();
            }
        }

        public void Dispose()
        {
            _stopped = true;
            Interlocked.Exchange(ref _timer, null)?.Dispose();
        }
    }
}

/// <summary>
/// A request as the connection-level page path takes it, read from bytes that have arrived: "GET", "HEAD" or
/// "POST", a path that is exactly one of the pages' (no query, no escapes), "HTTP/1.1", then at most
/// <see cref="MaxHeaders"/> header lines of plain printable ASCII, in all at most <see cref="MaxHead"/> bytes, with
/// one valid Host, at most one Content-Length (no Transfer-Encoding, Expect or Upgrade, Connection only
/// "keep-alive"), and the whole body of at most <see cref="UrlEncodedForm.MaxBody"/> bytes. A page that reads a
/// form needs either no Content-Type (an empty form) or the URL-encoded type the form reader takes. Anything that
/// does not fit is not read here at all.
/// </summary>
internal readonly struct PageRequest
{
    public const int MaxHead = 8 * 1024;
    public const int MaxHeaders = 64;
    public const int MaxRequest = MaxHead + UrlEncodedForm.MaxBody;

    public const int Get = 0, Head = 1, Post = 2;
    private static readonly string[] MethodNames = ["GET", "HEAD", "POST"];

    public PageEntry Page { get; init; }
    public int Method { get; init; }
    public int BodyStart { get; init; }
    public int BodyLength { get; init; }
    /// <summary>Whether the body is an URL-encoded form (false: no Content-Type, an empty form).</summary>
    public bool FormBody { get; init; }
    /// <summary>The whole request's length in bytes.</summary>
    public int Length => BodyStart + BodyLength;
    public string MethodName => MethodNames[Method];

    /// <summary>The pages a request may name, with the methods each takes (bit 1 &lt;&lt; method).</summary>
    internal sealed record Target(byte[] Path, PageEntry Page, int Methods);

    internal sealed record Options(Target[] Targets, bool ForwardedHeaders);

    public static Target[] Table(IReadOnlyDictionary<string, PageEntry> pages) =>
        pages.Values.Select(p => new Target(Encoding.ASCII.GetBytes(p.Path), p,
            p.Methods.Select(m => Array.IndexOf(MethodNames, m.ToUpperInvariant())).Where(i => i >= 0).Aggregate(0, (a, i) => a | 1 << i))).ToArray();

    /// <summary>The request at the start of <paramref name="data"/>, when it is whole and of the plain form above.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, Options options, out PageRequest request)
    {
        request = default;
        var headEnd = data[..Math.Min(data.Length, MaxHead)].IndexOf("\r\n\r\n"u8);
        if (headEnd < 0) return false;
        var head = data[..(headEnd + 2)]; // every line with its CRLF
        var lineEnd = head.IndexOf("\r\n"u8);
        if (!TryRequestLine(head[..lineEnd], options.Targets, out var target, out var method)) return false;
        head = head[(lineEnd + 2)..];

        int hosts = 0, headers = 0;
        long contentLength = -1;
        var formType = false;
        var anyType = false;
        while (head.Length > 0)
        {
            lineEnd = head.IndexOf("\r\n"u8);
            var line = head[..lineEnd];
            head = head[(lineEnd + 2)..];
            if (++headers > MaxHeaders) return false;
            var colon = line.IndexOf((byte)':');
            if (colon <= 0 || !IsToken(line[..colon])) return false;
            var name = line[..colon];
            var value = line[(colon + 1)..];
            foreach (var b in value)
                if (b is < 0x20 and not (byte)'\t' or > 0x7E) return false;
            value = value.Trim(" \t"u8);
            if (Is(name, "host"u8))
            {
                if (++hosts > 1 || !IsHost(value)) return false;
            }
            else if (Is(name, "content-length"u8))
            {
                if (contentLength >= 0 || value.Length is 0 or > 6 || value[0] == '0' && value.Length > 1) return false;
                contentLength = 0;
                foreach (var b in value)
                {
                    if (b is < (byte)'0' or > (byte)'9') return false;
                    contentLength = contentLength * 10 + (b - '0');
                }
            }
            else if (Is(name, "content-type"u8))
            {
                if (anyType) return false;
                anyType = true;
                formType = UrlEncodedForm.IsFormType(value);
            }
            else if (Is(name, "connection"u8))
            {
                if (!Is(value, "keep-alive"u8)) return false;
            }
            else if (Is(name, "transfer-encoding"u8) || Is(name, "expect"u8) || Is(name, "upgrade"u8)
                     || options.ForwardedHeaders && Is(name, "x-forwarded-for"u8))
            {
                return false;
            }
        }
        if (hosts != 1 || contentLength > UrlEncodedForm.MaxBody) return false;
        if (target.Page.ReadsForm && anyType && !(formType && contentLength >= 0)) return false;
        var bodyStart = headEnd + 4;
        var bodyLength = (int)Math.Max(0, contentLength);
        if (data.Length - bodyStart < bodyLength) return false;
        request = new PageRequest
        {
            Page = target.Page, Method = method, BodyStart = bodyStart, BodyLength = bodyLength, FormBody = formType,
        };
        return true;
    }

    private static bool TryRequestLine(ReadOnlySpan<byte> line, Target[] targets, out Target target, out int method)
    {
        target = null!;
        method = line.StartsWith("GET "u8) ? Get : line.StartsWith("POST "u8) ? Post : line.StartsWith("HEAD "u8) ? Head : -1;
        if (method < 0 || !line.EndsWith(" HTTP/1.1"u8) || line.Length < MethodNames[method].Length + 1 + 9) return false;
        var path = line[(MethodNames[method].Length + 1)..^9];
        foreach (var t in targets)
        {
            if (!path.SequenceEqual(t.Path)) continue;
            target = t;
            return (t.Methods & 1 << method) != 0;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<byte> text, ReadOnlySpan<byte> lower) => System.Text.Ascii.EqualsIgnoreCase(text, lower);

    private static bool IsToken(ReadOnlySpan<byte> name)
    {
        foreach (var b in name)
            if (!(char.IsAsciiLetterOrDigit((char)b) || "!#$%&'*+-.^_`|~"u8.Contains(b))) return false;
        return true;
    }

    /// <summary>A host name or IPv4 address with an optional port, or a bracketed IPv6 address with an optional port.</summary>
    private static bool IsHost(ReadOnlySpan<byte> host)
    {
        if (host.Length is 0 or > 255) return false;
        var port = host.LastIndexOf((byte)':');
        if (host[0] == '[')
        {
            var close = host.IndexOf((byte)']');
            if (close < 2) return false;
            foreach (var b in host[1..close])
                if (!(char.IsAsciiHexDigit((char)b) || b is (byte)':' or (byte)'.')) return false;
            port = close + 1 == host.Length ? -1 : host[close + 1] == ':' ? close + 1 : -2;
            if (port == -2) return false;
        }
        else
        {
            var name = port < 0 ? host : host[..port];
            if (name.Length == 0) return false;
            foreach (var b in name)
                if (!(char.IsAsciiLetterOrDigit((char)b) || b is (byte)'.' or (byte)'-' or (byte)'_')) return false;
        }
        if (port < 0) return true;
        var digits = host[(port + 1)..];
        if (digits.Length is 0 or > 5) return false;
        foreach (var b in digits)
            if (b is < (byte)'0' or > (byte)'9') return false;
        return true;
    }
}

/// <summary>The reply of a page as the framework sends it: status line, Content-Length, Content-Type, Date, the text.</summary>
internal static class PageReply
{
    private static DateBytes? _date;

    private sealed record DateBytes(long Second, byte[] Line);

    /// <summary>Writes the reply and returns its length in bytes.</summary>
    public static int Write(PipeWriter output, int status, string text, bool withBody)
    {
        var statusLine = status == 200 ? "HTTP/1.1 200 OK\r\n"u8 : "HTTP/1.1 500 Internal Server Error\r\n"u8;
        var length = Encoding.UTF8.GetByteCount(text);
        var date = Date();
        var size = statusLine.Length + 40 + date.Length + 64 + length;
        var span = output.GetSpan(size);
        var n = 0;
        Put(span, ref n, statusLine);
        Put(span, ref n, "Content-Length: "u8);
        length.TryFormat(span[n..], out var digits, default, System.Globalization.CultureInfo.InvariantCulture);
        n += digits;
        Put(span, ref n, "\r\nContent-Type: text/plain; charset=utf-8\r\n"u8);
        Put(span, ref n, date);
        if (withBody) n += Encoding.UTF8.GetBytes(text, span[n..]);
        output.Advance(n);
        return n;
    }

    private static void Put(Span<byte> span, ref int n, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(span[n..]);
        n += bytes.Length;
    }

    /// <summary>"Date: ...\r\n\r\n" for the current second, made once a second.</summary>
    private static byte[] Date()
    {
        var now = DateTimeOffset.UtcNow;
        var second = now.ToUnixTimeSeconds();
        var d = _date;
        if (d is not null && d.Second == second) return d.Line;
        d = new DateBytes(second, Encoding.ASCII.GetBytes("Date: " + now.ToString("r", System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n"));
        _date = d;
        return d.Line;
    }
}
