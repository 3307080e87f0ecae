using Vtb.Desktop.Audio;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Tests;

public class LetterboxTests
{
    [Fact]
    public void Same_size_window_is_one_to_one()
    {
        var b = Letterbox.Fit(1280, 720);
        Assert.Equal((0f, 0f, 1f), (b.X, b.Y, b.Scale));
    }

    [Fact]
    public void Wide_window_gets_bars_left_and_right()
    {
        // The smaller ratio wins: 1920/1280 is 1.5 and 720/720 is 1, so the scale is 1 and the
        // spare 640 columns split into 320 on each side.
        var b = Letterbox.Fit(1920, 720);
        Assert.Equal(1f, b.Scale);
        Assert.Equal(320f, b.X);
        Assert.Equal(0f, b.Y);
    }

    [Fact]
    public void Tall_window_gets_bars_top_and_bottom_and_maps_back()
    {
        // The scale is 640/1280 = 0.5, so the picture is 360 high and the other 360 rows make two
        // bars of 180. Window point (320, 360) maps back as 320/0.5 = 640 and (360 - 180)/0.5 =
        // 360.
        var b = Letterbox.Fit(640, 720);
        Assert.Equal(0.5f, b.Scale);
        Assert.Equal(0f, b.X);
        Assert.Equal(180f, b.Y);
        Assert.Equal((640f, 360f), b.ToCanvas(320, 360));
        Assert.Equal((320f, 360f), b.ToWindow(640, 360));
        // Row 10 lies in the top bar, row 200 in the picture, which covers rows 180 to 540.
        Assert.False(b.Contains(10, 10));
        Assert.True(b.Contains(10, 200));
    }

    [Fact]
    public void Scaled_up_window_keeps_proportions()
    {
        // 2560/1280 is 2 and 1600/720 is about 2.2, so the scale is 2 and the picture 1440 high,
        // with bars of 80. The point mapped back below is the picture's bottom right corner: (1520
        // - 80)/2 = 720.
        var b = Letterbox.Fit(2560, 1600);
        Assert.Equal(2f, b.Scale);
        Assert.Equal(0f, b.X);
        Assert.Equal(80f, b.Y);
        var (x, y) = b.ToCanvas(2560, 1520);
        Assert.Equal(1280f, x, 3);
        Assert.Equal(720f, y, 3);
    }

    [Fact]
    public void A_minimised_window_does_not_divide_by_zero()
    {
        // A plain fit would give scale 0, which mapping back to the canvas cannot divide by.
        var b = Letterbox.Fit(0, 0);
        Assert.Equal(1f, b.Scale);
    }
}

public class ColourTests
{
    [Fact]
    public void Colours_are_premultiplied_for_the_sprite_batch()
    {
        // Each channel is multiplied by alpha/255: 255 becomes 128, and 100 becomes 50.2, stored
        // as 50.
        var c = Colours.ToXna(new Rgba(255, 100, 0, 128));
        Assert.Equal(128, c.A);
        Assert.Equal(128, c.R);
        Assert.Equal(50, c.G);
        Assert.Equal(0, c.B);
        // Half of 255 is 127.5 and 128 is expected, so the result is rounded, not cut.
        var half = Colours.ToXna(Rgba.White, 0.5f);
        Assert.Equal((128, 128, 128, 128), (half.R, half.G, half.B, half.A));
    }

    [Fact]
    public void Button_looks_follow_its_state_and_own_colours()
    {
        // The states pile up on one button and are not reset, so the order of the steps shows the
        // precedence: pressed beats hovered, and disabled beats both. A colour set for a state
        // replaces the one derived from Fill.
        var b = new Button("b") { Fill = new Rgba(200, 100, 100) };
        Assert.Equal(b.Fill, Colours.ButtonFill(b));
        b.IsHovered = true;
        var hover = Colours.ButtonFill(b);
        Assert.True(hover.R >= b.Fill.R && hover.G > b.Fill.G);
        b.IsPressed = true;
        Assert.True(Colours.ButtonFill(b).R < b.Fill.R);
        b.PressedFill = new Rgba(1, 2, 3);
        Assert.Equal(new Rgba(1, 2, 3), Colours.ButtonFill(b));
        b.Interactable = false;
        Assert.NotEqual(b.Fill, Colours.ButtonFill(b));
        b.DisabledFill = new Rgba(9, 9, 9);
        Assert.Equal(new Rgba(9, 9, 9), Colours.ButtonFill(b));
    }

    [Fact]
    public void Pcm_samples_become_little_endian_bytes()
    {
        // Low byte first: 0x1234 gives 34 12, -1 gives FF FF and -32768 (0x8000) gives 00 80.
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFF, 0xFF, 0x00, 0x80 }, MonoGameAudio.ToBytes([0x1234, -1, short.MinValue]));
    }
}

public class TextLayoutTests
{
    // Every character is 10 wide: easy widths to reason about.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// Joins the runs of each line into plain text, dropping colours and positions, so a test can
    /// state just where the breaks fall.
    /// </summary>
    static List<string> Lines(string rich, float width, bool wrap = true) =>
        TextLayout.Layout(RichText.Parse(rich), Measure, width, wrap)
            .Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();

    // A width per character that differs, so a run measured whole and the sum of its pieces could disagree.
    static float Uneven(string s) => s.Sum(c => c < 0x80 ? 7f : 13f);

    // The unwrapped line is made without the break units and must be the line the general layout makes.
    [Theory]
    [InlineData("<color=#7C6CF2>小夜粉絲</color>  今天也好可愛！")]
    [InlineData("有觀眾提供了<color=red>  $1,243 </color>的Super Chat！")]
    [InlineData("<color=red>心情</color> 增加了  394。")]
    [InlineData("<color=red>a</color><color=red>b</color>c  ")]
    [InlineData("trailing  <color=red>   </color>")]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData("1 < 2 > 0 <​color=red>")]
    public void An_unwrapped_line_is_the_line_the_layout_makes(string rich)
    {
        var runs = RichText.Parse(rich);
        var fast = TextLayout.Unwrapped(runs, Uneven)!;
        var general = TextLayout.Layout(runs, Uneven, 50, wrap: false);
        Assert.Equal(general.Count, fast.Count);
        // Exact equality is fair here: Uneven returns whole numbers, whose sums a float holds
        // without rounding.
        Assert.Equal(general[0].Width, fast[0].Width);
        Assert.Equal(general[0].Runs, fast[0].Runs);
    }

    [Theory]
    [InlineData("two\nlines")]
    [InlineData("a\tb")]
    [InlineData("a\r\nb")]
    public void Line_breaks_and_tabs_go_to_the_general_layout(string rich) =>
        Assert.Null(TextLayout.Unwrapped(RichText.Parse(rich), Uneven));

    [Fact]
    public void Chinese_wraps_at_any_character()
    {
        // A line exactly as wide as the box still fits: four characters make 40. At 35 a fourth
        // would overflow, so lines hold three.
        Assert.Equal(["虛擬主播", "養成計畫"], Lines("虛擬主播養成計畫", 40));
        Assert.Equal(["虛擬主", "播養成", "計畫"], Lines("虛擬主播養成計畫", 35));
    }

    [Fact]
    public void Closing_punctuation_never_starts_a_line()
    {
        // "一二三四，" at width 40: the comma would start line two, so "四" goes down with it.
        Assert.Equal(["一二三", "四，五"], Lines("一二三四，五", 40));
    }

    [Fact]
    public void Latin_words_wrap_at_spaces_and_long_words_are_cut()
    {
        // The space at the break belongs to neither line. A word wider than the box has no such
        // place, so it is cut after each four characters.
        Assert.Equal(["hello", "world"], Lines("hello world", 60));
        Assert.Equal(["abcd", "efgh", "ij"], Lines("abcdefghij", 40));
    }

    [Fact]
    public void Mixed_text_and_newlines()
    {
        // The first line is eight characters, exactly 80. A newline breaks even where width is
        // left over.
        Assert.Equal(["VTuber直播", "開始"], Lines("VTuber直播開始", 80));
        Assert.Equal(["第一行", "第二行"], Lines("第一行\n第二行", 500));
    }

    [Fact]
    public void No_wrap_keeps_one_line()
    {
        Assert.Equal(["虛擬主播養成計畫"], Lines("虛擬主播養成計畫", 20, wrap: false));
    }

    [Fact]
    public void Colour_runs_keep_their_colours_and_positions()
    {
        // Each run starts where the last one ended: two characters put the number at 20, its three
        // digits put the last run at 50, and the line ends at 60. A null colour marks text outside
        // a colour tag.
        var lines = TextLayout.Layout(RichText.Parse("獲得<color=red>100</color>點"), Measure, 500, true);
        var runs = Assert.Single(lines).Runs;
        Assert.Equal(3, runs.Count);
        Assert.Equal(("獲得", (Rgba?)null, 0f), (runs[0].Text, runs[0].Colour, runs[0].X));
        Assert.Equal(("100", (Rgba?)new Rgba(255, 0, 0), 20f), (runs[1].Text, runs[1].Colour, runs[1].X));
        Assert.Equal(("點", (Rgba?)null, 50f), (runs[2].Text, runs[2].Colour, runs[2].X));
        Assert.Equal(60f, lines[0].Width);
    }

    [Fact]
    public void Font_library_markup_in_player_text_is_drawn_as_it_is()
    {
        // Runs are drawn one by one, never through the font library's markup, so "/c[red]" stays text.
        var name = "/c[red]小美/cd " + RichText.Escape("<color=red>x</color>");
        // Without Escape, Parse would take the inner tag as a colour and drop it from the text.
        var text = string.Concat(TextLayout.Layout(RichText.Parse(name), Measure, 1000, true)[0].Runs.Select(r => r.Text));
        Assert.Equal("/c[red]小美/cd <color=red>x</color>", text);
    }
}

public class TextRendererLayoutTests
{
    static readonly Vtb.Desktop.Rendering.Fonts Faces = new(Path.Combine(Vtb.Desktop.Platform.DesktopPlatform.AssetsFolder(), "fonts"), new MemoryLog(), []);

    // Counters and amounts take a short way to their one line; it must be the line the general layout makes,
    // shrunk the same, and a word too long for a wrapped box still goes the general way (cut by characters).
    [Theory]
    [InlineData("1,234", 24f, 200f, false, false)]
    [InlineData("$12,345,678", 24f, 60f, false, true)]
    [InlineData("-5", 30f, 120f, true, false)]
    [InlineData("99,999", 24f, 40f, true, false)]
    [InlineData("x", 24f, 1f, true, true)]
    [InlineData("<color=#7C6CF2>小夜</color>  今天也好可愛！好可愛好可愛好可愛", 18f, 296f, false, true)]
    [InlineData("有觀眾提供了<color=red>  $1,243 </color>的Super Chat！", 24f, 1192f, false, true)]
    public void The_short_ways_lay_out_as_the_general_layout(string content, float size, float width, bool wrap, bool shrink)
    {
        var text = new TextRenderer(Faces);
        var (lines, used) = text.Layout(content, size, width, 30f, wrap, bold: true, shrink, 1.25f);
        float s = size;
        List<LaidLine> general;
        while (true)
        {
            // Measured with the font drawn at whole pixels, in canvas units (at scale 1, a shrunk size of 22.56 uses the 23 px font).
            var font = text.Font(s, true);
            float toCanvas = s / MathF.Max(1f, MathF.Round(s));
            general = TextLayout.Layout(RichText.Parse(content), t => font.MeasureString(t).X * toCanvas, width, wrap);
            if (!shrink || s <= size / 2f) break;
            float widest = general.Max(l => l.Width);
            if (widest <= width + 0.5f && general.Count * s * 1.25f <= 30f + 0.5f) break;
            s = MathF.Max(size / 2f, s - MathF.Max(1f, s * 0.06f));
        }
        Assert.Equal(s, used);
        Assert.Equal(general.Count, lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            Assert.Equal(general[i].Width, lines[i].Width);
            Assert.Equal(general[i].Runs, lines[i].Runs);
        }
    }

    // A running stream's counters change every few frames: each new number is laid out into the widget's own
    // line, the same line the general layout gives, without allocating; a word cut by wrapping still goes the
    // general way.
    [Theory]
    [InlineData(false, false, 200f)]
    [InlineData(false, true, 60f)]
    [InlineData(true, false, 40f)]
    public void A_counter_lays_each_new_number_out_as_the_general_layout_without_allocating(bool wrap, bool shrink, float width)
    {
        var text = new TextRenderer(Faces);
        var counter = new Text("viewers") { FontSize = 24f, Wrap = wrap, ShrinkToFit = shrink, Bold = true };
        string[] numbers = ["1", "12", "1,234", "99,999", "$12,345,678", "-5"];
        foreach (var n in numbers)
        {
            counter.Content = n;
            text.CachedLayout(counter, width, 30f);
        }
        foreach (var n in numbers)
        {
            counter.Content = n;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var (lines, used) = text.CachedLayout(counter, width, 30f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var (general, generalSize) = text.Layout(n, 24f, width, 30f, wrap, bold: true, shrink, counter.LineSpacing);
            Assert.Equal(generalSize, used);
            Assert.Equal(general.Count, lines.Count);
            for (int i = 0; i < lines.Count; i++)
            {
                Assert.Equal(general[i].Width, lines[i].Width);
                Assert.Equal(general[i].Runs, lines[i].Runs);
            }
            bool cut = general.Count > 1;
            Assert.True(cut || bytes == 0, $"'{n}' allocated {bytes} bytes");
        }
    }
}

public class KeptLineLayoutTests
{
    static readonly Vtb.Desktop.Rendering.Fonts Faces = new(Path.Combine(Vtb.Desktop.Platform.DesktopPlatform.AssetsFolder(), "fonts"), new MemoryLog(), []);

    // Chat lines and messages of a running stream, each set into the same row as a counter is: once the row has laid
    // one out, a new one is parsed from the row's characters into the row's own line, the line the general layout
    // makes, without allocating.
    [Fact]
    public void An_unwrapped_row_lays_each_new_line_out_as_the_general_layout_without_allocating()
    {
        var text = new TextRenderer(Faces);
        var row = new Text("ChatLine") { FontSize = 18f, Wrap = false, ShrinkToFit = true };
        row.Reserve(128);
        text.Warm(row, "");
        string[] lines =
        [
            "<color=#5A4AD0>路過的狐狸</color>  今天的背景好漂亮",
            "<color=#5A4AD0>打工仔</color>  真假",
            "有觀眾提供了<color=red>  $1,243 </color>的Super Chat！",
            "<color=red>心情</color> 增加了  394。",
            "<color=#5A4AD0>小夜粉絲</color>  今天也好可愛！好可愛好可愛好可愛好可愛好可愛好可愛",
            "1 < 2 > 0 <\u200Bcolor=red>",
            "trailing  <color=red>   </color>",
            "<color=red><color=#00FF00>綠</color>紅</color>",
        ];
        foreach (var pass in new[] { false, true })
            foreach (var l in lines)
            {
                row.SetContent(l);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var (laid, used) = text.CachedLayout(row, 296f, 32f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                var (general, generalSize) = text.Layout(l, 18f, 296f, 32f, wrap: false, bold: false, shrink: true, row.LineSpacing);
                Assert.Equal(generalSize, used);
                Assert.Equal(general.Count, laid.Count);
                Assert.Equal(general[0].Width, laid[0].Width);
                Assert.Equal(general[0].Runs, laid[0].Runs);
                Assert.True(!pass || bytes == 0, $"'{l}' allocated {bytes} bytes");
            }
    }

    // A text set in place lays out again only when its characters changed: the same number set again keeps the layout.
    [Fact]
    public void A_text_changed_in_place_is_laid_out_again_and_an_unchanged_one_is_not()
    {
        var text = new TextRenderer(Faces);
        var viewers = new Text("viewers") { FontSize = 24f, Wrap = false };
        viewers.SetContent("1,234");
        var first = text.CachedLayout(viewers, 200f, 30f).Lines[0].Width;
        int version = viewers.Version;
        viewers.SetContent("1,234");
        viewers.Content = "1,234";
        Assert.Equal(version, viewers.Version);
        viewers.SetContent("99,999,999");
        Assert.NotEqual(version, viewers.Version);
        var (lines, _) = text.CachedLayout(viewers, 200f, 30f);
        Assert.Equal("99,999,999", lines[0].Runs[0].Text);
        Assert.True(lines[0].Width > first);
        // Back to a rich line and to a number again, in the same widget.
        viewers.SetContent("<color=red>紅</color>字");
        Assert.Equal(["紅", "字"], text.CachedLayout(viewers, 200f, 30f).Lines[0].Runs.Select(r => r.Text));
        viewers.Content = "7";
        Assert.Equal("7", Assert.Single(text.CachedLayout(viewers, 200f, 30f).Lines[0].Runs).Text);
    }

    [Fact]
    public void Making_room_for_more_characters_keeps_the_ones_set()
    {
        var t = new Text("count");
        t.SetContent("12");
        t.Reserve(500);
        Assert.Equal("12", t.Characters.ToString());
        Assert.Equal("12", t.Content);
    }
}
