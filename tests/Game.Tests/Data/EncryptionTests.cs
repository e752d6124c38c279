/*
 * Checks the text encryption of KoUtil by round trips, output sizes and the exceptions raised on
 * bad input. The key is static state on KoUtil, so a test that sets it changes it for whatever
 * runs next. xUnit builds a new instance for each test case and disposes it afterwards, and
 * Dispose puts the default key back.
 */
namespace LastBase.Game.Tests.Data;

using System.Security.Cryptography;
using LastBase.Game.Data;

public sealed class EncryptionTests : IDisposable
{
    public void Dispose() => KoUtil.EncryptionKey = KoUtil.DefaultEncryptionKey;

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("<ConfigVersion value=\"1\" /><Gold value=\"1500.25\" />")]
    [InlineData("مرکز فرماندهی سطح ۳")]
    public void Decrypt_returns_what_Encrypt_was_given(string text)
    {
        string cipher = KoUtil.Encrypt(text);
        Assert.Equal(text, KoUtil.Decrypt(cipher));
    }

    [Theory]
    [InlineData("", 16)]
    [InlineData("exactly sixteen!", 32)]
    [InlineData("seventeen chars!!", 32)]
    public void Output_is_whole_padded_blocks(string text, int bytes)
    {
        // Padding adds 1 to 16 bytes, so 16 characters grow to 32 bytes and empty text still gives
        // one block of 16.
        Assert.Equal(bytes, Convert.FromBase64String(KoUtil.Encrypt(text)).Length);
    }

    [Fact]
    public void The_same_text_always_gives_the_same_cipher()
    {
        Assert.Equal(KoUtil.Encrypt("town"), KoUtil.Encrypt("town"));
    }

    [Fact]
    public void Text_written_with_one_key_is_not_read_back_with_another()
    {
        string cipher = KoUtil.Encrypt("the whole town");
        KoUtil.EncryptionKey = "0123456789abcdef0123456789abcdef";
        // Stays null if decryption raises. A wrong key may also yield garbage whose padding
        // happens to fit, so both outcomes have to pass.
        string? read = null;
        try
        {
            read = KoUtil.Decrypt(cipher);
        }
        catch (CryptographicException)
        {
        }
        Assert.NotEqual("the whole town", read);
        Assert.Equal("the whole town", KoUtil.Decrypt(KoUtil.Encrypt("the whole town")));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("QUJD=")]
    public void Decrypt_of_text_that_is_not_Base64_raises(string text)
    {
        Assert.Throws<FormatException>(() => KoUtil.Decrypt(text));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(40)]
    public void Decrypt_of_data_that_is_not_whole_blocks_raises(int bytes)
    {
        // Valid Base64, so decoding succeeds and the length check is what raises; 40 bytes are two
        // and a half blocks.
        string text = Convert.ToBase64String(new byte[bytes]);
        Assert.Throws<CryptographicException>(() => KoUtil.Decrypt(text));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("QmWz7RkTpX2bNvL9cHsD4gJfY8aKeU3tX")]
    [InlineData("ضضضضضضضضضضضضضضضضضضضضضضضضضضضضضضضض")]
    public void A_key_text_that_is_not_32_bytes_is_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => KoUtil.EncryptionKey = key);
        // The refusal has to come before the setter stores anything, so the earlier key is still
        // in force.
        Assert.Equal(KoUtil.DefaultEncryptionKey, KoUtil.EncryptionKey);
    }
}
