using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Input;

/// <summary>The pad's buttons as the router reads them (one bit each, the D-pad too).</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1, B = 2, X = 4, Y = 8,
    LeftShoulder = 16, RightShoulder = 32, Start = 64, Back = 128,
    Up = 256, Down = 512, Left = 1024, Right = 2048,
}

/// <summary>One frame of a gamepad: the held buttons and the left stick (x right, y up, each -1…1).</summary>
public readonly record struct PadState(bool Connected, PadButtons Held, float StickX = 0, float StickY = 0)
{
    public static PadState Of(params PadButtons[] held) => new(true, held.Aggregate(PadButtons.None, (a, b) => a | b));

    /// <summary>The first connected pad as MonoGame (SDL) reads it.</summary>
    public static PadState FromMonoGame(GamePadState s)
    {
        if (!s.IsConnected) return default;
        var held = PadButtons.None;
        void Map(ButtonState b, PadButtons p) { if (b == ButtonState.Pressed) held |= p; }
        Map(s.Buttons.A, PadButtons.A);
        Map(s.Buttons.B, PadButtons.B);
        Map(s.Buttons.X, PadButtons.X);
        Map(s.Buttons.Y, PadButtons.Y);
        Map(s.Buttons.LeftShoulder, PadButtons.LeftShoulder);
        Map(s.Buttons.RightShoulder, PadButtons.RightShoulder);
        Map(s.Buttons.Start, PadButtons.Start);
        Map(s.Buttons.Back, PadButtons.Back);
        Map(s.DPad.Up, PadButtons.Up);
        Map(s.DPad.Down, PadButtons.Down);
        Map(s.DPad.Left, PadButtons.Left);
        Map(s.DPad.Right, PadButtons.Right);
        return new PadState(true, held, s.ThumbSticks.Left.X, s.ThumbSticks.Left.Y);
    }
}

/// <summary>
/// Turns a gamepad into the keyboard router's operations over what the last frame drew: the D-pad or left
/// stick moves focus to the nearest control in that direction (repeating while held), A presses, B does what
/// Esc does, Start opens the settings. A button tied to a pad button (<see cref="Button.PadShortcut"/>) and
/// shown on the topmost screen is pressed by it first: the answers in a stream, the two edits, the two draws,
/// the pages. Shoulders without such a button scroll the list the focus is in; a held shoulder fast-forwards
/// the story (it reads as the held Ctrl the story already knows).
/// </summary>
public sealed class GamepadRouter
{
    readonly InputRouter keys;
    readonly HitMap hits;
    readonly Func<Node?> escape;
    readonly Action<Exception>? onError;
    PadButtons last;
    PadButtons heldDirection;
    readonly List<Node> focusables = [];
    // The control the player steered to: A presses it, before a button tied to A.
    Node? steeredTo;
    double heldFor, nextRepeat;

    /// <summary>Seconds a direction is held before it repeats, and between repeats.</summary>
    public const double RepeatDelay = 0.4, RepeatEvery = 0.12;
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickThreshold = 0.5f;

    public GamepadRouter(InputRouter keys, HitMap hits, Func<Node?> escape, Action<Exception>? onError = null)
    {
        this.keys = keys;
        this.hits = hits;
        this.escape = escape;
        this.onError = onError;
    }

    /// <summary>True while the last input came from the pad: prompts show and the focus ring is always on.</summary>
    public bool InUse { get; private set; }

    /// <summary>A shoulder is held (the story fast-forwards while it is).</summary>
    public bool ShoulderHeld { get; private set; }

    /// <summary>
    /// A text field was pressed with A: the host opens an on-screen keyboard for it (the system's or its own).
    /// Unset, the field just keeps the focus.
    /// </summary>
    public Action<TextInput>? OpenTextEntry { get; set; }

    /// <summary>The mouse or keyboard was used: prompts go away until the pad is used again.</summary>
    public void OtherInput() => InUse = false;

    /// <summary>Handles one frame of the pad; <paramref name="dt"/> is the frame's real seconds (for repeat).</summary>
    public void Update(PadState pad, double dt)
    {
        var held = pad.Connected ? pad.Held | StickDirection(pad) : PadButtons.None;
        var pressed = held & ~last;
        try
        {
            if (pressed != PadButtons.None) InUse = true;
            ShoulderHeld = (held & (PadButtons.LeftShoulder | PadButtons.RightShoulder)) != 0;
            if (InUse && keys.Focused == null) FocusDefault();
            Directions(held, pressed, dt);
            if (Has(pressed, PadButtons.A)) PressA();
            if (Has(pressed, PadButtons.B) && !Shortcut(PadButton.B)) escape();
            if (Has(pressed, PadButtons.X)) Shortcut(PadButton.X);
            if (Has(pressed, PadButtons.Y)) Shortcut(PadButton.Y);
            if (Has(pressed, PadButtons.LeftShoulder) && !Shortcut(PadButton.LeftShoulder)) Page(-1);
            if (Has(pressed, PadButtons.RightShoulder) && !Shortcut(PadButton.RightShoulder)) Page(1);
            if (Has(pressed, PadButtons.Start)) Shortcut(PadButton.Start);
        }
        catch (Exception e) when (onError != null)
        {
            onError(e);
        }
        finally
        {
            last = held;
        }
    }

    static bool Has(PadButtons set, PadButtons b) => (set & b) != 0;

    static PadButtons StickDirection(PadState pad)
    {
        float x = pad.StickX, y = pad.StickY;
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return PadButtons.None;
        // The stronger axis wins, so a slightly diagonal lean still moves one way.
        if (MathF.Abs(x) >= MathF.Abs(y)) return x > 0 ? PadButtons.Right : PadButtons.Left;
        return y > 0 ? PadButtons.Up : PadButtons.Down;
    }

    void Directions(PadButtons held, PadButtons pressed, double dt)
    {
        const PadButtons all = PadButtons.Up | PadButtons.Down | PadButtons.Left | PadButtons.Right;
        var newly = pressed & all;
        if (newly != PadButtons.None)
        {
            heldDirection = Lowest(newly);
            heldFor = 0;
            nextRepeat = RepeatDelay;
            Move(heldDirection);
            return;
        }
        if (heldDirection == PadButtons.None || !Has(held, heldDirection))
        {
            heldDirection = Lowest(held & all);
            heldFor = 0;
            nextRepeat = RepeatDelay;
            return;
        }
        heldFor += dt;
        if (heldFor < nextRepeat) return;
        nextRepeat += RepeatEvery;
        Move(heldDirection);
    }

    static PadButtons Lowest(PadButtons b) => b == PadButtons.None ? b : (PadButtons)((int)b & -(int)b);

    /// <summary>Focuses the first control of the topmost screen, so the pad always has something to work.</summary>
    void FocusDefault()
    {
        var list = keys.Focusables(focusables);
        if (list.Count > 0) keys.SetFocus(list[0], true);
        steeredTo = null;
    }

    void Move(PadButtons direction)
    {
        var (dx, dy) = direction switch
        {
            PadButtons.Up => (0, -1),
            PadButtons.Down => (0, 1),
            PadButtons.Left => (-1, 0),
            _ => (1, 0),
        };
        var focused = keys.Focused;
        if (focused is Slider slider && dx != 0)
        {
            float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
            slider.SetFromPlayer(slider.Value + dx * step);
            return;
        }
        if (focused == null || !hits.TryGetRect(focused, out var from))
        {
            FocusDefault();
            return;
        }
        var next = Nearest(from, dx, dy, keys.Focusables(focusables), focused);
        if (next != null)
        {
            keys.SetFocus(next, true);
            steeredTo = next;
            ScrollIntoView(next);
        }
        else if (dy != 0 && Scroller(focused) is { } area) area.ScrollBy(dy * area.Height * 0.5f);
    }

    /// <summary>
    /// The control nearest in a direction: its centre must lie ahead, in line with the focused one (they overlap
    /// across the direction) or within a 45° half-cone, and a control in line beats a closer one off to the side.
    /// With none in the cone, the nearest within a wider one.
    /// </summary>
    Node? Nearest(RectangleF from, int dx, int dy, List<Node> candidates, Node focused)
    {
        float fx = from.X + from.Width / 2, fy = from.Y + from.Height / 2;
        Node? best = null, wide = null;
        float bestScore = float.MaxValue, wideScore = float.MaxValue;
        foreach (var n in candidates)
        {
            if (n == focused || !hits.TryGetRect(n, out var r)) continue;
            float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
            float along = dx * (cx - fx) + dy * (cy - fy);
            if (along <= 1f) continue;
            // It must reach past the focused control's far edge (a control above a wide one is not to its right),
            // unless it lies inside it (the tools over a full-screen backdrop).
            bool inside = r.X >= from.X && r.Y >= from.Y && r.X + r.Width <= from.X + from.Width && r.Y + r.Height <= from.Y + from.Height;
            float past = dx > 0 ? r.X + r.Width - (from.X + from.Width) : dx < 0 ? from.X - r.X
                : dy > 0 ? r.Y + r.Height - (from.Y + from.Height) : from.Y - r.Y;
            if (!inside && past <= 1f) continue;
            // Across the direction: zero while the two overlap on that axis (a row or column lines up).
            float across = dx != 0
                ? Gap(from.Y, from.Y + from.Height, r.Y, r.Y + r.Height)
                : Gap(from.X, from.X + from.Width, r.X, r.X + r.Width);
            float centreAcross = dx != 0 ? MathF.Abs(cy - fy) : MathF.Abs(cx - fx);
            // Outside the cone but within a wider one (about 70°): kept in case nothing lies inside, so a control
            // down and off to the side stays reachable; one almost straight sideways is not "down".
            float distance = along + centreAcross * 2f;
            if (centreAcross <= along * 3f && distance < wideScore) { wideScore = distance; wide = n; }
            if (across > 0 && centreAcross > along) continue;
            // The edge-to-edge distance ahead, so a wide neighbour is not pushed back by its own width.
            float ahead = dx > 0 ? r.X - (from.X + from.Width) : dx < 0 ? from.X - (r.X + r.Width)
                : dy > 0 ? r.Y - (from.Y + from.Height) : from.Y - (r.Y + r.Height);
            float score = MathF.Max(0, ahead) + across * 4f + centreAcross * 0.1f;
            if (score < bestScore) { bestScore = score; best = n; }
        }
        return best ?? wide;
    }

    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    static ScrollArea? Scroller(Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
            if (p is ScrollArea area) return area;
        return null;
    }

    /// <summary>A control half hidden by its list's edge: the list scrolls it into view.</summary>
    void ScrollIntoView(Node n)
    {
        if (Scroller(n) is not { } area || !hits.TryGetRect(n, out var r, clipped: false) || !hits.TryGetRect(area, out var view)) return;
        bool horizontal = area.Stack == StackDirection.Horizontal;
        float start = horizontal ? r.X - view.X : r.Y - view.Y;
        float end = horizontal ? r.X + r.Width - (view.X + view.Width) : r.Y + r.Height - (view.Y + view.Height);
        if (start < 0) area.ScrollBy(start);
        else if (end > 0) area.ScrollBy(end);
    }

    bool Steered => steeredTo != null && keys.Focused == steeredTo;

    void PressA()
    {
        if (!(Steered && keys.Focused is Button) && Shortcut(PadButton.A)) return;
        switch (keys.Focused)
        {
            case Button b: b.Press(); break;
            case TextInput field when field.Interactable: OpenTextEntry?.Invoke(field); break;
        }
    }

    /// <summary>
    /// Presses the topmost shown, usable button tied to the pad button, inside the topmost dialog (Start: anywhere,
    /// the settings gear sits above every screen). False when there is none.
    /// </summary>
    bool Shortcut(PadButton pad)
    {
        var b = ShortcutButton(pad);
        return b != null && b.Press();
    }

    /// <summary>The button a pad button would press now, as drawn last frame (the prompts show on it).</summary>
    public Button? ShortcutButton(PadButton pad)
    {
        return Find(pad, inTopModal: true) ?? (pad == PadButton.Start ? Find(pad, inTopModal: false) : null);
    }

    Button? Find(PadButton pad, bool inTopModal)
    {
        var entries = hits.Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Node is not Button { PadShortcut: var s, CanPress: true } b || s != pad) continue;
            if (e.Clip.Intersect(e.Rect).Width <= 0) continue;
            if (inTopModal && !hits.InTopModal(b)) continue;
            return b;
        }
        return null;
    }

    /// <summary>True when the mouse moved or clicked or a key went down since the last frame.</summary>
    public static bool OtherInputSeen(MouseState mouse, MouseState lastMouse, KeyboardState keys, KeyboardState lastKeys)
    {
        if (mouse.X != lastMouse.X || mouse.Y != lastMouse.Y || mouse.ScrollWheelValue != lastMouse.ScrollWheelValue
            || mouse.LeftButton != lastMouse.LeftButton || mouse.RightButton != lastMouse.RightButton) return true;
        int down = keys.GetPressedKeyCount();
        if (down > PressedKeys.Length) return true;
        keys.GetPressedKeys(PressedKeys);
        for (int i = 0; i < down; i++)
            if (!lastKeys.IsKeyDown(PressedKeys[i])) return true;
        return false;
    }

    static readonly Keys[] PressedKeys = new Keys[16];

    static readonly PadButton[] Prompted = [PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.Start];

    /// <summary>The glyph (texture key) of a pad button.</summary>
    public static string Glyph(PadButton b) => Glyphs[(int)b];

    static readonly string[] Glyphs = ["", "ui/pad_a", "ui/pad_b", "ui/pad_x", "ui/pad_y", "ui/pad_lb", "ui/pad_rb", "ui/pad_start"];

    /// <summary>
    /// The prompts to show while the pad is in use: each pad button on the control it would press now, and A on
    /// the focused button when no control of its own takes A. Empty with mouse or keyboard.
    /// </summary>
    public void Prompts(List<(Node Node, string Glyph)> into)
    {
        into.Clear();
        if (!InUse) return;
        bool focusA = keys.Focused is TextInput { Interactable: true }
            || keys.Focused is Button { CanPress: true } && (Steered || ShortcutButton(PadButton.A) == null);
        if (focusA) into.Add((keys.Focused!, Glyph(PadButton.A)));
        foreach (var p in Prompted)
            if (ShortcutButton(p) is { } b && !(p == PadButton.A && (focusA || b == keys.Focused && keys.Focused != null && focusA)))
                into.Add((b, Glyph(p)));
    }

    /// <summary>A shoulder with no button of its own pages the list the focus is in (or the topmost list shown).</summary>
    void Page(int direction)
    {
        var area = keys.Focused is { } f ? Scroller(f) : null;
        if (area == null)
        {
            var entries = hits.Entries;
            for (int i = entries.Count - 1; i >= 0 && area == null; i--)
                if (entries[i].Node is ScrollArea s && hits.InTopModal(s)) area = s;
        }
        if (area == null) return;
        float page = (area.Stack == StackDirection.Horizontal ? area.Width : area.Height) * 0.8f;
        area.ScrollBy(direction * page);
    }
}
