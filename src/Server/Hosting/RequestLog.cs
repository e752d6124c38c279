using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace LastBase.Server.Hosting;

/// <summary>
/// One structured line per request: method, path, status, time and client address. Never the query, the body or
/// headers, so no e-mail address, code, key or name reaches the logs. Internal faults are logged here with their
/// exception and answered with status 500; unknown pages and wrong methods get their short text here.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    internal static readonly EventId RequestEvent = new(1, "LogRequest");

    public async Task InvokeAsync(HttpContext ctx)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
            // Unknown pages and wrong methods leave an empty reply: give them a short text like every other reply.
            if (ctx.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed && !ctx.Response.HasStarted)
            {
                await Pages.GamePages.WriteAsync(ctx, ctx.Response.StatusCode == StatusCodes.Status404NotFound ? Pages.Texts.NoSuchPage : Pages.Texts.WrongMethod,
                    ctx.Response.StatusCode);
            }
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            LogFault(log, ctx.Request.Method, ctx.Request.Path, e);
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                await Pages.GamePages.WriteAsync(ctx, Pages.Texts.InternalError, StatusCodes.Status500InternalServerError);
            }
        }
        if (log.IsEnabled(LogLevel.Information))
            Write(log, ctx.Request.Method, ctx.Request.Path.Value ?? "", ctx.Response.StatusCode, start, Security.Limits.ClientKey(ctx));
    }

    /// <summary>The line of one request that started at <paramref name="start"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    internal static void Write(ILogger log, string method, string path, int status, long start, string client)
    {
        if (!log.IsEnabled(LogLevel.Information)) return;
        var line = new RequestLine(method, path, status, Stopwatch.GetElapsedTime(start).TotalMilliseconds, client);
        log.Log(LogLevel.Information, RequestEvent, line, null, RequestLine.Format);
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Internal fault on {Method} {Path}")]
    internal static partial void LogFault(ILogger log, string method, string path, Exception e);
}

/// <summary>
/// The request log's entry: "{Method} {Path} {Status} {ElapsedMs:0.000} ms {Client}" with those five values. Any
/// logger sees it as the usual list of structured values; the JSON-lines logger recognises it and writes it without
/// building the message string or boxing the numbers (it is the one entry written for every request).
/// </summary>
internal readonly struct RequestLine(string method, string path, int status, double elapsedMs, string client)
    : IReadOnlyList<KeyValuePair<string, object?>>
{
    public const string Template = "{Method} {Path} {Status} {ElapsedMs:0.000} ms {Client}";

    public string Method { get; } = method;
    public string Path { get; } = path;
    public int Status { get; } = status;
    public double ElapsedMs { get; } = elapsedMs;
    public string Client { get; } = client;

    public static readonly Func<RequestLine, Exception?, string> Format = static (line, _) =>
    {
        Span<char> message = stackalloc char[512];
        return line.TryFormat(message, out var length)
            ? new string(message[..length])
            : string.Create(CultureInfo.InvariantCulture, $"{line.Method} {line.Path} {line.Status} {line.ElapsedMs:0.000} ms {line.Client}");
    };

    /// <summary>The message into <paramref name="into"/>; false when it does not fit.</summary>
    public bool TryFormat(Span<char> into, out int written)
    {
        Span<char> ms = stackalloc char[MsLength];
        return TryFormat(into, TryFormatMs(ElapsedMs, ms, out var n) ? ms[..n] : default, out written);
    }

    /// <summary>As <see cref="TryFormat(Span{char}, out int)"/> with the time already written by
    /// <see cref="TryFormatMs"/> (empty: formatted the general way).</summary>
    public bool TryFormat(Span<char> into, ReadOnlySpan<char> ms, out int written) => ms.IsEmpty
        ? into.TryWrite(CultureInfo.InvariantCulture, $"{Method} {Path} {Status} {ElapsedMs:0.000} ms {Client}", out written)
        : into.TryWrite(CultureInfo.InvariantCulture, $"{Method} {Path} {Status} {ms} ms {Client}", out written);

    /// <summary>Longest time <see cref="TryFormatMs"/> writes.</summary>
    public const int MsLength = 16;

    /// <summary>
    /// Milliseconds with three decimals ("12.345"), as the format "0.000" gives them, without the general number
    /// formatting (it is written for every request); false for a time that is negative, not finite or over a
    /// day, which the caller formats the general way.
    /// </summary>
    public static bool TryFormatMs(double ms, Span<char> into, out int written)
    {
        written = 0;
        if (!(ms >= 0 && ms < 86_400_000) || into.Length < MsLength) return false;
        var us = (long)Math.Round(ms * 1000, MidpointRounding.AwayFromZero);
        var whole = us / 1000;
        var fraction = (int)(us % 1000);
        whole.TryFormat(into, out var n, default, CultureInfo.InvariantCulture);
        into[n++] = '.';
        into[n++] = (char)('0' + fraction / 100);
        into[n++] = (char)('0' + fraction / 10 % 10);
        into[n++] = (char)('0' + fraction % 10);
        written = n;
        return true;
    }

    public int Count => 6;

    public KeyValuePair<string, object?> this[int index] => index switch
    {
        0 => new("Method", Method),
        1 => new("Path", Path),
        2 => new("Status", Status),
        3 => new("ElapsedMs", ElapsedMs),
        4 => new("Client", Client),
        5 => new("{OriginalFormat}", Template),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Format(this, null);
}
