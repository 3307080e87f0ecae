/*
 * Checks the small stream widgets one at a time, each in a headless game with a single bare scene
 * instead of the full stream. The super-chat tests push amounts into a stack and follow the
 * bubbles through their slots, out of the queue and back into use. The card and chat tests set
 * data and read back the text shown. Positions depend on simulated time, so the frames or seconds
 * run before an assertion are part of what is tested.
 */
using System.Numerics;
using Vtb.Engine;
using Vtb.Game.Live;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Game.Tests.Live;

public class SuperChatTests
{
    /// <summary>
    /// The rows sit on both sides of each threshold: 200, 900 and 2999 are the first amounts of
    /// tiers 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(199, 0)]
    [InlineData(200, 1)]
    [InlineData(899, 1)]
    [InlineData(900, 2)]
    [InlineData(2998, 2)]
    [InlineData(2999, 3)]
    public void Tier_pictures(int amount, int tier) => Assert.Equal(tier, SuperChat.Tier(amount));

    /// <summary>
    /// Builds a stack with six slot points, index 5 being where bubbles enter. The caller owns the
    /// returned game and must dispose it.
    /// </summary>
    static (HeadlessGame Game, SuperChatStack Queue) Queue(bool dev = false)
    {
        SuperChatStack? mag = null;
        var game = new HeadlessGame(w => w.RegisterScene(0, "sc", s =>
        {
            var node = s.Root.Add(new Node("SuperChatStack"));
            mag = node.AddBehaviour(new SuperChatStack { SlotPoints = [new(0, -100), new(0, 0), new(0, 70), new(0, 140), new(0, 210), new(0, 300)] });
        }));
        // Set before the scene loads, so the service is already there when the stack comes to
        // life.
        game.World.SetService(new DevMode(dev));
        game.Load(0);
        return (game, mag!);
    }

    [Fact]
    public void A_bubble_shows_its_amount_on_its_tier_and_flies_to_its_slot()
    {
        var (game, q) = Queue();
        using var _ = game;
        q.ShowSuperChat(950);
        var sc = q.Queue[0]!;
        Assert.Equal("$950", sc.MoneyText.Content);
        Assert.Equal("live/sc_3", sc.Image.Texture);
        Assert.Equal(1, sc.SlotIndex);
        Assert.Equal(300f, sc.Node.Y);
        // The bubble enters at 300 and is near 250 after six frames, which shows that it glides
        // instead of jumping to slot 1 at 0.
        game.Step(6);
        Assert.InRange(sc.Node.Y, 249f, 251f);
        game.RunFor(1f);
        Assert.Equal(0f, sc.Node.Y);
    }

    [Fact]
    public void Six_in_a_row_send_the_first_two_out_and_the_rest_rest_in_slots_one_to_four()
    {
        var (game, q) = Queue();
        using var _ = game;
        var bubbles = new List<SuperChat>();
        for (int i = 0; i < 6; i++)
        {
            q.ShowSuperChat(100 + i);
            // The newest bubble is at index i while the queue fills. When index 4 is empty because
            // the older ones have moved down, the newest is at index 3.
            bubbles.Add(q.Queue[Math.Min(i, 4)] ?? q.Queue[3]!);
        }
        Assert.Equal(4, q.QueuedCount);
        Assert.Null(q.Queue[4]);
        game.RunFor(2f);
        Assert.True(bubbles[0].Gone);
        Assert.True(bubbles[1].Gone);
        Assert.False(bubbles[0].Node.ActiveInHierarchy);
        for (int i = 2; i < 6; i++)
        {
            Assert.False(bubbles[i].Gone);
            // Slots count from 1 and the queue from 0: bubble 2 rests in slot 1 at index 0, bubble
            // 5 in slot 4 at index 3.
            Assert.Equal(i - 1, bubbles[i].SlotIndex);
            Assert.Equal(q.SlotPoints[i - 1], new Vector2(bubbles[i].Node.X, bubbles[i].Node.Y));
            Assert.Same(bubbles[i], q.Queue[i - 2]);
        }
    }

    [Fact]
    public void A_bubble_that_has_left_shows_the_next_super_chat()
    {
        var (game, q) = Queue();
        using var _ = game;
        for (int i = 0; i < 5; i++) q.ShowSuperChat(100);
        // The first bubble is looked up by node name because the fifth super chat has already
        // pushed it out of the queue.
        var first = game.World.FindNode<Node>("SuperChat_1")!.GetBehaviour<SuperChat>()!;
        game.RunFor(2f);
        Assert.True(first.Gone);
        int made = q.Node.Children.Count;
        for (int i = 0; i < 5; i++)
        {
            q.ShowSuperChat(3000);
            // Two seconds let the bubble pushed out finish leaving, so the next super chat finds
            // one free to reuse.
            game.RunFor(2f);
        }
        Assert.Equal(made, q.Node.Children.Count); // every one of them on a bubble that had left
        var last = q.Queue[3]!;
        Assert.False(last.Gone);
        Assert.Equal("$3000", last.MoneyText.Content);
        Assert.Equal("live/sc_4", last.Image.Texture);
        Assert.Equal(q.SlotPoints[4], new Vector2(last.Node.X, last.Node.Y));
        q.ShowSuperChat(5);
        var next = q.Queue[3]!;
        Assert.Same(next.Node, q.Node.Children[^1]); // drawn over the others, as a new one is
        // A reused bubble must start again from the entry point, not from the place where it left.
        Assert.Equal(q.SlotPoints[5], new Vector2(next.Node.X, next.Node.Y));
        game.Step(6);
        Assert.InRange(next.Node.Y, 249f, 251f); // as far as a new bubble flies in six frames
    }

    [Fact]
    public void Reset_removes_every_bubble_and_the_next_goes_to_slot_one()
    {
        var (game, q) = Queue();
        using var _ = game;
        for (int i = 0; i < 3; i++) q.ShowSuperChat(10);
        // The bubbles are copied out first, since the reset empties the queue they would be read
        // from.
        var old = q.Queue.Take(3).ToArray();
        game.Step();
        q.ResetSC();
        game.Step();
        Assert.All(old, b => Assert.True(b!.Node.IsDestroyed));
        Assert.Equal(0, q.QueuedCount);
        q.ShowSuperChat(20);
        Assert.Equal(1, q.Queue[0]!.SlotIndex);
    }

    [Fact]
    public void The_developer_key_spawns_only_when_turned_on()
    {
        var (off, plain) = Queue();
        using (off)
        {
            plain.DevKeyPressed();
            Assert.Equal(0, plain.QueuedCount);
        }
        var (game, q) = Queue(dev: true);
        using var _ = game;
        q.DevKeyPressed();
        q.DevKeyPressed();
        Assert.Equal(2, q.QueuedCount);
        // Index 1 is the bubble of the second key press.
        Assert.Equal("$1", q.Queue[1]!.MoneyText.Content);
    }
}

public class RecordCardTests
{
    /// <summary>
    /// The cut starts at eight characters, not above it: a name of exactly eight keeps them all and
    /// still gets the two dots.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七", "一二三四五六七")]
    [InlineData("一二三四五六七八", "一二三四五六七八..")]
    [InlineData("ABCDEFGHIJ", "ABCDEFGH..")]
    [InlineData("", "")]
    public void Names_of_eight_characters_or_more_are_cut_and_the_figures_show_as_stored(string name, string shown)
    {
        StreamRecordCard? card = null;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "card", s => card = s.Root.Add(StreamRecordCard.Build("Card").Node).GetBehaviour<StreamRecordCard>()));
        game.Load(0);
        card!.SetData(name, 56789, 1234, 3000);
        Assert.Equal(shown, game.Text("Card_直播名稱"));
        Assert.Equal("56789", game.Text("Card_最高觀看"));
        Assert.Equal("1234", game.Text("Card_最高訂閱"));
        Assert.Equal("$3000", game.Text("Card_SC總和"));
    }

    [Fact]
    public void A_card_shows_its_data_when_first_shown()
    {
        // The data is set before the card belongs to any scene, so it has to survive until the
        // card is first shown. The name "<b>" must appear as plain text, not act as markup.
        var card = StreamRecordCard.Build("Card");
        card.SetData("<b>", 5, 0, 0);
        using var game = new HeadlessGame(w => w.RegisterScene(0, "card", s => s.Root.Add(card.Node)));
        game.Load(0);
        Assert.Equal("<b>", game.Text("Card_直播名稱"));
        Assert.Equal("5", game.Text("Card_最高觀看"));
    }
}

public class ChatFeedTests
{
    [Fact]
    public void Messages_read_name_then_line_and_the_oldest_row_leaves_the_top_for_the_newest()
    {
        ChatFeed? feed = null;
        Node? rows = null;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "chat", s =>
        {
            var card = s.Root.Add(new Node("ChatColumn") { Width = 320, Height = 450 });
            rows = card.Add(new Node("ChatRows") { Width = 320, Height = 400 });
            feed = card.AddBehaviour(new ChatFeed { Rows = rows });
        }));
        game.Load(0);
        // Three more than fit, so messages 1 to 3 are pushed out and the top row is message 4.
        for (int i = 1; i <= ChatFeed.MaxRows + 3; i++) feed!.Post("觀眾" + i, "第" + i + "句<話>");
        Assert.Equal(ChatFeed.MaxRows, rows!.Children.Count);
        // Sorted by height on screen, because the order of the children is the drawing order.
        var shown = rows.Children.Cast<Text>().OrderBy(t => t.Y).ToList();
        for (int k = 0; k < ChatFeed.MaxRows; k++)
        {
            int i = k + 4;
            Assert.Equal("<color=#5A4AD0>觀眾" + i + "</color>  第" + i + "句<話>", shown[k].Content);
            // Rows are stacked up from the bottom: the newest sits one row height plus 6 above the
            // lower edge, and each older one a row height higher.
            Assert.Equal(rows.Height - (ChatFeed.MaxRows - k) * ChatFeed.RowHeight - 6, shown[k].Y);
        }
        Assert.Same(shown[^1], rows.Children[^1]); // the newest is drawn last
    }
}
