/*
 * Exercises regemail.php end to end: a post with sendemail mails a six-digit code, and a post with
 * email and emailcode redeems it and links the address to an account. The usual path is to start a
 * TestServer, register a player, send, take the code out of the outbox directory and check it. A
 * code has to be taken before another message goes to the same address, because the outbox helper
 * accepts one matching file only. Tests that need a failing mailer, a hand-set clock or tight
 * limits pass them in when the server starts.
 */
using System.Text.RegularExpressions;
using LastBase.Server.Mail;
using LastBase.Server.Pages;
using LastBase.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;

namespace LastBase.Server.Tests;

/// <summary>Linking an account to an e-mail address with a mailed code.</summary>
public partial class EmailTests
{
    /// <summary>
    /// The word boundaries demand a run of exactly six digits: 123456 matches, while 1234567 gives
    /// no match at all.
    /// </summary>
    [GeneratedRegex(@"\b(\d{6})\b")]
    private static partial Regex SixDigits();

    /// <summary>The code of the one message to <paramref name="to"/> in the outbox, which is then removed.</summary>
    private static string CodeFromOutbox(TestServer s, string to)
    {
        // Fails when no message or more than one is addressed to the mailbox. The comparison is
        // case-sensitive, so callers pass the lower-case form the server writes.
        var file = Assert.Single(Directory.GetFiles(s.Options.OutboxDir, "*.eml"), f => MimeMessage.Load(f).To.Mailboxes.Any(a => a.Address == to));
        var text = MimeMessage.Load(file).TextBody ?? "";
        File.Delete(file);
        // Without a match the group is an empty string, so a mail lacking a code shows up in the
        // caller's later checks, not here.
        return SixDigits().Match(text).Groups[1].Value;
    }

    private static Task<string> SendAsync(TestServer s, int id, string email) =>
        s.PostAsync("regemail.php", ("myid", id), ("sendemail", email));

    private static Task<string> CheckAsync(TestServer s, int id, string email, string code) =>
        s.PostAsync("regemail.php", ("myid", id), ("email", email), ("emailcode", code));

    /// <summary>
    /// Gives a well-formed code that is sure to differ: 000000 becomes 111111, and any other code
    /// becomes 000000.
    /// </summary>
    private static string Wrong(string code) => code == "000000" ? "111111" : "000000";

    [Fact]
    public async Task The_first_account_to_link_an_address_owns_it_and_others_get_its_id()
    {
        await using var s = await TestServer.StartAsync();
        var first = await s.NewPlayerAsync();
        var second = await s.NewPlayerAsync();

        Assert.Equal("ok", await SendAsync(s, first, " Sara@Example.COM "));
        var code = CodeFromOutbox(s, "sara@example.com");
        // One wrong try does not use the code up, as the right one is accepted straight after,
        // even with the address in other letter case.
        Assert.Equal(Texts.CodeWrong, await CheckAsync(s, first, "sara@example.com", Wrong(code)));
        Assert.Equal($"ok/{first}", await CheckAsync(s, first, "SARA@example.com", code));
        Assert.Equal(Texts.CodeMissing, await CheckAsync(s, first, "sara@example.com", code)); // used up

        // Another device proves the same address and learns the owning id, so it can load that account.
        Assert.Equal("ok", await SendAsync(s, second, "sara@example.com"));
        // Shifts each ASCII digit to its Persian form, for example '7' to U+06F0 + 7 = U+06F7, to
        // show that a code typed on a Persian keyboard is accepted.
        var persian = string.Concat(CodeFromOutbox(s, "sara@example.com").Select(c => (char)('\u06F0' + (c - '0'))));
        var loaded = (await CheckAsync(s, second, "sara@example.com", persian)).Split('/');
        Assert.Equal(["ok", first.ToString(System.Globalization.CultureInfo.InvariantCulture)], loaded[..2]);

        // The reply carries a key of the owning account: the other device now reads and plays that account with it,
        // and the account's own key keeps working on the first device.
        Assert.Matches("^[0-9a-f]{32}$", loaded[2]);
        Assert.NotEqual(s.Keys[first], loaded[2]);
        // The result saved with the new key is read back below as a 1 in the second field, which
        // is 0 for a new player.
        Assert.Equal("ok", await s.PostAsync("afterwar.php", ("myid", first), ("mykey", loaded[2]), ("kills", 1), ("damage", 0), ("userxp", 1), ("wins", 0), ("coins", 0)));
        Assert.Equal("1", (await s.PostAsync("getinfo.php", ("myid", first), ("mykey", loaded[2]))).Split('/')[1]);
        Assert.Equal("1", (await s.ProfileAsync(first))[1]);
        // The key opens only the account it was issued for: with the second player's own id it is
        // refused.
        Assert.Equal(Texts.UnknownPlayer, await s.PostAsync("getinfo.php", ("myid", second), ("mykey", loaded[2])));
    }

    [Fact]
    public async Task A_code_allows_five_tries_then_needs_renewing()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        await SendAsync(s, id, "a@b.ir");
        var code = CodeFromOutbox(s, "a@b.ir");
        // Five wrong tries use up the allowance, so the sixth is refused although its code is
        // right.
        for (var i = 0; i < 5; i++) Assert.Equal(Texts.CodeWrong, await CheckAsync(s, id, "a@b.ir", Wrong(code)));
        Assert.Equal(Texts.CodeTooManyTries, await CheckAsync(s, id, "a@b.ir", code));

        // A new mail brings a new code with a fresh count of tries.
        await SendAsync(s, id, "a@b.ir");
        var renewed = CodeFromOutbox(s, "a@b.ir");
        Assert.Equal($"ok/{id}", await CheckAsync(s, id, "a@b.ir", renewed));
    }

    [Fact]
    public async Task A_code_is_valid_fifteen_minutes_for_its_own_address()
    {
        // The server takes its time from this clock, so the test moves fifteen minutes ahead
        // without waiting.
        var time = new ManualTime(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));
        await using var s = await TestServer.StartAsync(services: sv => sv.AddSingleton<TimeProvider>(time));
        var id = await s.NewPlayerAsync();
        // No mail has been asked for yet, so the reply is CodeMissing and not CodeWrong.
        Assert.Equal(Texts.CodeMissing, await CheckAsync(s, id, "a@b.ir", "123456"));

        await SendAsync(s, id, "a@b.ir");
        var code = CodeFromOutbox(s, "a@b.ir");
        // Asking with another address leaves the code in place: the next reply is CodeExpired, not
        // CodeMissing.
        Assert.Equal(Texts.CodeOtherEmail, await CheckAsync(s, id, "c@d.ir", code));
        // The limit itself is already too late: a code sent at 12:00 is refused at exactly 12:15.
        time.Now += TimeSpan.FromMinutes(15);
        Assert.Equal(Texts.CodeExpired, await CheckAsync(s, id, "a@b.ir", code));
    }

    [Fact]
    public async Task Codes_are_stored_hashed_and_never_logged()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        await SendAsync(s, id, "secret.person@example.com");
        var code = CodeFromOutbox(s, "secret.person@example.com");

        // Reads the table past the server, read-only. Without pooling the file handle is closed
        // together with the connection.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(s.Options.DataDir, s.Options.SqliteFile)};Mode=ReadOnly;Pooling=False"))
        {
            await c.OpenAsync();
            await using var cmd = new SqliteCommand("SELECT code_hash FROM email_codes", c);
            var stored = (string)(await cmd.ExecuteScalarAsync())!;
            Assert.DoesNotContain(code, stored);
        }
        // Redeeming comes before the log is read, so that both kinds of request have had their
        // chance to leak the code.
        await CheckAsync(s, id, "secret.person@example.com", code);

        var logs = s.Logs.AllText();
        Assert.DoesNotContain(code, logs);
        Assert.DoesNotContain("secret.person", logs);
        // Guards the two checks above, which an empty log would also pass.
        Assert.Contains("regemail.php", logs);
    }

    [Fact]
    public async Task A_failed_delivery_is_reported_to_the_player()
    {
        await using var s = await TestServer.StartAsync(services: sv => sv.AddSingleton<IMailSender>(new FailingMail()));
        var id = await s.NewPlayerAsync();
        Assert.Equal(Texts.MailFailed, await SendAsync(s, id, "a@b.ir"));
        // The player sees only a general text, so the cause has to be found in the log.
        Assert.Contains(s.Logs.Entries, e => e.Exception is IOException);
    }

    [Fact]
    public async Task Sending_and_trying_codes_are_rate_limited_per_client()
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.RateLimits.EmailsPerWindow = 3;
            o.RateLimits.EmailsPerAddressPerWindow = 1;
            o.RateLimits.CodeTriesPerWindow = 2;
        });
        var id = await s.NewPlayerAsync();
        Assert.Equal("ok", await SendAsync(s, id, "a@b.ir"));
        Assert.Equal(Texts.TooManyRequests, await SendAsync(s, id, "a@b.ir")); // per address (counted for the client too)
        Assert.Equal("ok", await SendAsync(s, id, "c@d.ir"));
        Assert.Equal(Texts.TooManyRequests, await SendAsync(s, id, "e@f.ir")); // per client

        var code = CodeFromOutbox(s, "c@d.ir");
        // Two wrong tries fill CodeTriesPerWindow, so the right code is turned away well before
        // the five tries that a single code allows.
        Assert.Equal(Texts.CodeWrong, await CheckAsync(s, id, "c@d.ir", Wrong(code)));
        Assert.Equal(Texts.CodeWrong, await CheckAsync(s, id, "c@d.ir", Wrong(code)));
        Assert.Equal(Texts.TooManyRequests, await CheckAsync(s, id, "c@d.ir", code));
    }

    [Fact]
    public async Task A_stranger_asking_for_an_address_cannot_lock_its_owner_out()
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            // Forwarded headers let one test process pose as two clients. With 10 mails allowed
            // per client, the stranger's third request can fail only on the address limit of 2.
            o.UseForwardedHeaders = true;
            o.RateLimits.EmailsPerAddressPerWindow = 2;
            o.RateLimits.EmailsPerWindow = 10;
        });
        var owner = await s.NewPlayerAsync();
        var stranger = await s.NewPlayerAsync();
        (string, object)[] Ask(int id) => [("myid", id), ("mykey", s.Keys[id]), ("sendemail", "owner@example.com")];

        Assert.Equal("ok", await s.PostFromAsync("203.0.113.50", "regemail.php", Ask(stranger)));
        Assert.Equal("ok", await s.PostFromAsync("203.0.113.50", "regemail.php", Ask(stranger)));
        Assert.Equal(Texts.TooManyRequests, await s.PostFromAsync("203.0.113.50", "regemail.php", Ask(stranger)));
        // The owner, from its own address, still gets its code mailed.
        Assert.Equal("ok", await s.PostFromAsync("198.51.100.7", "regemail.php", Ask(owner)));
    }

    [Fact]
    public async Task Mail_files_declare_their_charset_and_transfer_encoding()
    {
        await using var s = await TestServer.StartAsync();
        var id = await s.NewPlayerAsync();
        await SendAsync(s, id, "a@b.ir");
        var file = Assert.Single(Directory.GetFiles(s.Options.OutboxDir, "*.eml"));
        var bytes = await File.ReadAllBytesAsync(file);
        // The text is Persian, yet each byte stays below 128 because the body travels as base64.
        // Loading the file at the end proves that it decodes back.
        Assert.All(bytes, b => Assert.True(b < 128, "the file is 7-bit text"));
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        Assert.Contains("Content-Transfer-Encoding: base64", text);
        Assert.Contains("charset=utf-8", text);
        Assert.Contains("کد تایید شما", MimeMessage.Load(file).TextBody);
    }

    private sealed class FailingMail : IMailSender
    {
        /// <summary>
        /// Throws from the call itself, not through a failed task; a caller that awaits the call
        /// inside a try catches both alike.
        /// </summary>
        public Task SendAsync(MimeMessage message, CancellationToken ct) => throw new IOException("mail server down");
    }
}
