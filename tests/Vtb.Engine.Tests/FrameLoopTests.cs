/*
 * Checks how a world's frame loop runs coroutines, delayed calls, life hooks and destruction
 * against scaled game time. Most tests take a loaded game and one Probe from OneProbe, schedule
 * work on the probe, step frames of a chosen length and then read the journal or a local list. The
 * others register their own scene, either to hide a parent before loading or to run code inside
 * Update through Lambda. Work done between steps and work done inside a frame can differ in
 * timing, so where a call is made matters to the result.
 */
using System.Collections;
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// Load also takes the probe through its first update, so the journal already holds entries
    /// before a test steps a frame. Without a journal argument the probe gets a fresh list, which
    /// the test reads through probe.Journal.
    /// </summary>
    static (HeadlessGame game, Probe probe) OneProbe(List<string>? journal = null)
    {
        var j = journal ?? [];
        Probe? probe = null;
        var game = new HeadlessGame(w => w.RegisterScene(0, "test", s =>
        {
            probe = s.Root.Add(new Node("holder")).AddBehaviour(new Probe { Journal = j });
        }));
        game.Load(0);
        return (game, probe!);
    }

    [Fact]
    public void A_one_second_wait_at_time_scale_three_ends_after_a_third_of_a_second_of_real_time()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        game.World.Time.TimeScale = 3;
        // Read after Load, so that the difference at the end covers just the 20 stepped frames.
        double realStart = game.World.Time.UnscaledTime;
        probe.StartCoroutine(probe.WaitThenMark(1f, "done"));
        game.Step(19, 1f / 60f); // 19/60 s real = 0.95 game s
        Assert.DoesNotContain("done", probe.Journal);
        game.Step(1, 1f / 60f); // 20/60 s real = 1 game s
        Assert.Contains("done", probe.Journal);
        Assert.Equal(1.0 / 3.0, game.World.Time.UnscaledTime - realStart, 4);
    }

    [Fact]
    public void A_delayed_call_fires_in_the_frame_that_crosses_its_time()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        probe.Invoke(nameof(Probe.Ping), 0.5f);
        long startFrame = game.World.Time.FrameCount;
        game.Step(4, 0.1f); // 0.4 s
        Assert.DoesNotContain(probe.Journal, l => l.StartsWith("p:ping"));
        // Four frames reach 0.4 s and this one reaches 0.55 s, so the call belongs to the fifth
        // frame after startFrame. Ping writes the frame number, which proves when it ran.
        game.Step(1, 0.15f); // crosses 0.5 s
        Assert.Contains($"p:ping@{startFrame + 5}", probe.Journal);
    }

    [Fact]
    public void Cancelled_calls_do_not_fire_and_the_named_check_sees_pending_ones()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        probe.Invoke(nameof(Probe.Ping), 0.2f);
        Assert.True(probe.IsInvoking(nameof(Probe.Ping)));
        probe.CancelInvoke(nameof(Probe.Ping));
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        game.RunFor(1f);
        Assert.DoesNotContain(probe.Journal, l => l.StartsWith("p:ping"));
    }

    [Fact]
    public void Starting_a_routine_runs_its_first_step_before_the_caller_continues()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner first");
            yield return null;
            order.Add("inner second");
        }
        IEnumerator Outer()
        {
            order.Add("outer before");
            // Inner runs up to its first yield inside this call, which puts "inner first" between
            // the two outer entries.
            probe.StartCoroutine(Inner());
            order.Add("outer after");
            yield break;
        }
        probe.StartCoroutine(Outer());
        Assert.Equal(["outer before", "inner first", "outer after"], order);
        // One frame resumes Inner after its yield return null; Outer has already finished.
        game.Step();
        Assert.Equal("inner second", order[^1]);
    }

    [Fact]
    public void Yielding_a_routine_waits_for_it_and_conditions_are_tested_each_frame()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        bool flag = false;
        var marks = new List<string>();
        IEnumerator Child()
        {
            yield return new WaitUntil(() => flag);
            marks.Add("child");
        }
        IEnumerator Parent()
        {
            // The child is yielded as a bare IEnumerator, without StartCoroutine, and the parent
            // still waits for it to end.
            yield return Child();
            marks.Add("parent");
        }
        probe.StartCoroutine(Parent());
        game.Step(5);
        Assert.Empty(marks);
        flag = true;
        // The condition turns true, the child ends and the parent resumes, with a single frame for
        // the whole chain.
        game.Step();
        Assert.Equal(["child", "parent"], marks);
    }

    [Fact]
    public void Routines_and_calls_due_in_the_same_frame_run_in_the_order_they_were_scheduled()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        var order = new List<string>();
        IEnumerator R(string id)
        {
            yield return new WaitForSeconds(0.5f);
            order.Add(id);
        }
        probe.StartCoroutine(R("r1"));
        probe.Invoke(() => order.Add("c1"), 0.5f);
        probe.StartCoroutine(R("r2"));
        probe.Invoke(() => order.Add("c2"), 0.5f);
        // One 0.6 s frame makes all four items due together. The expected order mixes routines and
        // calls, so running one kind before the other would fail here.
        game.Step(1, 0.6f);
        Assert.Equal(["r1", "c1", "r2", "c2"], order);
    }

    [Fact]
    public void A_destroyed_objects_routines_and_calls_stop_after_the_frame()
    {
        var (game, probe) = OneProbe();
        using var _ = game;
        probe.StartCoroutine(probe.WaitThenMark(1f, "routine"));
        probe.Invoke(nameof(Probe.Ping), 1f);
        game.World.Destroy(probe.Node);
        // Destroy was called between frames, so the node is already destroyed without a step.
        Assert.True(probe.Node.IsDestroyed);
        game.RunFor(2f);
        Assert.DoesNotContain("routine", probe.Journal);
        Assert.DoesNotContain(probe.Journal, l => l.StartsWith("p:ping"));
        Assert.Equal(["p:disable", "p:destroy"], probe.Journal[^2..]);
    }

    [Fact]
    public void A_destroy_asked_during_a_frame_takes_effect_after_it()
    {
        Node? target = null;
        bool seenInFrame = false;
        var journal = new List<string>();
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            target = s.Root.Add(new Node("target"));
            target.AddBehaviour(new Probe { Journal = journal });
            s.Root.Add(new Node("killer")).AddBehaviour(new Lambda(b =>
            {
                // Lambda runs again on later frames. Without this return a second pass would find
                // the target destroyed and overwrite seenInFrame with false.
                if (target.IsDestroyed) return;
                b.Destroy(target);
                // Both halves hold right after the request: the node is not yet destroyed, but a
                // lookup by name already misses it.
                seenInFrame = !target.IsDestroyed && b.World.FindNode<Node>("target") == null;
            }));
        }));
        game.Load(0);
        game.Step();
        Assert.True(target!.IsDestroyed);
        Assert.True(seenInFrame, "a node queued for destruction is still whole but no longer found during the frame");
    }

    [Fact]
    public void Life_hooks_run_in_order_and_hiding_stops_routines()
    {
        var journal = new List<string>();
        var (game, probe) = OneProbe(journal);
        using var _ = game;
        Assert.Equal(["p:awake", "p:enable", "p:start", "p:update"], journal.Take(4));
        probe.StartCoroutine(probe.WaitThenMark(0.1f, "late"));
        // Hiding runs OnDisable at once and ends the routine for good. It is not paused: the 0.5 s
        // spent shown again would be ample for the 0.1 s wait, yet "late" never appears.
        probe.Node.SetActive(false);
        Assert.Equal("p:disable", journal[^1]);
        game.RunFor(0.5f);
        probe.Node.SetActive(true);
        game.RunFor(0.5f);
        Assert.DoesNotContain("late", journal);
        // Awake and Start happen once in the behaviour's life, while OnEnable runs again on the
        // second showing.
        Assert.Equal(1, journal.Count(l => l == "p:awake"));
        Assert.Equal(1, journal.Count(l => l == "p:start"));
        Assert.Equal(2, journal.Count(l => l == "p:enable"));
    }

    [Fact]
    public void A_behaviour_under_a_hidden_parent_wakes_only_when_it_is_shown()
    {
        var journal = new List<string>();
        Node? parent = null;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            parent = s.Root.Add(new Node("parent"));
            parent.SetActive(false);
            parent.Add(new Node("child")).AddBehaviour(new Probe { Journal = journal });
        }));
        game.Load(0);
        game.Step(3);
        // Three frames pass under the hidden parent and not even Awake has run.
        Assert.Empty(journal);
        parent!.SetActive(true);
        // The exact list allows one update, so showing the parent must not add one beyond this
        // frame's.
        game.Step();
        Assert.Equal(["p:awake", "p:enable", "p:start", "p:update"], journal);
    }

    [Fact]
    public void Per_frame_updates_see_game_time()
    {
        float seen = 0;
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
            s.Root.Add(new Node("n")).AddBehaviour(new Lambda(b => seen = b.Time.DeltaTime))));
        game.Load(0);
        game.World.Time.TimeScale = 3;
        game.Step(1, 0.1f);
        Assert.Equal(0.3f, seen, 5);
        // Update still runs at scale 0. If it were skipped, seen would keep the 0.3 of the earlier
        // frame. The unscaled delta stays at the real 0.1.
        game.World.Time.TimeScale = 0;
        game.Step(1, 0.1f);
        Assert.Equal(0f, seen);
        Assert.Equal(0.1f, game.World.Time.UnscaledDeltaTime, 5);
    }
}

/// <summary>A behaviour whose update is a lambda.</summary>
sealed class Lambda(Action<Behaviour> onUpdate) : Behaviour
{
    /// <summary>
    /// Passing the behaviour itself lets the lambda reach its World and Time and call Destroy.
    /// </summary>
    protected override void Update() => onUpdate(this);
}
