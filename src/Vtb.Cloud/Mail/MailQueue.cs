using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Vtb.Cloud.Mail;

public interface IMailSender
{
    Task SendAsync(MimeMessage message, CancellationToken ct);
}

/// <summary>Sends mail after the request has been answered, so a reset request takes as long with an
/// account as without one. Queued mail lives in memory and is lost if the instance stops first.</summary>
public sealed class MailQueue(IMailSender sender, ILogger<MailQueue> log) : BackgroundService
{
    private readonly Channel<MimeMessage> _queue = Channel.CreateUnbounded<MimeMessage>();

    public void Enqueue(MimeMessage message) => _queue.Writer.TryWrite(message);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await foreach (var message in _queue.Reader.ReadAllAsync(stoppingToken))
        {
            try
            {
                await sender.SendAsync(message, stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The body holds a reset link: log only the failure itself.
                log.LogWarning("Mail could not be sent: {Error}", e.Message);
            }
        }
    }
}

public static class ResetMail
{
    public static MimeMessage Build(string from, string to, string link, int minutes)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = "虛擬主播養成計畫：重設密碼";
        message.Body = new TextPart("plain")
        {
            Text = $"""
                有人要求重設這個賬號的密碼。若是你本人，請在 {minutes} 分鐘內打開以下連結設定新密碼：

                {link}

                若不是你，請忽略這封信，密碼不會改變。
                """,
        };
        return message;
    }
}
