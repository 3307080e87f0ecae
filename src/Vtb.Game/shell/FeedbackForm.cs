using System.Collections;
using Vtb.Engine;
using Vtb.Game.Account;

namespace Vtb.Game.Shell;

/// <summary>
/// The feedback form: the player types a name and a message and sends them to the makers. The post goes
/// through the host's form poster. The thank-you shows and the fields empty only once the post went
/// through; a failed or timed-out post keeps what the player wrote and says it was not sent, and why: the
/// server could not be reached, did not answer in time, or answered and refused (then how long to wait, when
/// it said).
/// </summary>
public sealed class FeedbackForm : Behaviour
{
    public const string Sending = "送出中…";
    public const string NotReached = "沒有送出：無法連線到伺服器，請檢查網路後再試一次。你寫的內容還在。";
    public const string NoAnswer = "沒有送出：伺服器沒有回應，請稍後再試一次。你寫的內容還在。";
    const string Kept = "再試一次。你寫的內容還在。";

    /// <summary>The server answered with an error: it is up, so trying later is what helps.</summary>
    public static string Refused(TimeSpan? wait) => "沒有送出：伺服器暫時無法收下，請" + Later(wait) + Kept;

    /// <summary>The server's limit on posts (429) was reached.</summary>
    public static string TooMany(TimeSpan? wait) => "沒有送出：送出太頻繁了，請" + Later(wait) + Kept;

    /// <summary>"稍後", or the wait the server asked for, rounded up: "30 秒後", "2 分鐘後", "1 小時後".</summary>
    static string Later(TimeSpan? wait)
    {
        if (wait is not { } w || w <= TimeSpan.Zero) return "稍後";
        if (w.TotalSeconds < 60) return $" {Math.Ceiling(w.TotalSeconds):0} 秒後";
        if (w.TotalMinutes < 60) return $" {Math.Ceiling(w.TotalMinutes):0} 分鐘後";
        return $" {Math.Ceiling(w.TotalHours):0} 小時後";
    }

    public const string NameField = "entry.392764627";
    public const string MessageField = "entry.521362673";
    /// <summary>Real seconds the post may take before it is given up.</summary>
    public const float TimeoutSeconds = 15f;

    readonly FeedbackView view;
    bool posting;
    /// <summary>The feedback endpoint on the game's server; the host's poster holds the full address.</summary>
    string URL = "";

    public FeedbackForm(FeedbackView view) => this.view = view;

    /// <summary>The form's widgets (the panel's opening and tests read them).</summary>
    public FeedbackView View => view;

    protected override void Awake()
    {
        URL = "/v1/forms/feedback";
        ChecksendButton();
    }

    /// <summary>Send is possible exactly when both fields hold some text (spaces count as text).</summary>
    public void ChecksendButton() => view.SendButton.Interactable = !posting && view.Name.Content.Length > 0 && view.Content.Content.Length > 0;

    public void Send()
    {
        if (posting) return;
        string name = view.Name.Content, message = view.Content.Content;
        StartCoroutine(Post(name, message));
    }

    void ShowStatus(string line)
    {
        view.Status.Content = line;
    }

    void Sent()
    {
        posting = false;
        ShowStatus("");
        view.Name.Content = "";
        view.Content.Content = "";
        ChecksendButton();
        view.ThanksPanel.SetActive(true);
        view.ThanksPanel.SetAsLastSibling();
    }

    void Failed(string why)
    {
        posting = false;
        ShowStatus(why);
        ChecksendButton();
    }

    /// <summary>What the player is told about a post that failed with this error.</summary>
    static string Why(Exception? error) => error switch
    {
        FormRefusedException { Status: 429 } limit => TooMany(limit.RetryAfter),
        FormRefusedException refused => Refused(refused.RetryAfter),
        // The poster's own time limit: the server took the connection but never answered.
        TimeoutException or OperationCanceledException => NoAnswer,
        _ => NotReached,
    };

    IEnumerator Post(string name, string message)
    {
        KeyValuePair<string, string>[] form = [new(NameField, name), new(MessageField, message)];
        var poster = World.GetService<IFormPoster>();
        if (poster == null)
        {
            Log.Log("意見回饋沒有送出：沒有設定表單服務");
            Failed(NotReached);
            yield break;
        }
        posting = true;
        ShowStatus(Sending);
        ChecksendButton();

        using var cancel = new CancellationTokenSource();
        Task task;
        try
        {
            task = poster.PostFormAsync(form, cancel.Token);
        }
        catch (Exception ex)
        {
            Log.Warning("意見回饋送出失敗：" + ex.Message);
            Failed(Why(ex));
            yield break;
        }
        double giveUp = Time.UnscaledTime + TimeoutSeconds;
        while (!task.IsCompleted && Time.UnscaledTime < giveUp) yield return null;
        if (!task.IsCompleted)
        {
            cancel.Cancel();
            // The poster may still end later; its outcome is of no interest, but a fault must not go unobserved.
            _ = task.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
            Log.Warning("意見回饋送出逾時");
            Failed(NoAnswer);
        }
        else if (task.IsFaulted || task.IsCanceled)
        {
            var error = task.Exception?.GetBaseException();
            Log.Warning("意見回饋送出失敗：" + (error?.Message ?? "已取消"));
            Failed(Why(error ?? new OperationCanceledException()));
        }
        else
        {
            Log.Log("意見回饋已送出 " + URL);
            Sent();
        }
    }
}

/// <summary>The feedback dialog's widgets that <see cref="FeedbackForm"/> drives; <see cref="FeedbackPanel"/> builds them.</summary>
public sealed record FeedbackView
{
    public required TextInput Name { get; init; }
    public required TextInput Content { get; init; }
    public required Button SendButton { get; init; }
    /// <summary>One line under the fields: sending, or why the last post did not go through.</summary>
    public required Text Status { get; init; }
    /// <summary>The thank-you card inside the dialog, shown once a post went through.</summary>
    public required Node ThanksPanel { get; init; }
}
