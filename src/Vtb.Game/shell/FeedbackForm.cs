using System.Collections;
using Vtb.Engine;
using Vtb.Game.Account;

namespace Vtb.Game.Shell;

/// <summary>
/// The feedback form: the player types a name and a message and sends them to the makers. The post goes
/// through the host's form poster; the thank-you shows at once and the reply is not examined.
/// </summary>
#pragma warning disable CS8981 // the controller keeps its given lower-case name
public sealed class FeedbackForm : Behaviour
#pragma warning restore CS8981
{
    public const string NameField = "entry.392764627";
    public const string MessageField = "entry.521362673";
    /// <summary>Real seconds the post may take before it is given up.</summary>
    public const float TimeoutSeconds = 15f;

    public TextInput Name = null!;
    public TextInput Content = null!;
    public Node ThanksPanel = null!;
    public Button Sendbut = null!;
    /// <summary>The feedback endpoint on the game's server; the host's poster holds the full address.</summary>
    public string URL = "";

    protected override void Awake()
    {
        URL = "/v1/forms/feedback";
        ChecksendButton();
    }

    /// <summary>Send is possible exactly when both fields hold some text (spaces count as text).</summary>
    public void ChecksendButton() => Sendbut.Interactable = Name.Content.Length > 0 && Content.Content.Length > 0;

    public void Send()
    {
        string name = Name.Content, message = Content.Content;
        StartCoroutine(Post(name, message));
        Name.Content = "";
        Content.Content = "";
        ChecksendButton();
    }

    IEnumerator Post(string name, string message)
    {
        KeyValuePair<string, string>[] form = [new(NameField, name), new(MessageField, message)];
        var poster = World.GetService<IFormPoster>();
        ThanksPanel.SetActive(true);
        ThanksPanel.SetAsLastSibling();
        if (poster == null)
        {
            Log.Log("意見回饋沒有送出：沒有設定表單服務");
            yield break;
        }

        using var cancel = new CancellationTokenSource();
        Task task;
        try
        {
            task = poster.PostFormAsync(form, cancel.Token);
        }
        catch (Exception ex)
        {
            Log.Warning("意見回饋送出失敗：" + ex.Message);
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
        }
        else if (task.IsFaulted)
        {
            Log.Warning("意見回饋送出失敗：" + task.Exception?.GetBaseException().Message);
        }
        else
        {
            Log.Log("意見回饋已送出 " + URL);
        }
    }
}
