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

    public TextInput Name = null!;
    public TextInput Content = null!;
    public Node ThanksPanel = null!;
    public Button Sendbut = null!;
    /// <summary>One line under the fields: sending, or why the last post did not go through.</summary>
    public Text? Status;
    bool posting;
    /// <summary>The feedback endpoint on the game's server; the host's poster holds the full address.</summary>
    public string URL = "";

    protected override void Awake()
    {
        URL = "/v1/forms/feedback";
        ChecksendButton();
    }

    /// <summary>Send is possible exactly when both fields hold some text (spaces count as text).</summary>
    public void ChecksendButton() => Sendbut.Interactable = !posting && Name.Content.Length > 0 && Content.Content.Length > 0;

    public void Send()
    {
        if (posting) return;
        string name = Name.Content, message = Content.Content;
        StartCoroutine(Post(name, message));
    }

    void ShowStatus(string line)
    {
        if (Status != null) Status.Content = line;
    }

    void Sent()
    {
        posting = false;
        ShowStatus("");
        Name.Content = "";
        Content.Content = "";
        ChecksendButton();
        ThanksPanel.SetActive(true);
        ThanksPanel.SetAsLastSibling();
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
