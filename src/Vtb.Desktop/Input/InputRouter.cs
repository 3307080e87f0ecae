using System.Globalization;
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Input;

/// <summary>One frame of input as the router sees it (synthetic in tests).</summary>
public readonly record struct InputFrame(MouseState Mouse, KeyboardState Keyboard);

/// <summary>
/// Turns mouse and keyboard into widget events, over what the last frame drew (<see cref="HitMap"/>):
/// hover and press looks, a press on release inside the same button, slider drags, wheel scrolling,
/// keyboard focus with Tab / Shift+Tab in tree order (kept inside the topmost dialog), Enter or Space
/// presses, Esc closes the topmost closable node, typed characters go to the focused text input.
/// </summary>
public sealed class InputRouter
{
    readonly HitMap hits;
    // Typed characters and input method compositions, in the order they happened (null: a character).
    readonly Queue<(char Char, string? Composition)> typed = new();
    MouseState lastMouse;
    KeyboardState lastKeys;
    Button? hovered;
    Node? pressedNode;
    Slider? dragging;

    readonly Func<Node?> escape;
    readonly Action<Exception>? onError;

    /// <summary>
    /// <paramref name="escape"/> is what Esc does (the world closes its topmost closable node);
    /// <paramref name="onError"/> takes an exception out of a press, so a faulty control never ends the game.
    /// </summary>
    public InputRouter(HitMap hits, Func<Node?> escape, Action<Exception>? onError = null)
    {
        this.hits = hits;
        this.escape = escape;
        this.onError = onError;
    }

    public Node? Focused { get; private set; }
    /// <summary>True once the keyboard moved the focus (the ring shows only then).</summary>
    public bool KeyboardFocus { get; private set; }

    /// <summary>Characters from the window's text input event (IME-composed ones arrive here too).</summary>
    public void OnTextInput(char c)
    {
        lock (typed) typed.Enqueue((c, null));
    }

    /// <summary>
    /// The input method's editing and commit events: the focused field shows what is being composed, and the
    /// composition goes away once the text is committed (the committed characters come through <see cref="OnTextInput"/>).
    /// </summary>
    public void OnTextEvent(TextEvent e)
    {
        lock (typed) typed.Enqueue(('\0', e.Kind == TextEventKind.Editing ? e.Text : ""));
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
            Typing();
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
        if (Focused != null && (!Usable(Focused) || !hits.InTopModal(Focused))) SetFocus(null, false);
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
        }
        else if (down && dragging != null) Drag(dragging, mx);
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
        }

        int wheel = mouse.ScrollWheelValue - lastMouse.ScrollWheelValue;
        if (wheel != 0 && hits.At(mx, my, n => n is ScrollArea) is ScrollArea area)
            area.ScrollBy(-wheel / 120f * 60f);
    }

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
    public List<Node> Focusables()
    {
        var list = new List<Node>();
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

    void Typing()
    {
        while (true)
        {
            char c;
            string? composition;
            lock (typed)
            {
                if (typed.Count == 0) return;
                (c, composition) = typed.Dequeue();
            }
            if (Focused is not TextInput input || !input.Interactable) continue;
            if (composition != null)
            {
                input.Composition = composition;
                continue;
            }
            switch (c)
            {
                case '\b':
                    if (input.Content.Length > 0) input.Type(RemoveLast(input.Content));
                    break;
                case '\r' or '\n':
                    input.Submit();
                    break;
                default:
                    if (!char.IsControl(c)) input.Type(input.Content + c);
                    break;
            }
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
