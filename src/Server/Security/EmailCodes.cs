using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LastBase.Server.Security;

/// <summary>
/// The 6-digit codes mailed to players. Codes come from the operating system's secure random source and are only
/// ever stored as a salted SHA-256 hash bound to the player and the address.
/// </summary>
internal static class EmailCodes
{
    private const string Version = "v1";

    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    public static string Hash(int playerId, string email, string code)
    {
        Span<byte> salt = stackalloc byte[16];
        RandomNumberGenerator.Fill(salt);
        return $"{Version}${Convert.ToHexString(salt)}${Convert.ToHexString(Digest(salt, playerId, email, code))}";
    }

    public static bool Matches(string stored, int playerId, string email, string code)
    {
        var parts = stored.Split('$');
        if (parts.Length != 3 || parts[0] != Version) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromHexString(parts[1]);
            expected = Convert.FromHexString(parts[2]);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Digest(salt, playerId, email, code), expected);
    }

    private static byte[] Digest(ReadOnlySpan<byte> salt, int playerId, string email, string code)
    {
        var text = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{playerId}\n{email}\n{code}"));
        var data = new byte[salt.Length + text.Length];
        salt.CopyTo(data);
        text.CopyTo(data.AsSpan(salt.Length));
        return SHA256.HashData(data);
    }
}
