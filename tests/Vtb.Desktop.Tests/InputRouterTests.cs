/*
 * Drives an InputRouter one update at a time with made-up mouse, keyboard and text events, and
 * checks the effect on a headless scene of two buttons, a text field and a slider. The constructor
 * builds the scene and fills the hit map in place of a renderer; a test that covers the scene with
 * an input-blocking dialog fills the map again and adds the dialog last. A click takes two
 * updates, one with the button down and one with it up. Frame drives the shared router, while Step
 * drives one made by SdlRouter, which edits from SDL events.
 */
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Desktop.Tests;

/// <summary>The router driven with synthetic mouse and keyboard states over a hand-filled hit map.</summary>
public class InputRouterTests : IDisposable
{
    readonly HeadlessGame game;
    readonly HitMap hits = new();
    readonly InputRouter router;
    readonly Button a, b;
    readonly TextInput field;
    readonly Slider slider;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so both counters start at zero.
    /// </summary>
    int aClicks, bClicks;
    static readonly RectangleF Screen = new(0, 0, 1280, 720);

    public InputRouterTests()
    {
        game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            s.Root.Add(new Button("A", "a")).SetBounds(0, 0, 100, 50);
            s.Root.Add(new Button("B", "b")).SetBounds(200, 0, 100, 50);
            s.Root.Add(new TextInput("F")).SetBounds(0, 100, 300, 50);
            s.Root.Add(new Slider("S") { MinValue = 0, MaxValue = 10, WholeNumbers = true }).SetBounds(0, 200, 100, 20);
        }));
        game.Load(0);
        a = game.Find<Button>("A");
        b = game.Find<Button>("B");
        field = game.Find<TextInput>("F");
        slider = game.Find<Slider>("S");
        a.Clicked += () => aClicks++;
        b.Clicked += () => bClicks++;
        // Reads the four node fields, so it has to come after they are set.
        Refill();
        router = new InputRouter(hits, () => game.World.HandleEscape());
    }

    /// <summary>
    /// Clears the whole map, so nodes a test added itself are gone and must be added again
    /// afterwards. Inactive nodes are left out. Each node's own X and Y serve as canvas
    /// coordinates, as all four hang directly on the root.
    /// </summary>
    void Refill()
    {
        hits.Clear();
        foreach (var n in new Node[] { a, b, field, slider })
            if (n.ActiveInHierarchy) hits.Add(n, new RectangleF(n.X, n.Y, n.Width, n.Height), Screen);
    }

    /// <summary>
    /// Runs one update. The default point (500, 500) lies outside all four nodes, so a frame with
    /// only keys hovers nothing. The keys given are all that are held in that frame: to press one
    /// again, a frame without it must come between. Window and canvas coordinates are the same
    /// here.
    /// </summary>
    void Frame(int x = 500, int y = 500, bool down = false, int wheel = 0, params Keys[] keys)
    {
        var mouse = new MouseState(x, y, wheel, down ? ButtonState.Pressed : ButtonState.Released,
            ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        router.Update(new InputFrame(mouse, new KeyboardState(keys)), (wx, wy) => (wx, wy));
    }

    [Fact]
    public void An_exception_out_of_a_press_goes_to_the_guard_and_the_release_is_not_taken_again()
    {
        var errors = new List<Exception>();
        var guarded = new InputRouter(hits, () => game.World.HandleEscape(), errors.Add);
        // Handlers run in the order they subscribed, so the constructor's counter has already
        // counted the click when this one throws.
        a.Clicked += () => throw new InvalidOperationException("boom");
        void At(bool down, params Keys[] keys) => guarded.Update(new InputFrame(new MouseState(50, 25, 0,
            down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released), new KeyboardState(keys)), (wx, wy) => (wx, wy));
        At(false);
        At(true);
        At(false);
        // Two more frames with the button up: had the exception kept the router from noting the
        // release, these would click again and the count would pass 1.
        At(false);
        At(false);
        Assert.Equal(1, aClicks);
        Assert.Equal("boom", Assert.Single(errors).Message);
        // The keyboard's press of the focused button goes through the same guard.
        At(false, Keys.Enter);
        At(false);
        Assert.Equal(2, aClicks);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void A_click_presses_on_release_inside_the_same_button()
    {
        Frame(50, 25);
        Assert.True(a.IsHovered);
        Frame(50, 25, down: true);
        Assert.True(a.IsPressed);
        Assert.Equal(0, aClicks);
        Frame(50, 25);
        Assert.Equal(1, aClicks);
        Assert.False(a.IsPressed);
    }

    [Fact]
    public void Releasing_outside_cancels_the_press()
    {
        Frame(50, 25, down: true);
        // The press began on A and ends over B, so neither button may count a click.
        Frame(250, 25, down: true);
        Assert.False(a.IsPressed);
        Frame(250, 25);
        Assert.Equal(0, aClicks);
        Assert.Equal(0, bClicks);
    }

    [Fact]
    public void A_disabled_button_is_not_pressed()
    {
        a.Interactable = false;
        Frame(50, 25, down: true);
        Frame(50, 25);
        Assert.Equal(0, aClicks);
        Assert.False(a.IsHovered);
    }

    [Fact]
    public void An_input_blocking_panel_swallows_clicks_behind_it()
    {
        var dialog = new Panel("D") { BlocksInput = true };
        game.World.Scene!.Root.Add(dialog).SetBounds(0, 0, 1280, 720);
        Refill();
        // Added after the button, so it lies on top of it at the clicked point.
        hits.Add(dialog, Screen, Screen);
        Frame(50, 25, down: true);
        Frame(50, 25);
        Assert.Equal(0, aClicks);
    }

    [Fact]
    public void Tab_and_shift_tab_cycle_focus_and_enter_presses()
    {
        Frame(keys: Keys.Tab);
        Assert.Same(a, router.Focused);
        Assert.True(router.KeyboardFocus);
        Frame();
        Frame(keys: Keys.Tab);
        Assert.Same(b, router.Focused);
        Frame();
        Frame(keys: Keys.Enter);
        Assert.Equal(1, bClicks);
        Frame();
        Frame(keys: Keys.Space);
        Assert.Equal(2, bClicks);
        Frame();
        Frame(keys: [Keys.LeftShift, Keys.Tab]);
        Assert.Same(a, router.Focused);
        // Shift stays held while Tab is let go, so the next frame holds a new press of Tab; from
        // A, the first node, it goes back round to the slider, the last.
        Frame(keys: Keys.LeftShift);
        Frame(keys: [Keys.LeftShift, Keys.Tab]);
        Assert.Same(slider, router.Focused); // wraps around
    }

    [Fact]
    public void Focus_stays_inside_the_topmost_dialog()
    {
        var dialog = new Panel("D") { BlocksInput = true };
        var ok = dialog.Add(new Button("OK", "ok"));
        game.World.Scene!.Root.Add(dialog).SetBounds(0, 0, 1280, 720);
        ok.SetBounds(500, 500, 100, 40);
        Refill();
        hits.Add(dialog, Screen, Screen);
        hits.Add(ok, new RectangleF(500, 500, 100, 40), Screen);
        // The four scene nodes are still in the map, yet only the dialog's button can take the
        // focus.
        Assert.Equal([ok], router.Focusables());
    }

    [Fact]
    public void Typed_characters_go_to_the_focused_input_backspace_and_enter_work()
    {
        string? submitted = null;
        field.Submitted += s => submitted = s;
        Frame(50, 120, down: true);
        Frame(50, 120);
        Assert.True(field.IsFocused);
        foreach (var c in "小美ab") router.OnTextInput(c);
        Frame();
        Assert.Equal("小美ab", field.Content);
        // Three backspaces take b, a and 美 off "小美ab", which leaves 小.
        router.OnTextInput('\b');
        router.OnTextInput('\b');
        router.OnTextInput('\b');
        Frame();
        Assert.Equal("小", field.Content);
        router.OnTextInput('\u0001'); // control characters are not text
        router.OnTextInput('\r');
        Frame();
        Assert.Equal("小", submitted);
    }

    [Fact]
    public void Backspace_removes_a_whole_surrogate_pair()
    {
        // The emoji is two UTF-16 units; taking off only the last would leave half a character
        // behind.
        Assert.Equal("a", InputRouter.RemoveLast("a😀"));
        Assert.Equal("", InputRouter.RemoveLast("a"[..0]));
    }

    /// <summary>
    /// Clicks inside the field, which spans y 100 to 150, because text and compositions only reach
    /// a field that has the focus.
    /// </summary>
    void FocusField()
    {
        Frame(50, 120, down: true);
        Frame(50, 120);
        Assert.True(field.IsFocused);
    }

    /// <summary>
    /// The third value is the length in text elements rather than UTF-16 units, so "ㄋㄧ" gives 2.
    /// </summary>
    static TextEvent Editing(string text) => new(TextEventKind.Editing, text, new System.Globalization.StringInfo(text).LengthInTextElements, 0);

    [Fact]
    public void The_composition_shows_in_the_focused_field_until_the_text_is_committed()
    {
        FocusField();
        router.OnTextEvent(Editing("ㄋㄧ"));
        Frame();
        // Each editing event carries the whole composition, so this one replaces the earlier text
        // instead of adding to it.
        router.OnTextEvent(Editing("ㄋㄧˇ"));
        Frame();
        Assert.Equal("ㄋㄧˇ", field.Composition);
        Assert.Equal("", field.Content);

        // SDL reports a commit as it happens; MonoGame hands over the characters later in the frame, after
        // a composition the player may already have begun.
        router.OnTextEvent(new(TextEventKind.Committed, "你"));
        router.OnTextEvent(Editing("ㄏ"));
        router.OnTextInput('你');
        Frame();
        Assert.Equal("你", field.Content);
        Assert.Equal("ㄏ", field.Composition);

        // This time no new composition follows the commit, so the field must end with none.
        router.OnTextEvent(new(TextEventKind.Committed, "好"));
        router.OnTextInput('好');
        Frame();
        Assert.Equal("你好", field.Content);
        Assert.Equal("", field.Composition);
    }

    [Fact]
    public void A_composition_needs_a_focused_field_and_goes_when_the_focus_moves()
    {
        // Nothing has the focus yet, so this composition must be dropped, not kept for the field
        // that is focused later.
        router.OnTextEvent(Editing("ㄅ"));
        Frame();
        Assert.Equal("", field.Composition);

        FocusField();
        router.OnTextEvent(Editing("ㄇ"));
        Frame();
        Assert.Equal("ㄇ", field.Composition);

        Frame(50, 25, down: true); // a click on button A takes the focus
        Frame(50, 25);
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Composition);
        Assert.Equal("", field.Content);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value()
    {
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        // The track is 100 pixels wide for values 0 to 10, so x 30 gives 3 and x 75 gives 7.5.
        Frame(30, 210, down: true);
        Assert.Equal(3, slider.Value);
        Frame(75, 210, down: true);
        Assert.Equal(8, slider.Value); // 7.5 rounds to a whole number
        Frame(500, 210, down: true);
        Assert.Equal(10, slider.Value); // clamped
        // Letting go at the same place raises no further ValueChanged, so the list holds three
        // values.
        Frame(500, 210);
        Assert.Equal([3f, 8f, 10f], values);
    }

    [Fact]
    public void Esc_closes_the_topmost_closable_node()
    {
        var dialog = new Panel("D") { Closable = true };
        // The dialog is never put in the hit map: Esc reaches it through the world's HandleEscape,
        // which the router was given.
        game.World.Scene!.Root.Add(dialog);
        Frame(keys: Keys.Escape);
        Assert.False(dialog.ActiveSelf);
    }

    [Fact]
    public void A_dialog_opening_over_the_focused_button_takes_its_focus()
    {
        Frame(keys: Keys.Tab);
        Assert.Same(a, router.Focused);

        var dialog = game.World.Scene!.Root.Add(new Panel("Dialog") { BlocksInput = true, Width = 1280, Height = 720 });
        var inside = dialog.Add(new Button("Inside", "ok") { X = 600, Y = 300, Width = 100, Height = 50 });
        int insideClicks = 0;
        inside.Clicked += () => insideClicks++;
        Refill();
        hits.Add(dialog, new RectangleF(0, 0, 1280, 720), Screen);
        hits.Add(inside, new RectangleF(600, 300, 100, 50), Screen);

        // The router drops the covered focus during an update, so one frame has to pass before the
        // check.
        Frame();
        Assert.Null(router.Focused); // no ring left over the dialog
        Frame(keys: Keys.Enter);
        Assert.Equal(0, aClicks); // Enter does not press the button under the dialog
        Frame();
        Frame(keys: Keys.Tab);
        Assert.Same(inside, router.Focused);
        Frame();
        Frame(keys: Keys.Enter);
        Assert.Equal(1, insideClicks);

        // Closed, the dialog gives the focus back to the button that had it.
        dialog.SetActive(false);
        // Takes the dialog and its button out of the map, so the next update finds A uncovered and
        // can restore its focus.
        Refill();
        Frame();
        Assert.Same(a, router.Focused);
        Assert.True(router.KeyboardFocus);
    }

    [Fact]
    public void A_hidden_button_loses_hover_and_focus()
    {
        Frame(keys: Keys.Tab);
        Assert.Same(a, router.Focused);
        // The map is not refilled and still holds A, so the router itself has to notice that the
        // node is inactive.
        a.SetActive(false);
        Frame();
        Assert.Null(router.Focused);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Keeps the text in memory, so the tests leave the system clipboard alone and can set or read
    /// Text directly.
    /// </summary>
    sealed class FakeClipboard : IClipboard
    {
        public string Text = "";
        public string Get() => Text;
        public void Set(string text) => Text = text;
    }

    static TextEvent Key(int code, int mods = 0) => new(TextEventKind.KeyDown, "", KeyCode: code, Modifiers: mods);
    /// <summary>
    /// SDL codes for keys without a character: the scancode with bit 30 set, such as 0x50 for Left.
    /// </summary>
    const int Left = 0x40000050, Right = 0x4000004F, Home = 0x4000004A, End = 0x4000004D;

    (InputRouter, FakeClipboard) SdlRouter(double[] clock)
    {
        var clip = new FakeClipboard();
        // The clock is an array so that a test can move the time on after the router is built:
        // clock[0] is read again at each call.
        var r = new InputRouter(hits, () => game.World.HandleEscape(), clipboard: clip, now: () => clock[0])
        {
            SdlEvents = true,
            // One character is 10 canvas pixels wide, from the field's left edge.
            CaretAt = (f, x) => Math.Clamp((int)MathF.Round(x / 10f), 0, f.Content.Length),
        };
        return (r, clip);
    }

    /// <summary>
    /// One update with an empty keyboard state, so keys reach this router only as SDL events.
    /// </summary>
    static void Step(InputRouter r, int x = 500, int y = 500, bool down = false)
    {
        var mouse = new MouseState(x, y, 0, down ? ButtonState.Pressed : ButtonState.Released,
            ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        r.Update(new InputFrame(mouse, new KeyboardState()), (wx, wy) => (wx, wy));
    }

    [Fact]
    public void SDL_events_edit_in_order_with_keys_selection_and_the_clipboard()
    {
        var clock = new[] { 0.0 };
        var (r, clip) = SdlRouter(clock);
        Step(r, 50, 120, down: true);
        Step(r, 50, 120);
        Assert.True(field.IsFocused);

        // A committed text carries characters beyond the first plane, which MonoGame's character event drops.
        r.OnTextEvent(new(TextEventKind.Committed, "喵𠮷b"));
        r.OnTextInput('x'); // MonoGame's copy of the typing is not used
        r.OnTextEvent(Key(Left));
        r.OnTextEvent(Key(8)); // Backspace before the b
        Step(r);
        // Left puts the caret between 𠮷 and b, and Backspace then removes 𠮷 whole although it is
        // two UTF-16 units, leaving the caret at 1.
        Assert.Equal("喵b", field.Content);
        Assert.Equal(1, field.Caret);

        r.OnTextEvent(Key(Home));
        r.OnTextEvent(Key(End, TextEditing.ModShift & 1)); // Shift+End selects to the end
        r.OnTextEvent(Key('c', 0x40)); // Ctrl+C
        Step(r);
        Assert.Equal("喵b", clip.Text);
        r.OnTextEvent(Key('x', 0x40)); // Ctrl+X
        Step(r);
        Assert.Equal("", field.Content);
        // Each paste turns the line break into one space, so two give "澪雫 澪雫 ". Home and Delete
        // then take off the first 澪, and Ctrl+A selects the five characters left.
        clip.Text = "澪雫\r\n";
        r.OnTextEvent(Key('v', 0x40));
        r.OnTextEvent(Key('v', 0x40));
        r.OnTextEvent(Key(Home));
        r.OnTextEvent(Key(127)); // Delete
        r.OnTextEvent(Key('a', 0x40));
        Step(r);
        Assert.Equal("雫 澪雫 ", field.Content);
        Assert.Equal((0, 5), (field.SelectionStart, field.SelectionLength));

        field.Password = true;
        clip.Text = "";
        // Everything was selected just before, but in a password field Ctrl+C copies nothing and
        // Ctrl+X neither copies nor removes.
        r.OnTextEvent(Key('c', 0x40));
        r.OnTextEvent(Key('x', 0x40));
        Step(r);
        Assert.Equal("", clip.Text);
        Assert.Equal("雫 澪雫 ", field.Content);
    }

    [Fact]
    public void While_composing_the_editing_keys_belong_to_the_input_method()
    {
        var (r, _) = SdlRouter([0]);
        Step(r, 50, 120, down: true);
        Step(r, 50, 120);
        r.OnTextEvent(new(TextEventKind.Committed, "小"));
        r.OnTextEvent(Editing("ㄇㄧㄠ"));
        // Backspace, Left and Enter arrive during a composition, so the committed 小 stays and the
        // caret remains at 1.
        r.OnTextEvent(Key(8));
        r.OnTextEvent(Key(Left));
        r.OnTextEvent(Key(13));
        Step(r);
        Assert.Equal("小", field.Content);
        Assert.Equal(1, field.Caret);
        r.OnTextEvent(new(TextEventKind.Committed, "喵"));
        Step(r);
        Assert.Equal("小喵", field.Content);
        Assert.Equal("", field.Composition);
    }

    [Fact]
    public void Click_places_the_caret_drag_and_double_click_select_and_enter_presses_the_form_button()
    {
        var clock = new[] { 10.0 };
        var (r, _) = SdlRouter(clock);
        field.Content = "hello big world";
        field.EnterButton = a;
        Step(r, 20, 120, down: true);  // between "he" and "llo"
        Step(r, 20, 120);
        Assert.Equal((2, 0), (field.SelectionStart, field.SelectionLength));
        // A second has passed, so this press at the same place starts a drag and does not count as
        // a double click.
        clock[0] = 11;
        Step(r, 20, 120, down: true);  // drag from 2 to 5
        Step(r, 50, 120, down: true);
        Step(r, 50, 120);
        Assert.Equal((2, 3), (field.SelectionStart, field.SelectionLength));
        clock[0] = 12;
        // x 70 is index 7, between the b and the i of "big". The next press comes 0.2 seconds
        // later, close enough to select the word.
        Step(r, 70, 120, down: true);
        Step(r, 70, 120);
        clock[0] = 12.2;
        Step(r, 70, 120, down: true); // double-click inside "big"
        Step(r, 70, 120);
        Assert.Equal("big", field.SelectedText);

        // Step holds no keys, so the click on A can only come from this event, by way of the
        // field's EnterButton.
        r.OnTextEvent(Key(13));
        Step(r);
        Assert.Equal(1, aClicks);
    }
}
