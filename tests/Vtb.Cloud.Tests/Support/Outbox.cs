using System.Text.RegularExpressions;
using MimeKit;

namespace Vtb.Cloud.Tests.Support;

/// <summary>Reads the mail the server wrote into its outbox folder.</summary>
public static partial class Outbox
{
    public static IEnumerable<MimeMessage> For(string folder, string to) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*.eml").Order(StringComparer.Ordinal).Select(f => MimeMessage.Load(f))
                .Where(m => m.To.Mailboxes.Any(b => b.Address == to))
            : [];

    public static int CountFor(string folder, string to) => For(folder, to).Count();

    /// <summary>The newest of the first <paramref name="count"/> messages to an address; mail is sent after the answer.</summary>
    public static async Task<MimeMessage> WaitForAsync(string folder, string to, int count = 1)
    {
        for (var i = 0; i < 200; i++)
        {
            var found = For(folder, to).ToList();
            if (found.Count >= count) return found[count - 1];
            await Task.Delay(25);
        }
        throw new TimeoutException($"no mail #{count} to {to} in {folder}");
    }

    public static string Link(MimeMessage m) => LinkPattern().Match(m.TextBody).Value;

    /// <summary>The reset token a mailed link carries after '#token='.</summary>
    public static string Token(MimeMessage m)
    {
        var link = Link(m);
        var at = link.IndexOf("#token=", StringComparison.Ordinal);
        Assert.True(at > 0, $"no #token= in {link}");
        return link[(at + "#token=".Length)..];
    }

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex LinkPattern();
}
