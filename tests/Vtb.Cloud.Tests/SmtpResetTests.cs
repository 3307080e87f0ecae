/*
 * Follows a password reset from the request to a sign-in with the new password, with the mail
 * going over SMTP. SmtpServer is a SQLite fixture whose options point at a local SmtpSink, and the
 * test reads the mail from that sink. The token in the mail is the only link between the request
 * and the confirmation.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using MimeKit;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

public sealed class SmtpServer : ServerFixture
{
    /// <summary>
    /// Created with the fixture object, so its port is known when Configure runs during start-up.
    /// </summary>
    public SmtpSink Sink { get; } = new();
    public override string Engine => "SQLite";
    protected override Task<string?> ConnectionAsync() => Task.FromResult<string?>(null);
    protected override void Configure(CloudOptions options) => options.Smtp = new SmtpOptions
    {
        Host = "127.0.0.1",
        Port = Sink.Port,
        Security = "none",
        From = "cloud@vtb.test",
    };

    public override async Task DisposeAsync()
    {
        // The server stops first, so it can't still be sending to a sink that is gone.
        await base.DisposeAsync();
        await Sink.DisposeAsync();
    }
}

/// <summary>With SMTP set up, reset mail goes through MailKit instead of the outbox.</summary>
public sealed class SmtpResetTests(SmtpServer server) : IClassFixture<SmtpServer>
{
    [Fact]
    public async Task Reset_mail_is_sent_over_smtp_and_its_link_works()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email, "old-password");
        var r = await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", JsonSerializer.Serialize(new { email }));
        Assert.Equal(202, r.Status);

        MimeMessage? mail = null;
        // The 202 doesn't wait for the mail, so the test polls for up to 200 × 25 ms, about five
        // seconds. The list is locked because a message can arrive during the check.
        for (var i = 0; i < 200 && mail is null; i++)
        {
            lock (server.Sink.Messages)
                if (server.Sink.Messages.Count > 0)
                    mail = MimeMessage.Load(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(server.Sink.Messages[0].Data)));
            if (mail is null) await Task.Delay(25);
        }
        Assert.NotNull(mail);
        Assert.Equal(email, mail.To.Mailboxes.Single().Address);
        Assert.Equal("cloud@vtb.test", mail.From.Mailboxes.Single().Address);
        // No outbox folder at all shows that SMTP replaced the outbox and wasn't merely added to
        // it.
        Assert.False(Directory.Exists(server.OutboxDir));

        // Takes the run of base64url characters after "token=", stopping at the first other
        // character.
        var token = Regex.Match(mail.TextBody, @"token=([A-Za-z0-9_-]+)").Groups[1].Value;
        var done = await server.Http.PostAsync("v1/auth/password-reset/confirm", new FormUrlEncodedContent(
            [new("token", token), new("password", "new-password"), new("confirm", "new-password")]));
        Assert.Equal(200, (int)done.StatusCode);
        Assert.True((await server.NewClient().SignInAsync(email, "new-password")).Ok);
    }
}
