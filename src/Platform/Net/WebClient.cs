using System.Net.Http.Headers;
using System.Text;

namespace LastBase.Platform.Net;

/// <summary>What one HTTP request ended with: a transport error (no answer at all), or a status and the body text.</summary>
public readonly record struct WebReply(bool TransportError, int Status, string Body, string? Error = null)
{
    /// <summary>An answer with a status below 400.</summary>
    public bool Ok => !TransportError && Status is > 0 and < 400;

    public static WebReply Failed(string error) => new(true, 0, "", error);
}

/// <summary>
/// The HTTP client of the platform: a POST of a URL-encoded form and a GET, each ending in a <see cref="WebReply"/>
/// (never an exception). The tasks complete on any thread; callers on the frame loop poll them.
/// </summary>
public interface IWebClient
{
    Task<WebReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout);
    Task<WebReply> GetAsync(string url, TimeSpan timeout);
}

/// <summary>
/// The standard client: one shared <see cref="HttpClient"/>; a form body goes with its length (never chunked), the
/// reply body is read as UTF-8 and cut off past <see cref="MaxBodyBytes"/>.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    public const int MaxBodyBytes = 1 << 20;

    readonly HttpClient http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AllowAutoRedirect = false })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public Task<WebReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
    {
        var body = new StringBuilder();
        foreach (var (k, v) in form)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToString()));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
        return SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, timeout);
    }

    public Task<WebReply> GetAsync(string url, TimeSpan timeout) => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), timeout);

    async Task<WebReply> SendAsync(Func<HttpRequestMessage> make, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = make();
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaxBodyBytes) return WebReply.Failed("reply over " + MaxBodyBytes + " bytes");
                buffer.Write(chunk, 0, n);
            }
            return new WebReply(false, (int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException)
        {
            return WebReply.Failed("no answer in " + timeout.TotalSeconds + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return WebReply.Failed(e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
