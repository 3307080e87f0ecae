/*
 * Checks the widgets and the text, number and random helpers, mostly as plain objects without a
 * world. Headless games appear where the result depends on the scene, as with button presses and
 * closing panels by Escape. Several tests compare two routes to one result, such as a line built
 * in a buffer against ordinary string formatting, so a change to one route must be matched in the
 * other. Events are collected in lists, which checks both their values and how often they were
 * raised.
 */
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Engine.Tests;

public class WidgetTests
{
    /// <summary>
    /// A run is a stretch of text in one colour, so a coloured character followed by a plain one
    /// gives two. The unknown colour opens nothing, so its tag joins the text around it in a single
    /// run.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1)]
    [InlineData("<color=red>紅</color>字", "紅字", 2)]
    [InlineData("<Color=Green>綠</color>", "綠", 1)]
    [InlineData("<color=#FF9224>橘</color>", "橘", 1)]
    [InlineData("a<color=nope>b</color>", "a<color=nope>b", 1)] // an unknown colour stays text; a stray close tag is dropped
    [InlineData("1 < 2 > 0", "1 < 2 > 0", 1)]
    public void Rich_text_reads_the_colour_tags_and_keeps_everything_else(string input, string plain, int runs)
    {
        Assert.Equal(plain, RichText.Plain(input));
        Assert.Equal(runs, RichText.Parse(input).Count);
    }

    [Fact]
    public void Rich_text_colours_nest_and_parse_by_name_and_hex()
    {
        // Closing a tag returns to the colour around it: "d" is red again after the green "c", and
        // "e" has no colour, shown as null.
        var runs = RichText.Parse("a<color=red>b<color=#00FF00>c</color>d</color>e");
        Assert.Equal([null, new Rgba(255, 0, 0), new Rgba(0, 255, 0), new Rgba(255, 0, 0), null], runs.Select(r => r.Colour));
        Assert.Equal(new Rgba(0xFF, 0x92, 0x24), RichText.Parse("<color=#FF9224>x</color>")[0].Colour);
        // Tag and colour name are read without regard to case, and green is 0, 128, 0, not the
        // full 255 used in the hex tag above.
        Assert.Equal(new Rgba(0, 128, 0), RichText.Parse("<Color=Green>x</color>")[0].Colour);
    }

    [Fact]
    public void Escaped_player_text_is_never_read_as_a_tag()
    {
        var typed = "<color=red>假</color>";
        // Escaping has to survive the round trip: Plain gives back exactly what was typed, and no
        // run takes on a colour.
        var shown = "名稱：" + RichText.Escape(typed);
        Assert.Equal("名稱：" + typed, RichText.Plain(shown));
        Assert.All(RichText.Parse(shown), r => Assert.Null(r.Colour));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-4321, "-4,321")]
    [InlineData(1234.6, "1,235")]
    public void Numbers_show_with_thousands_separators_and_no_decimals(double value, string shown) =>
        Assert.Equal(shown, NumberFormat.N0(value));

    // Counters written in place read exactly as the string formats do.
    [Theory]
    [InlineData(0f)]
    [InlineData(12.9f)]
    [InlineData(-5f)]
    [InlineData(0.4f)]
    [InlineData(99999f)]
    [InlineData(1234567.5f)]
    [InlineData(-0.4f)]
    [InlineData(3.4e38f)]
    public void A_line_built_in_place_reads_as_the_string_formats(float value)
    {
        // The buffer must hold the whole line, because LineBuilder cuts what does not fit. The
        // largest value, 3.4e38, takes 39 digits and 12 separators each time it is grouped in
        // thousands.
        var b = new LineBuilder(stackalloc char[512]);
        // The float, double and int forms of AppendN0 are each compared with the matching
        // NumberFormat call. The clamp and cast are the same on both sides, so just the formatting
        // is under test.
        b.Append("直播點數").AppendPlain(value).Append(" ").AppendN0(value).Append(" ").AppendN0((double)value).Append(" ").AppendMoney(value).Append(" ").AppendN0((int)Math.Clamp(value, int.MinValue, int.MaxValue));
        Assert.Equal("直播點數" + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + NumberFormat.N0(value) + " " + NumberFormat.N0((double)value)
            + " " + NumberFormat.Money(value) + " " + NumberFormat.N0((int)Math.Clamp(value, int.MinValue, int.MaxValue)), b.Line.ToString());
    }

    [Fact]
    public void A_line_longer_than_its_buffer_is_cut_at_the_end()
    {
        var b = new LineBuilder(stackalloc char[8]);
        // The label uses two of the eight places, which leaves six for the seven of "123,456". The
        // last digit is lost and the final character finds no room.
        Assert.Equal("觀看123,45", b.Append("觀看").AppendN0(123456).Append("人").Line.ToString());
        var c = new LineBuilder(stackalloc char[4]);
        // Appending to a full buffer adds nothing and does not throw.
        Assert.Equal("abcd", c.Append("abcdef").Append("g").Line.ToString());
    }

    [Fact]
    public void Text_set_in_place_reads_back_and_unchanged_text_keeps_its_string()
    {
        var t = new Text("n", "1");
        t.SetContent("1,234".AsSpan());
        Assert.Equal("1,234", t.Content);
        Assert.Equal("1,234", t.PlainText);
        // The reference is kept for the Assert.Same below, which equal text in a new string would
        // fail.
        var shown = t.Content;
        t.SetContent("1,234".AsSpan());
        Assert.Same(shown, t.Content); // nothing new to read, nothing to lay out again
        t.SetContent("<color=red>紅</color>字 and a much longer line than the first buffer held".AsSpan());
        Assert.Equal("紅字 and a much longer line than the first buffer held", t.PlainText);
        // Content set as a string and then again as an equal span checks that the two ways of
        // setting text can be mixed.
        t.Content = "plain";
        t.SetContent("plain".AsSpan());
        Assert.Equal("plain", t.Content);
        t.SetContent("".AsSpan());
        Assert.Equal("", t.Content);
    }

    [Fact]
    public void Random_integers_stay_in_the_half_open_range_and_reals_in_the_closed_one()
    {
        var r = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(3, 7);
            Assert.InRange(v, 3, 6);
            seen.Add(v);
            // Reals accept their bounds in either order, unlike the integers below.
            float f = r.Range(5f, 2f); // bounds in either order
            Assert.InRange(f, 2f, 5f);
        }
        // The upper bound is excluded, so 3, 4, 5 and 6 are the possible values, and 2000 draws
        // must produce all four.
        Assert.Equal(4, seen.Count);
        Assert.Equal(9, r.Range(9, 9));
        // An empty or reversed integer range gives back its first argument instead of throwing.
        Assert.Equal(9, r.Range(9, 3));
        Assert.Equal(1.5f, r.Range(1.5f, 1.5f));
    }

    [Fact]
    public void The_same_seed_replays_the_same_numbers()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);
        // ToArray fixes the numbers once. A lazy query would draw new ones from the generator when
        // sa is read for the second comparison.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)));
    }

    [Fact]
    public void A_bar_keeps_a_value_above_its_maximum_but_draws_clamped()
    {
        var bar = new Bar { MaxValue = 5, Value = 7 };
        // The stored value is left alone. Only the fraction is limited: 7 / 5 would be 1.4 and
        // becomes 1, and a negative value becomes 0.
        Assert.Equal(7, bar.Value);
        Assert.Equal(1f, bar.Fraction);
        bar.Value = -1;
        Assert.Equal(0f, bar.Fraction);
    }

    [Fact]
    public void A_slider_moved_by_the_player_is_clamped_rounded_and_reported()
    {
        var reported = new List<float>();
        var s = new Slider { MinValue = 0, MaxValue = 10, WholeNumbers = true };
        s.ValueChanged += reported.Add;
        s.SetFromPlayer(3.6f);
        s.SetFromPlayer(42);
        s.SetFromPlayer(10);
        // 3.6 rounds to 4 and 42 is clamped to 10. The third call changes nothing, so it is not
        // reported.
        Assert.Equal([4f, 10f], reported);
    }

    [Fact]
    public void A_text_field_cuts_at_its_maximum_length_and_raises_edited_and_submitted()
    {
        var edits = new List<string>();
        var submits = new List<string>();
        var input = new TextInput { MaxLength = 4 };
        input.Edited += edits.Add;
        input.Submitted += submits.Add;
        // Six characters are typed against a limit of four, and both events carry the shortened
        // text.
        input.Type("虛擬主播養成");
        input.Submit();
        Assert.Equal("虛擬主播", input.Content);
        Assert.Equal(["虛擬主播"], edits);
        Assert.Equal(["虛擬主播"], submits);
        input.Interactable = false;
        input.Type("x");
        Assert.Equal("虛擬主播", input.Content);
    }

    [Fact]
    public void Buttons_take_presses_only_when_shown_and_interactable()
    {
        int clicks = 0;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            var b = s.Root.Add(new Button("go", "開始"));
            b.Clicked += () => clicks++;
        }));
        game.Load(0);
        var pressedSeen = new List<string>();
        game.World.ButtonPressed += b => pressedSeen.Add(b.Name);
        Assert.True(game.Click("go"));
        game.Find<Button>("go").Interactable = false;
        Assert.False(game.Click("go"));
        // Made interactable again, so that the next refusal can come from hiding alone.
        game.Find<Button>("go").Interactable = true;
        game.Find("go").SetActive(false);
        Assert.False(game.Click("go"));
        Assert.Equal(1, clicks);
        // The world's event also counts accepted presses only: three clicks were tried and one is
        // recorded.
        Assert.Equal(["go"], pressedSeen);
        Assert.Equal("開始", game.Text("go"));
    }

    [Fact]
    public void A_scroll_area_stacks_shown_children_and_clamps_its_scroll()
    {
        var area = new ScrollArea { Height = 100, Spacing = 10, Padding = 0 };
        var a = area.Add(new Node("a") { Height = 60 });
        var hidden = area.Add(new Node("h") { Height = 500 });
        hidden.SetActive(false);
        var b = area.Add(new Node("b") { Height = 60 });
        // The shown children give 60 + 10 + 60 = 130. The hidden one adds neither its height nor a
        // gap, so b starts at 70.
        Assert.Equal(130, area.ContentLength);
        Assert.Equal(70, b.Y);
        area.ScrollBy(1000);
        // The furthest scroll is the content length less the height, 130 - 100 = 30, and the other
        // end is 0.
        Assert.Equal(30, area.Scroll);
        area.ScrollBy(-1000);
        Assert.Equal(0, area.Scroll);
    }
}

/// <summary>
/// Escape needs a world with panels to search, while the keyboard is tested alone from its reports.
/// </summary>
public class EscapeAndKeyTests
{
    [Fact]
    public void Escape_closes_the_topmost_shown_closable_panel_and_falls_back_when_none_is_open()
    {
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            s.Root.Add(new Panel("lower") { Closable = true });
            // Added after "lower", this panel lies on top of it. Its closable child is hidden, so
            // Escape has to pass over that one.
            var upper = s.Root.Add(new Panel("upper") { Closable = true });
            upper.Add(new Panel("inner") { Closable = true }).SetActive(false);
        }));
        game.Load(0);
        int fallbacks = 0;
        game.World.EscapeUnhandled += () => fallbacks++;
        Assert.Equal("upper", game.World.HandleEscape()!.Name);
        Assert.False(game.Shown("upper"));
        Assert.Equal("lower", game.World.HandleEscape()!.Name);
        // Both panels are closed by now, so the call returns null and raises EscapeUnhandled,
        // which the earlier two calls did not.
        Assert.Null(game.World.HandleEscape());
        Assert.Equal(1, fallbacks);
    }

    [Fact]
    public void A_key_went_down_only_in_the_frame_it_was_first_held()
    {
        var keys = new Keyboard();
        keys.Report(k => k == Key.Space);
        Assert.True(keys.WentDown(Key.Space));
        // A report stands for one frame. The key was already held in the previous one, so it is
        // still down but no longer newly pressed.
        keys.Report(k => k == Key.Space);
        Assert.True(keys.IsDown(Key.Space));
        Assert.False(keys.WentDown(Key.Space));
        keys.Report(_ => false);
        Assert.False(keys.IsDown(Key.Space));
    }
}
