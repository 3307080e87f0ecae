using MimeKit;

namespace Vtb.Cloud.Mail;

/// <summary>Writes each message as an .eml file, so a local server works without a mail server.</summary>
public sealed class OutboxMailSender(string folder) : IMailSender
{
    public string Folder { get; } = folder;

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        Directory.CreateDirectory(Folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml";
        var temp = Path.Combine(Folder, name + ".tmp");
        await message.WriteToAsync(temp, ct);
        File.Move(temp, Path.Combine(Folder, name)); // readers never see half a file
    }
}
