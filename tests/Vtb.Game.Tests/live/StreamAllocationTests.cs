using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

/// <summary>
/// A running stream changes its counters, chat, bubbles and floating numbers every few frames; once its
/// rows, bubbles and numbers are made it allocates nothing more. A count of bytes, not a timing.
/// </summary>
[Collection(nameof(StreamAllocationTests))]
public class StreamAllocationTests
{
    [Theory]
    [InlineData(StreamType.遊戲, true, 3ul)]
    [InlineData(StreamType.歌唱, false, 8ul)]
    public void A_running_stream_allocates_nothing_per_frame_after_its_first_minute(StreamType type, bool normal, ulong seed)
    {
        using var w = new LiveWorld(new PlayerDefaults { 魅力 = 300, 技術 = 300, 情緒 = 300, 知性 = 300, 毅力 = 900, Stamina = 5 }, seed);
        // The host's records of lines and sounds are not the world's.
        w.Game.Log.Keep = false;
        w.Game.Audio.Keep = false;
        var m = w.StartStream(type, normal);

        var trace = new List<string>();
        long measured = 0, frames = 0, posts = 0;
        var chat = w.Game.Find<Node>("ChatRows");
        for (int i = 0; i < 60 * 150 && !m.Settled; i++)
        {
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show")) w.Game.Click("答案_1");
            bool running = m.IsRunning;
            string viewers = m.View.Viewers.Content;
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Game.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // After a minute of stream the chat has all its rows and the queue and bars their bubbles and numbers.
            if (i < 60 * 60 || !running || !(m.IsRunning || m.QuestionOpen)) continue;
            measured += bytes;
            if (bytes > 0) trace.Add($"frame {i}: {bytes} bytes, tips {m.View.Tips.Content}");
            frames++;
            if (!ReferenceEquals(viewers, m.View.Viewers.Content)) posts++;
        }
        Assert.True(frames > 1000, $"only {frames} running frames measured");
        Assert.True(posts > 50, "the viewer count hardly moved");
        Assert.True(chat.Children.Count == ChatFeed.MaxRows, "the chat never filled");
        Assert.True(measured == 0, string.Join("\n", trace));
    }
}

/// <summary>Counted alone: in a full parallel run a random frame now and then counted 248 bytes that a run alone never shows.</summary>
[CollectionDefinition(nameof(StreamAllocationTests), DisableParallelization = true)]
public class StreamAllocationCollection;

public class StreamGlyphWarmupTests
{
    sealed class Recorder : IGlyphWarmup
    {
        public readonly List<(Text Text, string Characters)> Asked = [];
        public void Warm(Text text, string characters) => Asked.Add((text, characters));
    }

    [Fact]
    public void The_stream_asks_ahead_for_every_character_its_chat_counters_messages_and_questions_show()
    {
        var glyphs = new Recorder();
        using var w = new LiveWorld(new PlayerDefaults { 魅力 = 100, 技術 = 100, 情緒 = 100, 知性 = 100, 毅力 = 500, Stamina = 5 }, 4);
        w.World.SetService<IGlyphWarmup>(glyphs);
        var m = w.StartStream(StreamType.歌唱);
        string For(Func<Text, bool> which) => string.Concat(glyphs.Asked.Where(a => which(a.Text)).Select(a => a.Characters));
        var chat = For(t => t.Name.StartsWith("ChatLine_", StringComparison.Ordinal));
        var viewers = For(t => t == m.View.Viewers);
        var answers = For(t => t == m.View.Answers);
        var question = For(t => t == m.View.Question);
        var tips = For(t => t == m.View.Tips);

        // Everything the stream then shows is among what it asked for, for the widget that shows it.
        int questions = 0;
        for (int i = 0; i < 60 * 90 && !m.Settled; i++)
        {
            if (m.QuestionOpen && m.View.QuestionPanel.IsInState("Live_show"))
            {
                Assert.All(m.View.Question.PlainText, c => Assert.Contains(c, question));
                Assert.All(m.View.Answers.PlainText.Where(c => c != '\n'), c => Assert.Contains(c, answers));
                w.Game.Click("答案_1");
                questions++;
            }
            w.Game.Step();
        }
        foreach (var t in w.Game.Find<Node>("ChatRows").Children.OfType<Text>())
            Assert.All(t.PlainText.Where(c => c != ' '), c => Assert.Contains(c, chat));
        Assert.All(m.View.Viewers.PlainText + m.View.Subscribers.PlainText, c => Assert.Contains(c, viewers));
        Assert.All(m.View.Tips.PlainText.Where(c => c != ' '), c => Assert.Contains(c, tips));
        Assert.True(questions >= 2, $"only {questions} questions posed");
    }
}
