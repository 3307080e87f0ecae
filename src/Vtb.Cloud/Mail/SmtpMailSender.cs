/*
 * Delivers each message over an SMTP connection of its own, opened, used and closed within one
 * SendAsync call, so sends share no connection state.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Vtb.Cloud.Mail;

public sealed class SmtpMailSender(SmtpOptions options) : IMailSender
{
    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        using var client = new SmtpClient();
        // Case is ignored, and an unrecognised value falls to Auto, which leaves the choice of
        // encryption to MailKit.
        var security = options.Security.ToLowerInvariant() switch
        {
            "none" => SecureSocketOptions.None,
            "starttls" => SecureSocketOptions.StartTls,
            "ssl" => SecureSocketOptions.SslOnConnect,
            _ => SecureSocketOptions.Auto,
        };
        await client.ConnectAsync(options.Host ?? throw new InvalidOperationException("Smtp:Host is not set."), options.Port, security, ct);
        if (!string.IsNullOrEmpty(options.User))
            await client.AuthenticateAsync(options.User, options.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }
}
