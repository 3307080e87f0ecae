using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace Vtb.Desktop.Input;

/// <summary>
/// A click or a key tap can go down and up between two frames: a touchpad or touch-screen tap, a quick click,
/// a slow frame. The mouse and keyboard are read once a frame, so such a press would never be seen. SDL's
/// event watch (the one <see cref="SdlIme"/> keeps) hands over every press and release of the left button and
/// of the keys the game reads as they happen, and <see cref="Apply"/> shows them one change per frame: a tap is down for one frame and up the
/// next, so the controls get both, and no press is ever seen twice.
/// </summary>
public sealed class QuickPresses
{
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (uint32 each), button, state, clicks, padding.
    // SDL_KeyboardEvent: type, timestamp, windowID, state, repeat, 2 padding bytes, then SDL_Keysym: scancode, sym.
    public const uint SdlMouseButtonDown = 0x401, SdlMouseButtonUp = 0x402, SdlKeyUp = 0x301;
    const int ButtonOffset = 16, RepeatOffset = 13, SymOffset = 20;
    const byte SdlButtonLeft = 1;
    // Changes kept for a button; a burst beyond this inside one frame is dropped (a held key's stream, a stuck device).
    const int MaxQueued = 6;

    /// <summary>One button's changes from the events, shown one per frame.</summary>
    sealed class Track
    {
        public readonly Queue<bool> Changes = new(MaxQueued);
        public bool Shown;
        public bool Seen;
    }

    readonly object gate = new();
    readonly Track left = new();
    readonly Dictionary<Keys, Track> keys = [];
    readonly List<Keys> changed = [];
    bool watching;

    /// <summary>True once events arrive: until then (no SDL) the states read each frame are used as they are.</summary>
    public bool Watching => watching;

    /// <summary>Records a press or release from one raw SDL event (other events, key repeats and other buttons are ignored).</summary>
    public void OnSdlEvent(ReadOnlySpan<byte> ev)
    {
        if (ev.Length < SymOffset + 4) return;
        uint type = MemoryMarshal.Read<uint>(ev);
        switch (type)
        {
            case SdlMouseButtonDown or SdlMouseButtonUp when ev[ButtonOffset] == SdlButtonLeft:
                lock (gate) Queue(left, type == SdlMouseButtonDown);
                break;
            case TextEditing.SdlKeyDown or SdlKeyUp when ev[RepeatOffset] == 0:
                var key = KeyOf(MemoryMarshal.Read<int>(ev[SymOffset..]));
                if (key == Keys.None) break;
                lock (gate)
                {
                    if (!keys.TryGetValue(key, out var track)) keys[key] = track = new Track();
                    Queue(track, type == TextEditing.SdlKeyDown);
                }
                break;
        }
    }

    void Queue(Track track, bool down)
    {
        watching = true;
        track.Seen = true;
        if (track.Changes.Count < MaxQueued) track.Changes.Enqueue(down);
    }

    /// <summary>Forgets what was recorded: everything is up (while the window is inactive, presses belong to no frame).</summary>
    public void Reset()
    {
        lock (gate)
        {
            left.Changes.Clear();
            left.Shown = false;
            foreach (var t in keys.Values)
            {
                t.Changes.Clear();
                t.Shown = false;
            }
        }
    }

    /// <summary>This frame's mouse and keyboard: as read, with the left button and the game's keys as the events tell.</summary>
    public (MouseState Mouse, KeyboardState Keys) Apply(MouseState mouse, KeyboardState keyboard)
    {
        if (!watching) return (mouse, keyboard);
        lock (gate)
        {
            bool read = mouse.LeftButton == ButtonState.Pressed;
            bool shown = Next(left, read);
            if (shown != read)
                mouse = new MouseState(mouse.X, mouse.Y, mouse.ScrollWheelValue, shown ? ButtonState.Pressed : ButtonState.Released,
                    mouse.MiddleButton, mouse.RightButton, mouse.XButton1, mouse.XButton2, mouse.HorizontalScrollWheelValue);

            changed.Clear();
            foreach (var (key, track) in keys)
                if (Next(track, keyboard.IsKeyDown(key)) != keyboard.IsKeyDown(key)) changed.Add(key);
            if (changed.Count > 0) keyboard = With(keyboard, changed);
        }
        return (mouse, keyboard);
    }

    /// <summary>
    /// The button's state for this frame: the next change the events recorded, one a frame. With none left, a
    /// button still shown down that reads up is released (its release came while the window could not see it);
    /// one that reads down but was never pressed in an event stays up until its event arrives, a frame later.
    /// </summary>
    static bool Next(Track track, bool read)
    {
        if (!track.Seen) return read;
        while (track.Changes.TryDequeue(out bool down))
        {
            if (down == track.Shown) continue;
            track.Shown = down;
            return down;
        }
        if (track.Shown && !read) track.Shown = false;
        return track.Shown;
    }

    KeyboardState With(KeyboardState keyboard, List<Keys> flip)
    {
        var down = new List<Keys>(keyboard.GetPressedKeys());
        foreach (var k in flip)
            if (!down.Remove(k)) down.Add(k);
        return new KeyboardState([.. down], keyboard.CapsLock, keyboard.NumLock);
    }

    /// <summary>The keys the game and its controls read, from an SDL key code (None for the others).</summary>
    public static Keys KeyOf(int sdlKeyCode) => sdlKeyCode switch
    {
        >= 'a' and <= 'z' => Keys.A + (sdlKeyCode - 'a'),
        >= '0' and <= '9' => Keys.D0 + (sdlKeyCode - '0'),
        >= 0x4000003A and <= 0x40000045 => Keys.F1 + (sdlKeyCode - 0x4000003A),
        13 or 0x40000058 => Keys.Enter,
        ' ' => Keys.Space,
        27 => Keys.Escape,
        9 => Keys.Tab,
        8 => Keys.Back,
        127 => Keys.Delete,
        0x4000004F => Keys.Right,
        0x40000050 => Keys.Left,
        0x40000051 => Keys.Down,
        0x40000052 => Keys.Up,
        0x4000004A => Keys.Home,
        0x4000004D => Keys.End,
        _ => Keys.None,
    };
}
