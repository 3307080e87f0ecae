/*
 * Accepts SMTP connections on a loopback port and answers every command with success, so that code
 * sending mail can be tested without a mail server. The constructor starts the listener and the
 * accept loop, which hands each client to its own ServeAsync conversation. Finished messages from
 * all the conversations meet in Messages, and disposal ends the accept loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vtb.Cloud.Tests.Support;

/// <summary>A minimal SMTP server on a loopback port that keeps every message it is given, as text.</summary>
public sealed class SmtpSink : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Port gives the real number once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public SmtpSink()
    {
        _listener.Start();
        _loop = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public List<(string From, List<string> To, string Data)> Messages { get; } = [];

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.UTF8);
        // No byte order mark, as it would go out ahead of the 220 greeting.
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 sink ready");
        string from = "";
        var to = new List<string>();
        while (await reader.ReadLineAsync() is { } line)
        {
            // The verb is matched in any case, but MAIL and RCPT keep the whole line, so From and
            // To hold the command text, not a bare address.
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO" or "HELO": await writer.WriteLineAsync("250-sink\r\n250 8BITMIME"); break;
                case "MAIL": from = line; await writer.WriteLineAsync("250 ok"); break;
                case "RCPT": to.Add(line); await writer.WriteLineAsync("250 ok"); break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    // Undoes dot-stuffing: a line sent as "..x" is stored as ".x", and a lone "."
                    // ends the body.
                    var data = new StringBuilder();
                    while (await reader.ReadLineAsync() is { } d && d != ".") data.AppendLine(d.StartsWith("..") ? d[1..] : d);
                    lock (Messages) Messages.Add((from, to, data.ToString()));
                    // A new list, not Clear, because the stored message holds the old one.
                    to = [];
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT": await writer.WriteLineAsync("221 bye"); return;
                default: await writer.WriteLineAsync("250 ok"); break;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first: the pending accept then ends in the exception the loop catches,
        // and awaiting the loop does not throw.
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
    }
}
