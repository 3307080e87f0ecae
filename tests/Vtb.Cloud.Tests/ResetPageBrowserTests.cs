using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vtb.Cloud.Tests.Support;

namespace Vtb.Cloud.Tests;

/// <summary>A test that drives headless Chromium; skipped, with the reason, where none is installed.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        if (Browser.Find() is null) Skip = "No chromium on this machine (apt-get install chromium): the reset page is not opened in a browser.";
    }
}

/// <summary>Headless Chromium driven over its DevTools protocol: one page, scripts evaluated in it.</summary>
public sealed partial class Browser : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _page = new();
    private int _ids;

    private Browser(Process process, string profile) => (_process, _profile) = (process, profile);

    /// <summary>The browser named by VTB_CHROMIUM, else the first chromium or chrome on the PATH.</summary>
    public static string? Find()
    {
        if (Environment.GetEnvironmentVariable("VTB_CHROMIUM") is { Length: > 0 } set && File.Exists(set)) return set;
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return new[] { "chromium", "chromium-browser", "google-chrome" }
            .SelectMany(name => path.Select(dir => Path.Combine(dir, name))).FirstOrDefault(File.Exists);
    }

    /// <summary>Starts the browser and opens <paramref name="url"/> in a new page.</summary>
    public static async Task<Browser> OpenAsync(string url)
    {
        var profile = Directory.CreateTempSubdirectory("vtb-chromium-").FullName;
        var start = new ProcessStartInfo(Find()!) { RedirectStandardError = true, RedirectStandardOutput = true };
        // The background services would only try (and fail) to reach the network of a closed test machine.
        foreach (var a in new[] { "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--remote-debugging-port=0", $"--user-data-dir={profile}" })
            start.ArgumentList.Add(a);
        // Chromium refuses to start as root inside its sandbox; players and CI users who are not root keep it.
        if (Environment.UserName == "root") start.ArgumentList.Add("--no-sandbox");
        start.ArgumentList.Add("about:blank");
        var browser = new Browser(Process.Start(start)!, profile);
        try
        {
            string? endpoint = null;
            while (endpoint is null && await browser._process.StandardError.ReadLineAsync() is { } line)
                if (DevToolsLine().Match(line) is { Success: true } m) endpoint = m.Groups[1].Value;
            Assert.True(endpoint is not null, "chromium did not open its DevTools port");
            // Read on, so that a full pipe never stalls the browser.
            _ = browser._process.StandardError.ReadToEndAsync();
            _ = browser._process.StandardOutput.ReadToEndAsync();
            using var http = new HttpClient();
            // The page's address goes whole into the query, its '#' escaped, or it would be this request's own fragment.
            var target = await http.PutAsync($"http://{endpoint}/json/new?{Uri.EscapeDataString(url)}", null);
            var ws = JsonDocument.Parse(await target.Content.ReadAsStringAsync()).RootElement.GetProperty("webSocketDebuggerUrl").GetString()!;
            await browser._page.ConnectAsync(new Uri(ws), CancellationToken.None);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    [GeneratedRegex(@"DevTools listening on ws://([^/]+)/")]
    private static partial Regex DevToolsLine();

    /// <summary>The value of a JavaScript expression in the page.</summary>
    public async Task<string> EvalAsync(string expression)
    {
        var id = ++_ids;
        var request = JsonSerializer.SerializeToUtf8Bytes(new { id, method = "Runtime.evaluate", @params = new { expression, returnByValue = true } });
        await _page.SendAsync(request, WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var message = new MemoryStream();
            WebSocketReceiveResult part;
            do
            {
                part = await _page.ReceiveAsync(buffer, CancellationToken.None);
                message.Write(buffer, 0, part.Count);
            }
            while (!part.EndOfMessage);
            var reply = JsonDocument.Parse(message.ToArray()).RootElement;
            if (reply.TryGetProperty("id", out var got) && got.GetInt32() == id)
                return reply.GetProperty("result").GetProperty("result").TryGetProperty("value", out var v) ? v.ToString() : "";
        }
    }

    /// <summary>Evaluates until the expression is true, for at most 10 s.</summary>
    public async Task WaitForAsync(string expression, string what)
    {
        for (var i = 0; i < 100; i++)
        {
            if (await EvalAsync(expression) == "True") return;
            await Task.Delay(100);
        }
        throw new TimeoutException($"the page never showed {what}");
    }

    public async ValueTask DisposeAsync()
    {
        _page.Dispose();
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The mailed reset link opened in a real browser: the token after '#' reaches the form by the page's own
/// script (allowed by the page's policy), leaves the address bar, and sets the password.</summary>
public sealed class ResetPageBrowserTests(SqliteServer server) : IClassFixture<SqliteServer>
{
    [BrowserFact]
    public async Task A_browser_carries_the_token_from_the_link_into_the_form_and_the_new_password_works()
    {
        var email = ServerFixture.NewEmail();
        await server.NewUserAsync(email, "old-password");
        Assert.Equal(202, (await server.SendAsync(HttpMethod.Post, "v1/auth/password-reset", JsonSerializer.Serialize(new { email }))).Status);
        var mail = await Outbox.WaitForAsync(server.OutboxDir, email);

        await using var browser = await Browser.OpenAsync(Outbox.Link(mail));
        await browser.WaitForAsync("document.readyState === 'complete' && !!document.getElementById('token')", "the form");
        Assert.Equal(Outbox.Token(mail), await browser.EvalAsync("document.getElementById('token').value"));
        Assert.Equal($"{server.Service.BaseUrl}v1/auth/password-reset/confirm", await browser.EvalAsync("location.href"));
        await browser.EvalAsync("""
            document.querySelector('[name=password]').value = 'browser-password';
            document.querySelector('[name=confirm]').value = 'browser-password';
            document.querySelector('form').submit()
            """);
        await browser.WaitForAsync("document.body.innerText.includes('密碼已更新')", "密碼已更新");

        Assert.Equal("wrong_password", (await server.NewClient().SignInAsync(email, "old-password")).Failure?.Kind);
        Assert.True((await server.NewClient().SignInAsync(email, "browser-password")).Ok);
    }
}
