/*
 * Checks that a press too short for polling once a frame still reaches the game. Raw SDL events go
 * in through OnSdlEvent as they arrive; Apply, called once a frame with the polled states, returns
 * states in which a left-button press is down for at least one frame and then up. Presses are
 * carried over from frame to frame, so each test makes its own QuickPresses. The helpers build the
 * event bytes and polled states by hand, and no window is needed.
 */
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Input;

namespace Vtb.Desktop.Tests;

public class QuickPressesTests
{
    // Raw SDL events as the watch receives them (56-byte unions, little-endian like the machine).
    static byte[] Mouse(bool down, byte button = 1)
    {
        // Laid out as SDL's mouse button event: the type in the first four bytes, the button
        // number at offset 16.
        var ev = new byte[56];
        BitConverter.TryWriteBytes(ev, down ? QuickPresses.SdlMouseButtonDown : QuickPresses.SdlMouseButtonUp);
        ev[16] = button;
        return ev;
    }

    static byte[] Key(bool down, int sym, bool repeat = false)
    {
        // Laid out as SDL's keyboard event: the type first, the repeat flag at offset 13, the key
        // code at offset 20.
        var ev = new byte[56];
        BitConverter.TryWriteBytes(ev, down ? TextEditing.SdlKeyDown : QuickPresses.SdlKeyUp);
        ev[13] = repeat ? (byte)1 : (byte)0;
        BitConverter.TryWriteBytes(ev.AsSpan(20), sym);
        return ev;
    }

    /// <summary>
    /// The position is fixed so that the tests can check that Apply passes it through.
    /// </summary>
    static MouseState Read(bool left) =>
        new(10, 20, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// Each frame: the events that came before it ("d" down, "u" up of the left button) and whether the button
    /// read down then; the expected state the frame shows.
    /// </summary>
    [Theory]
    [InlineData("a tap inside one frame is down a frame, then up", "du:0 -:0", "10")]
    [InlineData("two taps inside one frame are two clicks", "dudu:0 -:0 -:0 -:0", "1010")]
    [InlineData("a press held over frames", "d:1 -:1 u:0", "110")]
    [InlineData("a tap, then a press held, inside one frame", "dud:1 -:1 -:1 u:0", "1010")]
    [InlineData("a release the events never told is taken from the reading", "d:1 -:0", "10")]
    [InlineData("a press read before its event is not shown early, nor twice", "du:0 -:1 d:1 u:0", "1010")]
    [InlineData("a right click changes nothing", "R:0 -:0", "00")]
    public void Each_press_shows_down_for_a_frame_and_up_after_it(string why, string frames, string expected)
    {
        var presses = new QuickPresses();
        var shown = "";
        foreach (var frame in frames.Split(' '))
        {
            var (events, read) = (frame.Split(':')[0], frame.Split(':')[1] == "1");
            foreach (char e in events)
                if (e != '-') presses.OnSdlEvent(e == 'R' ? Mouse(true, button: 3) : Mouse(e == 'd'));
            // At most one change shows per frame: with "dudu" both taps arrive before the first
            // frame, and the four frames show down, up, down, up.
            var (mouse, _) = presses.Apply(Read(read), default);
            shown += mouse.LeftButton == ButtonState.Pressed ? '1' : '0';
            Assert.Equal((10, 20), (mouse.X, mouse.Y));
        }
        Assert.True(expected == shown, $"{why}: shown {shown}, expected {expected}");
    }

    [Fact]
    public void Without_events_the_reading_is_used_as_it_is()
    {
        var presses = new QuickPresses();
        Assert.False(presses.Watching);
        var (mouse, keys) = presses.Apply(Read(true), new KeyboardState(Keys.Enter));
        Assert.Equal(ButtonState.Pressed, mouse.LeftButton);
        Assert.True(keys.IsKeyDown(Keys.Enter));
    }

    [Fact]
    public void A_key_tap_is_down_for_one_frame_and_repeats_and_other_keys_are_left_alone()
    {
        var presses = new QuickPresses();
        presses.OnSdlEvent(Key(true, 13));
        presses.OnSdlEvent(Key(false, 13));
        // Enter is missing from the reading and comes from the events alone, while Shift comes
        // from the reading alone.
        var (_, first) = presses.Apply(Read(false), new KeyboardState(Keys.LeftShift));
        Assert.True(first.IsKeyDown(Keys.Enter));
        Assert.True(first.IsKeyDown(Keys.LeftShift)); // keys the game reads as held stay as read
        var (_, second) = presses.Apply(Read(false), new KeyboardState(Keys.LeftShift));
        Assert.False(second.IsKeyDown(Keys.Enter));

        // A held Space with the system's repeats: one press.
        presses.OnSdlEvent(Key(true, ' '));
        var (_, held) = presses.Apply(Read(false), new KeyboardState(Keys.Space));
        presses.OnSdlEvent(Key(true, ' ', repeat: true));
        presses.OnSdlEvent(Key(true, ' ', repeat: true));
        var (_, still) = presses.Apply(Read(false), new KeyboardState(Keys.Space));
        Assert.True(held.IsKeyDown(Keys.Space));
        Assert.True(still.IsKeyDown(Keys.Space));
    }

    [Fact]
    public void Presses_made_while_the_window_was_inactive_are_forgotten()
    {
        var presses = new QuickPresses();
        presses.OnSdlEvent(Mouse(true));
        presses.OnSdlEvent(Mouse(false));
        // Without this the tap would show as down in the next frame, as in the "du:0" case above.
        presses.Reset();
        var (mouse, _) = presses.Apply(Read(false), default);
        Assert.Equal(ButtonState.Released, mouse.LeftButton);
    }

    /// <summary>
    /// Keys with a character use its code, others their scancode with bit 30 set. Both 13 and the
    /// keypad's 0x40000058 give Enter, and a key that is not followed gives None.
    /// </summary>
    [Theory]
    [InlineData('a', Keys.A)]
    [InlineData('z', Keys.Z)]
    [InlineData('7', Keys.D7)]
    [InlineData(13, Keys.Enter)]
    [InlineData(0x40000058, Keys.Enter)]
    [InlineData(27, Keys.Escape)]
    [InlineData(0x4000003A, Keys.F1)]
    [InlineData(0x40000044, Keys.F11)]
    [InlineData(0x40000052, Keys.Up)]
    [InlineData(0x400000E1, Keys.None)] // left shift: read as held, never a tap
    public void Sdl_key_codes_map_to_the_keys_the_game_reads(int sym, Keys key) => Assert.Equal(key, QuickPresses.KeyOf(sym));
}
