/*
 * Drives small shell behaviours in a headless game: a test calls a widget, steps frames or runs
 * simulated seconds, then reads animator states, textures, played clips and the log. Game takes a
 * build callback, registers three scenes, loads scene 2 and steps once, so the behaviours are live
 * when it returns. Widgets created inside the callback are captured in locals that stay null until
 * then. SceneButtons supplies the player record, audio and cover animator that a SceneChanger
 * works with.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Game.Tests.Shell;

/// <summary>The small reusable widgets: button group, scene changes, the developers' shortcuts, transition.</summary>
public sealed class WidgetTests
{
    /// <summary>A game whose scene 2 is built by the test; scene 1 and 3 are empty markers.</summary>
    static HeadlessGame Game(Action<Node> build, ulong seed = 1)
    {
        var game = new HeadlessGame(world =>
        {
            world.RegisterScene(2, "test", s => build(s.Root));
            world.RegisterScene(1, "creation", s => s.Root.Add(new Node("creation_marker")));
            world.RegisterScene(3, "story", s => s.Root.Add(new Node("story_marker")));
        }, seed);
        game.Load(2);
        // Without this step a test would act on a scene that has not yet had its first frame.
        game.Step();
        return game;
    }

    // ---- RadioImageButton ----

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ClickMe_lights_its_own_image_and_greys_the_rest(int size)
    {
        var chose = new RadioImageButton { GreySprite = "grey", NormalSprite = "normal" };
        for (int i = 0; i < size; i++) chose.Group.Add(new Image("img" + i, "start"));
        using var g = Game(root => root.Add(new Node("group")).AddBehaviour(chose));
        chose.ClickMe();
        // The first image in Group counts as the button's own; with a size of 1 there is nothing
        // to grey and the expected tail is empty.
        Assert.Equal(["normal", .. Enumerable.Repeat("grey", size - 1)], chose.Group.Select(i => i.Texture));
        chose.Resetme();
        Assert.Equal(Enumerable.Repeat("grey", size), chose.Group.Select(i => i.Texture));
    }

    /// <summary>
    /// Both images start as normal, so the second one keeping its texture shows that Resetme
    /// touches just the first entry.
    /// </summary>
    [Fact]
    public void Resetme_greys_only_its_own_image()
    {
        var chose = new RadioImageButton { GreySprite = "grey", NormalSprite = "normal" };
        chose.Group.AddRange([new Image("a", "normal"), new Image("b", "normal")]);
        using var g = Game(root => root.Add(new Node("group")).AddBehaviour(chose));
        chose.Resetme();
        Assert.Equal(["grey", "normal"], chose.Group.Select(i => i.Texture));
    }

    // ---- SceneChanger ----

    static SceneChanger SceneButtons(Node root, int sfx = 0)
    {
        // EffectsOff is an int flag: 0 lets the click sound play, 1 mutes it.
        PlayerRecord.CreateIn(root, new PlayerDefaults { StorySection = 1, EffectsOff = sfx });
        root.Add(new Node("sound")).AddBehaviour<GameAudio>();
        var cover = root.Add(new Node("cover"));
        var anim = cover.AddBehaviour<Animator>();
        anim.State("idle");
        anim.State("show", 0.3f);
        // The trigger and the state share the name "show"; tests tell that the transition fired by
        // the cover leaving "idle".
        anim.OnTrigger("show", "show");
        return root.Add(new Node("go")).AddBehaviour(new SceneChanger { 過場動畫 = anim });
    }

    [Fact]
    public void GoChangeStyle_marks_the_restyle_covers_plays_the_transition_and_loads_creation_after_a_second()
    {
        SceneChanger go = null!;
        using var g = Game(root => go = SceneButtons(root));
        go.GoChangeStyle();
        Assert.True(g.World.Instance<PlayerRecord>()!.ChangeStyle);
        Assert.Equal("show", g.AnimState("cover"));
        Assert.Equal(["sfx/5"], g.Audio.OneShots.Select(s => s.Clip));
        // Brackets the one-second delay: at 0.95 s scene 2 must still be there, and by 1.05 s plus
        // a step scene 1 must have replaced it.
        g.RunFor(0.95f);
        Assert.Equal(2, g.World.Scene!.Index);
        g.RunFor(0.1f);
        g.Step();
        Assert.Equal(1, g.World.Scene!.Index);
        // The record was created under scene 2's root, yet it must still be found, flag set, after
        // the scene change.
        Assert.True(g.World.Instance<PlayerRecord>()!.ChangeStyle);
    }

    [Fact]
    public void GoChangeStyle_without_sound_effects_is_silent()
    {
        SceneChanger go = null!;
        using var g = Game(root => go = SceneButtons(root, sfx: 1));
        go.GoChangeStyle();
        Assert.Empty(g.Audio.OneShots);
    }

    [Fact]
    public void GoChangeStyle_stays_put_when_the_game_has_no_creation_scene()
    {
        SceneChanger go = null!;
        // Built by hand because the Game helper would register scene 1, whose absence is the case
        // under test.
        using var g = new HeadlessGame(world => world.RegisterScene(2, "test", s => go = SceneButtons(s.Root)));
        g.Load(2);
        g.Step();
        go.GoChangeStyle();
        g.RunFor(2f);
        Assert.Equal(2, g.World.Scene!.Index);
        // A refused change must leave no trace: neither the restyle flag nor the cover may be set,
        // and a warning is logged.
        Assert.False(g.World.Instance<PlayerRecord>()!.ChangeStyle);
        Assert.Equal("idle", g.AnimState("cover"));
        Assert.True(g.Log.Contains("warning:"));
    }

    [Fact]
    public void GoSC_loads_the_scene_at_once()
    {
        SceneChanger go = null!;
        using var g = Game(root => go = SceneButtons(root));
        go.GoSC(3);
        g.Step();
        Assert.Equal(3, g.World.Scene!.Index);
    }

    // ---- DevShortcuts ----

    [Fact]
    public void Space_uploads_only_with_the_development_shortcuts()
    {
        DevShortcuts dev = null!;
        using var g = Game(root => dev = root.Add(new Node("dev")).AddBehaviour<DevShortcuts>());
        int uploads = 0;
        dev.Upload = () => uploads++;
        g.World.Keys.Set(Key.Space, true);
        g.Step();
        // The key has to be released and stepped, or the later press would not count as a new one.
        g.World.Keys.Set(Key.Space, false);
        g.Step();
        Assert.Equal(0, uploads);
        dev.KeysOn = true;
        g.World.Keys.Set(Key.Space, true);
        g.Step();
        g.World.Keys.Set(Key.Space, true); // held on: no new press
        g.Step();
        Assert.Equal(1, uploads);
    }

    // ---- TransitionTriggers and the scene transition ----

    [Fact]
    public void The_transition_uncovers_a_new_scene_and_covers_on_show()
    {
        TransitionTriggers over = null!;
        using var g = Game(root =>
        {
            var anim = ScreenTransition.Build(root);
            over = anim.Node.AddBehaviour<TransitionTriggers>();
        });
        Assert.Equal("close", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
        // The extra 0.05 s carries the run past the end of the reveal, so frame rounding cannot
        // leave it in "close".
        g.RunFor(ScreenTransition.CoverSeconds + 0.05f);
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));

        over.CallOverScene();
        Assert.Equal("show", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
        // After covering, the animator must rest in "covered" and not drift back to "idle", which
        // would expose the old scene.
        g.RunFor(2f);
        Assert.Equal("covered", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
    }

    [Fact]
    public void The_cut_covers_briefly_and_reveals_again()
    {
        TransitionTriggers over = null!;
        // With startCovered false the animator begins in "idle", so the cut can be tested without
        // waiting for a reveal.
        using var g = Game(root => over = ScreenTransition.Build(root, startCovered: false).Node.AddBehaviour<TransitionTriggers>());
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));
        over.CallCutScene();
        Assert.Equal("cutSC", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
        // A cut lasts two cover times, one to close and one to open again, plus a small margin.
        g.RunFor(ScreenTransition.CoverSeconds * 2 + 0.05f);
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));
    }
}
