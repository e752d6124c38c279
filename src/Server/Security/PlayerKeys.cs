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

    /// <summary>Compares two hashes without an early exit, so the time taken says nothing about where they differ.</summary>
    public static bool SameHash(string? stored, string presented)
    {
        if (stored is null || stored.Length != presented.Length) return false;
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(stored.AsSpan()), MemoryMarshal.AsBytes(presented.AsSpan()));
    }
}
