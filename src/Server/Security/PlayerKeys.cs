using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace LastBase.Server.Security;

/// <summary>
/// The secret key that goes with a player id: 128 bits from the operating system's secure random source, sent as
/// 32 lower-case hex digits. The server keeps only its SHA-256 hash (a random key of that length needs no salt or
/// stretching) and compares hashes in constant time.
/// </summary>
internal static class PlayerKeys
{
    public const int Length = 32;

    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The key in its canonical form, or null when the text is not 32 hex digits.</summary>
    public static string? Parse(string? text)
    {
        if (text is null) return null;
        var s = text.AsSpan().Trim();
        if (s.Length != Length) return null;
        var canonical = s.Length == text.Length;
        foreach (var c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return null;
            canonical &= !char.IsAsciiLetterUpper(c);
        }
        return canonical ? text : s.ToString().ToLowerInvariant(); // the usual case costs no copy
    }

    public static string Hash(string key)
    {
        Span<byte> digest = stackalloc byte[32];
        Span<byte> ascii = stackalloc byte[Length];
        Encoding.ASCII.GetBytes(key, ascii);
        SHA256.HashData(ascii, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>
    /// Compares two hashes (or keys) without an early exit, so the time taken says nothing about where they differ:
    /// every word of both is read and the differences gathered. (The framework's constant-time comparison runs
    /// unoptimised a byte at a time, and this runs on every request.)
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool SameHash(string? stored, string presented)
    {
        if (stored is null || stored.Length != presented.Length) return false;
        var a = MemoryMarshal.AsBytes(stored.AsSpan());
        var b = MemoryMarshal.AsBytes(presented.AsSpan());
        ulong diff = 0;
        var i = 0;
        for (; i + sizeof(ulong) <= a.Length; i += sizeof(ulong))
            diff |= MemoryMarshal.Read<ulong>(a[i..]) ^ MemoryMarshal.Read<ulong>(b[i..]);
        for (; i < a.Length; i++) diff |= (uint)(a[i] ^ b[i]);
        return diff == 0;
    }
}

/// <summary>
/// The hashes of keys that recently opened their player, by player id, so that a player's every request does not
/// hash the same key again. Only keys that matched are entered; a lookup for any other id or key compares the
/// presented key with one entry (or a stand-in) in constant time and hashes it, so an unknown id and a wrong key
/// still take the same steps. The hash depends on the key alone, so an entry is never stale: the caller still compares
/// it with the player's stored hashes. A slot holds one id: players sharing a slot push each other out.
/// </summary>
internal sealed class KeyHashes
{
    private const int Slots = 1 << 14;
    private static readonly Entry Empty = new(0, new string('-', PlayerKeys.Length), "");
    private readonly Entry?[] _slots = new Entry?[Slots];

    private sealed record Entry(int Id, string Key, string Hash);

    /// <summary>The SHA-256 hash of <paramref name="key"/> (in its canonical form); <paramref name="known"/> when it
    /// came from the entry of a key that matched for <paramref name="id"/>.</summary>
    public string HashOf(int id, string key, out bool known)
    {
        var e = _slots[id & (Slots - 1)];
        var candidate = e is not null && e.Id == id ? e : Empty;
        known = PlayerKeys.SameHash(candidate.Key, key) && !ReferenceEquals(candidate, Empty);
        return known ? candidate.Hash : PlayerKeys.Hash(key);
    }

    /// <summary>Enters a key that matched the player's stored hash.</summary>
    public void Remember(int id, string key, string hash) => _slots[id & (Slots - 1)] = new Entry(id, key, hash);
}
