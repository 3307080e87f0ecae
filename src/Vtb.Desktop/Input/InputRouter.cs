using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Input;

/// <summary>One frame of input as the router sees it (synthetic in tests).</summary>
public readonly record struct InputFrame(MouseState Mouse, KeyboardState Keyboard);

/// <summary>The system clipboard's text (SDL's in the window, a plain string in tests).</summary>
public interface IClipboard
{
    string Get();
    void Set(string text);
}

/// <summary>
/// Turns mouse and keyboard into widget events, over what the last frame drew (<see cref="HitMap"/>):
/// hover and press looks, a press on release inside the same button, slider drags, wheel scrolling,
/// keyboard focus with Tab / Shift+Tab in tree order (kept inside the topmost dialog), Enter or Space
/// presses, Esc closes the topmost closable node, typed characters go to the focused text input.
/// A focused text field takes the editing keys (arrows, Home, End, Delete, Shift to select, Ctrl+A/C/X/V,
/// Enter for the form's button) and the mouse (click places the caret, drag and double-click select);
/// while the input method is composing, those keys are the input method's.
/// </summary>
public sealed class InputRouter
{
    readonly HitMap hits;
    // Typed characters, committed text, input method compositions and editing keys, in the order they happened.
    readonly record struct Pending(char Char, string? Composition, string? Text, Keys Key, bool? Shift = null, bool? Control = null);
    readonly Queue<Pending> typed = new();
    readonly IClipboard? clipboard;
    readonly Func<double> now;
    char pendingHigh;
    Node? opener;
    bool openerByKeyboard;
    TextInput? selecting;
    double lastClickAt = double.NegativeInfinity;
    float lastClickX, lastClickY;
    MouseState lastMouse;
    KeyboardState lastKeys;
    Button? hovered;
    Node? pressedNode;
    Slider? dragging;

    readonly Func<Node?> escape;
    readonly Action<Exception>? onError;

    /// <summary>
    /// <paramref name="escape"/> is what Esc does (the world closes its topmost closable node);
    /// <paramref name="onError"/> takes an exception out of a press, so a faulty control never ends the game;
    /// <paramref name="clipboard"/> backs Ctrl+C/X/V and <paramref name="now"/> times double-clicks.
    /// </summary>
    public InputRouter(HitMap hits, Func<Node?> escape, Action<Exception>? onError = null, IClipboard? clipboard = null, Func<double>? now = null)
    {
        this.hits = hits;
        this.escape = escape;
        this.onError = onError;
        this.clipboard = clipboard;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        this.now = now ?? (() => clock.Elapsed.TotalSeconds);
    }

    /// <summary>The caret position nearest a canvas x in a field, as last drawn (the host measures the text).</summary>
    public Func<TextInput, float, int>? CaretAt { get; set; }

    /// <summary>Seconds within which a second click on the same spot is a double-click.</summary>
    public const double DoubleClickSeconds = 0.4;

    public Node? Focused { get; private set; }
    /// <summary>True once the keyboard moved the focus (the ring shows only then).</summary>
    public bool KeyboardFocus { get; private set; }

    /// <summary>Characters from the window's text input event (IME-composed ones arrive here too).</summary>
    public void OnTextInput(char c)
    {
        if (SdlEvents) return;
        lock (typed) typed.Enqueue(new(c, null, null, Keys.None));
    }

    /// <summary>
    /// True when SDL's own text and key events arrive through <see cref="OnTextEvent"/> (the event watch): they
    /// are then the only source of typing, in their true order and with characters beyond the first plane, which
    /// MonoGame's character event drops. False: MonoGame's characters and key events are used.
    /// </summary>
    public bool SdlEvents { get; set; }

    /// <summary>A key went down (again, for the system's key repeat): the editing keys of a focused field.</summary>
    public void OnKeyDown(Keys key)
    {
        if (SdlEvents) return;
        if (key is Keys.Left or Keys.Right or Keys.Home or Keys.End or Keys.Delete or Keys.A or Keys.C or Keys.X or Keys.V)
            lock (typed) typed.Enqueue(new('\0', null, null, key));
    }

    /// <summary>The editing key for an SDL key code (None for the others).</summary>
    public static Keys EditingKey(int sdlKeyCode) => sdlKeyCode switch
    {
        8 => Keys.Back,
        13 or 0x40000058 => Keys.Enter,
        127 => Keys.Delete,
        0x40000050 => Keys.Left,
        0x4000004F => Keys.Right,
        0x4000004A => Keys.Home,
        0x4000004D => Keys.End,
        'a' => Keys.A,
        'c' => Keys.C,
        'v' => Keys.V,
        'x' => Keys.X,
        _ => Keys.None,
    };

    /// <summary>
    /// The input method's editing and commit events: the focused field shows what is being composed, and the
    /// composition goes away once the text is committed (the committed characters come through <see cref="OnTextInput"/>).
    /// </summary>
    public void OnTextEvent(TextEvent e)
    {
        Pending p;
        switch (e.Kind)
        {
            case TextEventKind.Editing: p = new('\0', e.Text, null, Keys.None); break;
            case TextEventKind.Committed: p = new('\0', "", SdlEvents ? e.Text : null, Keys.None); break;
            default:
                var key = EditingKey(e.KeyCode);
                if (!SdlEvents || key == Keys.None) return;
                // Ctrl, or Cmd on a Mac, makes A/C/X/V the editing shortcuts.
                p = new('\0', null, null, key, (e.Modifiers & TextEditing.ModShift) != 0, (e.Modifiers & (TextEditing.ModControl | TextEditing.ModGui)) != 0);
                break;
        }
        lock (typed) typed.Enqueue(p);
    }

    /// <summary>Handles one frame; <paramref name="toCanvas"/> maps window pixels to canvas pixels.</summary>
    public void Update(InputFrame frame, Func<float, float, (float X, float Y)> toCanvas)
    {
        var mouse = frame.Mouse;
        var keys = frame.Keyboard;
        var (mx, my) = toCanvas(mouse.X, mouse.Y);

        try
        {
            DropStale();
            Pointer(mouse, mx, my);
            Keyboard(keys);
            Typing(keys);
        }
        catch (Exception e) when (onError != null)
        {
            onError(e);
        }
        finally
        {
            // Even after a failed press: a stale release would press the same control again next frame.
            lastMouse = mouse;
            lastKeys = keys;
        }
    }

    void DropStale()
    {
        // A dialog opened over the focused control: its ring would sit on the dialog and Enter would press
        // what the dialog hides.
        if (Focused != null && (!Usable(Focused) || !hits.InTopModal(Focused)))
        {
            // The control a dialog covered gets the focus back when the dialog closes.
            if (Usable(Focused) && opener == null) (opener, openerByKeyboard) = (Focused, KeyboardFocus);
            SetFocus(null, false);
        }
        if (opener != null && !Usable(opener)) opener = null;
        if (opener != null && (Focused == null || !Usable(Focused)) && hits.InTopModal(opener) && hits.TryGetRect(opener, out _))
        {
            var back = opener;
            opener = null;
            SetFocus(back, openerByKeyboard);
        }
        if (hovered != null && !Usable(hovered)) { hovered.IsHovered = false; hovered.IsPressed = false; hovered = null; }
        if (pressedNode != null && !Usable(pressedNode)) { if (pressedNode is Button b) b.IsPressed = false; pressedNode = null; }
        if (dragging != null && !Usable(dragging)) dragging = null;
    }

    static bool Usable(Node n) => n.World != null && !n.IsDestroyed && n.ActiveInHierarchy;

    static bool Interactable(Node n) => n switch
    {
        Button b => b.Interactable,
        Slider s => s.Interactable,
        TextInput t => t.Interactable,
        _ => true,
    };

    void Pointer(MouseState mouse, float mx, float my)
    {
        bool down = mouse.LeftButton == ButtonState.Pressed;
        bool wasDown = lastMouse.LeftButton == ButtonState.Pressed;
        var over = hits.At(mx, my, n => n is not ScrollArea);

        // Hover look.
        var overButton = over as Button;
        if (overButton != null && !overButton.Interactable) overButton = null;
        if (pressedNode != null && overButton != pressedNode) overButton = null;
        if (hovered != overButton)
        {
            if (hovered != null) { hovered.IsHovered = false; hovered.IsPressed = false; }
            hovered = overButton;
            if (hovered != null) hovered.IsHovered = true;
        }

        if (down && !wasDown)
        {
            pressedNode = over != null && Interactable(over) ? over : null;
            if (pressedNode is Button pb) pb.IsPressed = true;
            if (pressedNode is Slider s) { dragging = s; Drag(s, mx); }
            if (pressedNode is TextInput or Slider or Button) SetFocus(pressedNode, false);
            else SetFocus(null, false);
            if (pressedNode is TextInput field) ClickField(field, mx, my);
        }
        else if (down && dragging != null) Drag(dragging, mx);
        else if (down && selecting != null && CaretAt != null) selecting.MoveCaret(CaretAt(selecting, mx), extend: true);
        else if (down && pressedNode is Button held) held.IsPressed = over == held;

        if (!down && wasDown)
        {
            if (pressedNode is Button b)
            {
                b.IsPressed = false;
                if (over == b) b.Press();
            }
            pressedNode = null;
            dragging = null;
            selecting = null;
        }

        int wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0 && hits.At(mx, my, n => n is ScrollArea) is ScrollArea area)
            area.ScrollBy(-wheel / 120f * 60f);
    }

    void ClickField(TextInput field, float mx, float my)
    {
        selecting = null;
        if (CaretAt == null || field.Composition.Length > 0) return;
        int at = CaretAt(field, mx);
        double t = now();
        bool again = t - lastClickAt <= DoubleClickSeconds && MathF.Abs(mx - lastClickX) <= 4 && MathF.Abs(my - lastClickY) <= 4;
        lastClickAt = again ? double.NegativeInfinity : t; // a third click starts over
        (lastClickX, lastClickY) = (mx, my);
        if (again)
        {
            field.SelectWordAt(at);
            return;
        }
        field.MoveCaret(at, extend: Shift(lastKeys));
        selecting = field;
    }

    static bool Shift(KeyboardState k) => k.IsKeyDown(Keys.LeftShift) || k.IsKeyDown(Keys.RightShift);
    static bool Control(KeyboardState k) => k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl);

    void Drag(Slider s, float mx)
    {
        if (!hits.TryGetRect(s, out var r, clipped: false) || r.Width <= 0) return;
        float f = Math.Clamp((mx - r.X) / r.Width, 0f, 1f);
        s.SetFromPlayer(s.MinValue + f * (s.MaxValue - s.MinValue));
    }

    bool Pressed(KeyboardState keys, Keys k) => keys.IsKeyDown(k) && !lastKeys.IsKeyDown(k);

    void Keyboard(KeyboardState keys)
    {
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);

        if (Pressed(keys, Keys.Tab)) MoveFocus(shift ? -1 : 1);

        if (Pressed(keys, Keys.Escape)) escape();

        if (Focused is Button fb && !alt && (Pressed(keys, Keys.Enter) || Pressed(keys, Keys.Space)))
            fb.Press();

        if (Focused is Slider fs)
        {
            float step = fs.WholeNumbers ? 1f : (fs.MaxValue - fs.MinValue) / 20f;
            if (Pressed(keys, Keys.Left) || Pressed(keys, Keys.Down)) fs.SetFromPlayer(fs.Value - step);
            if (Pressed(keys, Keys.Right) || Pressed(keys, Keys.Up)) fs.SetFromPlayer(fs.Value + step);
        }
    }

    /// <summary>Focusable nodes in tree (draw) order, inside the topmost dialog when one is shown.</summary>
    public List<Node> Focusables() => Focusables([]);

    /// <summary>The same, into a list the caller keeps (the pad asks every frame).</summary>
    public List<Node> Focusables(List<Node> list)
    {
        list.Clear();
        foreach (var e in hits.Entries)
            if (e.Node is Button or Slider or TextInput && Interactable(e.Node) && e.Clip.Intersect(e.Rect).Width > 0 && hits.InTopModal(e.Node))
                if (!list.Contains(e.Node)) list.Add(e.Node);
        return list;
    }

    void MoveFocus(int step)
    {
        var list = Focusables();
        if (list.Count == 0) { SetFocus(null, true); return; }
        int i = Focused == null ? -1 : list.IndexOf(Focused);
        int next = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        SetFocus(list[next], true);
    }

    public void SetFocus(Node? node, bool byKeyboard)
    {
        if (Focused == node) { KeyboardFocus = byKeyboard && node != null; return; }
        if (Focused is TextInput old)
        {
            old.IsFocused = false;
            old.Composition = "";
            if (Usable(old)) old.Submit();
        }
        Focused = node;
        KeyboardFocus = byKeyboard && node != null;
        if (node is TextInput ti) ti.IsFocused = true;
    }

    void Typing(KeyboardState keys)
    {
        bool shift = Shift(keys), control = Control(keys);
        while (true)
        {
            Pending p;
            lock (typed)
            {
                if (typed.Count == 0) return;
                p = typed.Dequeue();
            }
            char c = p.Char;
            if (Focused is not TextInput input || !input.Interactable) { pendingHigh = '\0'; continue; }
            if (p.Composition != null)
            {
                input.Composition = p.Composition;
                if (p.Text != null) input.Insert(p.Text);
                continue;
            }
            // While the input method composes, the arrows, Backspace and Enter edit its composition.
            bool composing = input.Composition.Length > 0;
            if (p.Key != Keys.None)
            {
                if (!composing) EditKey(input, p.Key, p.Shift ?? shift, p.Control ?? control);
                continue;
            }
            switch (c)
            {
                case '\b':
                    if (!composing) input.Backspace();
                    break;
                case '\r' or '\n':
                    if (!composing) input.PressEnter();
                    break;
                default:
                    // A character beyond the first plane arrives as two halves.
                    if (char.IsHighSurrogate(c)) { pendingHigh = c; break; }
                    if (char.IsLowSurrogate(c))
                    {
                        if (pendingHigh != '\0') input.Insert(new string([pendingHigh, c]));
                        pendingHigh = '\0';
                        break;
                    }
                    pendingHigh = '\0';
                    if (!char.IsControl(c)) input.Insert(c.ToString());
                    break;
            }
        }
    }

    void EditKey(TextInput input, Keys key, bool shift, bool control)
    {
        switch (key)
        {
            case Keys.Left: input.MoveBy(-1, shift, word: control); break;
            case Keys.Right: input.MoveBy(1, shift, word: control); break;
            case Keys.Home: input.MoveCaret(0, shift); break;
            case Keys.End: input.MoveCaret(input.Content.Length, shift); break;
            case Keys.Delete: input.DeleteForward(); break;
            case Keys.Back: input.Backspace(); break;
            case Keys.Enter: input.PressEnter(); break;
            case Keys.A when control: input.SelectAll(); break;
            case Keys.C when control:
                if (input.CopyText() is { Length: > 0 } copied) clipboard?.Set(copied);
                break;
            case Keys.X when control:
                if (!input.Password && input.HasSelection && clipboard != null) clipboard.Set(input.Cut());
                break;
            case Keys.V when control:
                if (clipboard?.Get() is { Length: > 0 } pasted) input.Insert(pasted);
                break;
        }
    }

    /// <summary>The text without its last character as a reader sees it (a surrogate pair or combining mark stays whole).</summary>
    public static string RemoveLast(string s)
    {
        if (s.Length == 0) return s;
        var starts = StringInfo.ParseCombiningCharacters(s);
        return s[..starts[^1]];
    }
}
