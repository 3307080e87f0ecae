/*
 * Checks that DayCycle and BeginnerTips refuse a view with the wrong number of parts, or a second
 * view, by throwing from Attach. Two helpers build otherwise complete views from bare nodes, so a
 * refusal can only come from the part a case varies. The last test goes the other way and compares
 * the tally rows of the real main screen with the list in DayCycle.
 */
using Vtb.Engine;
using Vtb.Game.Story;
using Vtb.Game.Tests.Scenes;

namespace Vtb.Game.Tests.Story;

/// <summary>The widgets a controller is handed: a view that does not fit is refused at once, never half used.</summary>
public sealed class ViewHandOverTests
{
    static DayCycleView DayView(int rows)
    {
        // The widgets hang under one bare node with no game world around it, which is enough
        // because Attach is the only call made on them.
        var node = new Node("day");
        Text T(string name) => node.Add(new Text(name));
        return new DayCycleView
        {
            DayCard = node,
            DaysLeft = T("left"),
            ChapterTarget = T("target"),
            Where = T("where"),
            TallyDay = T("tally_day"),
            TallyDialog = node.AddBehaviour<Animator>(),
            TallyRows = [.. Enumerable.Range(0, rows).Select(i => new TallyRow(T("o" + i), T("a" + i)))],
            ConfirmTally = node.Add(new Button("next")),
            ReplayButtons = [],
        };
    }

    static BeginnerTipsView TipsView(params TipsState[] topics)
    {
        var node = new Node("tips");
        return new BeginnerTipsView
        {
            Topics = topics.ToDictionary(t => t, t => new TipTopicView(node.Add(new Node("panel_" + t)), [], node.Add(new Button("next_" + t)))),
            Picker = node.Add(new Node("picker")),
        };
    }

    /// <summary>
    /// The faults are stored as actions, so nothing is attached until the test runs them. Three and
    /// five rows sit on either side of the four that fit, and the cases that attach twice use valid
    /// views so that the first call succeeds.
    /// </summary>
    public static TheoryData<string, Action, Type> Faults => new()
    {
        { "a tally row short", () => new DayCycle().Attach(DayView(3)), typeof(ArgumentException) },
        { "a tally row too many", () => new DayCycle().Attach(DayView(5)), typeof(ArgumentException) },
        { "the day cycle twice", () => { var d = new DayCycle(); d.Attach(DayView(4)); d.Attach(DayView(4)); }, typeof(InvalidOperationException) },
        { "a topic missing", () => new BeginnerTips().Attach(TipsView(TipsState.直播, TipsState.剪輯, TipsState.訓練)), typeof(ArgumentException) },
        { "the tips twice", () => { var t = new BeginnerTips(); var all = Enum.GetValues<TipsState>(); t.Attach(TipsView(all)); t.Attach(TipsView(all)); }, typeof(InvalidOperationException) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_view_that_does_not_fit_is_refused(string fault, Action attach, Type error)
    {
        var thrown = Record.Exception(attach);
        // The type must match exactly, so a subclass such as ArgumentNullException would fail
        // where ArgumentException is expected. If nothing is thrown, the message says so.
        Assert.True(thrown?.GetType() == error, $"{fault}: {thrown?.GetType().Name ?? "nothing thrown"}");
    }

    [Fact]
    public void The_tally_rows_come_from_its_list_of_lines_top_to_bottom()
    {
        using var w = new MainWorld();
        Assert.Equal(["訂閱數", "觀看數", "廣告收入", "V點數"], DayCycle.TallyLines.Select(l => l.ToString()));
        for (int i = 0; i < DayCycle.TallyLines.Count; i++)
        {
            Assert.Equal(DayCycle.TallyLines[i].ToString(), w.Game.Text("tally_label_" + i));
            // The rows are 76 apart from a start of 84, which puts the four at 84, 160, 236 and
            // 312.
            Assert.Equal(84 + i * 76, w.Game.Find<Text>("tally_origin_" + i).Y);
        }
        // Index 4 is the first past the list, so finding no label there shows the screen has no
        // extra row.
        Assert.Null(w.Game.World.Scene!.Root.Find("tally_label_" + DayCycle.TallyLines.Count));
    }
}
