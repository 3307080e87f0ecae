/*
 * Tests the training screen on a headless main screen: which rows are usable, what a run costs and
 * pays, when it saves, and where gains stop. Most tests build a world with chosen funds, stamina
 * and stats, press a row's button and step the game clock through the timed payouts. Others call
 * the screen's methods directly to try a single gain without waiting for a run. Values put into
 * the record after the world is built reach the labels only when the screen refreshes, for
 * instance on opening.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Training;
using static Vtb.Game.Training.TrainingScreen;

namespace Vtb.Game.Tests.Training;

public sealed class TrainingTests
{
    /// <summary>
    /// The five stats share one starting value, so a test can subtract it to get the gain. The
    /// extra maximum of 2 makes the stamina label read out of 7, not 5.
    /// </summary>
    static MainScreenWorld World(int storySection = 1, int funds = 50_000, int stamina = 5, ulong seed = 11,
        int stats = 12) =>
        new(new PlayerDefaults
        {
            StorySection = storySection, 資金 = funds, Stamina = stamina, MaxStamina = 5, ExtraMaxStamina = 2,
            毅力 = stats, 魅力 = stats, 技術 = stats, 情緒 = stats, 知性 = stats,
        }, seed);

    /// <summary>
    /// Sections 3 and 5 open the same twelve rows; only section 6 opens the last six. The spaces
    /// before the locked label differ with the section, not with the row, so they are part of the
    /// expected text.
    /// </summary>
    [Theory]
    [InlineData(2, 6, "  (未解鎖)")]
    [InlineData(3, 12, " (未解鎖)")]
    [InlineData(5, 12, " (未解鎖)")]
    [InlineData(6, 18, "")]
    public void The_story_chapter_unlocks_six_twelve_or_all_eighteen_rows(int storySection, int openRows, string lockedName)
    {
        // Funds cover every price, so only the story section can disable a button here.
        using var w = World(storySection, funds: 1_000_000);
        var table = TrainingTable.LoadEmbedded();
        for (int id = 0; id < table.Count; id++)
        {
            bool open = id < openRows;
            Assert.Equal(open ? table[id].Name : lockedName, w.Game.RichTextOf(TrainingPanel.RowName(id)));
            Assert.Equal(open ? table[id].CostLabel : "???   ", w.Game.RichTextOf(TrainingPanel.RowCost(id)));
            Assert.Equal(open, w.Button(TrainingPanel.RowButton(id)).Interactable);
        }
    }

    /// <summary>
    /// Each price is tried at its exact value and one below: row 0 costs 2,000 and 1 stamina, row
    /// 12 costs 8,000 and 3, row 13 costs 10,000 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2000, 1, true)]
    [InlineData(0, 1999, 1, false)]
    [InlineData(0, 2000, 0, false)]
    [InlineData(12, 8000, 3, true)]
    [InlineData(12, 7999, 3, false)]
    [InlineData(13, 10000, 2, true)]
    [InlineData(13, 10000, 1, false)]
    public void Funds_and_stamina_exactly_equal_to_the_costs_make_a_row_usable(int id, int funds, int stamina, bool usable)
    {
        using var w = World(storySection: 6, funds: funds, stamina: stamina);
        Assert.Equal(usable, w.Button(TrainingPanel.RowButton(id)).Interactable);
    }

    /// <summary>
    /// The jobs need 2, 3 and 4 stamina. The cases with 9 stamina have more than enough, so the
    /// locked tier alone must refuse them.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 5, true)]
    [InlineData(1, 1, 5, false)]
    [InlineData(3, 3, 11, true)]
    [InlineData(3, 2, 11, false)]
    [InlineData(2, 9, 11, false)]
    [InlineData(6, 4, 17, true)]
    [InlineData(6, 3, 17, false)]
    [InlineData(5, 9, 17, false)]
    public void Jobs_are_usable_with_zero_funds_when_stamina_allows_and_the_row_is_unlocked(int storySection, int stamina, int id, bool usable)
    {
        using var w = World(storySection, funds: 0, stamina: stamina);
        Assert.Equal(usable, w.Button(TrainingPanel.RowButton(id)).Interactable);
        // Row 0 has a price in funds, so it shows that an empty purse still blocks ordinary rows.
        Assert.False(w.Button(TrainingPanel.RowButton(0)).Interactable);
    }

    [Fact]
    public void A_walk_saves_its_costs_at_once_pays_two_perseverance_gains_and_saves_again_after_the_final_wait()
    {
        using var w = World(funds: 5000, stamina: 5);
        w.OpenTraining();
        // Saves are compared with this count, so those made while the world was set up do not
        // matter.
        int savesBefore = w.Saves;

        Assert.True(w.Game.Click(TrainingPanel.RowButton(0)));

        Assert.Equal(4, w.Record.Stamina);
        Assert.Equal(3000, w.Record.資金);
        // The cost is saved before any gain: quitting mid-run never hands it back.
        Assert.Equal(savesBefore + 1, w.Saves);
        Assert.Contains("△3000△", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        Assert.Equal("3,000", w.Game.Text(TrainingPanel.Slot(5)));
        Assert.Equal("4/7", w.Game.Text(TrainingPanel.StaminaName));
        Assert.True(w.Game.Shown(TrainingPanel.FundsDownName));
        Assert.True(w.Game.Shown(TrainingPanel.StaminaDownName));
        Assert.True(w.Game.Log.Contains("PlusLevel = 1"));
        Assert.All(Enumerable.Range(0, 18), id => Assert.False(w.Button(TrainingPanel.RowButton(id)).Interactable));
        Assert.False(w.Button(TrainingPanel.ReturnName).Interactable);

        // The first payout lands just after 2 s with its "+" annotation, which settles a second later.
        w.Game.RunUntil(() => w.Record.毅力 > 12, 3);
        // The payout is a random draw, so its result is kept and the later checks are made
        // relative to it.
        int afterFirst = w.Record.毅力;
        Assert.InRange(afterFirst - 12, 1, 3);
        // While the annotation is up, the slot shows the old value with the gain beside it, though
        // the record already holds the sum.
        Assert.Equal("12(<color=red>+" + (afterFirst - 12) + "</color>)", w.Game.RichTextOf(TrainingPanel.Slot(0)));
        Assert.True(w.Game.Shown(TrainingPanel.PlusIcon(0)));
        // The bar stands at the seconds elapsed, so it reads about 2 at the first payout.
        Assert.InRange(w.Game.Value(TrainingPanel.RowBar(0)), 2f, 2.1f);
        w.Game.RunFor(1.05f);
        Assert.Equal(afterFirst.ToString(), w.Game.RichTextOf(TrainingPanel.Slot(0)));
        Assert.False(w.Game.Shown(TrainingPanel.PlusIcon(0)));
        Assert.False(w.Game.Shown(TrainingPanel.FundsDownName));

        // The refresh at the end makes the screen usable again; the save follows after a short random wait.
        w.Game.RunUntil(() => w.Button(TrainingPanel.ReturnName).Interactable, 4);
        Assert.Equal(savesBefore + 1, w.Saves);
        Assert.InRange(w.Record.毅力 - afterFirst, 1, 3);
        Assert.Equal(2, w.Sounds(4));
        w.Game.RunFor(0.65f);
        Assert.Equal(savesBefore + 2, w.Saves);
        Assert.Contains("△3000△", w.Record.PlayerDataText);
        // Three more seconds show that the run has really ended: no third save and no further
        // payout sound.
        w.Game.RunFor(3);
        Assert.Equal(savesBefore + 2, w.Saves);
        Assert.Equal(2, w.Sounds(4));
    }

    [Fact]
    public void A_tier_3_two_stat_course_makes_six_draws_in_three_payouts()
    {
        // Funds and stamina are exactly the price of row 13, so both must end at 0.
        using var w = World(storySection: 6, funds: 10_000, stamina: 2, stats: 100);
        w.OpenTraining();
        var shownGains = new List<int>();
        string lastIntellect = "", lastCharm = "";

        Assert.True(w.Game.Click(TrainingPanel.RowButton(13)));
        // The wait condition doubles as a probe that reads both slots on each check, and the run
        // is over when the return button works again.
        w.Game.RunUntil(() =>
        {
            // Collect each "+" annotation the first frame it appears.
            foreach (var (slot, last) in new[] { (4, lastIntellect), (1, lastCharm) })
            {
                var text = w.Game.RichTextOf(TrainingPanel.Slot(slot));
                // An annotation stays up for about a second, so only a changed text counts. From
                // "100(<color=red>+5</color>)" the two splits leave 5.
                if (text != last && text.Contains("+"))
                    shownGains.Add(int.Parse(text.Split("+")[1].Split("<")[0]));
                if (slot == 4) lastIntellect = text; else lastCharm = text;
            }
            return w.Button(TrainingPanel.ReturnName).Interactable;
        }, 7);

        Assert.Equal(6, shownGains.Count);
        Assert.All(shownGains, g => Assert.InRange(g, 1, 9));
        // Both stats started at 100, so what lies above 200 must equal the sum of the gains shown.
        Assert.Equal(w.Record.知性 + w.Record.魅力 - 200, shownGains.Sum());
        Assert.Equal(3, w.Sounds(4));
        Assert.Equal(0, w.Record.資金);
        Assert.Equal(0, w.Record.Stamina);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 7)]
    [InlineData(3, 9)]
    public void One_gain_is_drawn_from_1_up_to_the_tiers_top(int tier, int top)
    {
        using var w = World(stats: 100);
        var mag = w.Training;
        StartActivityOfTier(w, tier);
        // Starting at 100, 300 gains of at most 9 reach 2,800 at the highest, well below the cap,
        // so no draw is cut short. No frame passes in the loop either, so the run's own payouts
        // cannot mix in.
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            int before = w.Record.技術;
            mag.ApplyStateChange(TrainingStat.技術, false, 4);
            seen.Add(w.Record.技術 - before);
        }
        // Equal sets mean that each value up to the top came up and nothing outside the range did.
        Assert.Equal(Enumerable.Range(1, top).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(TrainingStat.毅力, 998, 999)]
    [InlineData(TrainingStat.魅力, 9998, 9999)]
    [InlineData(TrainingStat.技術, 9998, 9999)]
    [InlineData(TrainingStat.情緒, 9998, 9999)]
    [InlineData(TrainingStat.知性, 9998, 9999)]
    public void A_stat_one_below_what_the_save_keeps_gains_one_and_stops_there(TrainingStat stat, int start, int kept)
    {
        using var w = World();
        SavedRecord.Load(w.Record, s => SetStat(s, stat, start));
        var mag = w.Training;
        // The run sets the tier, but its own payouts must not touch the stat under test. At tier 3
        // the draw can be up to 9, yet only 1 fits below the cap.
        StartActivityOfTier(w, 3, notRaising: stat);
        mag.ApplyStateChange(stat, false, 0);
        Assert.Equal(kept, w.Record.StatValue(stat));
        Assert.Equal(NumberFormat.N0(start) + "(<color=red>+1</color>)", w.Game.RichTextOf(TrainingPanel.Slot(SlotOf(stat))));
        w.Game.RunFor(1.05f);
        Assert.Equal(NumberFormat.N0(kept), w.Game.RichTextOf(TrainingPanel.Slot(SlotOf(stat))));
    }

    /// <summary>
    /// Starts an activity of a tier as its row would, so the gains follow that tier; with
    /// <paramref name="notRaising"/> one whose own payouts leave that stat alone.
    /// </summary>
    static void StartActivityOfTier(MainScreenWorld w, int tier, TrainingStat? notRaising = null)
    {
        // Calls the screen directly, past the row's button, so a tier can be started even when the
        // story section has not opened it.
        w.Training.Training(TrainingTable.LoadEmbedded()
            .First(r => r.Tier == tier && (notRaising == null || !r.Raises.Contains(notRaising.Value))).Id);
        Assert.Equal(tier, w.Training.PlusLevel);
    }

    /// <summary>
    /// Whatever is not one of the four named stats falls to 知性, so 金錢 must not be passed here.
    /// </summary>
    static void SetStat(SavedRecord s, TrainingStat stat, int value)
    {
        switch (stat)
        {
            case TrainingStat.毅力: s.毅力 = value; break;
            case TrainingStat.魅力: s.魅力 = value; break;
            case TrainingStat.技術: s.技術 = value; break;
            case TrainingStat.情緒: s.情緒 = value; break;
            default: s.知性 = value; break;
        }
    }

    /// <summary>
    /// Row 5 pays 2,500: from 9,997,500 that would make 10,000,000, one too many. Row 11 has room
    /// for 1 and row 17 for nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 9_999_999 - 2499)]
    [InlineData(11, 9_999_999 - 1)]
    [InlineData(17, 9_999_999)]
    public void A_job_payment_near_the_cap_ends_exactly_at_what_the_save_keeps(int id, int funds)
    {
        using var w = World(funds: 12);
        SavedRecord.Load(w.Record, s => s.資金 = funds);
        w.Training.ApplyStateChange(TrainingStat.金錢, true, id);
        Assert.Equal(FundsCap, w.Record.資金);
        Assert.Equal("9,999,999", w.Game.RichTextOf(TrainingPanel.Slot(5)));
    }

    [Fact]
    public void Money_without_the_job_flag_changes_nothing()
    {
        using var w = World(funds: 4321);
        int refreshes = w.Status.Refreshes;
        w.Training.ApplyStateChange(TrainingStat.金錢, false, 5);
        Assert.Equal(4321, w.Record.資金);
        // The panel is still refreshed once, even though nothing was paid.
        Assert.Equal(refreshes + 1, w.Status.Refreshes);
    }

    /// <summary>
    /// The sum is the row's pay times its payouts: 2 × 2,500, 2 × 5,000 and 3 × 7,000.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 2, 5000, 2)]
    [InlineData(3, 11, 3, 10000, 2)]
    [InlineData(6, 17, 4, 21000, 3)]
    public void A_job_costs_no_funds_and_pays_its_sum_with_each_payout(int storySection, int id, int stamina, int pay, int payouts)
    {
        using var w = World(storySection, funds: 0, stamina: stamina, stats: 100);
        w.OpenTraining();
        Assert.True(w.Game.Click(TrainingPanel.RowButton(id)));
        Assert.Equal(0, w.Record.資金);
        Assert.False(w.Game.Shown(TrainingPanel.FundsDownName));

        w.Game.RunFor(7);

        Assert.Equal(pay, w.Record.資金);
        Assert.Equal(0, w.Record.Stamina);
        // Each payout draws at least 1 and at most the tier's top, so three payouts at tier 3 give
        // 3 to 27.
        Assert.InRange(w.Record.毅力 - 100, payouts, payouts * (TrainingTable.LoadEmbedded()[id].Tier == 1 ? 3 : TrainingTable.LoadEmbedded()[id].Tier == 2 ? 7 : 9));
        Assert.Equal(payouts, w.Sounds(4));
        Assert.Equal(NumberFormat.N0(pay), w.Game.RichTextOf(TrainingPanel.Slot(5)));
    }

    [Fact]
    public void The_screen_cannot_be_left_during_a_run_but_can_after_it()
    {
        using var w = World();
        w.OpenTraining();
        w.Game.Click(TrainingPanel.RowButton(1));

        Assert.False(w.Game.Click(TrainingPanel.ReturnName));
        // Escape does not go through the return button, so it has to be refused separately.
        w.Game.World.HandleEscape();
        Assert.True(w.Game.Shown(TrainingPanel.PanelName));

        w.Game.RunFor(7);
        w.Game.World.HandleEscape();
        Assert.False(w.Game.Shown(TrainingPanel.PanelName));
    }

    [Fact]
    public void Opening_the_screen_shows_funds_and_stamina_spent_elsewhere()
    {
        using var w = World(funds: 3000, stamina: 5);
        // Changes the record behind the closed screen. 1 stamina would do for row 0, but 1,500
        // funds fall short of its 2,000.
        SavedRecord.Load(w.Record, s => (s.資金, s.Stamina) = (1500, 1));
        w.OpenTraining();
        Assert.Equal("1,500", w.Game.Text(TrainingPanel.Slot(5)));
        Assert.Equal("1/7", w.Game.Text(TrainingPanel.StaminaName));
        Assert.False(w.Button(TrainingPanel.RowButton(0)).Interactable);
    }
}
