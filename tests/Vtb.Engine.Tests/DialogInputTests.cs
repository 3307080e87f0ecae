/*
 * Checks which buttons still answer a press while dialogs are open, and that pausing stops game
 * time without losing its scale. The dialog tests build small scenes of full-canvas panels and
 * press buttons by name through HeadlessGame.Click, which returns whether the press was taken.
 * What counts is drawing order: later siblings lie over earlier ones, children over their parent,
 * and kept objects over the scene.
 */
using Vtb.Testing;

namespace Vtb.Engine.Tests;

/// <summary>An open dialog takes every press: buttons under it ignore theirs, those in it or drawn over it keep them.</summary>
public class DialogInputTests
{
    /// <summary>
    /// Covers the whole canvas, so a button's position never matters in these tests, only whether
    /// it is drawn before or after the dialog.
    /// </summary>
    static Panel Dialog(string name) => new(name) { Width = World.CanvasWidth, Height = World.CanvasHeight, BlocksInput = true, Closable = true };

    [Theory]
    [InlineData("under", false)]
    [InlineData("in_dialog", false)] // the inner dialog is drawn over it
    [InlineData("in_inner", true)]
    [InlineData("after_dialog", true)]
    [InlineData("kept_button", true)]
    public void A_press_reaches_only_what_the_topmost_dialog_leaves_uncovered(string button, bool taken)
    {
        using var game = new HeadlessGame(w => w.RegisterScene(0, "s", s =>
        {
            s.Root.Add(new Button("under"));
            var dialog = s.Root.Add(Dialog("dialog"));
            dialog.Add(new Button("in_dialog"));
            var inner = dialog.Add(Dialog("inner"));
            inner.Add(new Button("in_inner"));
            s.Root.Add(new Node("toast")).Add(new Button("after_dialog"));
        }));
        // Added before the scene loads, yet still drawn over it, so its press is expected to get
        // through.
        game.World.Kept.Add(new Button("kept_button"));
        game.Load(0);
        Assert.Equal("inner", game.World.TopmostDialog()?.Name);
        int presses = 0;
        // Counts the event apart from the result of Click: a refused press must not raise Clicked
        // either.
        game.World.FindNode<Button>(button)!.Clicked += () => presses++;

        Assert.Equal(taken, game.Click(button));
        Assert.Equal(taken ? 1 : 0, presses);
    }

    [Fact]
    public void A_dialog_among_the_kept_objects_covers_the_whole_scene_and_a_hidden_one_covers_nothing()
    {
        Panel settings = null!;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "s", s =>
        {
            var open = s.Root.Add(Dialog("scene_dialog"));
            open.Add(new Button("scene_dialog_button"));
        }));
        settings = game.World.Kept.Add(Dialog("kept_dialog"));
        settings.Add(new Button("kept_dialog_button"));
        game.Load(0);

        Assert.False(game.Click("scene_dialog_button"));
        Assert.True(game.Click("kept_dialog_button"));
        settings.SetActive(false);
        // Passes whether the lookup misses a hidden button or returns it inactive; only an active
        // one gives "shown".
        Assert.Null(game.World.FindNode<Button>("kept_dialog_button") is { ActiveInHierarchy: true } ? "shown" : null);
        Assert.True(game.Click("scene_dialog_button"));
    }

    [Fact]
    public void A_paused_clock_stands_still_and_keeps_its_time_scale()
    {
        using var game = new HeadlessGame(w => w.RegisterScene(0, "s", _ => { }));
        game.Load(0);
        game.World.Time.TimeScale = 3f;
        double before = game.World.Time.Time;
        game.World.Time.Paused = true;
        // Two real seconds of frames, none of which may reach game time.
        game.Step(120);
        Assert.Equal(before, game.World.Time.Time);
        Assert.Equal(3f, game.World.Time.TimeScale);
        game.World.Time.Paused = false;
        // One frame of 0.5 s at the kept scale of 3 adds 1.5 game seconds, so the time spent
        // paused is not caught up.
        game.Step(1, 0.5f);
        Assert.Equal(before + 1.5, game.World.Time.Time, 3);
    }
}
