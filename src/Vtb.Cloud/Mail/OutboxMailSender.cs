using MimeKit;

namespace Vtb.Cloud.Mail;

/// <summary>Writes each message as an .eml file, so a local server works without a mail server. The files hold
/// live reset links, so the folder and each file are readable by the server's own user only.</summary>
public sealed class OutboxMailSender(string folder) : IMailSender
{
    public string Folder { get; } = folder;

    public async Task SendAsync(MimeMessage message, CancellationToken ct)
    {
        PrivateFiles.EnsureFolder(Folder);
        var name = $"{DateTime.UtcNow:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.eml";
        var temp = Path.Combine(Folder, name + ".tmp");
        await using (var file = PrivateFiles.Create(temp))
            await message.WriteToAsync(file, ct);
        File.Move(temp, Path.Combine(Folder, name)); // readers never see half a file
    }
}
