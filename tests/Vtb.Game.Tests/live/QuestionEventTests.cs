/*
 * Plays a headless stream up to its question panel and checks what an answer does to the tallies,
 * the viewer chain and the close routine. Each test builds its own LiveWorld, calls StartStream
 * and steps frames until QuestionOpen, then answers by button, by key or by calling Answer
 * directly. Button names count from 1 and AnswerAttributes from 0, so index i belongs to button
 * 答案_(i+1).
 */
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class QuestionEventTests
{
    /// <summary>
    /// The 500 perseverance comes on top of a base of 300 stamina. At five a second that is 160
    /// seconds of streaming, enough for the eight questions of the longest test here.
    /// </summary>
    static PlayerDefaults Stats(int all) => new() { 魅力 = all, 技術 = all, 情緒 = all, 知性 = all, 毅力 = 500, Stamina = 5 };

    static readonly QuestionTable Table = QuestionTable.LoadEmbedded();

    /// <summary>The question index shown, found by its text.</summary>
    static int ShownQuestion(QuestionSet set, string text) => set.Questions.ToList().IndexOf(text);

    [Theory]
    [InlineData(StreamType.遊戲, 3)]
    [InlineData(StreamType.歌唱, 11)]
    [InlineData(StreamType.雜談, 23)]
    [InlineData(StreamType.聯動, 5)]
    public void Replies_are_shuffled_and_each_button_grows_the_attribute_of_the_reply_it_numbers(StreamType type, ulong seed)
    {
        using var w = new LiveWorld(Stats(40), seed);
        var m = w.StartStream(type);
        var set = Table.For(type)!;
        var orders = new HashSet<string>();
        for (int round = 0; round < 8; round++)
        {
            w.Game.RunUntil(() => m.QuestionOpen, 30);
            // IndexOf gives -1 for a text that is not in this type's set, so the range check also
            // proves the question came from the right set.
            int b = ShownQuestion(set, w.Game.Text("Question_Text"));
            Assert.InRange(b, 0, 9);
            var lines = w.Game.Text("Anwser_Text").Split('\n');
            Assert.Equal(4, lines.Length);
            for (int i = 0; i < 4; i++)
            {
                // The attribute picks the row of replies and b the question's column. If the first
                // button holds attribute 2, the first line has to be "1." followed by
                // Answers[2][b].
                int attr = (int)m.AnswerAttributes[i];
                Assert.Equal((i + 1) + "." + set.Answers[attr][b], lines[i]);
            }
            Assert.Equal(4, m.AnswerAttributes.Distinct().Count());
            orders.Add(string.Join(",", m.AnswerAttributes));

            // Eight rounds modulo 4 press each button twice.
            int press = round % 4;
            var chosen = m.AnswerAttributes[press];
            float before = m.Tally(chosen);
            float a = LiveMath.AnswerA(type, m.魅力, m.技術, m.情緒, m.知性);
            w.Game.Click("答案_" + (press + 1));
            float gained = m.Tally(chosen) - before;
            // The gain has a random part, so it is held between the results for 1.1 and 1.35 times
            // the base value a.
            Assert.InRange(gained, LiveMath.AnswerGain(1.1f * a, 1f), LiveMath.AnswerGain(1.35f * a, 1f));
            Assert.True(w.Game.Log.Contains(press + "號是" + chosen));
        }
        Assert.True(orders.Count > 1, "the replies always came in the same order");
    }

    [Fact]
    public void The_keys_one_to_four_answer_and_a_second_answer_is_ignored()
    {
        using var w = new LiveWorld(Stats(40));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        var chosen = m.AnswerAttributes[2];
        float before = m.Tally(chosen);
        w.World.Keys.Set(Vtb.Engine.Key.D3, true);
        w.Game.Step();
        w.World.Keys.Set(Vtb.Engine.Key.D3, false);
        Assert.False(m.QuestionOpen);
        Assert.True(m.Tally(chosen) > before);
        float total = m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally;
        // The direct call goes past the button and the key, so Answer itself has to turn down a
        // question that is already answered.
        m.Answer(1);
        Assert.Equal(total, m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally);
    }

    [Fact]
    public void Answering_resumes_the_stream_and_restarts_the_viewer_chain()
    {
        using var w = new LiveWorld(Stats(40));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        w.Game.RunFor(1f);
        // The flag is true before the click, so the false right after it can only come from the
        // answer. One frame later the chain has started again.
        Assert.True(m.CanSetViewers);
        w.Game.Click("答案_1");
        Assert.True(m.IsRunning);
        Assert.True(m.GainTimerRunning);
        Assert.False(m.CanSetViewers);
        Assert.Equal(0f, m.PlayTime);
        w.Game.Step();
        Assert.True(m.CanSetViewers);
        w.Game.RunFor(0.4f);
        Assert.False(w.Game.Shown("QuestionPanel"));
    }

    [Fact]
    public void A_certain_close_chance_starts_the_close_routine()
    {
        using var w = new LiveWorld(Stats(40));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        // Set while the question is open because the chance is rolled on answering. Above 100
        // percent, the outcome does not hang on the random draw.
        m.Boosts.關台機率 = 101f;
        w.Game.Click("答案_1");
        Assert.True(w.Game.Log.Contains("關台！"));
        Assert.False(m.IsRunning);
        Assert.False(m.GainTimerRunning);
        Assert.Equal("…… …… 想關台了。", w.Game.Text("Tips_Text"));
        Assert.True(w.Game.Shown("ClosePanel"));
    }

    [Fact]
    public void No_close_chance_never_closes()
    {
        using var w = new LiveWorld(Stats(40));
        var m = w.StartStream();
        for (int i = 0; i < 6; i++)
        {
            w.Game.RunUntil(() => m.QuestionOpen, 30);
            w.Game.Click("答案_4");
            Assert.True(m.IsRunning);
        }
        Assert.False(w.Game.Log.Contains("關台！"));
    }

    [Fact]
    public void A_type_outside_the_four_opens_the_panel_with_its_old_texts_and_answers_gain_nothing()
    {
        using var w = new LiveWorld(Stats(40));
        var m = w.StartStream();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        var question = w.Game.Text("Question_Text");
        w.Game.Click("答案_1");
        // Name, mode and rate are handed back unchanged, so only the type differs, and
        // ReadFromRecord carries it into the running stream.
        w.Record.StartStream(w.Record.直播名字, (StreamType)6, w.Record.NormalLive, stamina: 0, w.Record.HardModeRate);
        m.ReadFromRecord();
        w.Game.RunUntil(() => m.QuestionOpen, 30);
        Assert.Equal(question, w.Game.Text("Question_Text"));
        // Read with the panel open, so gains earned on the way to the question are already in it.
        float total = m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally;
        w.Game.Click("答案_2");
        Assert.Equal(total, m.內容Tally + m.心情Tally + m.知識Tally + m.特質Tally);
        Assert.True(m.IsRunning);
    }
}
