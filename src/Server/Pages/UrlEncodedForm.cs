using System.Buffers;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace LastBase.Server.Pages;

/// <summary>
/// Reads the game's request body, an URL-encoded form of a few short fields, straight from the request in one
/// pass, cheaper than the framework's general form reader. The same limits as the framework's reader apply
/// (fields, key and value lengths, body size) and a well-formed form reads the same: "+" is a space, "%XX" a byte
/// of UTF-8, an escape that is not one stays as typed. Odd forms read in one plain way: bytes that are not UTF-8
/// become U+FFFD, a field without "=" has an empty value, empty pairs are skipped.
/// </summary>
internal static class UrlEncodedForm
{
    public const int MaxBody = 64 * 1024;
    public const int MaxFields = 32;
    public const int MaxKeyLength = 64;
    public const int MaxValueLength = 8 * 1024;

    /// <summary>Whether the request is a form this reader takes (URL-encoded, UTF-8 or no charset, a known length within the limit).</summary>
    public static bool Handles(HttpRequest request) =>
        request.ContentType is { } type && IsFormType(type) && request.ContentLength is >= 0 and <= MaxBody;

    /// <summary>Whether a Content-Type names a form this reader takes: URL-encoded, in UTF-8 or without a charset.</summary>
    public static bool IsFormType(ReadOnlySpan<char> type)
    {
        const string form = "application/x-www-form-urlencoded";
        if (!type.StartsWith(form, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = type[form.Length..].Trim();
        return rest.Length == 0 || rest.Equals("; charset=utf-8", StringComparison.OrdinalIgnoreCase)
                                || rest.Equals(";charset=utf-8", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>As <see cref="IsFormType(ReadOnlySpan{char})"/> for the header's ASCII bytes.</summary>
    public static bool IsFormType(ReadOnlySpan<byte> type)
    {
        if (type.Length > 64) return false;
        Span<char> chars = stackalloc char[type.Length];
        return System.Text.Ascii.ToUtf16(type, chars, out var n) == System.Buffers.OperationStatus.Done && IsFormType(chars[..n]);
    }

    /// <summary>The form, or a <see cref="BadInputException"/> for a form over its limits.</summary>
    public static async ValueTask<IFormCollection> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        var length = (int)request.ContentLength!.Value;
        if (length == 0) return FormCollection.Empty;
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var read = 0;
            while (read < length)
            {
                var n = await request.Body.ReadAsync(buffer.AsMemory(read, length - read), ct).ConfigureAwait(false);
                if (n == 0) throw new BadInputException(Texts.BadRequest, "body ends early");
                read += n;
            }
            return Parse(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    internal static IFormCollection Parse(ReadOnlySpan<byte> body)
    {
        // Sized for the fields there are (the game sends two to eight): room for more was the largest allocation of a
        // request.
        var fields = new Dictionary<string, StringValues>(Math.Min(body.Count((byte)'&') + 1, MaxFields), StringComparer.OrdinalIgnoreCase);
        var count = 0;
        while (body.Length > 0)
        {
            var amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? default : body[(amp + 1)..];
            if (pair.Length == 0) continue;
            if (++count > MaxFields) throw new BadInputException(Texts.TooLong, "too many fields");
            var eq = pair.IndexOf((byte)'=');
            var key = Decode(eq < 0 ? pair : pair[..eq], MaxKeyLength);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..], MaxValueLength);
            fields[key] = fields.TryGetValue(key, out var old) ? StringValues.Concat(old, value) : new StringValues(value);
        }
        return new FormCollection(fields);
    }

    private static string Decode(ReadOnlySpan<byte> raw, int maxLength)
    {
        if (raw.Length > maxLength * 3) throw new BadInputException(Texts.TooLong, "field over its limit");
        string text;
        if (raw.IndexOfAny((byte)'+', (byte)'%') < 0)
        {
            text = Encoding.UTF8.GetString(raw);
        }
        else
        {
            var bytes = raw.Length <= 256 ? stackalloc byte[raw.Length] : new byte[raw.Length];
            var n = 0;
            for (var i = 0; i < raw.Length; i++)
            {
                var b = raw[i];
                if (b == '+') b = (byte)' ';
                else if (b == '%' && i + 2 < raw.Length && IsHex(raw[i + 1]) && IsHex(raw[i + 2]))
                {
                    b = (byte)(HexValue(raw[i + 1]) << 4 | HexValue(raw[i + 2]));
                    i += 2;
                }
                bytes[n++] = b;
            }
            text = Encoding.UTF8.GetString(bytes[..n]);
        }
        if (text.Length > maxLength) throw new BadInputException(Texts.TooLong, "field over its limit");
        return text;
    }

    private static bool IsHex(byte b) => b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte b) => b <= '9' ? b - '0' : (b | 0x20) - 'a' + 10;
}
