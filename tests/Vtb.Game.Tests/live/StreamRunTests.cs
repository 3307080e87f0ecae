/*
 * Runs whole streams without a display and checks their figures: start-up values, skill boosts,
 * question checkpoints, stamina, speed, viewers and tallies. Each test starts a stream from a
 * record with chosen stats, steps frames until a condition holds and compares the manager's values
 * with the texts and bars on screen. Random gains are checked as ranges, or stopped with Hold
 * where a test needs exact numbers. The stream stands still while a question is open, so tests
 * that need it to go on have to answer.
 */
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;
using Vtb.Game.Skills;

namespace Vtb.Game.Tests.Live;

public class StreamRunTests
{
    /// <summary>The floating number a bar shows now (the bar keeps the ones that have gone, hidden).</summary>
    static Node ShownNumber(Node bar) => Assert.Single(bar.Children, c => c.Name == "Plus_Number" && c.ActiveSelf);

    /// <summary>
    /// With no perseverance a stream has 300 stamina, about 60 seconds. Tests that need more
    /// questions pass 500.
    /// </summary>
    static PlayerDefaults Stats(int all, int 毅力 = 0) => new() { 魅力 = all, 技術 = all, 情緒 = all, 知性 = all, 毅力 = 毅力, Stamina = 5 };

    [Fact]
    public void Start_up_copies_the_record_and_sets_the_stream_running()
    {
        using var w = new LiveWorld(Stats(80, 100));
        var m = w.StartStream(StreamType.歌唱, normal: false, name: "晚安歌回");
        Assert.Equal(80f, m.魅力);
        Assert.Equal(100f, m.毅力);
        // The rate is the sum of the four stats, 4 × 80 = 320, without the hard mode factor.
        Assert.Equal(320f, m.ViewerRate);
        Assert.Equal(1.5f, m.HardPlusRate);
        Assert.Equal(1.5f, m.LivePlusRate);
        Assert.Equal(StreamType.歌唱, m.CurrentStreamType);
        Assert.Equal("晚安歌回", m.直播名字);
        Assert.Equal(LiveScene.PlusStamina + LiveScene.MaxStamina + 100f, m.TotalStamina);
        Assert.True(w.Game.Log.Contains("total Stamina = 400"));
        Assert.True(w.Game.Log.Contains("魅力：80→80"));
        Assert.True(m.IsRunning);
        Assert.Equal(m.TotalStamina, w.Game.Find<Bar>("Stamina_bar").MaxValue);
        Assert.Equal("P_live", w.Game.AnimState("Player"));
        Assert.False(m.View.SpeedButton.Interactable);
        // The title is compared only after a frame has run.
        w.Game.Step();
        Assert.Equal("晚安歌回", w.Game.Text("LiveTitle"));
    }

    [Fact]
    public void Boosted_stats_from_an_equipped_skill()
    {
        using var w = new LiveWorld(Stats(80));
        var m = w.StartStream();
        // Only this slot is given a skill, so reading the skills must not stop at an empty slot
        // before it.
        m.Equipment!.EquippedSkills[2] = new SkillInfo { SkillID = 1000, PlusAmount = 25, EffectKind = SkillEffectKind.魅力增加 };
        // The stream has already started without the skill, so the start is run again to read it.
        // 80 raised by 25 percent is 100, and the viewer rate becomes 100 + 3 × 80 = 340.
        m.StartRunning();
        Assert.Equal(100f, m.魅力);
        Assert.Equal(80f, m.技術);
        Assert.Equal(340f, m.ViewerRate);
    }

    [Fact]
    public void Skills_equipped_in_the_save_reach_the_stream()
    {
        using var w = new LiveWorld(Stats(50));
        // The ids go into the record's first three slots and are saved before the stream scene
        // loads, so this covers the way through the save. The three dodge counts add up to 9.
        var m = w.StartStream(equipped: [1045, 1046, 1047]);
        Assert.Equal(9f, m.Boosts.關台迴避次數);
        Assert.Equal(0f, m.Boosts.關台機率);
    }

    // The special kinds as the skill table lists their effects (1021: +40 and -10 perseverance, -10 to three others).
    public static TheoryData<SkillInfo[], string, float> SkillRows => new()
    {
        { [Shipped(1021)], nameof(StreamBoosts.毅力倍率), 30f },
        { [Shipped(1021)], nameof(StreamBoosts.魅力倍率), -10f },
        { [Shipped(1021)], nameof(StreamBoosts.知性倍率), -10f },
        { [Shipped(1021)], nameof(StreamBoosts.情緒倍率), 0f },
        { [Shipped(1020)], nameof(StreamBoosts.技術倍率), -10f },
        { [Shipped(1037)], nameof(StreamBoosts.遊戲提升倍率), 20f },
        { [Shipped(1038)], nameof(StreamBoosts.遊戲提升倍率), 0f },
        { [Shipped(1044)], nameof(StreamBoosts.訂閱機率), 40f },
        { [Shipped(1044)], nameof(StreamBoosts.關台機率), 15f },
        { [Shipped(1045), Shipped(1046), Shipped(1047)], nameof(StreamBoosts.關台迴避次數), 9f },
        { [Shipped(1042), Skill(1010, SkillEffectKind.SC機率增加, 10, 0)], nameof(StreamBoosts.SC機率), 90f },
        { [Shipped(1063), Skill(1050, SkillEffectKind.結算SC增加, 5, 0)], nameof(StreamBoosts.結算SC), -45f },
        { [Shipped(1062)], nameof(StreamBoosts.結算最大觀看), 100f },
        { [Skill(1055, SkillEffectKind.結算點數增加, 12, 0)], nameof(StreamBoosts.結算點數), 12f },
    };

    static SkillInfo Skill(int id, SkillEffectKind kind, int p, int d) => new() { SkillID = id, EffectKind = kind, PlusAmount = p, SpecialDecreaseAmount = d };
    static SkillInfo Shipped(int id) => SkillCatalogue.LoadEmbedded().ById(id)!;

    /// <summary>
    /// Rows with several skills check that effects on one boost add up: 80 from 1042 and 10 from
    /// the plain skill give 90, and -50 from 1063 with 5 gives -45.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkillRows))]
    public void Skill_effects_on_the_stream_parameters(SkillInfo[] skills, string field, float expected)
    {
        using var w = new LiveWorld();
        var m = w.StartStream();
        // Perseverance starts from 0 here, so 1021 has to bring it to 40 - 10 = 30.
        m.Boosts.毅力倍率 = 0f;
        // All six slots are written, the spare ones with null, so only the row's skills count.
        for (int i = 0; i < 6; i++) m.Equipment!.EquippedSkills[i] = i < skills.Length ? skills[i] : null;
        m.CheckSkill();
        // The boost is looked up by name through reflection, so it has to stay a public float
        // field of StreamBoosts.
        Assert.Equal(expected, (float)typeof(StreamBoosts).GetField(field)!.GetValue(m.Boosts)!);
    }

    [Fact]
    public void Checkpoints_pose_four_questions_per_cycle_and_the_cycle_restarts_at_zero()
    {
        using var w = new LiveWorld(Stats(20, 500));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        // The question opens on the first frame at or past 30, which leaves a small overshoot.
        // Reaching 30 in about 15 seconds means two points of progress a second.
        Assert.InRange(m.ProgressStamina, 30f, 30.1f);
        Assert.InRange(w.World.Time.Time, 14.9, 15.2);
        Assert.True(w.Game.Log.Contains("第一次記錄。"));
        Assert.False(m.IsRunning);
        Assert.True(w.Game.Shown("QuestionPanel"));
        float stamina = m.CurStamina;
        w.Game.RunFor(3f);
        Assert.Equal(stamina, m.CurStamina);

        // The three checkpoints left in the cycle. The last one puts progress back to 0 and clears
        // the event flags, which lets the question at 30 come again.
        string[] lines = ["第二次記錄。", "第三次記錄。", "終點記錄。"];
        foreach (var line in lines)
        {
            w.Game.Click("答案_2");
            Assert.True(m.IsRunning);
            w.Game.RunUntil(() => m.QuestionOpen, 30);
            Assert.True(w.Game.Log.Contains(line));
        }
        Assert.Equal(0f, m.ProgressStamina);
        Assert.False(m.Event1 || m.Event2 || m.Event3);
        w.Game.Click("答案_1");
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        Assert.InRange(m.ProgressStamina, 30f, 30.1f);
        Assert.True(m.Event1);
    }

    [Fact]
    public void Stamina_runs_out_after_total_stamina_over_five_seconds_of_streaming()
    {
        using var w = new LiveWorld(Stats(10, 0));
        var m = w.StartStream();
        Assert.Equal(300f, m.TotalStamina);
        double streamed = 0;
        w.Game.RunUntil(() =>
        {
            // Only running frames are added up, since time spent on open questions drains no
            // stamina. 300 stamina at five a second gives the expected 60 seconds.
            if (m.IsRunning) streamed += w.World.Time.DeltaTime;
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) w.Game.Click("答案_1");
            return m.Settled;
        }, 200);
        Assert.InRange(streamed, 59.5, 60.5);
        Assert.True(w.Game.Log.Contains("體力沒了。"));
        Assert.Equal("count", w.Game.AnimState("結算畫面"));
    }

    [Fact]
    public void Speed_button_opens_past_progress_twenty_and_the_end_resets_the_speed()
    {
        using var w = new LiveWorld(Stats(10));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.ProgressStamina > 19.5f, 20);
        // Click returns false while the button is locked; progress is still just under 20 here.
        Assert.False(w.Game.Click("speedUp_but"));
        w.Game.RunUntil(() => m.ProgressStamina > 20.1f, 2);
        Assert.True(w.Game.Click("speedUp_but"));
        Assert.Equal(3f, w.World.Time.TimeScale);
        w.PlayToSettlement();
        Assert.Equal(1f, w.World.Time.TimeScale);
    }

    [Fact]
    public void Viewers_jump_to_the_audience_floor_and_the_peak_is_kept()
    {
        using var w = new LiveWorld(Stats(85));
        var m = w.StartStream();
        Assert.Equal(340f, m.ViewerRate);
        w.Game.Step();
        Assert.True(m.CurrentViewers >= 340f, $"viewers {m.CurrentViewers}");
        w.Game.RunFor(5f);
        // The peak is held to four fifths of the floor, 272, and not to the full 340.
        Assert.True(m.PeakViewers >= 340f * 0.8f);
        Assert.Equal(NumberFormat.N0(m.CurrentViewers), w.Game.Text("觀看_T"));
    }

    [Fact]
    public void Hard_mode_viewer_floor()
    {
        using var w = new LiveWorld(Stats(85));
        var m = w.StartStream(normal: false);
        w.Game.Step();
        // The floor of 340 is multiplied by 1.5 twice in hard mode: 340 × 2.25 = 765.
        Assert.True(m.CurrentViewers >= 765f, $"viewers {m.CurrentViewers}");
    }

    [Fact]
    public void A_frame_of_no_elapsed_time_does_not_hang_the_viewer_raise()
    {
        using var w = new LiveWorld(Stats(85));
        // Set before the stream starts, so its first viewer raise already meets a frame of zero
        // time. The raise then adds nothing and the count stays at 1.
        w.Game.FrameTime = 0f;
        var m = w.StartStream();
        w.Game.Step(3);
        Assert.Equal(1f, m.CurrentViewers);
        // The chain waits on its random delay; once it restarts on a real frame the count reaches the floor.
        w.Game.FrameTime = 1f / 60f;
        w.Game.RunFor(0.7f);
        Assert.True(m.CurrentViewers >= 340f * 0.8f, $"viewers {m.CurrentViewers}");
    }

    [Fact]
    public void Gains_fill_the_tallies_their_texts_and_bars()
    {
        using var w = new LiveWorld(Stats(60));
        var m = w.StartStream();
        // With the question open nothing more is earned, so tallies, texts and bars can be
        // compared at rest.
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        Assert.True(m.StreamPoints > 0f);
        Assert.True(w.Game.Log.Contains("直播點數"));
        foreach (var (ps, name) in new[] { (StreamAttribute.內容, "內容"), (StreamAttribute.心情, "心情"), (StreamAttribute.知識, "知識"), (StreamAttribute.特質, "特質") })
        {
            Assert.Equal(LiveStreamManager.Plain(m.Tally(ps)), w.Game.Text(name + "_TMP"));
            // A bar is full at 300, so a tally of 150 reads 0.5.
            Assert.Equal(m.Tally(ps) / 300f, w.Game.Value(name + "_Slider"));
        }
        Assert.Equal(NumberFormat.N0(m.NewSubscribers), w.Game.Text("訂閱_T"));
    }

    [Fact]
    public void Plus_N_shows_the_message_and_a_floating_number_that_rises_and_goes()
    {
        using var w = new LiveWorld(Stats(20));
        var m = w.StartStream();
        // Stops the random gains, so the numbers added below are the only ones to show.
        w.Hold();
        m.AddToTally(StreamAttribute.心情, 12.9f);
        Assert.Equal("<color=red>心情</color> 增加了  12。", w.Game.RichTextOf("Tips_Text"));
        // The gain is cut to a whole number before it is added: 12.9 counts as 12.
        Assert.Equal(12f, m.心情Tally);
        var bar = w.Game.Find<Bar>("心情_Slider");
        var floating = ShownNumber(bar);
        Assert.Equal(0f, floating.Y);
        Assert.Equal("12", floating.Get<Text>("Plus_Number_number").PlainText);
        w.Game.RunFor(0.5f);
        // Y falls as the number rises, by roughly 30 a second, and the number is gone by 0.75
        // seconds.
        Assert.InRange(floating.Y, -15.5f, -14f);
        w.Game.RunFor(0.25f);
        Assert.False(floating.ActiveInHierarchy);

        // The next gains on the bar show on the numbers it has, from the bar's origin, on top.
        int made = bar.Children.Count;
        // Two gains with no frame between them need two numbers at once. The unchanged child count
        // shows that both were taken from those the bar already had, the newest moved to the end.
        m.AddToTally(StreamAttribute.心情, 7f);
        m.AddToTally(StreamAttribute.心情, 8f);
        var top = bar.Children[^1];
        Assert.True(top.ActiveInHierarchy);
        Assert.Equal(0f, top.Y);
        Assert.Equal("8", top.Get<Text>("Plus_Number_number").PlainText);
        Assert.Equal(2, bar.Children.Count(c => c.Name == "Plus_Number" && c.ActiveSelf));
        Assert.Equal(made, bar.Children.Count);
        floating = top;
        w.Game.RunFor(0.5f);
        Assert.InRange(floating.Y, -15.5f, -14f);

        // Brings the tally to 99990, so that 25 more would make 100015 and meets the cap of 99999.
        // The slider is not capped and goes far past 1.
        m.RaiseTally(StreamAttribute.心情, 99990f - m.心情Tally);
        m.RaiseTally(StreamAttribute.心情, 25f);
        Assert.Equal("99999", w.Game.Text("心情_TMP"));
        Assert.True(w.Game.Value("心情_Slider") > 1f);
        // A value outside the four attributes has to leave the tally as it was.
        m.RaiseTally((StreamAttribute)8, 25f);
        Assert.Equal(99999f, m.心情Tally);
    }

    // The floating number is the plain number of the gain, whatever its sign.
    [Theory]
    [InlineData(22f, "22")]
    [InlineData(-5f, "-5")]
    [InlineData(0.4f, "0")]
    public void The_floating_number_reads_the_gain_as_a_plain_number(float gain, string shown)
    {
        using var w = new LiveWorld(Stats(20));
        var m = w.StartStream();
        w.Hold();
        // A gain of 0.4 loses its fraction but still raises a number, reading 0.
        m.AddToTally(StreamAttribute.內容, gain);
        Assert.Equal(shown, ShownNumber(w.Game.Find<Bar>("內容_Slider")).Get<Text>("Plus_Number_number").PlainText);
    }

    [Fact]
    public void All_stats_zero_earn_one_to_four_points_a_tick_and_gains_of_zero()
    {
        using var w = new LiveWorld(Stats(0));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        // The first question comes after about 15 seconds, so 15 ticks of at most 4 points set the
        // upper bound of 60.
        Assert.InRange(m.StreamPoints, 1f, 4f * 15f);
        Assert.Equal(0f, m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally);
        Assert.True(m.NewSubscribers >= 0f);
    }
}
