/*
 * Covers the skill draw from the roll to the stored history: rank tables, prices, button states,
 * the capsule machine's animation and sounds, result texts, and the files a draw writes. A test
 * builds a SkillScreenWorld with chosen points and funds, calls OpenDraw, and then either clicks
 * buttons, which obey their enabled state and whatever covers them, or calls the panel's draw
 * methods directly to skip both. Tests about a restart open a second world on the same data
 * folder. Rank and skill name are read back from the result text through RankOfLine and
 * NameOfLine.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using static Vtb.Game.Skills.DrawPanel;

namespace Vtb.Game.Tests.Skills;

public class SkillDrawTests
{
    /// <summary>
    /// Both balances are large enough for the longest run of draws here. The points are a float,
    /// which holds whole numbers exactly up to 16,777,216, so the tests can compare balances after
    /// many draws without a tolerance.
    /// </summary>
    static PlayerDefaults Rich(float vPoints = 9_000_000, int funds = 9_000_000) =>
        new() { StorySection = 1, V點數 = vPoints, 資金 = funds };

    /// <summary>
    /// The cases sit on both sides of each border. Points give rank 1 for 0 to 44, rank 2 up to 69,
    /// rank 3 up to 84, rank 4 up to 94 and rank 5 up to 100; funds know only rank 1 up to 69 and
    /// rank 2 above.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(44, false, 1)]
    [InlineData(45, false, 2)]
    [InlineData(69, false, 2)]
    [InlineData(70, false, 3)]
    [InlineData(84, false, 3)]
    [InlineData(85, false, 4)]
    [InlineData(94, false, 4)]
    [InlineData(95, false, 5)]
    [InlineData(100, false, 5)]
    [InlineData(0, true, 1)]
    [InlineData(69, true, 1)]
    [InlineData(70, true, 2)]
    [InlineData(100, true, 2)]
    public void A_roll_picks_the_rank_of_its_table(int roll, bool funds, int rank) =>
        Assert.Equal(rank, DrawTables.RankOfRoll(roll, funds));

    [Theory]
    [InlineData(1, false)]
    [InlineData(10, false)]
    [InlineData(1, true)]
    [InlineData(10, true)]
    public void A_draw_saves_its_three_files_as_one_unit_and_a_restart_reads_what_it_won(int count, bool funds)
    {
        // A folder of its own for each run, named by the test and not by the world, so that a
        // second world can be opened on what the first one saved.
        var dir = Path.Combine(Path.GetTempPath(), "vtb-skills-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteCountingFolder? folder = null;
            int[] held;
            using (var w = new SkillScreenWorld(Rich(), dataDir: dir, wrapData: d => folder = new WriteCountingFolder(d)))
            {
                w.OpenDraw();
                // Opening the world and the screen may write files too; clearing the tally here
                // leaves only the draw's own writes.
                folder!.Writes.Clear();
                w.Draw.Draw(funds ? (count == 1 ? DrawOffer.FundsSingle : DrawOffer.FundsTen) : (count == 1 ? DrawOffer.VPointSingle : DrawOffer.VPointTen));
                // Each file once under its ".next" name, the marker, then each file once in its place.
                var files = new[] { PlayerRecord.PlayerFile, PlayerRecord.SkillFile, DrawHistory.FileName, Vtb.Game.Story.RunDiary.FileName }.Select(f => f.TrimStart('/')).ToArray();
                // Four files are listed, so the tally must hold nine names with one write each:
                // four under their own name, four with the suffix, and the marker. The leading
                // slash is trimmed because the folder counts names without it.
                var once = files.Concat(files.Select(f => f + SaveFiles.NextSuffix)).Append(SaveFiles.UnitMarker).ToDictionary(f => f, _ => 1);
                Assert.Equal(once, folder.Writes);
                Assert.All(files, f => Assert.False(w.Game.Data.Exists(f + SaveFiles.NextSuffix)));
                Assert.False(w.Game.Data.Exists(SaveFiles.UnitMarker));
                // Taken before the first world closes, to be compared with what the second one
                // reads from disk.
                held = Enumerable.Range(1000, 64).Select(w.Record.GetSkillCount).ToArray();
                Assert.Equal(count, held.Sum());
            }
            using var again = new SkillScreenWorld(Rich(), dataDir: dir);
            Assert.Equal(held, Enumerable.Range(1000, 64).Select(again.Record.GetSkillCount));
            // One draw is one history record, however many skills it won: a ten-draw is a single
            // record with ten names.
            Assert.Equal(count, again.Draw.History.Records.Single().Names.Count);
        }
        finally
        {
            // Clean-up only: a folder that cannot be deleted should not turn a passed test into a
            // failed one or hide the real failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_screen_shows_every_chance_before_any_draw()
    {
        using var w = new SkillScreenWorld();
        w.OpenDraw();
        // Rolls run from 0 to 100, which makes 101 of them, so the chances are not round. Rank 1
        // on points has 45 rolls: 45 / 101 = 44.6%; rank 5 has 6: 5.9%. On funds it is 70 / 101 =
        // 69.3% and 31 / 101 = 30.7%. After rounding, the points column adds up to 100.1.
        string[] vPoints = ["44.6%", "24.8%", "14.9%", "9.9%", "5.9%"];
        string[] funds = ["69.3%", "30.7%", "0.0%", "0.0%", "0.0%"];
        for (int rank = 1; rank <= 5; rank++)
        {
            Assert.True(w.Game.Shown(ChanceName(rank, false)));
            Assert.Equal(vPoints[rank - 1], w.Game.Text(ChanceName(rank, false)));
            Assert.Equal(funds[rank - 1], w.Game.Text(ChanceName(rank, true)));
        }
        // Looking at the chances must leave no trace: the history file first appears with a draw.
        Assert.False(w.Game.Data.Exists(DrawHistory.FileName));
    }

    [Fact]
    public void Exactly_1300_points_pay_one_draw_and_leave_both_point_buttons_off()
    {
        // The balance equals the price of a single draw, so a check that asked for more than the
        // price would switch the button off.
        using var w = new SkillScreenWorld(new PlayerDefaults { StorySection = 1, V點數 = 1_300, 資金 = 0 });
        w.OpenDraw();
        Assert.Equal("1,300", w.Game.Text(PointsName));
        Assert.True(w.Button(SingleName).Interactable);
        Assert.False(w.Button(TenName).Interactable);
        Assert.False(w.Button(GoldSingleName).Interactable);

        Assert.True(w.Game.Click(SingleName));
        // The price is gone as soon as the click returns, before the animation has shown any
        // result.
        Assert.Equal(0, w.Record.V點數);
        w.Game.RunUntil(() => w.Game.Shown(ResultName), 5);
        // The shown balance and the buttons are read after the result is confirmed, since
        // confirming refreshes them.
        w.Game.Click(ResultConfirmName);
        Assert.Equal("0", w.Game.Text(PointsName));
        Assert.False(w.Button(SingleName).Interactable);
        Assert.False(w.Button(TenName).Interactable);
    }

    [Theory]
    [InlineData(99_998, false)]
    [InlineData(99_999, true)]
    public void The_funds_ten_draw_needs_99999(int funds, bool enabled)
    {
        using var w = new SkillScreenWorld(new PlayerDefaults { StorySection = 1, V點數 = 0, 資金 = funds });
        w.OpenDraw();
        Assert.Equal(enabled, w.Button(GoldTenName).Interactable);
        Assert.True(w.Button(GoldSingleName).Interactable);
        // A click reports whether the button took it, so at 99,998 it returns false and the funds
        // stay whole. The single draw at 13,000 is affordable in both cases.
        Assert.Equal(enabled, w.Game.Click(GoldTenName));
        Assert.Equal(enabled ? 0 : funds, w.Record.資金);
    }

    [Fact]
    public void A_draw_that_cannot_be_paid_changes_nothing()
    {
        // A funds single draw leaves the funds ten-draw button on: the ten-draw itself must refuse.
        using var w = new SkillScreenWorld(new PlayerDefaults { StorySection = 1, V點數 = 9_999, 資金 = 100_000 });
        w.OpenDraw();
        Assert.True(w.Game.Click(GoldSingleName));
        // 100,000 - 13,000 = 87,000, which is short of the 99,999 a ten-draw costs. The result has
        // not been confirmed yet, so the button still shows its state from before.
        Assert.Equal(87_000, w.Record.資金);
        Assert.True(w.Button(GoldTenName).Interactable);
        var counts = Enumerable.Range(1000, 64).Select(w.Record.GetSkillCount).ToArray();
        var text = w.Game.RichTextOf(ResultTextName);

        w.Game.Click(GoldTenName);
        // Called directly because 9,999 points keep the button off; the ten-draw costs 10,000 and
        // has to check the balance itself.
        w.Draw.TenDraw();
        Assert.Equal(87_000, w.Record.資金);
        Assert.Equal(9_999, w.Record.V點數);
        Assert.Equal(counts, Enumerable.Range(1000, 64).Select(w.Record.GetSkillCount));
        Assert.Equal(text, w.Game.RichTextOf(ResultTextName));
        // The one record is the paid single draw; neither refused draw adds its own.
        Assert.Single(w.Draw.History.Records);
        Assert.Contains("V點數不足", w.Game.Text(NoticeName));
    }

    // The rank a result line shows, read back from its colour tag.
    static int RankOfLine(string line) => Regex.Match(line, "^<Color=(#?\\w+)>").Groups[1].Value switch
    {
        "" => 1,
        "#15704B" => 2,
        "#0B6E7B" => 3,
        "#C02238" => 4,
        "#5A4AD0" => 5,
        var c => throw new Xunit.Sdk.XunitException("unexpected colour " + c),
    };

    // A line of a ten-draw also says its rank in words, and the words agree with the colour.
    static string NameOfLine(string line)
    {
        // Single draws show the bare name, so a line without the rank suffix is returned as it is.
        // With a suffix, the digit is checked against the colour before the name alone is
        // returned.
        var plain = RichText.Plain(line);
        var m = Regex.Match(plain, "^(.*)（等級 (\\d)）$");
        if (!m.Success) return plain;
        Assert.Equal(RankOfLine(line), int.Parse(m.Groups[2].Value));
        return m.Groups[1].Value;
    }

    [Fact]
    public void Single_point_draws_colour_by_rank_and_show_the_rank_four_ball()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        // Collects the ranks seen, as the last check wants all five. At the 5.9% shown on screen,
        // rank 5 should come up about seven times in 120 draws.
        var seen = new HashSet<int>();
        for (int i = 0; i < 120; i++)
        {
            float before = w.Record.V點數;
            w.Draw.SingleDraw();
            var line = w.Game.RichTextOf(ResultTextName);
            int rank = RankOfLine(line);
            // Single throws if two skills share a name, so this lookup relies on the catalogue's
            // names being distinct.
            var skill = w.Catalogue.All.Single(s => s.SkillName == NameOfLine(line));
            Assert.Equal(rank, skill.SkillRank);
            Assert.Equal(before - 1_300, w.Record.V點數);
            // Only rank 4 gets the special ball in a single draw; rank 5 comes in the common one
            // and does not give itself away.
            Assert.Equal(rank == 4 ? "skills/ball_1" : "skills/ball_0", w.Look.BallSprite.Texture);
            Assert.Equal(rank == 4 ? "skills/ballopen_1" : "skills/ballopen_0", w.Look.OpenBallSprite.Texture);
            seen.Add(rank);
        }
        Assert.Equal([1, 2, 3, 4, 5], seen.Order());
    }

    [Fact]
    public void A_single_draw_shows_its_skill_whole_and_a_ten_draw_the_list()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        w.Draw.SingleDraw();
        var skill = w.Catalogue.All.Single(s => s.SkillName == NameOfLine(w.Game.RichTextOf(ResultTextName)));
        var box = Vtb.Game.Skills.DrawPanel.SingleResultName;
        Assert.True(w.Game.Find(box).ActiveSelf);
        Assert.Equal("等級 " + skill.SkillRank, w.Game.Text(box + "_rank"));
        Assert.Equal(skill.SkillDescription, w.Game.Text(box + "_desc"));
        Assert.Equal("skills/rank_" + skill.SkillRank, w.Game.Find<Vtb.Engine.Image>(box + "_badge").Texture);
        // The ten-draw follows the single one directly, so it has to hide the single result's box
        // by itself.
        w.Draw.TenDraw();
        Assert.False(w.Game.Find(box).ActiveSelf);
    }

    [Fact]
    public void Ten_point_draws_list_ten_names_and_pick_the_ball_by_ranks_four_and_five()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        var balls = new HashSet<int>();
        bool fiveOnly = false;
        for (int i = 0; i < 40; i++)
        {
            var before = Enumerable.Range(1000, 64).Select(w.Record.GetSkillCount).ToArray();
            w.Draw.TenDraw();
            var text = w.Game.RichTextOf(ResultTextName);
            // A trailing line break would give Split an eleventh, empty line.
            Assert.False(text.EndsWith('\n'));
            var lines = text.Split('\n');
            Assert.All(lines, l => Assert.Matches("（等級 [1-5]）$", RichText.Plain(l)));
            Assert.Equal(10, lines.Length);
            var ranks = lines.Select(RankOfLine).ToList();
            // Ranks 4 and 5 together give ball 2, a 4 without a 5 gives ball 1, and the rest ball
            // 0. A 5 without a 4 belongs to that rest, which is why fiveOnly must have been seen
            // by the end.
            int ball = ranks.Contains(4) && ranks.Contains(5) ? 2 : ranks.Contains(4) ? 1 : 0;
            Assert.Equal("skills/ball_" + ball, w.Look.BallSprite.Texture);
            balls.Add(ball);
            fiveOnly |= ranks.Contains(5) && !ranks.Contains(4);
            // Every name won is one more copy of that skill.
            var after = Enumerable.Range(1000, 64).Select(w.Record.GetSkillCount).ToArray();
            // Counts up the earlier tally name by name, so a skill won twice in one draw must show
            // two more copies. This holds while no count reaches 99, where the record stops
            // adding.
            foreach (var name in lines.Select(NameOfLine)) before[w.Catalogue.All.Single(s => s.SkillName == name).SkillID - 1000]++;
            Assert.Equal(before, after);
        }
        Assert.Equal([0, 1, 2], balls.Order());
        Assert.True(fiveOnly);
        // Forty draws at 10,000 points each.
        Assert.Equal(9_000_000 - 400_000, w.Record.V點數);
    }

    [Fact]
    public void Funds_draws_win_only_ranks_one_and_two_with_the_common_ball()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        var seen = new HashSet<int>();
        for (int i = 0; i < 20; i++)
        {
            w.Draw.GoldSingleDraw();
            seen.Add(RankOfLine(w.Game.RichTextOf(ResultTextName)));
            Assert.Equal("skills/ball_0", w.Look.BallSprite.Texture);
            w.Draw.GoldTenDraw();
            var lines = w.Game.RichTextOf(ResultTextName).Split('\n');
            Assert.Equal(10, lines.Length);
            foreach (var l in lines) seen.Add(RankOfLine(l));
            Assert.Equal("skills/ball_0", w.Look.BallSprite.Texture);
        }
        Assert.Equal([1, 2], seen.Order());
        // Each round pays 13,000 and 99,999, which is 112,999; twenty rounds take 2,259,980.
        Assert.Equal(9_000_000 - 20 * (13_000 + 99_999), w.Record.資金);
    }

    [Fact]
    public void A_skill_held_99_times_stays_at_99_and_the_price_is_paid()
    {
        using var w = new SkillScreenWorld(Rich(vPoints: 1_300));
        // With each skill at 99, it does not matter which one is drawn: the copy won always meets
        // the limit.
        for (int id = 1000; id < 1064; id++) w.Record.SetSkillCount(id, 99);
        w.OpenDraw();
        w.Game.Click(SingleName);
        Assert.Equal(0, w.Record.V點數);
        Assert.All(Enumerable.Range(1000, 64), id => Assert.Equal(99, w.Record.GetSkillCount(id)));
        // The stored counts form one text parted by 's'. The first 64 pieces are the skills;
        // whatever follows them is left out of the comparison.
        var stored = JsonNode.Parse(w.Game.Data.ReadText(PlayerRecord.SkillFile))!["RecordSkill"]!.GetValue<string>();
        Assert.Equal(Enumerable.Repeat("99", 64), stored.Split('s').Take(64));
        Assert.Contains("0△", JsonNode.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile))!["playerData_S"]!.GetValue<string>());
    }

    [Fact]
    public void The_draw_sound_ticks_four_times_then_chimes()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        w.Game.Click(SingleName);
        (float At, int Ticks, int Chimes)[] expected =
            [(0.1f, 0, 0), (0.3f, 1, 0), (0.5f, 2, 0), (0.7f, 3, 0), (0.9f, 4, 0), (1.1f, 4, 0), (1.3f, 4, 1)];
        float t = 0;
        // The times count from the click, so each pass runs only the difference to the last one,
        // and the sound counts add up. The checkpoints lie between the sounds: the first tick
        // falls between 0.1 and 0.3, the chime between 1.1 and 1.3.
        foreach (var (at, ticks, chimes) in expected)
        {
            w.Game.RunFor(at - t);
            t = at;
            Assert.Equal(ticks, w.Sounds(8));
            Assert.Equal(chimes, w.Sounds(2));
        }
    }

    [Fact]
    public void The_machine_shakes_drops_a_capsule_opens_it_and_then_shows_the_result()
    {
        using var w = new SkillScreenWorld(Rich());
        w.OpenDraw();
        // Read after the screen has opened, so that a rise by the end comes from the draw and its
        // confirmation.
        int checks = w.Version!.Checks, refreshes = w.Status.Refreshes;
        Assert.Equal(IdleState, w.Game.AnimState(MachineName));
        w.Game.Click(TenName);
        Assert.Equal("shake_0", w.Game.AnimState(MachineName));
        Assert.False(w.Game.Shown(ResultName));
        Assert.False(w.Button(SingleName).Interactable);
        Assert.False(w.Button(TenName).Interactable);
        // A running points draw locks only the two points buttons; the funds single draw stays
        // open.
        Assert.True(w.Button(GoldSingleName).Interactable);

        // Waits for each state with a limit instead of fixed times, so the order of shake, drop
        // and open is checked without tying the test to their exact lengths.
        w.Game.RunUntil(() => w.Game.AnimState(MachineName) == "drop", 2);
        Assert.True(w.Game.Shown(BallName));
        w.Game.RunUntil(() => w.Game.AnimState(MachineName) == "open", 2);
        Assert.True(w.Game.Shown(BallOpenName));
        Assert.False(w.Game.Shown(BallName));
        w.Game.RunUntil(() => w.Game.Shown(ResultName), 2);
        Assert.Equal(DoneState, w.Game.AnimState(MachineName));
        Assert.Equal(10, w.Game.Text(ResultTextName).Split('\n').Length);

        // Confirming puts the machine back to idle, hides the open capsule, frees the buttons and
        // sets off the version check and the status refresh.
        w.Game.Click(ResultConfirmName);
        Assert.False(w.Game.Shown(ResultName));
        Assert.Equal(IdleState, w.Game.AnimState(MachineName));
        Assert.False(w.Game.Shown(BallOpenName));
        Assert.True(w.Button(TenName).Interactable);
        Assert.True(w.Version.Checks > checks);
        Assert.True(w.Status.Refreshes > refreshes);
    }

    [Fact]
    public void The_buttons_refresh_without_a_version_watcher()
    {
        using var w = new SkillScreenWorld(Rich(), withVersionWatcher: false);
        w.OpenDraw();
        // Switches the points buttons off by hand, so that finding them on again can only be the
        // work of CheckButton.
        w.Draw.StopVPointDraws();
        Assert.False(w.Button(SingleName).Interactable);
        w.Draw.CheckButton();
        Assert.True(w.Button(SingleName).Interactable);
        Assert.Equal("9,000,000", w.Game.Text(GoldName));
    }

    [Fact]
    public void The_history_keeps_the_last_50_draws_newest_first_across_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-skills-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new SkillScreenWorld(Rich(), dataDir: dir))
            {
                w.OpenDraw();
                // A clock set by hand that no longer follows the frames makes the stored time
                // exact to the second.
                w.Game.Clock.Now = new DateTime(2026, 3, 4, 5, 6, 7);
                w.Game.ClockFollowsFrames = false;
                w.Draw.TenDraw();
                // One ten-draw, 54 funds singles and one points single make 56 draws. The oldest
                // six drop out, the ten-draw and five funds singles, which leaves the points
                // single first and 49 funds singles after it.
                for (int i = 0; i < 54; i++) w.Draw.GoldSingleDraw();
                w.Draw.SingleDraw();
                var single = w.Game.Text(ResultTextName);

                var records = w.Draw.History.Records;
                Assert.Equal(50, records.Count);
                Assert.Equal(("V點數", "2026/03/04 05:06:07"), (records[0].Currency, records[0].Time));
                Assert.Equal([single], records[0].Names);
                Assert.All(records.Skip(1), r => Assert.Equal(("資金", 1), (r.Currency, r.Names.Count)));

                w.Game.Click(HistoryButtonName);
                Assert.True(w.Game.Shown(HistoryName));
                Assert.False(w.Game.Shown(HistoryEmptyName));
                Assert.Equal("V點數 單抽", w.Game.Text("抽卡紀錄_currency_0"));
                // The history lists the name with its rank in words.
                Assert.Equal(single, NameOfLine(w.Game.RichTextOf("抽卡紀錄_names_0")));
                Assert.Matches("^" + Regex.Escape(single) + "（等級 [1-5]）$", w.Game.Text("抽卡紀錄_names_0"));
                // Rows count from 0, so row 49 is the fiftieth and last.
                Assert.True(w.Game.Shown("抽卡紀錄_row_49"));
                w.Game.Click(HistoryCloseName);
                Assert.False(w.Game.Shown(HistoryName));
            }
            using var again = new SkillScreenWorld(Rich(), dataDir: dir);
            Assert.Equal(50, again.Draw.History.Records.Count);
            Assert.Equal("V點數", again.Draw.History.Records[0].Currency);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_history_is_kept_aside_and_drawing_goes_on()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vtb-skills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // JSON cut off in the middle, in place before the world starts, so that the game meets it
        // on loading.
        File.WriteAllText(Path.Combine(dir, "Vtbgatcha_history.json"), "{\"draws\": [ {\"time\": 3");
        try
        {
            using var w = new SkillScreenWorld(Rich(), dataDir: dir);
            w.OpenDraw();
            Assert.True(w.Game.Click(HistoryButtonName));
            Assert.True(w.Game.Shown(HistoryEmptyName));
            // The damaged file's notice comes up over the history and takes the presses until it is read.
            Assert.False(w.Game.Click(HistoryCloseName));
            Assert.True(w.Game.Click(Vtb.Game.Shell.Ui.NoticeBoard.OkName));
            Assert.True(w.Game.Click(HistoryCloseName));
            Assert.True(w.Game.Click(SingleName));
            // The history starts again from empty, so the new draw is its only record, while the
            // damaged file lives on under a name with a \"damaged\" ending.
            Assert.Single(w.Draw.History.Records);
            Assert.Single(Directory.GetFiles(dir, "Vtbgatcha_history.json.damaged-*"));
            Assert.True(w.Game.Log.Contains("抽卡紀錄"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
