/*
 * Records posted addresses and counts gets before calling the replaceable delegates, whose
 * defaults reply 200 with the body ok. The timeout is ignored.
 */
namespace LastBase.Game.Tests.Online;

using LastBase.Platform.Net;

/// <summary>A stand-in for the HTTP client: every request is answered by the test's functions at once.</summary>
sealed class StubWeb : IWebClient
{
    public Func<string, IReadOnlyList<KeyValuePair<string, string>>, WebReply> Post = (_, _) => new WebReply(false, 200, "ok");
    public Func<string, WebReply> Get = _ => new WebReply(false, 200, "ok");
    public readonly List<string> Posts = new();
    public int Gets;

    public Task<WebReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, TimeSpan timeout)
    {
        Posts.Add(url);
        // The method is not async, so an exception from the delegate reaches the caller directly
        // instead of arriving in a failed task.
        return Task.FromResult(Post(url, form));
    }

    public Task<WebReply> GetAsync(string url, TimeSpan timeout)
    {
        Gets++;
        return Task.FromResult(Get(url));
    }

    public static WebReply Text(string body) => new(false, 200, body);
    public static readonly WebReply Down = WebReply.Failed("connection refused");
}
