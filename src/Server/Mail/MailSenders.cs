/*
 * Delivers a finished MIME message through one of two interchangeable senders. The SMTP sender
 * connects, authenticates if a user is set, sends and disconnects within one deadline; the outbox
 * sender writes the message to disk instead. Both report failure by throwing, which the e-mail
 * code page turns into its mail-failed reply.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace LastBase.Server.Mail;

public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}

/// <summary>Delivers through an SMTP server with MailKit; one short connection per message.</summary>
internal sealed class SmtpMailSender(SmtpOptions options) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One deadline spans all the steps from connect to disconnect; a setting of 0 or less
        // becomes 1 second. When it expires, the cancellation exception arrives while ct itself is
        // not cancelled, which lets the caller tell a slow server from a departed client.
        timeout.CancelAfter(TimeSpan.FromSeconds(Math.Max(1, options.TimeoutSeconds)));
        using var client = new SmtpClient { Timeout = Math.Max(1, options.TimeoutSeconds) * 1000 };
        await client.ConnectAsync(options.Host ?? throw new InvalidOperationException("Server:Smtp:Host is not set."), options.Port, SecurityOf(options.Security), timeout.Token).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(options.User))
            await client.AuthenticateAsync(options.User, options.Password ?? "", timeout.Token).ConfigureAwait(false);
        await client.SendAsync(message, timeout.Token).ConfigureAwait(false);
        await client.DisconnectAsync(true, timeout.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Case and outer spaces are ignored, so " TLS " gives SslOnConnect; unknown or empty text
    /// falls to Auto.
    /// </summary>
    internal static SecureSocketOptions SecurityOf(string s) => s.Trim().ToLowerInvariant() switch
    {
        "none" => SecureSocketOptions.None,
        "starttls" => SecureSocketOptions.StartTls,
        "ssl" or "tls" => SecureSocketOptions.SslOnConnect,
        _ => SecureSocketOptions.Auto,
    };
}

/// <summary>Without an SMTP server: every message becomes one .eml file in the outbox folder, written atomically.</summary>
internal sealed class OutboxMailSender : IMailSender
{
    public OutboxMailSender(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        var name = $"{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff}-{Guid.NewGuid():N}";
        var temp = Path.Combine(Folder, name + ".tmp");
        await message.WriteToAsync(temp, ct).ConfigureAwait(false);
        // Renaming within one folder means a reader of *.eml never meets a half-written message.
        File.Move(temp, Path.Combine(Folder, name + ".eml"));
    }
}
