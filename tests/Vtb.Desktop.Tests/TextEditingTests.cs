using System.Text;
using Vtb.Desktop.Input;
using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests;

/// <summary>
/// The input method bridge's pure parts: SDL's text events read from their bytes, and the candidate window's
/// rectangle. A real input method cannot run here; the window calls themselves are not covered.
/// </summary>
public class TextEditingTests
{
    /// <summary>An SDL_Event (56 bytes) laid out as SDL_TextEditingEvent, in this machine's byte order.</summary>
    static byte[] Event(uint type, byte[] text, int start = 0, int length = 0)
    {
        var ev = new byte[56];
        BitConverter.GetBytes(type).CopyTo(ev, 0);
        BitConverter.GetBytes(123456u).CopyTo(ev, 4); // timestamp
        BitConverter.GetBytes(1u).CopyTo(ev, 8); // window
        text.AsSpan(0, Math.Min(text.Length, 32)).CopyTo(ev.AsSpan(12));
        BitConverter.GetBytes(start).CopyTo(ev, 44);
        BitConverter.GetBytes(length).CopyTo(ev, 48);
        return ev;
    }

    static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Theory]
    [InlineData("ㄋㄧˇ", 3, 0)]
    [InlineData("日月金", 1, 2)]
    [InlineData("", 0, 0)]
    [InlineData("abc", 3, 0)]
    public void An_editing_event_gives_its_text_cursor_and_selection(string text, int start, int length)
    {
        Assert.True(TextEditing.TryDecode(Event(0x302, Utf8(text), start, length), out var e));
        Assert.Equal(new TextEvent(TextEventKind.Editing, text, start, length), e);
    }

    [Fact]
    public void A_text_input_event_is_a_commit()
    {
        Assert.True(TextEditing.TryDecode(Event(0x303, Utf8("你好"), 99, 99), out var e));
        Assert.Equal(TextEventKind.Committed, e.Kind);
        Assert.Equal("你好", e.Text);
    }

    [Fact]
    public void A_key_down_event_gives_its_key_code_and_modifiers()
    {
        var ev = new byte[56];
        BitConverter.GetBytes(0x300u).CopyTo(ev, 0);
        ev[12] = 1; // pressed
        BitConverter.GetBytes(0x1Du).CopyTo(ev, 16); // scancode
        BitConverter.GetBytes((int)'v').CopyTo(ev, 20);
        BitConverter.GetBytes((ushort)0x0041).CopyTo(ev, 24); // left Ctrl + left Shift
        Assert.True(TextEditing.TryDecode(ev, out var e));
        Assert.Equal(TextEventKind.KeyDown, e.Kind);
        Assert.Equal('v', e.KeyCode);
        Assert.Equal(0x41, e.Modifiers);
    }

    [Theory]
    [InlineData(0x401u, 56)] // mouse button
    [InlineData(0x302u, 40)] // cut short
    public void Other_or_short_events_are_not_read(uint type, int size) =>
        Assert.False(TextEditing.TryDecode(Event(type, Utf8("ㄅ")).AsSpan(0, size), out _));

    [Fact]
    public void A_character_cut_off_at_the_end_of_the_buffer_is_dropped()
    {
        // Ten three-byte characters fill 30 bytes; the eleventh has room for two of its three.
        var bytes = Utf8("一二三四五六七八九十百");
        Assert.True(TextEditing.TryDecode(Event(0x302, bytes), out var e));
        Assert.Equal("一二三四五六七八九十", e.Text);
        // A full buffer with no terminator keeps every whole character.
        Assert.Equal("ab一二三四五六七八九十", TextEditing.Utf8Z(Utf8("ab一二三四五六七八九十")));
    }

    [Theory]
    // window, back buffer and client size equal, no bars: canvas pixels are window pixels
    [InlineData(1280, 720, 1280, 720, 100, 200, 300, 50, 100, 200, 300, 50)]
    // a larger window scales by 1.5
    [InlineData(1920, 1080, 1920, 1080, 100, 200, 300, 50, 150, 300, 450, 75)]
    // a tall window: bars above and below (canvas at y = 140)
    [InlineData(1280, 1000, 1280, 1000, 100, 200, 300, 50, 100, 340, 300, 50)]
    // a wide window at half scale: bars left and right (canvas 640 wide at x = 180)
    [InlineData(1000, 360, 1000, 360, 101, 200, 300, 51, 230, 100, 151, 26)]
    // a high-density screen: the back buffer has twice the window's pixels
    [InlineData(2560, 1440, 1280, 720, 100, 200, 300, 50, 100, 200, 300, 50)]
    public void The_candidate_window_goes_to_the_field_in_window_pixels(
        int bufferW, int bufferH, int windowW, int windowH,
        float x, float y, float w, float h,
        int wantX, int wantY, int wantW, int wantH)
    {
        var box = Letterbox.Fit(bufferW, bufferH);
        var r = TextEditing.FieldInWindow(new RectangleF(x, y, w, h), box, bufferW, bufferH, windowW, windowH);
        Assert.Equal(new WindowRect(wantX, wantY, wantW, wantH), r);
    }
}
