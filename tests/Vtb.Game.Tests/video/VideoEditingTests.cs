/*
 * Tests the video editor from reading the pending stream to crediting the reward. A test writes a
 * pending stream into the record as text, opens the editor, presses the normal or strong edit and
 * steps the clock while the counters roll up; the next button then leads to the settlement panel,
 * where the plain or the advert reward is taken. The cost and the loss of the stream are saved
 * when the edit starts, the reward when it is taken. The rank and reward formulas are also checked
 * on their own with fixed figures.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Tests.Training;
using Vtb.Game.Video;

namespace Vtb.Game.Tests.Video;

public sealed class VideoEditingTests
{
    /// <summary>
    /// Written out rather than taken from the game's constant, so the stored form of a used-up
    /// stream is pinned: seven fields parted by □.
    /// </summary>
    const string Empty = "□0□0□0□0□0□0";

    static MainScreenWorld World(int funds = 50_000, int stamina = 5, ulong seed = 11) =>
        new(new PlayerDefaults { StorySection = 1, 資金 = funds, Stamina = stamina, MaxStamina = 5 }, seed);

    /// <summary>
    /// Builds the stored layout: name, peak, four attributes, type. Pending(10, 10, 10, 10) gives
    /// "晚安歌回□1234□10□10□10□10□1".
    /// </summary>
    static string Pending(int a, int b, int c, int d, string name = "晚安歌回", int peak = 1234, int type = 1) =>
        string.Join('□', name, peak, a, b, c, d, type);

    [Fact]
    public void A_pending_stream_in_the_older_layout_is_cleared_at_load_and_the_editor_shows_nothing_to_edit()
    {
        using var w = World();
        // This text parts its fields with k instead of □, so it does not match the current layout
        // and is replaced in the record itself, not just hidden.
        w.OpenEditor("晚安歌回k1234k10k20k30k40k3");
        Assert.Equal(PendingStream.EmptyText, w.Record.ReadyEditVideo);
        Assert.True(w.Game.Shown(VideoPanel.EmptyHint));
        Assert.False(w.Button("一般剪輯_but").Interactable);
    }

    /// <summary>
    /// Up to seven characters a name is shown whole; from eight on, its first eight are followed by
    /// two dots, even when it has exactly eight. Tags count as characters: "&lt;b&gt;粗&lt;/b&gt;"
    /// is eight long.
    /// </summary>
    [Theory]
    [InlineData("晚安歌回□1234□10□20□30□40□1", "晚安歌回", "1,234", "10", "歌唱")]
    [InlineData("超級長的直播名稱一定會被截斷□5□1□2□3□4□2", "超級長的直播名稱..", "5", "1", "雜談")]
    [InlineData("七個字的名稱啊□5□1□2□3□4□0", "七個字的名稱啊", "5", "1", "遊戲")]
    [InlineData("八個字的直播名稱□5□1□2□3□4□0", "八個字的直播名稱..", "5", "1", "遊戲")]
    [InlineData("<b>粗□5□1□2□3□4□0", "<b>粗", "5", "1", "遊戲")]
    [InlineData("<b>粗</b>□5□1□2□3□4□0", "<b>粗</b>..", "5", "1", "遊戲")]
    public void The_pending_stream_is_read_and_shown(string pending, string name, string peak, string content, string type)
    {
        using var w = World();
        w.OpenEditor(pending);

        Assert.Equal(name, w.Game.Text(VideoPanel.NameText));
        // The name is escaped before display, so tags in it appear as text and do not style the
        // label.
        Assert.Equal(Vtb.Engine.RichText.Escape(name), w.Game.RichTextOf(VideoPanel.NameText));
        Assert.Equal(peak, w.Game.Text(VideoPanel.PeakText));
        Assert.Equal(content, w.Game.Text(VideoPanel.AttributeText(0)));
        Assert.Equal(type + "直播", w.Game.Text(VideoPanel.TypeText));
        Assert.True(w.Game.Shown(VideoPanel.TypeIcon));
        Assert.False(w.Game.Shown(VideoPanel.EmptyHint));
        Assert.True(w.Game.Log.Contains("set edit panel 成功"));
        Assert.True(w.Button("一般剪輯_but").Interactable);
    }

    /// <summary>
    /// Besides the used-up form, these are a text with too few fields, one with a letter where a
    /// number belongs, and a blank one.
    /// </summary>
    [Theory]
    [InlineData(Empty)]
    [InlineData("晚安□1□2")]
    [InlineData("晚安□1□x□3□4□5□1")]
    [InlineData("")]
    public void A_missing_or_unreadable_pending_stream_offers_nothing_to_edit(string pending)
    {
        using var w = World();
        w.OpenEditor(pending);

        Assert.True(w.Game.Log.Contains("沒有直播記錄檔可以剪輯"));
        Assert.True(w.Game.Shown(VideoPanel.EmptyHint));
        Assert.False(w.Game.Click("一般剪輯_but"));
        Assert.False(w.Game.Click("強力剪輯_but"));
        Assert.Equal(50_000, w.Record.資金);
    }

    [Fact]
    public void A_stream_type_outside_0_to_3_keeps_the_previous_type()
    {
        using var w = World();
        w.OpenEditor(Pending(1, 1, 1, 1, type: 2));
        // The second read finds type 7, which names no stream type, so the 雜談 set by type 2 must
        // remain.
        w.Video.SetEditData();
        SavedRecord.Load(w.Record, s => s.ReadyEditVideo = Pending(1, 1, 1, 1, type: 7));
        w.Video.SetEditData();
        Assert.Equal(StreamType.雜談, w.Video.TheStreamType);
    }

    /// <summary>
    /// The normal edit costs 2,000 and 1 stamina, the strong one 10,000 and 3. In the last case
    /// funds are plentiful, and stamina alone refuses the strong edit.
    /// </summary>
    [Theory]
    [InlineData(2000, 1, true, false)]
    [InlineData(1999, 5, false, false)]
    [InlineData(2000, 0, false, false)]
    [InlineData(10000, 3, true, true)]
    [InlineData(9999, 3, true, false)]
    [InlineData(1_000_000, 2, true, false)]
    public void Each_edit_needs_its_funds_and_stamina_and_a_refused_press_costs_nothing(int funds, int stamina, bool normal, bool strong)
    {
        using var w = World(funds, stamina);
        w.OpenEditor(Pending(10, 10, 10, 10));

        Assert.Equal(normal, w.Button("一般剪輯_but").Interactable);
        Assert.Equal(strong, w.Button("強力剪輯_but").Interactable);
        if (!strong)
        {
            Assert.False(w.Game.Click("強力剪輯_but"));
            // Goes past the disabled button, so the method has to check the price itself.
            w.Video.CallEditPanel(true);
            Assert.Equal(funds, w.Record.資金);
            Assert.Equal(stamina, w.Record.Stamina);
            Assert.False(w.Game.Shown("剪輯中_Panel"));
        }
    }

    [Theory]
    [InlineData(false, 2000, 1)]
    [InlineData(true, 10000, 3)]
    public void Starting_an_edit_saves_its_costs_and_uses_up_the_stream_at_once_and_a_second_press_pays_nothing(bool strong, int funds, int stamina)
    {
        using var w = World(funds: 20_000, stamina: 5);
        w.OpenEditor(Pending(10, 10, 10, 10));
        int saves = w.Saves;

        Assert.True(w.Game.Click(strong ? "強力剪輯_but" : "一般剪輯_but"));
        // The second press calls the method directly, since it must be refused even if the button
        // were still reachable.
        w.Video.CallEditPanel(strong);

        Assert.Equal(20_000 - funds, w.Record.資金);
        Assert.Equal(5 - stamina, w.Record.Stamina);
        // Saved as the edit starts: closing the game on a rank can never bring the edit back for another roll.
        Assert.Equal(saves + 1, w.Saves);
        var saved = System.Text.Json.JsonDocument.Parse(w.Game.Data.ReadText(PlayerRecord.PlayerFile)).RootElement.GetProperty("playerData_S").GetString()!.Split('△');
        // In the saved text parted by △, field 1 holds the funds, field 10 the stamina and field
        // 17 the pending stream.
        Assert.Equal((20_000 - funds, 5 - stamina, PendingStream.EmptyText), (int.Parse(saved[1]), int.Parse(saved[10]), saved[17]));
        Assert.True(w.Game.Shown("剪輯中_Panel"));
        Assert.False(w.Game.Shown("下一步_button"));
        Assert.Equal(1, w.Sounds(0));
    }

    /// <summary>
    /// The sum is averaged in whole numbers. 39 / 4 gives 9, whose views of 90 to 179 shrink to 9
    /// to 17; 40 / 4 gives 10 and keeps its full 100 to 199.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10, 9, 9, 17)]
    [InlineData(10, 10, 10, 10, 100, 199)]
    public void An_attribute_sum_below_40_damps_the_counters_to_a_tenth(int a, int b, int c, int d, int lowest, int highest)
    {
        // Views are drawn at random, so several seeds are tried against the range.
        for (ulong seed = 1; seed <= 5; seed++)
        {
            using var w = World(seed: seed);
            w.OpenEditor(Pending(a, b, c, d));
            w.Game.Click("一般剪輯_but");
            Assert.InRange(w.Video.Views, lowest, highest);
        }
    }

    [Fact]
    public void An_attribute_sum_below_4_gives_zero_counters_rank_0_and_the_lowest_verdict()
    {
        using var w = World();
        // The sum of 3 averages to 0 in whole numbers, and every counter is a multiple of that
        // average.
        w.OpenEditor(Pending(1, 1, 1, 0));
        w.Game.Click("一般剪輯_but");
        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 5);

        Assert.Equal((0, 0, 0, 0), (w.Video.Views, w.Video.Likes, w.Video.CommentCount, w.Video.VideoRank));
        Assert.Equal("0", w.Game.Text("Views_T"));
        w.Game.Click("下一步_button");
        Assert.Equal("影片結果   <color=#C02238>有待進步</color>", w.Game.RichTextOf("上傳結果_T"));
        Assert.True(w.Game.Log.Contains("videoRank是：0對白T為：有待進步"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_seeded_upload_counts_up_ranks_the_stored_figures_and_a_strong_edit_shows_them_multiplied_again(bool strong)
    {
        using var w = World();
        w.OpenEditor(Pending(1000, 1000, 1000, 1000));
        double start = w.Game.World.Time.Time;
        w.Game.Click(strong ? "強力剪輯_but" : "一般剪輯_but");
        var m = w.Video;

        // A strong edit multiplies the stored figures by 1.8, and the labels multiply them once
        // more: 18,000 stored views show as about 32,400. The rank follows the stored figures.
        float rate = strong ? 1.8f : 1f;
        Assert.InRange(m.Views, (int)(rate * 10_000), (int)(rate * 19_999));
        Assert.InRange(m.Likes, (int)(rate * 500), (int)(rate * 999));
        Assert.InRange(m.CommentCount, (int)(rate * 100), (int)(rate * 499));
        Assert.Equal(UploadMath.RankOf(m.Views, m.Likes, m.CommentCount), m.VideoRank);
        Assert.True(w.Game.Log.Contains("basic_Level =4000"));
        Assert.True(w.Game.Log.Contains("basic_Level平均等級：1000"));
        Assert.True(w.Game.Log.Contains("VideoRank是" + m.VideoRank));
        Assert.Equal("", w.Game.Text("Views_T"));

        // The counters roll up one after another, each with its sound, and end on their figures.
        w.Game.RunFor(0.7f);
        int rolling = int.Parse(w.Game.Text("Views_T").Replace(",", ""));
        // Partway through the roll the number must lie strictly between 0 and its end, which shows
        // that it counts up and does not jump.
        Assert.InRange(rolling, 1, int.Parse(Shown(m.Views).Replace(",", "")) - 1);
        Assert.Equal(1, w.Sounds(2));
        w.Game.RunFor(0.3f);
        Assert.Equal(Shown(m.Views), w.Game.Text("Views_T"));
        // The counters take turns: one second in, the views stand at their figure and the likes
        // are still blank.
        Assert.Equal("", w.Game.Text("Likes_T"));
        w.Game.RunFor(1f);
        Assert.Equal(Shown(m.Likes), w.Game.Text("Likes_T"));
        w.Game.RunFor(1f);
        Assert.Equal(Shown(m.CommentCount), w.Game.Text("Comment_T"));
        Assert.Equal(3, w.Sounds(2));

        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 3);
        // The whole upload takes 4.1 seconds from the press; the margins allow for the length of a
        // frame.
        Assert.InRange(w.Game.World.Time.Time - start, 4.1 - 0.02, 4.1 + 0.05);
        Assert.Equal(3, w.Sounds(3));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(w.Game.AnimState(VideoPanel.Bubble(i)) == "jump"));
        Assert.True(w.Game.Value("剪輯Slider") > 1.3f && w.Game.Value("剪輯Slider") < 1.5f);

        string Shown(int stored) => NumberFormat.N0(strong ? (int)(stored * 1.8f) : stored);
    }

    /// <summary>
    /// Each counter adds 0 to 3 by its own bands. Views give 1 from 1,000, 2 above 100,000 and 3
    /// from 500,000, and the last case has all three counters at the top, 3 + 3 + 3 = 9.
    /// </summary>
    [Theory]
    [InlineData(999, 0, 0, 0)]
    [InlineData(1000, 0, 0, 1)]
    [InlineData(100_000, 0, 0, 1)]
    [InlineData(100_001, 0, 0, 2)]
    [InlineData(499_999, 0, 0, 2)]
    [InlineData(500_000, 0, 0, 3)]
    [InlineData(0, 99, 0, 0)]
    [InlineData(0, 100, 0, 1)]
    [InlineData(0, 10_000, 0, 1)]
    [InlineData(0, 10_001, 0, 2)]
    [InlineData(0, 30_000, 0, 3)]
    [InlineData(0, 0, 49, 0)]
    [InlineData(0, 0, 50, 1)]
    [InlineData(0, 0, 1000, 1)]
    [InlineData(0, 0, 1001, 2)]
    [InlineData(0, 0, 50_000, 3)]
    [InlineData(500_000, 30_000, 50_000, 9)]
    public void The_rank_adds_the_highest_band_each_counter_reaches(int views, int likes, int comments, int rank)
    {
        Assert.Equal(rank, UploadMath.RankOf(views, likes, comments));
    }

    /// <summary>
    /// The figures fit one V point for 80 views, up to 5,000, and funds of views × 0.3375 × (rank +
    /// 1), both cut to whole numbers: 20,000 views at rank 4 give 250 points and 6,750 × 5 =
    /// 33,750.
    /// </summary>
    [Theory]
    [InlineData(20_000, 4, 250, 33_750)]
    [InlineData(399_999, 0, 4999, 134_999)]
    [InlineData(400_000, 0, 5000, 135_000)]
    [InlineData(2_000_000, 9, 5000, 6_750_000)]
    public void The_reward_pays_views_in_v_points_capped_at_5000_and_funds_by_rank(int views, int rank, int vPoints, int funds)
    {
        Assert.Equal(vPoints, UploadMath.VPoints(views));
        Assert.Equal(funds, UploadMath.Funds(views, rank));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_reward_is_credited_once_and_the_pending_stream_is_gone(bool advert, int times)
    {
        using var w = World(funds: 10_000);
        bool asked = false;
        // The subscription matters beyond the flag: with no subscriber the advert button is not
        // offered.
        w.Video.AdvertRequested += () => asked = true;
        w.OpenEditor(Pending(1000, 1000, 1000, 1000));
        w.Game.Click("一般剪輯_but");
        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 5);

        // The figures of this upload (the worked example of the formulas is checked above).
        int reward = UploadMath.Funds(w.Video.Views, w.Video.VideoRank);
        int rewardPoints = UploadMath.VPoints(w.Video.Views);
        Assert.True(reward > 0 && rewardPoints > 0);
        int funds = times * reward, vPoints = times * rewardPoints;
        w.Game.Click("下一步_button");
        Assert.True(w.Game.Shown("結算_Panel"));
        Assert.Equal(NumberFormat.N0(reward) + "(" + NumberFormat.N0(2 * reward) + ")", w.Game.Text("結算金額_T"));
        Assert.Equal(NumberFormat.N0(rewardPoints) + "(<color=#FF9224>" + NumberFormat.N0(2 * rewardPoints) + "</color>)", w.Game.RichTextOf("結算V點數_T"));
        w.Game.RunFor(0.55f);
        Assert.False(w.Game.Shown("下一步_button"));
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal("back", w.Game.AnimState(VideoPanel.Bubble(i))));

        // Read only now, because the edit has already taken its cost from the starting funds.
        float vBefore = w.Record.V點數;
        int fundsBefore = w.Record.資金;
        int saves = w.Saves;
        if (advert)
        {
            Assert.True(w.Game.Click(VideoPanel.AdvertButton));
            Assert.True(asked);
            // Pressing the advert button only sends the request; the doubled reward comes with the
            // call that follows the advert.
            Assert.Equal(fundsBefore, w.Record.資金);
            w.Video.TakeAdvertReward();
        }
        else Assert.True(w.Game.Click(VideoPanel.RewardButton));

        Assert.Equal(fundsBefore + funds, w.Record.資金);
        Assert.Equal(vBefore + vPoints, w.Record.V點數);
        Assert.Equal(1, w.Sounds(1));
        Assert.True(w.Saves > saves);
        Assert.Equal(Empty, w.Record.ReadyEditVideo);
        Assert.Contains("△" + Empty + "△", w.Game.Data.ReadText(PlayerRecord.PlayerFile));
        Assert.False(w.Game.Shown("結算_Panel"));
        Assert.False(w.Game.Shown("剪輯_Panel"));

        // A second press, or an advert that pays out late, credits nothing more.
        Assert.False(w.Game.Click(VideoPanel.RewardButton));
        // Both calls go past the hidden buttons, so the methods themselves must know that the
        // reward has been taken.
        w.Video.TakeNormalReward();
        w.Video.TakeAdvertReward();
        Assert.Equal(fundsBefore + funds, w.Record.資金);
        Assert.Equal(vBefore + vPoints, w.Record.V點數);
        Assert.Equal(1, w.Sounds(1));

        // Opens the editor again with what the record now holds, to show that the used stream
        // cannot be edited a second time.
        w.OpenEditor(w.Record.ReadyEditVideo);
        Assert.True(w.Game.Shown(VideoPanel.EmptyHint));
        Assert.Equal("", w.Game.Text(VideoPanel.NameText));
    }

    [Fact]
    public void Without_an_advert_service_only_the_plain_reward_is_offered()
    {
        using var w = World();
        w.OpenEditor(Pending(100, 100, 100, 100));
        w.Game.Click("一般剪輯_but");
        w.Game.RunUntil(() => w.Game.Shown("下一步_button"), 5);
        w.Game.Click("下一步_button");
        Assert.False(w.Game.Shown(VideoPanel.AdvertButton));
        Assert.False(w.Game.Shown("結算_hint"));
        Assert.True(w.Game.Shown(VideoPanel.RewardButton));
    }

    [Fact]
    public void The_editor_cannot_be_closed_during_an_upload()
    {
        using var w = World();
        w.OpenEditor(Pending(100, 100, 100, 100));
        w.Game.Click("一般剪輯_but");

        // Escape and the close button are separate ways out, and both must do nothing while the
        // upload runs.
        w.Game.World.HandleEscape();
        w.Game.Click(VideoPanel.CloseButton);
        Assert.True(w.Game.Shown("剪輯_Panel"));
        Assert.True(w.Game.Shown("剪輯中_Panel"));
    }

    [Fact]
    public void An_editor_opened_with_nothing_to_edit_closes_with_esc()
    {
        using var w = World();
        w.OpenEditor(Empty);
        w.Game.World.HandleEscape();
        Assert.False(w.Game.Shown("剪輯_Panel"));
    }
}
