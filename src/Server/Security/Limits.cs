using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LastBase.Server.Storage;

namespace LastBase.Server.Security;

/// <summary>One limit: at most <see cref="Permits"/> events per key in fixed windows of <see cref="WindowMs"/>; 0 permits means no limit.</summary>
internal sealed record Limit(string Name, int Permits, long WindowMs);

/// <summary>
/// Limits that must hold across server processes and restarts: the counts live in the store (a table shared by
/// every server on the same database). Once a key is over its limit this process remembers it until the window
/// ends, so a client that keeps going costs no further writes; another process learns it from the shared count at
/// that client's next counted event.
/// </summary>
internal sealed class Limits(IGameStore store, TimeProvider time)
{
    private const long PruneEveryMs = 10 * 60_000;

    private readonly ConcurrentDictionary<string, long> _blockedUntil = new(StringComparer.Ordinal);
    private long _nextPruneMs;

    /// <summary>Whether the key is known to be over the limit in the current window (no store access).</summary>
    public bool IsBlocked(Limit limit, string key)
    {
        if (limit.Permits <= 0 || _blockedUntil.IsEmpty) return false;
        if (!_blockedUntil.TryGetValue(Name(limit, key), out var until)) return false;
        if (until > Now) return true;
        _blockedUntil.TryRemove(Name(limit, key), out _);
        return false;
    }

    /// <summary>Counts one event; false when it is over the limit (the event should then be refused).</summary>
    public async ValueTask<bool> TryAsync(Limit limit, string key, CancellationToken ct)
    {
        if (limit.Permits <= 0) return true;
        if (IsBlocked(limit, key)) return false;
        var now = Now;
        var window = now - now % limit.WindowMs;
        var name = Name(limit, key);
        var count = await store.CountAsync(name, window, window + limit.WindowMs, ct).ConfigureAwait(false);
        PruneNowAndThen(now);
        if (count <= limit.Permits) return true;
        _blockedUntil[name] = window + limit.WindowMs;
        return false;
    }

    private void PruneNowAndThen(long now)
    {
        var next = Interlocked.Read(ref _nextPruneMs);
        if (now < next || Interlocked.CompareExchange(ref _nextPruneMs, now + PruneEveryMs, next) != next) return;
        foreach (var (k, until) in _blockedUntil)
            if (until <= now) _blockedUntil.TryRemove(k, out _);
        _ = store.PruneCountsAsync(now, CancellationToken.None).ContinueWith(
            t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
    }

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Name(Limit limit, string key) => limit.Name + ":" + key;

    /// <summary>The client key of a request, worked out once per connection while its address stays the same.</summary>
    public static string ClientKey(HttpContext ctx)
    {
        var address = ctx.Connection.RemoteIpAddress;
        var items = ctx.Features.Get<Microsoft.AspNetCore.Connections.Features.IConnectionItemsFeature>()?.Items;
        if (items is null) return ClientKey(address);
        if (items.TryGetValue(typeof(Limits), out var cached) && cached is CachedKey c && Equals(c.Address, address)) return c.Key;
        var key = ClientKey(address);
        items[typeof(Limits)] = new CachedKey(address, key);
        return key;
    }

    private sealed record CachedKey(IPAddress? Address, string Key);

    /// <summary>The key of a client: its IPv4 address, or the /64 network of an IPv6 address (one host usually owns a whole /64).</summary>
    public static string ClientKey(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
