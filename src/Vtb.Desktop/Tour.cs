using System.Collections;
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Scenes;
using Vtb.Game.Skills;
using Vtb.Game.Story;
using Vtb.Game.Video;

namespace Vtb.Desktop;

/// <summary>
/// Screenshot tour hook (<c>--tour STATE</c>): drives the loaded scene to a state that takes longer than a
/// few clicks to reach, pressing the same buttons a player would. It decides nothing itself; the screenshot
/// waits until <see cref="Ready"/>.
/// </summary>
public sealed class Tour
{
    public static readonly string[] States = ["advert", "stream", "question", "close", "settlement", "upload", "draw", "tally", "gameover", "summary", "admin"];

    readonly World world;
    readonly Action<string> warn;

    Tour(World world, Action<string> warn)
    {
        this.world = world;
        this.warn = warn;
    }

    public bool Ready { get; private set; }

    public static Tour Start(World world, string state, Action<string> warn)
    {
        var tour = new Tour(world, warn);
        world.StartRoutine(tour.Run(state));
        return tour;
    }

    IEnumerator Run(string state)
    {
        // Let the scene start and its first-visit tips settle.
        yield return null;
        yield return null;
        IEnumerator steps = state switch
        {
            "stream" => Stream(_ => world.Time.Time - streamStarted > 6, fast: false),
            "question" => Stream(m => m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"), fast: true),
            "close" => Close(),
            "settlement" => Stream(m => m.Settled, fast: true, answer: true, settle: 1.5f),
            "advert" => Advert(),
            "upload" => Upload(),
            "draw" => Draw(),
            "tally" => Tally(confirm: false),
            "gameover" => Tally(confirm: true),
            "summary" => Tally(confirm: true, atSummary: true),
            "admin" => Admin(),
            _ => throw new ArgumentException($"--tour: unknown state '{state}'"),
        };
        while (steps.MoveNext()) yield return steps.Current;
        Ready = true;
    }

    double streamStarted;

    IEnumerator Stream(Func<LiveStreamManager, bool> until, bool fast, bool answer = false, float settle = 0.3f)
    {
        Press("main_live");
        yield return null;
        Press("EventPage_遊戲");
        Press("normalButton");
        world.FindNode<TextInput>("EventPage_name")?.Type("夜間遊戲台");
        yield return null;
        Press("startLive");
        yield return new WaitUntil(() => world.Scene?.Index == LiveScene.SceneNumber && world.FindObjectOfType<LiveStreamManager>() != null);
        var m = world.FindObjectOfType<LiveStreamManager>()!;
        streamStarted = world.Time.Time;
        while (!until(m))
        {
            if (answer && m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) Press("答案_1");
            if (fast && !m.Settled && world.Time.TimeScale == 1f && m.View.SpeedButton.CanPress) m.View.SpeedButton.Press();
            yield return null;
        }
        yield return new WaitForSecondsRealtime(settle);
    }

    /// <summary>The title's no-ticket panel and its advert, once the advert has loaded.</summary>
    IEnumerator Advert()
    {
        yield return new WaitForSecondsRealtime(2f);
        Press("buy_stamina");
        yield return null;
        Press("ad_stamina_but");
        yield return new WaitForSecondsRealtime(2f);
    }

    /// <summary>
    /// The close routine of the stream. Whether an answer ends in it is a roll, so after the first answer the
    /// tour runs the routine itself rather than waiting for the roll to come up.
    /// </summary>
    IEnumerator Close()
    {
        var stream = Stream(m => m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"), fast: true);
        while (stream.MoveNext()) yield return stream.Current;
        var m = world.FindObjectOfType<LiveStreamManager>()!;
        Press("答案_1");
        yield return new WaitForSecondsRealtime(0.3f);
        if (m.View.ClosePanel is not { ActiveInHierarchy: true }) world.StartRoutine(m.CloseLive());
        yield return new WaitForSecondsRealtime(1.2f);
    }

    IEnumerator Upload()
    {
        Press("main_video");
        yield return null;
        Press("一般剪輯_but");
        yield return new WaitUntil(() => world.FindNode<Button>("下一步_button") is { CanPress: true });
        Press("下一步_button");
        yield return new WaitUntil(() => world.FindNode<Button>(VideoPanel.RewardButton) is { CanPress: true });
        yield return new WaitForSecondsRealtime(0.5f);
    }

    IEnumerator Draw()
    {
        Press("main_gatcha");
        yield return null;
        Press(DrawPanel.SingleName);
        yield return new WaitUntil(() => world.FindNode<Node>(DrawPanel.ResultName) is { ActiveInHierarchy: true });
        yield return new WaitForSecondsRealtime(1f);
    }

    /// <summary>The end-of-day tally; with <paramref name="confirm"/>, confirmed into what the day leads to.</summary>
    IEnumerator Tally(bool confirm, bool atSummary = false)
    {
        Press(MainScene.EndDayButton);
        // With stamina left the day asks first.
        if (world.FindNode<Button>(MainScene.EndDayConfirm + "_yes") is { CanPress: true } yes) yes.Press();
        yield return new WaitUntil(() => world.FindNode<Button>("nextStep_b") is { CanPress: true });
        yield return new WaitForSecondsRealtime(0.5f);
        if (!confirm) yield break;
        Press("nextStep_b");
        // A chapter's last day shows its summary before the story.
        yield return new WaitUntil(() => world.FindNode<Button>(ChapterSummary.ContinueButton) is { CanPress: true });
        yield return new WaitForSecondsRealtime(0.5f);
        if (atSummary) yield break;
        Press(ChapterSummary.ContinueButton);
        yield return new WaitUntil(() => world.Scene?.Index == StoryScene.SceneNumber);
        yield return new WaitForSecondsRealtime(2.5f);
    }

    /// <summary>
    /// The title's administrator controls: registers the account given with --admin on the embedded server,
    /// signs in, and opens the administrator panel.
    /// </summary>
    IEnumerator Admin()
    {
        yield return new WaitForSecondsRealtime(1f);
        Press("title_account");
        yield return null;
        Press("RegisterScreenButton");
        yield return null;
        world.FindNode<TextInput>("usernameRegisterField")?.Type("管理員");
        world.FindNode<TextInput>("emailRegisterField")?.Type(AdminEmail);
        world.FindNode<TextInput>("passwordRegisterField")?.Type("tour-secret1");
        world.FindNode<TextInput>("passwordRegisterVerifyField")?.Type("tour-secret1");
        Press("RegisterButton");
        // A registration ends on the login form with the address filled in; the player signs in from there.
        double end = world.Time.UnscaledTime + 20;
        yield return new WaitUntil(() => world.FindNode<Text>("confirmLoginText")?.Content == Vtb.Game.Account.AuthMessages.Registered
            || world.Time.UnscaledTime > end);
        world.FindNode<TextInput>("emailLoginField")?.Type(AdminEmail);
        world.FindNode<TextInput>("passwordLoginField")?.Type("tour-secret1");
        Press("LoginButton");
        yield return new WaitUntil(() => world.GetService<Vtb.Game.Account.IAuthService>()?.IsAdministrator == true || world.Time.UnscaledTime > end);
        world.FindNode<Panel>(Vtb.Game.Account.AccountPanel.PanelName)?.SetActive(false);
        yield return null;
        Press(Vtb.Game.Account.VersionGate.AdminButton);
        yield return new WaitForSecondsRealtime(0.5f);
    }

    /// <summary>The account the admin tour registers; pass it with --admin.</summary>
    public const string AdminEmail = "tour-admin@example.com";

    void Press(string name)
    {
        if (world.FindNode<Button>(name) is { CanPress: true } b) b.Press();
        else warn($"--tour: 按鈕 '{name}' 不能按");
    }
}
