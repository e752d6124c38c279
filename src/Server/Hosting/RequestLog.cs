using System.Diagnostics;

namespace LastBase.Server.Hosting;

/// <summary>
/// One structured line per request: method, path, status, time and client address. Never the query, the body or
/// headers, so no e-mail address, code, key or name reaches the logs. Internal faults are logged here with their
/// exception and answered with status 500; unknown pages and wrong methods get their short text here.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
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
            LogFault(ctx.Request.Method, ctx.Request.Path, e);
            if (!ctx.Response.HasStarted)
            {
                ctx.Response.Clear();
                await Pages.GamePages.WriteAsync(ctx, Pages.Texts.InternalError, StatusCodes.Status500InternalServerError);
            }
        }
        if (log.IsEnabled(LogLevel.Information))
        {
            LogRequest(ctx.Request.Method, ctx.Request.Path, ctx.Response.StatusCode,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds, Security.Limits.ClientKey(ctx));
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {ElapsedMs:0.000} ms {Client}")]
    private partial void LogRequest(string method, string path, int status, double elapsedMs, string client);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "Internal fault on {Method} {Path}")]
    private partial void LogFault(string method, string path, Exception e);
}
