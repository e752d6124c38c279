using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;

namespace LastBase.Server.Security;

/// <summary>
/// Fixed-window limits per client address on the pages that cost something or guard a secret: creating ids,
/// mailing codes (per client and per destination address) and trying codes. Idle windows are dropped by the
/// partitioned limiter itself, so memory stays bounded by the clients seen within a window.
/// </summary>
internal sealed class ClientRateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _ids, _emails, _emailAddresses, _codeTries;

    public ClientRateLimits(RateLimitOptions o)
    {
        var window = TimeSpan.FromSeconds(Math.Max(1, o.WindowSeconds));
        _ids = Create(o.IdsPerWindow, window);
        _emails = Create(o.EmailsPerWindow, window);
        _emailAddresses = Create(o.EmailsPerAddressPerWindow, window);
        _codeTries = Create(o.CodeTriesPerWindow, window);
    }

    public bool TryCreateId(string client) => Acquire(_ids, client);
    public bool TrySendEmail(string client) => Acquire(_emails, client);
    public bool TryMailAddress(string email) => Acquire(_emailAddresses, email);
    public bool TryCode(string client) => Acquire(_codeTries, client);

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    private static PartitionedRateLimiter<string> Create(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = permits,
                Window = window,
                QueueLimit = 0,
            }));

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

    public void Dispose()
    {
        _ids.Dispose();
        _emails.Dispose();
        _emailAddresses.Dispose();
        _codeTries.Dispose();
    }
}
