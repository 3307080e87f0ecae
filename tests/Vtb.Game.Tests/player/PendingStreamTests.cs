/*
 * These tests fix the text form of a pending stream: a name and six integers separated by □. Text
 * in the stored layout must survive Parse and ToString without a changed character. An older
 * layout separated by k, and text with extra fields, still parse but are not reported as current.
 * Anything else is refused by TryParse and makes Parse throw.
 */
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

public class PendingStreamTests
{
    /// <summary>
    /// The rows hold the rule that reading does not judge values: an empty name, negative numbers
    /// and a type of 9 all pass through.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int, int, int> ReadableTexts => new()
    {
        { "晚安雜談□150□10□20□30□40□2", "晚安雜談", 150, 10, 20, 30, 40, 2 },
        { "□0□0□0□0□0□0", "", 0, 0, 0, 0, 0, 0 },
        { "負數□-5□-1□0□1□2□3", "負數", -5, -1, 0, 1, 2, 3 },
        { "歌回 \"Live\"□120□10□20□30□40□1", "歌回 \"Live\"", 120, 10, 20, 30, 40, 1 },
        { "型別外□1□2□3□4□5□9", "型別外", 1, 2, 3, 4, 5, 9 }, // kept as read; the editor ignores the type
    };

    [Theory]
    [MemberData(nameof(ReadableTexts))]
    public void A_current_record_reads_and_writes_back_byte_identical(string text, string name, int peak, int a, int b, int c, int d, int type)
    {
        var p = PendingStream.Parse(text);
        Assert.Equal(new PendingStream(name, peak, a, b, c, d, (StreamType)type), p);
        Assert.Equal(text, p.ToString());
        Assert.True(PendingStream.IsCurrentLayout(text));
        Assert.False(PendingStream.IsOlderLayout(text));
    }

    [Fact]
    public void The_empty_record_is_the_stored_empty_text()
    {
        Assert.Equal(PendingStream.EmptyText, PendingStream.Empty.ToString());
        Assert.True(PendingStream.Empty.IsEmpty);
        Assert.True(PendingStream.Parse(PendingStream.EmptyText).IsEmpty);
        Assert.False(PendingStream.Parse("晚安□1□2□3□4□5□1").IsEmpty);
    }

    [Theory]
    [InlineData("晚安k150k10k20k30k40k2", "晚安", 150, 2)] // the older layout still reads for the editor
    [InlineData("晚安□150□10□20□30□40□2□多的", "晚安", 150, 2)] // fields after the seventh are ignored
    public void Other_readable_layouts_parse_but_are_not_the_stored_layout(string text, string name, int peak, int type)
    {
        var p = PendingStream.Parse(text);
        Assert.Equal((name, peak, (StreamType)type), (p.Name, p.Peak, p.Type));
        Assert.False(PendingStream.IsCurrentLayout(text));
        // The expected value comes from the row itself: the k text gives true, the □ text with an
        // eighth field gives false, so extra fields do not make a layout older.
        Assert.Equal(text.Contains('k') && !text.Contains('□'), PendingStream.IsOlderLayout(text));
    }

    /// <summary>
    /// Among the rows, 99999999999 overflows an int, " 1" shows that leading white space is not
    /// tolerated, and the text ending in □ has an empty seventh field.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("晚安")]
    [InlineData("晚安□x")]
    [InlineData("晚安□1□2")]
    [InlineData("晚安□1□x□3□4□5□1")]
    [InlineData("晚安□1□2□3□4□5□")]
    [InlineData("晚安□1□2□3□4□5□99999999999")]
    [InlineData("晚安□ 1□2□3□4□5□1")]
    [InlineData("晚安□1.5□2□3□4□5□1")]
    public void Damaged_texts_are_refused(string text)
    {
        Assert.False(PendingStream.TryParse(text, out var p));
        // A failed parse hands back the empty record, not the fields read before the bad one.
        Assert.Equal(PendingStream.Empty, p);
        Assert.False(PendingStream.IsCurrentLayout(text));
        Assert.Throws<FormatException>(() => PendingStream.Parse(text));
    }

    [Fact]
    public void Null_is_neither_layout_and_does_not_parse()
    {
        Assert.False(PendingStream.TryParse(null, out _));
        Assert.False(PendingStream.IsCurrentLayout(null));
        Assert.False(PendingStream.IsOlderLayout(null));
        Assert.False(PendingStream.IsOlderLayout(""));
    }
}
