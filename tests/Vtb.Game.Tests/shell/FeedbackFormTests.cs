/*
 * Drives the feedback form in a one-scene headless game and swaps the network for RecordingPoster,
 * which keeps what was posted and lets a test decide when and how the post ends. A send passes
 * through three stages: the button is offered once both fields hold text, the form waits with its
 * text intact, and the outcome either thanks and clears or explains the failure and keeps the
 * words. Frames must be run after a post settles, because the form shows the outcome only as the
 * game advances.
 */
using Vtb.Engine;
using Vtb.Game.Account;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Game.Tests.Shell;

public class FeedbackFormTests
{
    /// <summary>
    /// Stands in for the network. With Hold unset a post succeeds at once; with Hold set it stays
    /// pending until the test completes or faults that source.
    /// </summary>
    sealed class RecordingPoster : IFormPoster
    {
        public List<IReadOnlyList<KeyValuePair<string, string>>> Posts { get; } = [];
        public TaskCompletionSource? Hold { get; set; }
        public CancellationToken LastToken { get; private set; }

        public Task PostFormAsync(IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel = default)
        {
            // A copy is stored, so the recorded post stays as sent whatever happens to the
            // caller's list.
            Posts.Add(fields.ToArray());
            LastToken = cancel;
            return Hold?.Task ?? Task.CompletedTask;
        }
    }

    /// <summary>
    /// Builds and opens the form. A null poster registers no service at all, which is how the "no
    /// service" case comes about.
    /// </summary>
    static HeadlessGame Game(IFormPoster? poster)
    {
        var g = new HeadlessGame(world =>
        {
            world.RegisterScene(0, "form", s => FeedbackPanel.Build(s.Root));
            if (poster != null) world.SetService(poster);
        });
        g.Load(0);
        FeedbackPanel.Open(g.World.FindObjectOfType<FeedbackForm>()!);
        return g;
    }

    /// <summary>
    /// Any character counts as text, so a single space in both fields is enough; the form does not
    /// trim.
    /// </summary>
    [Theory]
    [InlineData("", "", false)]
    [InlineData("小鈴", "", false)]
    [InlineData("", "很好玩", false)]
    [InlineData(" ", " ", true)]
    [InlineData("小鈴", "很好玩", true)]
    public void Send_is_offered_exactly_when_both_fields_hold_text(string name, string message, bool offered)
    {
        using var g = Game(new RecordingPoster());
        // Both fields are filled first, so the button has been offered and must be withdrawn again
        // when a field is emptied.
        g.Type("Name_", "x");
        g.Type("Content_", "x");
        g.Type("Name_", name);
        g.Type("Content_", message);
        Assert.Equal(offered, g.Find<Button>("sendbut").Interactable);
    }

    [Fact]
    public void A_send_posts_the_two_fields_in_order_and_thanks_and_clears_once_it_went_through()
    {
        var poster = new RecordingPoster { Hold = new TaskCompletionSource() };
        using var g = Game(poster);
        g.Type("Name_", "  ");
        g.Type("Content_", "第三章的按鈕 & 文字=重疊");

        Assert.True(g.Click("sendbut"));
        var post = Assert.Single(poster.Posts);
        // The spaces, the & and the = reach the poster unchanged: the form hands over raw values
        // and does no encoding itself.
        Assert.Equal([new("entry.392764627", "  "), new("entry.521362673", "第三章的按鈕 & 文字=重疊")], post);
        // While the post is on its way: nothing claims success, nothing is thrown away, no second send.
        Assert.False(g.Shown("tq"));
        Assert.Equal(FeedbackForm.Sending, g.Text("contentreply_status"));
        Assert.Equal("第三章的按鈕 & 文字=重疊", g.Text("Content_"));
        // Click returns false because the button is disabled while the post is pending.
        Assert.False(g.Click("sendbut"));

        poster.Hold.SetResult();
        g.Step();
        Assert.True(g.Log.Contains("意見回饋已送出"));
        Assert.True(g.Shown("tq"));
        Assert.Equal("", g.Text("Name_"));
        Assert.Equal("", g.Text("Content_"));
        Assert.Equal("", g.Text("contentreply_status"));
        Assert.Single(poster.Posts);
        Assert.True(g.Click("tq_ok"));
        Assert.False(g.Shown(FeedbackPanel.PanelName));
    }

    /// <summary>
    /// Pairs a way of failing with the status text the player should read. The 429 case carries a
    /// wait of 60 seconds, shown as 1 minute; the 500 case carries none and says only 稍後.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "timeout", FeedbackForm.NoAnswer },
        { "fault", FeedbackForm.NotReached },
        { "no service", FeedbackForm.NotReached },
        { "500", "沒有送出：伺服器暫時無法收下，請稍後再試一次。你寫的內容還在。" },
        { "429", "沒有送出：送出太頻繁了，請 1 分鐘後再試一次。你寫的內容還在。" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_post_that_does_not_go_through_keeps_the_message_and_says_why_it_was_not_sent(string failure, string said)
    {
        var poster = new RecordingPoster { Hold = new TaskCompletionSource() };
        using var g = Game(failure == "no service" ? null : poster);
        g.Type("Name_", "小鈴");
        g.Type("Content_", "很好玩");
        g.Click("sendbut");

        if (failure == "timeout")
        {
            // The hold is never completed here. One second before the limit the token must still
            // be live, and 1.1 seconds later, 0.1 past the limit, it must be cancelled.
            g.RunFor(FeedbackForm.TimeoutSeconds - 1);
            Assert.False(poster.LastToken.IsCancellationRequested);
            g.RunFor(1.1f);
            Assert.True(poster.LastToken.IsCancellationRequested);
            Assert.True(g.Log.Contains("意見回饋送出逾時"));
        }
        else if (failure == "no service") Assert.True(g.Log.Contains("意見回饋沒有送出"));
        else
        {
            // Faults the pending post. An exception other than FormRefusedException falls under
            // the text for a server that was not reached.
            poster.Hold.SetException(failure switch
            {
                "500" => new FormRefusedException(500),
                "429" => new FormRefusedException(429, TimeSpan.FromSeconds(60)),
                _ => new HttpRequestException("connection refused"),
            });
            g.Step();
            Assert.True(g.Log.Contains("意見回饋送出失敗"));
        }

        Assert.False(g.Shown("tq"));
        Assert.Equal(said, g.Text("contentreply_status"));
        Assert.Equal("小鈴", g.Text("Name_"));
        Assert.Equal("很好玩", g.Text("Content_"));
        // The player can try again with the same words.
        Assert.True(g.Find<Button>("sendbut").Interactable);
    }

    /// <summary>
    /// Waits are rounded up, so the player is not told to come back too early: 0.2 gives 1 second,
    /// 61 gives 2 minutes and 5400, an hour and a half, gives 2 hours. The unit follows the
    /// unrounded wait, so 59.5 reads 60 seconds and not 1 minute. No wait, or a wait of zero, gives
    /// the vague 稍後.
    /// </summary>
    [Theory]
    [InlineData(null, "稍後")]
    [InlineData(0.0, "稍後")]
    [InlineData(0.2, " 1 秒後")]
    [InlineData(30.0, " 30 秒後")]
    [InlineData(59.5, " 60 秒後")]
    [InlineData(60.0, " 1 分鐘後")]
    [InlineData(61.0, " 2 分鐘後")]
    [InlineData(3600.0, " 1 小時後")]
    [InlineData(5400.0, " 2 小時後")]
    public void A_refusal_says_how_long_to_wait_when_the_server_said_rounded_up(double? seconds, string later)
    {
        TimeSpan? wait = seconds is { } s ? TimeSpan.FromSeconds(s) : null;
        // Both refusals share the wording of the wait and differ only in the reason given.
        Assert.Equal("沒有送出：送出太頻繁了，請" + later + "再試一次。你寫的內容還在。", FeedbackForm.TooMany(wait));
        Assert.Equal("沒有送出：伺服器暫時無法收下，請" + later + "再試一次。你寫的內容還在。", FeedbackForm.Refused(wait));
    }
}
