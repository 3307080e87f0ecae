using System.Collections;
using Vtb.Engine;
using Vtb.Game.Account;

namespace Vtb.Game.Shell;

/// <summary>
/// The feedback form: the player types a name and a message and sends them to the makers. The post goes
/// through the host's form poster. The thank-you shows and the fields empty only once the post went
/// through; a failed or timed-out post keeps what the player wrote and says it was not sent.
/// </summary>
public sealed class FeedbackForm : Behaviour
{
    public const string Sending = "送出中…";
    public const string NotSent = "沒有送出：無法連線到伺服器，請稍後再試一次。你寫的內容還在。";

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

    void Failed()
    {
        posting = false;
        ShowStatus(NotSent);
        ChecksendButton();
    }

    IEnumerator Post(string name, string message)
    {
        KeyValuePair<string, string>[] form = [new(NameField, name), new(MessageField, message)];
        var poster = World.GetService<IFormPoster>();
        if (poster == null)
        {
            Log.Log("意見回饋沒有送出：沒有設定表單服務");
            Failed();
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
            Failed();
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
            Failed();
        }
        else if (task.IsFaulted || task.IsCanceled)
        {
            Log.Warning("意見回饋送出失敗：" + task.Exception?.GetBaseException().Message);
            Failed();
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
