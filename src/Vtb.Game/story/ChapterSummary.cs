using Vtb.Engine;
using Vtb.Game.Shell.Ui;

namespace Vtb.Game.Story;

/// <summary>
/// A chapter's summary, shown when its last tally is confirmed and before its story: the chapter's growth in
/// the four totals, its best stream and video, the skills drawn in it, and the target met or missed by how much.
/// </summary>
public sealed class ChapterSummary : Behaviour
{
    public const string PanelName = "chapter_summary";
    public const string ContinueButton = "chapter_summary_next";
    public const string GrowthText = "chapter_summary_growth";
    public const string BestText = "chapter_summary_best";
    public const string VerdictText = "chapter_summary_verdict";
    const int ShownSkills = 8;

    Panel dialog = null!;
    Text title = null!, growth = null!, best = null!, verdict = null!;
    Action? then;

    public static ChapterSummary Build(Node root)
    {
        var s = new ChapterSummary();
        s.dialog = Ui.Dialog(PanelName, "本章總結", 900, 600);
        // Read with its button, so Esc does not skip into the story.
        s.dialog.Closable = false;
        var card = Ui.CardOf(s.dialog);
        s.title = (Text)card.Children[0];
        s.growth = card.Add(Ui.Label(GrowthText, "", 50, 80, 800, 170, FontSizes.Body, Palette.Text));
        s.best = card.Add(Ui.Label(BestText, "", 50, 256, 800, 170, FontSizes.Body, Palette.Text));
        s.verdict = card.Add(Ui.Label(VerdictText, "", 50, 430, 800, 60, FontSizes.Subheading, Palette.Text, TextAlign.Center, bold: true));
        var next = card.Add(Ui.Button(ContinueButton, "繼續", 350, 510, 200, 60));
        next.Clicked += s.Continue;
        s.dialog.SetActive(false);
        var holder = root.Add(new Node("chapter_summary_holder") { Width = World.CanvasWidth, Height = World.CanvasHeight, IgnoreInput = true });
        holder.Add(s.dialog);
        holder.AddBehaviour(s);
        return s;
    }

    /// <summary>Shows the summary of a chapter; <paramref name="next"/> runs when the player goes on.</summary>
    public void Show(int chapter, Action next)
    {
        then = next;
        var diary = RunDiary.Of(World);
        var days = diary.DaysOf(chapter);
        var note = diary.NoteOf(chapter);
        title.Content = "第 " + chapter + " 章總結";
        growth.Content = Growth(days, note?.Start);
        best.Content = Best(note);
        verdict.Content = Verdict(chapter, days.Count > 0 ? days[^1].Subscribers : note?.Start?.Subscribers ?? 0, RunMode.Of(World).Easy);
        dialog.SetActive(true);
    }

    /// <summary>True while the summary waits for the player.</summary>
    public bool IsShown => dialog.ActiveSelf;

    void Continue()
    {
        if (!dialog.ActiveSelf) return;
        dialog.SetActive(false);
        var next = then;
        then = null;
        next?.Invoke();
    }

    /// <summary>Each total from the chapter's start to its last kept day, with its growth signed.</summary>
    public static string Growth(List<DayEntry> days, DayEntry? start)
    {
        if (days.Count == 0) return "這一章沒有留下結算紀錄。";
        var end = days[^1];
        var from = start ?? new DayEntry(end.Chapter, 0, 0, 0, 0, 0);
        return "本章成長（第 " + (from.Day + 1) + " 天到第 " + end.Day + " 天）\n"
            + Line("訂閱數", from.Subscribers, end.Subscribers) + "\n"
            + Line("資金", from.Funds, end.Funds) + "\n"
            + Line("觀看數", from.Views, end.Views) + "\n"
            + Line("V點數", from.VPoints, end.VPoints);
    }

    // The sign carries the direction, so it never rests on colour alone.
    static string Line(string name, int from, int to)
    {
        long change = (long)to - from;
        return name + "：" + NumberFormat.N0(from) + " → " + NumberFormat.N0(to) + "（" + (change >= 0 ? "+" : "-")
            + NumberFormat.N0(Math.Abs(change)) + "）";
    }

    /// <summary>The chapter's best stream and video and the skills drawn in it.</summary>
    public static string Best(ChapterNote? note)
    {
        var stream = note?.BestStream is { } s
            ? "最佳直播：" + RichText.Escape(s.Name) + "（最高觀看 " + NumberFormat.N0(s.Peak) + "、新增訂閱 " + NumberFormat.N0(s.Subscribers) + "）"
            : "最佳直播：本章沒有直播";
        var video = note?.BestVideo is { } v
            ? "最佳影片：" + RichText.Escape(v.Name) + "（收益 " + NumberFormat.N0(v.Funds) + " 資金、" + NumberFormat.N0(v.VPoints) + " V點數）"
            : "最佳影片：本章沒有上傳影片";
        var drawn = note?.SkillsDrawn ?? [];
        var skills = drawn.Count == 0 ? "抽到的技能：本章沒有抽技能"
            : "抽到的技能（" + drawn.Count + " 個）：" + string.Join("、", drawn.Take(ShownSkills).Select(RichText.Escape))
                + (drawn.Count > ShownSkills ? " 等" : "");
        return stream + "\n" + video + "\n" + skills;
    }

    /// <summary>The chapter's target (in 輕鬆模式 the lowered one): met, or missed by how many subscribers.</summary>
    public static string Verdict(int chapter, int subscribers, bool easy = false)
    {
        if (DayCycle.JudgedTarget(chapter, easy) is not { } target) return "";
        return subscribers >= target
            ? "目標 " + NumberFormat.N0(target) + " 訂閱：達成！"
            : "目標 " + NumberFormat.N0(target) + " 訂閱：未達成，還差 " + NumberFormat.N0(target - subscribers) + " 訂閱";
    }
}
