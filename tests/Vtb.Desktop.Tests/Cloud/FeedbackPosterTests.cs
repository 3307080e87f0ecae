using System.Net;
using System.Net.Sockets;
using Vtb.Desktop.Cloud;
using Vtb.Game.Account;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Desktop.Tests.Cloud;

/// <summary>The feedback form with the host's real poster, against a real local form that is down or answers.</summary>
public sealed class FeedbackPosterTests
{
    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A form on 127.0.0.1 that answers every post with one status (and Retry-After, if given) and keeps the bodies it got.</summary>
    sealed class LocalForm : IDisposable
    {
        readonly HttpListener listener = new();
        readonly Task serving;
        public List<string> Bodies { get; } = [];
        public Uri Address { get; }

        public LocalForm(int status, string? retryAfter = null)
        {
            Address = new Uri($"http://127.0.0.1:{FreePort()}/");
            listener.Prefixes.Add(Address.ToString());
            listener.Start();
            serving = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    try { context = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                    using (var reader = new StreamReader(context.Request.InputStream))
                    {
                        var body = await reader.ReadToEndAsync();
                        lock (Bodies) Bodies.Add(context.Request.Url!.AbsolutePath + "?" + body);
                    }
                    context.Response.StatusCode = status;
                    if (retryAfter != null) context.Response.AddHeader("Retry-After", retryAfter);
                    context.Response.Close();
                }
            });
        }

        public void Dispose()
        {
            listener.Stop();
            listener.Close();
            serving.Wait(TimeSpan.FromSeconds(5));
        }
    }

    static (HeadlessGame Game, CloudFormPoster Poster) FormAt(Uri server)
    {
        var poster = new CloudFormPoster(CloudConnection.ToServer(server));
        var game = new HeadlessGame(world =>
        {
            world.RegisterScene(0, "form", s => FeedbackPanel.Build(s.Root));
            world.SetService<IFormPoster>(poster);
        });
        game.Load(0);
        FeedbackPanel.Open(game.World.FindObjectOfType<FeedbackForm>()!);
        game.Type("Name_", "小鈴");
        game.Type("Content_", "第三章 & 按鈕");
        Assert.True(game.Click("sendbut"));
        // The post runs on real sockets; the game's clock follows the real one, so its give-up time is real
        // seconds too and a loaded machine cannot make it give up on an answer that is still on its way.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (game.Text("contentreply_status") == FeedbackForm.Sending && watch.Elapsed.TotalSeconds < 20)
        {
            Thread.Sleep(5);
            double now = watch.Elapsed.TotalSeconds;
            game.Step(1, (float)(now - last));
            last = now;
        }
        return (game, poster);
    }

    /// <summary>Status, Retry-After ("+2m": a date two minutes ahead), and what the form says.</summary>
    public static TheoryData<int, string?, string> Refusals => new()
    {
        { 500, null, "沒有送出：伺服器暫時無法收下，請稍後再試一次。你寫的內容還在。" },
        { 503, "5", "沒有送出：伺服器暫時無法收下，請 5 秒後再試一次。你寫的內容還在。" },
        { 404, null, "沒有送出：伺服器暫時無法收下，請稍後再試一次。你寫的內容還在。" },
        { 429, "60", "沒有送出：送出太頻繁了，請 1 分鐘後再試一次。你寫的內容還在。" },
        { 429, "+2m", "沒有送出：送出太頻繁了，請 2 分鐘後再試一次。你寫的內容還在。" },
        { 429, null, "沒有送出：送出太頻繁了，請稍後再試一次。你寫的內容還在。" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_form_that_refuses_the_post_keeps_the_words_and_says_why_and_how_long_to_wait(int status, string? retryAfter, string said)
    {
        if (retryAfter == "+2m") retryAfter = DateTimeOffset.UtcNow.AddMinutes(2).ToString("R");
        using var form = new LocalForm(status, retryAfter);
        var (game, poster) = FormAt(form.Address);
        using var _ = game;
        using var __ = poster;

        // The post did reach the form (so this is the answer's status at work, not a lost connection).
        Assert.Single(form.Bodies);
        Assert.Equal(said, game.Text("contentreply_status"));
        Assert.Equal("小鈴", game.Text("Name_"));
        Assert.Equal("第三章 & 按鈕", game.Text("Content_"));
        Assert.False(game.Shown("tq"));
        Assert.False(game.Log.Contains("意見回饋已送出"));
        Assert.True(game.Log.Contains("意見回饋送出失敗") && game.Log.Contains(status.ToString()));
        Assert.True(game.Find<Vtb.Engine.Button>("sendbut").Interactable);
    }

    [Fact]
    public void A_server_that_is_down_keeps_the_words_and_says_not_sent()
    {
        // A port that was free a moment ago: nothing listens, the connection is refused.
        var (game, poster) = FormAt(new Uri($"http://127.0.0.1:{FreePort()}/"));
        using var _ = game;
        using var __ = poster;

        Assert.Equal("沒有送出：無法連線到伺服器，請檢查網路後再試一次。你寫的內容還在。", game.Text("contentreply_status"));
        Assert.Equal("小鈴", game.Text("Name_"));
        Assert.Equal("第三章 & 按鈕", game.Text("Content_"));
        Assert.False(game.Shown("tq"));
        Assert.False(game.Log.Contains("意見回饋已送出"));
    }

    [Fact]
    public void A_server_that_takes_the_connection_but_never_answers_says_it_did_not_answer()
    {
        // Accepts the connection and reads nothing back: the post waits until the form's time is up.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var (game, poster) = FormAt(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"));
            using var _ = game;
            using var __ = poster;

            Assert.Equal("沒有送出：伺服器沒有回應，請稍後再試一次。你寫的內容還在。", game.Text("contentreply_status"));
            Assert.Equal("第三章 & 按鈕", game.Text("Content_"));
            Assert.False(game.Shown("tq"));
        }
        finally
        {
            silent.Stop();
            accepting.Wait(TimeSpan.FromSeconds(5));
            foreach (var c in held) c.Dispose();
        }
    }

    [Fact]
    public void A_form_that_takes_the_post_thanks_and_clears()
    {
        using var form = new LocalForm(200);
        var (game, poster) = FormAt(form.Address);
        using var _ = game;
        using var __ = poster;

        var body = Assert.Single(form.Bodies);
        Assert.Equal("/" + CloudFormPoster.FeedbackPath + "?entry.392764627=%E5%B0%8F%E9%88%B4&entry.521362673=%E7%AC%AC%E4%B8%89%E7%AB%A0+%26+%E6%8C%89%E9%88%95", body);
        Assert.True(game.Shown("tq"));
        Assert.Equal("", game.Text("Name_"));
        Assert.Equal("", game.Text("Content_"));
        Assert.True(game.Log.Contains("意見回饋已送出"));
    }
}
