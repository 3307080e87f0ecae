/*
 * Drives an Animator state machine through a headless game and checks how triggers, bools, timed
 * events and the choice of clock move it between states. All tests but the timed event one share
 * the graph built by Transition: idle, show, shown, close and back to idle, fading a cover panel
 * on the way. Each test sets a parameter and then reads the state, the cover or the log. Time
 * passes only in stepped frames, so results depend on frame counts and not on real waiting.
 */
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The animator and cover are created inside the scene callback, so both are set only once Load
    /// has returned. The caller owns the game and must dispose it.
    /// </summary>
    static (HeadlessGame, Animator, Node) Transition()
    {
        Animator? anim = null;
        Node? cover = null;
        var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            var holder = s.Root.Add(new Node("transition"));
            cover = holder.Add(new Panel("cover"));
            // Starts hidden, so that a later ActiveSelf of true can only come from the Show step
            // of the "show" state.
            cover.SetActive(false);
            anim = holder.AddBehaviour<Animator>();
            anim.State("idle");
            anim.State("show", 0.5f).Show(cover).Fade(0, 1, cover).Then("shown");
            anim.State("shown");
            anim.State("close", 0.5f).Fade(1, 0, cover).Hide(cover).Then("idle");
            anim.OnTrigger("show", "show");
            // Limited to "shown": set in any other state, the trigger stays pending instead of
            // firing.
            anim.OnTrigger("close", "close", from: "shown");
            // Names no source state, so the bool can lead to "idle" from "shown" as well.
            anim.OnBool("down", true, "idle");
        }));
        game.Load(0);
        return (game, anim!, cover!);
    }

    [Fact]
    public void A_trigger_plays_its_state_and_the_state_moves_on_when_it_ends()
    {
        var (game, anim, cover) = Transition();
        using var _ = game;
        Assert.True(anim.IsInState("idle"));
        anim.SetTrigger("show");
        Assert.True(anim.IsInState("show"));
        Assert.True(cover.ActiveSelf);
        game.RunFor(0.25f);
        // Half of the 0.5 s fade puts alpha near 0.5; the wide range leaves room for whole frames
        // and the fade's curve.
        Assert.InRange(cover.Alpha, 0.3f, 0.7f);
        // 0.25 + 0.3 = 0.55 s, just past the 0.5 s state, so its Then step has moved on to
        // "shown".
        game.RunFor(0.3f);
        Assert.True(anim.IsInState("shown"));
        Assert.Equal(1f, cover.Alpha);
        Assert.Equal("shown", game.AnimState("transition"));
    }

    [Theory]
    [InlineData(false, true, 1f, 36, "show")]   // paused: a game-time animator waits
    [InlineData(true, true, 1f, 36, "shown")]   // a real-time one runs on
    [InlineData(false, false, 3f, 12, "shown")] // sped up, 0.2 real seconds are 0.6 of game time
    [InlineData(true, false, 3f, 12, "show")]   // real time is not sped up
    public void A_real_time_animator_runs_on_real_seconds_whatever_the_game_time_does(bool realTime, bool paused, float speed, int frames, string after)
    {
        var (game, anim, _) = Transition();
        using var _g = game;
        anim.RealTime = realTime;
        game.World.Time.Paused = paused;
        game.World.Time.TimeScale = speed;
        anim.SetTrigger("show"); // a state of 0.5 s
        // 36 frames are 0.6 s, past the end of the state. Step is used because RunFor throws while
        // game time is paused.
        game.Step(frames, 1 / 60f);
        Assert.Equal(after, anim.CurrentState);
    }

    /// <summary>
    /// "close" cannot fire from "idle" but a transition names it, so it is kept without a warning;
    /// only a name that no transition uses is reported.
    /// </summary>
    [Theory]
    [InlineData("shwo", true, "trigger")]
    [InlineData("show", false, null)]
    [InlineData("close", false, null)]
    public void A_trigger_no_transition_names_logs_a_warning(string trigger, bool warned, string? kind)
    {
        var (game, anim, _) = Transition();
        using var _g = game;
        anim.SetTrigger(trigger);
        var warnings = game.Log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)).ToList();
        if (warned) Assert.Equal([$"warning: Animator on 'transition': no transition takes the {kind} '{trigger}'"], warnings);
        else Assert.Empty(warnings);
    }

    [Fact]
    public void A_bool_no_transition_names_logs_a_warning_and_a_known_one_does_not()
    {
        var (game, anim, _) = Transition();
        using var _g = game;
        anim.SetBool("down", false);
        anim.SetBool("dwon", true);
        // Comparing the whole list also proves that setting "down" logged nothing.
        Assert.Equal(["warning: Animator on 'transition': no transition takes the bool 'dwon'"],
            game.Log.Lines.Where(l => l.StartsWith("warning: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_trigger_that_no_transition_can_take_waits_until_one_can()
    {
        var (game, anim, cover) = Transition();
        using var _ = game;
        anim.SetTrigger("close"); // only from "shown"
        Assert.True(anim.IsInState("idle"));
        Assert.True(anim.IsTriggerSet("close"));
        anim.SetTrigger("show");
        game.RunFor(0.6f); // reaches "shown", where the kept trigger fires
        // "show" ends at about 0.5 s and "close" lasts 0.5 s more, so at 0.6 s it should still be
        // closing; "idle" is accepted too.
        Assert.True(anim.IsInState("close") || anim.IsInState("idle"));
        // Now 1.2 s in total, past both states, so Hide has run and "idle" is reached.
        game.RunFor(0.6f);
        Assert.True(anim.IsInState("idle"));
        Assert.False(cover.ActiveSelf);
    }

    [Fact]
    public void Timed_events_call_their_operation_once_and_run_on_game_time()
    {
        int calls = 0;
        Animator? anim = null;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            anim = s.Root.Add(new Node("n")).AddBehaviour<Animator>();
            anim.State("idle");
            anim.State("go", 1f).Event(0.5f, () => calls++);
            anim.OnTrigger("go", "go");
        }));
        game.Load(0);
        game.World.Time.TimeScale = 2;
        anim!.SetTrigger("go");
        game.Step(14, 1f / 60f); // 0.4667 game s
        Assert.Equal(0, calls);
        // 16 frames at double speed are 0.533 game seconds, just past the event at 0.5.
        game.Step(2, 1f / 60f);
        Assert.Equal(1, calls);
        // Runs well beyond the 1 s length of "go", which has no following state, to show that the
        // event does not repeat.
        game.RunFor(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Booleans_move_the_state_when_they_match()
    {
        var (game, anim, _) = Transition();
        using var __ = game;
        anim.SetTrigger("show");
        game.RunFor(0.6f);
        // The state is "shown" by now, and the move happens inside SetBool: no frame is stepped
        // before the check.
        anim.SetBool("down", true);
        Assert.True(anim.GetBool("down"));
        Assert.True(anim.IsInState("idle"));
    }
}
