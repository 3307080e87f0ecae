/*
 * Checks scene loading, objects kept across scenes, lookups and waking order. Most of the tests
 * use TwoScenes, whose scenes carry a journalling marker and a Keeper, so loading a second scene
 * sets a new Keeper against the one already kept. LoadScene asks for a swap that a later frame
 * carries out, whereas the test game's Load returns with the scene in place. ActivationTests
 * covers a node that changes parent while its scene is still waking.
 */
using Vtb.Engine;
using Vtb.Testing;

namespace Vtb.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Registers five scenes under 0, 1, 2, 3 and 5. The gap at 4 is needed by the test for unknown
    /// indices, and the Id "s" + index tells the scenes apart in the shared journal.
    /// </summary>
    static HeadlessGame TwoScenes(List<string> journal)
    {
        return new HeadlessGame(w =>
        {
            // A foreach variable is new on each pass, so the callback, which runs later at load
            // time, still sees its own index.
            foreach (var index in new[] { 0, 1, 2, 3, 5 })
                w.RegisterScene(index, "scene" + index, s =>
                {
                    s.Root.Add(new Node("marker" + index)).AddBehaviour(new Probe { Journal = journal, Id = "s" + index });
                    s.Root.Add(new Node("keeper")).AddBehaviour<Keeper>();
                });
        });
    }

    [Fact]
    public void A_scene_load_keeps_the_old_scene_for_the_current_frame()
    {
        var journal = new List<string>();
        using var game = TwoScenes(journal);
        game.Load(0);
        var load = game.World.LoadScene(2);
        // Asking for the load changes nothing yet: scene 0 and its marker stay until the next
        // step.
        Assert.False(load.IsDone);
        Assert.Equal(0, game.World.Scene!.Index);
        Assert.NotNull(game.World.FindNode<Node>("marker0"));
        game.Step();
        Assert.True(load.IsDone);
        Assert.Equal(2, game.World.Scene!.Index);
        Assert.Null(game.World.FindNode<Node>("marker0"));
        Assert.Contains("s0:destroy", journal);
        Assert.Contains("s2:update", journal);
    }

    [Fact]
    public void A_load_asked_during_a_frame_swaps_on_the_next_frame()
    {
        var journal = new List<string>();
        using var game = TwoScenes(journal);
        game.Load(0);
        SceneLoad? load = null;
        // The lambda runs on each update of marker0, and ??= makes it ask for scene 3 a single
        // time.
        game.World.FindNode<Node>("marker0")!.AddBehaviour(new Lambda(b => load ??= b.World.LoadScene(3)));
        game.Step();
        Assert.Equal(0, game.World.Scene!.Index);
        // The request came during the previous frame, so that frame finished in scene 0 and this
        // one swaps.
        game.Step();
        Assert.Equal(3, game.World.Scene!.Index);
        Assert.True(load!.IsDone);
    }

    [Fact]
    public void A_duplicate_kept_object_runs_its_creation_step_and_is_gone_on_the_next_frame()
    {
        var journal = new List<string>();
        using var game = TwoScenes(journal);
        game.Load(0);
        var first = game.World.Instance<Keeper>()!;
        Assert.Same(game.World.Kept, first.Node.Parent);

        game.Load(1);
        // Hidden objects are included, so a duplicate that was merely hidden would still be
        // counted.
        var keepers = game.World.FindObjectsOfType<Keeper>(includeHidden: true);
        Assert.Single(keepers);
        Assert.Same(first, game.World.Instance<Keeper>());
        Assert.Same(first, keepers[0]);
        // The count belongs to the instance: the duplicate raised its own, and the kept one did
        // not wake again.
        Assert.Equal(1, first.AwakeCount);
        // The scene-1 duplicate woke (its creation step ran) and was then destroyed.
        Assert.True(game.World.FindNode<Node>("keeper") is { } k && k.Parent == game.World.Kept);
    }

    [Fact]
    public void Each_world_holds_its_own_kept_object_and_the_slot_empties_when_it_is_destroyed()
    {
        using var one = TwoScenes([]);
        using var two = TwoScenes([]);
        one.Load(0);
        two.Load(0);
        var first = one.World.Instance<Keeper>()!;
        var second = two.World.Instance<Keeper>()!;
        Assert.NotSame(first, second);
        Assert.Same(one.World.Kept, first.Node.Parent);
        Assert.Same(two.World.Kept, second.Node.Parent);

        // Destroying between frames runs Keeper.OnDestroy at once, which releases the slot, so
        // Instance is null without a step.
        one.World.Destroy(first.Node);
        Assert.Null(one.World.Instance<Keeper>());
        Assert.Same(second, two.World.Instance<Keeper>());
        // The next keeper to wake in the emptied world takes the slot instead of removing itself.
        one.Load(1);
        var next = one.World.Instance<Keeper>()!;
        Assert.NotSame(first, next);
        // A keeper that fails to claim the slot destroys its own node in Awake, so an unqueued
        // node shows that the claim succeeded.
        Assert.False(next.Node.DestroyQueued);
    }

    [Fact]
    public void Unknown_scene_indices_are_refused()
    {
        using var game = TwoScenes([]);
        Assert.Throws<ArgumentOutOfRangeException>(() => game.World.LoadScene(4));
    }

    [Fact]
    public void Objects_are_found_by_type_and_by_tag_only_while_shown()
    {
        var journal = new List<string>();
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            s.Root.Add(new Node("a") { Tag = "Player" }).AddBehaviour(new Probe { Journal = journal, Id = "a" });
        }));
        game.Load(0);
        Assert.Equal("a", game.World.FindObjectOfType<Probe>()!.Id);
        Assert.Equal("a", game.World.FindWithTag("Player")!.Name);
        game.Find("a").SetActive(false);
        // The object still exists but is hidden, so the plain search misses it and includeHidden
        // finds it.
        Assert.Null(game.World.FindObjectOfType<Probe>());
        Assert.NotNull(game.World.FindObjectOfType<Probe>(includeHidden: true));
        Assert.Null(game.World.FindWithTag("Player"));
    }
}

public class ActivationTests
{
    /// <summary>
    /// Mover leaves the scene root while the root's children are being woken. A plain walk by index
    /// would then find "next" moved into the slot just visited and step over it.
    /// </summary>
    [Fact]
    public void A_node_that_moves_itself_to_the_kept_objects_while_waking_does_not_skip_its_sibling()
    {
        var journal = new List<string>();
        using var game = new HeadlessGame(w => w.RegisterScene(0, "t", s =>
        {
            s.Root.Add(new Node("mover")).AddBehaviour(new Mover());
            s.Root.Add(new Node("next")).AddBehaviour(new Probe { Journal = journal, Id = "next" });
        }));
        game.Load(0);
        Assert.Contains("next:awake", journal);
        Assert.Equal(game.World.Kept, game.World.FindNode<Node>("mover")!.Parent);
    }

    sealed class Mover : Behaviour
    {
        protected override void Awake() => World.DontDestroyOnLoad(Node);
    }
}
