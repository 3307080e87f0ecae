/*
 * Feeds hand-made pad states to a GamepadRouter and checks what they do to the focus, to button
 * clicks and to the escape callback. The constructor builds a scene with known positions, and
 * Frame then repeats one window frame: fill the hit map, update the keyboard router, update the
 * pad router, step the game. Both routers share the hit map, and the focus lives in the
 * InputRouter, so tests set and read it there. Tests run a frame before they give focus or press
 * anything, so that the hit map already holds the controls. Expected targets follow from the
 * rectangles, so moving a control can change several results.
 */
using Microsoft.Xna.Framework.Input;
using Vtb.Desktop.Input;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Desktop.Tests;

/// <summary>The pad router over a small screen whose hit map is filled by the layout walk, as a frame fills it.</summary>
public class GamepadRouterTests : IDisposable
{
    readonly HeadlessGame game;
    readonly HitMap hits = new();
    readonly InputRouter keys;
    readonly GamepadRouter pad;
    /// <summary>
    /// Names in the order of the clicks, so a test can check both which button fired and in what
    /// sequence.
    /// </summary>
    readonly List<string> pressed = [];
    /// <summary>
    /// Raised by the escape callbacks of both routers; the keyboard router gets empty input here,
    /// so the counts tested come from the pad.
    /// </summary>
    int escapes;

    // A 3×2 grid of buttons, a wide one under it, a slider and a list that scrolls.
    //   g00 g10 g20
    //   g01 g11 g21
    //   wide.......      slider
    public GamepadRouterTests()
    {
        game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 2; y++)
                    s.Root.Add(new Button($"g{x}{y}", "")).SetBounds(100 + x * 200, 100 + y * 100, 150, 60);
            s.Root.Add(new Button("wide", "")).SetBounds(100, 300, 550, 60);
            s.Root.Add(new Slider("slider") { MinValue = 0, MaxValue = 10, WholeNumbers = true, Value = 5 }).SetBounds(900, 320, 200, 20);
        }));
        // The scene's controls exist only once it is loaded, so the click handlers are attached
        // after this. Buttons that a test adds later are not recorded unless it hooks them itself.
        game.Load(0);
        foreach (var b in game.World.Scene!.Root.Children.OfType<Button>())
        {
            var name = b.Name;
            b.Clicked += () => pressed.Add(name);
        }
        keys = new InputRouter(hits, () => { escapes++; return null; });
        pad = new GamepadRouter(keys, hits, () => { escapes++; return null; });
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The hit map is filled first because the routers look up the controls' rectangles in it, and
    /// the game steps last so that it sees this frame's input. The time dt reaches only the pad
    /// router, where it drives the repeat of a held direction.
    /// </summary>
    void Frame(PadState state, double dt = 1 / 60.0)
    {
        LayoutWalk.Fill(hits, game.World);
        keys.Update(new InputFrame(default, default), (x, y) => (x, y));
        pad.Update(state, dt);
        game.Step();
    }

    /// <summary>
    /// The second frame lets the button go; without it, a following tap of the same button would
    /// look like one long hold.
    /// </summary>
    void Tap(PadButtons b)
    {
        Frame(new PadState(true, b));
        Frame(new PadState(true, PadButtons.None));
    }

    Button B(string name) => game.Find<Button>(name);

    /// <summary>
    /// Centres explain the less obvious rows. From the slider at (1000, 330), g20 is 425 left and
    /// 200 up, while g21 is just as far left but only 100 up, so it lies at a flatter angle. The
    /// wide button and g11 share the middle x of 375; g01 and g21 are 200 to either side.
    /// </summary>
    [Theory]
    [InlineData("g00", PadButtons.Right, "g10")]
    [InlineData("g10", PadButtons.Right, "g20")]
    [InlineData("g20", PadButtons.Right, "slider")] // the slider sits to the right, lower down, nothing else is
    [InlineData("slider", PadButtons.Up, "g20")] // nothing inside the cone: the nearest within a wider one (g21 lies too far sideways)
    [InlineData("wide", PadButtons.Right, "slider")]
    [InlineData("g10", PadButtons.Left, "g00")]
    [InlineData("g00", PadButtons.Down, "g01")]
    [InlineData("g11", PadButtons.Down, "wide")]
    [InlineData("g21", PadButtons.Down, "wide")]
    [InlineData("wide", PadButtons.Up, "g11")] // the one above its middle
    [InlineData("g01", PadButtons.Up, "g00")]
    [InlineData("g00", PadButtons.Up, "g00")] // nothing above: the focus stays
    [InlineData("g00", PadButtons.Left, "g00")]
    public void A_direction_moves_focus_to_the_nearest_control_that_way(string from, PadButtons direction, string expected)
    {
        Frame(default);
        keys.SetFocus(game.Find(from), true);
        Tap(direction);
        Assert.Equal(expected, keys.Focused?.Name);
    }

    [Fact]
    public void From_a_full_screen_backdrop_the_controls_over_it_are_reached_by_direction()
    {
        var root = game.World.Scene!.Root;
        // With the grid and the slider hidden, the tool button is the only other control the focus
        // can go to.
        foreach (var n in root.Children.ToArray()) n.SetActive(false);
        var backdrop = root.Add(new Button("backdrop", ""));
        backdrop.SetBounds(0, 0, 1280, 720);
        var tool = root.Add(new Button("tool", ""));
        // The tool lies wholly inside the backdrop, so nothing is beyond the backdrop's upper
        // edge. Measured between centres, it is 410 to the right and 330 up: more sideways than
        // upward, yet Up must still find it.
        tool.SetBounds(1000, 10, 100, 40);
        Frame(default);
        keys.SetFocus(backdrop, true);
        Tap(PadButtons.Up);
        Assert.Same(tool, keys.Focused);
    }

    [Fact]
    public void The_stick_moves_like_the_d_pad_and_a_light_lean_does_nothing()
    {
        Frame(default);
        keys.SetFocus(B("g00"), true);
        Frame(new PadState(true, PadButtons.None, 0.3f, 0));
        Assert.Same(B("g00"), keys.Focused);
        Frame(new PadState(true, PadButtons.None, 0.9f, 0.2f)); // mostly right
        // Letting the stick return to the middle ends the first lean, so the next one counts as a
        // new move.
        Frame(new PadState(true, PadButtons.None));
        Assert.Same(B("g10"), keys.Focused);
        Frame(new PadState(true, PadButtons.None, 0.1f, -0.8f)); // y up positive: this is down
        Assert.Same(B("g11"), keys.Focused);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay()
    {
        Frame(default);
        keys.SetFocus(B("g00"), true);
        var right = new PadState(true, PadButtons.Right);
        Frame(right, 0.01);
        Assert.Same(B("g10"), keys.Focused);
        // Time held since the first move is now 0.05 short of the delay; the next frame adds 0.06
        // and passes it by 0.01.
        Frame(right, GamepadRouter.RepeatDelay - 0.05);
        Assert.Same(B("g10"), keys.Focused); // not yet
        Frame(right, 0.06);
        Assert.Same(B("g20"), keys.Focused);
        // After the first repeat the shorter interval applies, so this brief frame is enough for
        // another move.
        Frame(right, GamepadRouter.RepeatEvery + 0.001);
        Assert.Equal("slider", keys.Focused?.Name);
    }

    [Fact]
    public void A_presses_the_focused_button_b_is_escape_and_the_pad_focuses_something_when_nothing_is()
    {
        Frame(default);
        Assert.Null(keys.Focused);
        // With no focus there is no place to move from, so the first direction only picks a
        // control. Which one is left open here.
        Tap(PadButtons.Down);
        Assert.NotNull(keys.Focused);
        Assert.True(pad.InUse);
        keys.SetFocus(B("g11"), true);
        Tap(PadButtons.A);
        Assert.Equal(["g11"], pressed);
        Tap(PadButtons.B);
        Assert.Equal(1, escapes);
    }

    [Fact]
    public void Left_and_right_on_a_focused_slider_change_its_value()
    {
        Frame(default);
        var slider = game.Find<Slider>("slider");
        keys.SetFocus(slider, true);
        Tap(PadButtons.Right);
        Tap(PadButtons.Right);
        Tap(PadButtons.Left);
        // Steps of one from the starting value: 5, 6, 7, then back to 6. Left and right are used
        // up by the slider and do not move the focus.
        Assert.Equal(6, slider.Value);
        Assert.Same(slider, keys.Focused);
    }

    [Fact]
    public void A_shortcut_button_takes_its_pad_button_before_the_default_action_only_while_usable()
    {
        B("g20").PadShortcut = PadButton.B;
        B("g21").PadShortcut = PadButton.X;
        Frame(default);
        Tap(PadButtons.B);
        Tap(PadButtons.X);
        Assert.Equal(["g20", "g21"], pressed);
        Assert.Equal(0, escapes);
        // Two ways of being unusable are covered: g20 stays visible but disabled, g21 is hidden.
        B("g20").Interactable = false;
        B("g21").SetActive(false);
        Tap(PadButtons.B);
        Tap(PadButtons.X);
        Assert.Equal(["g20", "g21"], pressed);
        Assert.Equal(1, escapes); // B falls back to Esc; X has nothing to do
    }

    [Fact]
    public void A_presses_the_a_shortcut_until_the_player_steers_to_another_control()
    {
        B("g00").PadShortcut = PadButton.A;
        Frame(default);
        keys.SetFocus(B("g11"), true); // focus given, not steered
        Tap(PadButtons.A);
        // Moves from g11 to g21 by the player's own hand, after which A belongs to the focused
        // button and no longer to g00's shortcut.
        Tap(PadButtons.Right);
        Tap(PadButtons.A);
        Assert.Equal(["g00", "g21"], pressed);
    }

    [Fact]
    public void Inside_a_dialog_only_its_controls_take_focus_and_shortcuts_and_start_reaches_the_gear_above_it()
    {
        var root = game.World.Scene!.Root;
        B("g00").PadShortcut = PadButton.Y;
        // The gear hangs under World.Kept and not under the scene's root. Its rectangle lies
        // within the dialog's 1280 × 720, so it is not its position that keeps it reachable.
        var gear = game.World.Kept.Add(new Button("gear", "") { PadShortcut = PadButton.Start });
        gear.SetBounds(1220, 10, 40, 40);
        gear.Clicked += () => pressed.Add("gear");
        var dialog = root.Add(new Panel("dialog") { BlocksInput = true, Width = 1280, Height = 720 });
        var ok = dialog.Add(new Button("ok", ""));
        ok.SetBounds(500, 500, 200, 60);
        ok.Clicked += () => pressed.Add("ok");
        Frame(default);
        Tap(PadButtons.Up);
        Assert.Same(ok, keys.Focused);
        Tap(PadButtons.Y);
        // Y is g00's shortcut, but g00 lies behind the blocking panel.
        Assert.Empty(pressed);
        Tap(PadButtons.Start);
        Tap(PadButtons.A);
        Assert.Equal(["gear", "ok"], pressed);
    }

    [Fact]
    public void Shoulders_page_the_list_the_focus_is_in_and_focus_scrolls_a_half_hidden_row_into_view()
    {
        var root = game.World.Scene!.Root;
        // Without spacing and padding, row i spans 80i to 80i + 80, which the scroll values below
        // depend on. Ten rows make 800, so the list can scroll by up to 600.
        var list = root.Add(new ScrollArea("list") { X = 800, Y = 400, Width = 300, Height = 200, ClipChildren = true, Spacing = 0, Padding = 0 });
        for (int i = 0; i < 10; i++) list.Add(new Button("row" + i, "")).SetBounds(0, 0, 300, 80);
        Frame(default);
        keys.SetFocus(B("row0"), true);
        Tap(PadButtons.Down);
        Tap(PadButtons.Down);
        Assert.Same(B("row2"), keys.Focused);
        Frame(default);
        Assert.Equal(40, list.Scroll, 1); // row 2 (160…240) shows whole in the 200-high list
        Tap(PadButtons.RightShoulder);
        // One page moves by 160, from 40 to 200, which is less than the visible 200, so part of
        // the old view stays in sight.
        Assert.Equal(200, list.Scroll, 1);
        Tap(PadButtons.LeftShoulder);
        Tap(PadButtons.LeftShoulder);
        // The first page back gives 40; the second would give -120 and stops at 0.
        Assert.Equal(0, list.Scroll, 1);
    }

    [Fact]
    public void Prompts_show_while_the_pad_is_in_use_and_go_with_the_mouse_or_keyboard()
    {
        B("g20").PadShortcut = PadButton.X;
        var prompts = new List<(Node Node, string Glyph)>();
        Frame(default);
        pad.Prompts(prompts);
        Assert.Empty(prompts);
        Tap(PadButtons.Right);
        pad.Prompts(prompts);
        Assert.Contains((keys.Focused!, "ui/pad_a"), prompts);
        Assert.Contains((B("g20"), "ui/pad_x"), prompts);

        var still = new MouseState(10, 10, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // A key that is down in both states is no news; only a difference between the two counts,
        // even a single pixel of mouse travel.
        Assert.False(GamepadRouter.OtherInputSeen(still, still, new KeyboardState(Keys.A), new KeyboardState(Keys.A)));
        Assert.True(GamepadRouter.OtherInputSeen(still with { }, new MouseState(11, 10, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released), default, default));
        Assert.True(GamepadRouter.OtherInputSeen(still, still, new KeyboardState(Keys.Tab), default));
        pad.OtherInput();
        pad.Prompts(prompts);
        // The same list still held the earlier prompts, so an empty one also shows that Prompts
        // clears what it is handed.
        Assert.Empty(prompts);
    }

    [Fact]
    public void A_disconnected_pad_releases_everything_and_presses_nothing()
    {
        Frame(default);
        keys.SetFocus(B("g00"), true);
        Frame(new PadState(true, PadButtons.LeftShoulder));
        Assert.True(pad.ShoulderHeld);
        // Buttons are set on purpose in the disconnected state, to show that they are ignored: A
        // would press g00 and Right would move the focus to g10.
        Frame(new PadState(false, PadButtons.A | PadButtons.Right));
        Assert.False(pad.ShoulderHeld);
        Assert.Same(B("g00"), keys.Focused);
        Assert.Empty(pressed);
    }
}
