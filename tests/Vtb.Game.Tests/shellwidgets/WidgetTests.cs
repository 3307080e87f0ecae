/*
 * Exercises the widgets inside a headless game, so input, time, audio, opened addresses and log
 * lines can be driven or read without a window. Game builds scene 2 from a callback and steps
 * once; Carousel, SceneButtons and Sheet are the fixtures that callback uses to assemble a widget
 * with the nodes it needs. A test then calls the widget directly and compares what the scene shows
 * with the widget's own fields. The character sheet tests also depend on the seed, because they
 * replay the same random draws in a second generator.
 */
using Vtb.Engine;
using Vtb.Game.Player;
using Vtb.Game.Shell;
using Vtb.Testing;

namespace Vtb.Game.Tests.shellwidgets;

/// <summary>The small reusable widgets: carousel, button group, scene changes, web button, character sheet, transition.</summary>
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
        // Scene 2 is loaded and given one frame here, so locals assigned in the build callback are
        // set once Game returns.
        game.Load(2);
        game.Step();
        return game;
    }

    // ---- BackgroundCarousel ----

    static BackgroundCarousel Carousel(Node root, int count)
    {
        var bg = new BackgroundCarousel();
        for (int i = 0; i < count; i++)
        {
            var n = root.Add(new Node("bg" + i));
            // All backgrounds start hidden, so a visible one afterwards is the carousel's doing.
            n.SetActive(false);
            bg.BgSprite.Add(n);
        }
        // The list is filled before the behaviour is attached, so its start code finds the
        // backgrounds in place.
        root.Add(new Node("carousel")).AddBehaviour(bg);
        return bg;
    }

    /// <summary>
    /// Finds backgrounds by the "bg" + index names that Carousel gives them, and returns the
    /// visible indices in ascending order.
    /// </summary>
    static int[] ShownBackgrounds(HeadlessGame g, int count) => Enumerable.Range(0, count).Where(i => g.Shown("bg" + i)).ToArray();

    [Fact]
    public void The_carousel_starts_on_the_first_and_wraps_both_ways()
    {
        BackgroundCarousel bg = null!;
        using var g = Game(root => bg = Carousel(root, 3));
        Assert.Equal(0, bg.Defaultid);
        Assert.Equal([0], ShownBackgrounds(g, 3));
        (bool Left, int Id)[] steps = [(true, 2), (true, 1), (true, 0), (false, 1), (false, 2), (false, 0)];
        // From 0, three left steps give 2, 1, 0 and three right steps give 1, 2, 0, so each
        // direction crosses its end once. Exactly one background may be visible after each step.
        foreach (var (left, id) in steps)
        {
            bg.Clickleft(left);
            Assert.Equal(id, bg.Defaultid);
            Assert.Equal([id], ShownBackgrounds(g, 3));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_single_background_stays_shown(bool left)
    {
        BackgroundCarousel bg = null!;
        using var g = Game(root => bg = Carousel(root, 1));
        // With one entry the old and the new background are the same node, so a step must not end
        // by hiding it. Clicking twice also catches a state that flips on every click.
        bg.Clickleft(left);
        bg.Clickleft(left);
        Assert.Equal(0, bg.Defaultid);
        Assert.True(g.Shown("bg0"));
    }

    [Fact]
    public void The_carousel_leaves_the_other_backgrounds_as_the_scene_set_them_until_a_step()
    {
        BackgroundCarousel bg = null!;
        using var g = Game(root =>
        {
            bg = Carousel(root, 3);
            // Switched on after the carousel is attached: starting up shows background 0 but must
            // not hide this one.
            root.Find("bg2")!.SetActive(true);
        });
        Assert.Equal([0, 2], ShownBackgrounds(g, 3));
        bg.Clickleft(false);
        // The step goes from 0 to 1 and hides 2 as well, so a step clears the whole list, not just
        // the background it leaves.
        Assert.Equal([1], ShownBackgrounds(g, 3));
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
        // The button's own image is entry 0 of Group. ClickMe rewrites every entry, so the initial
        // "start" texture may not survive anywhere.
        Assert.Equal(["normal", .. Enumerable.Repeat("grey", size - 1)], chose.Group.Select(i => i.Texture));
        chose.Resetme();
        // Only entry 0 was lit, so greying that one alone makes the whole group grey.
        Assert.Equal(Enumerable.Repeat("grey", size), chose.Group.Select(i => i.Texture));
    }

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
        // The record and the audio node are added before the SceneChanger, which relies on them
        // for the restyle flag and the sound; sfx 1 turns effects off.
        PlayerRecord.CreateIn(root, new PlayerDefaults { StorySection = 1, EffectsOff = sfx });
        root.Add(new Node("sound")).AddBehaviour<GameAudio>();
        var cover = root.Add(new Node("cover"));
        var anim = cover.AddBehaviour<Animator>();
        anim.State("idle");
        anim.State("show", 0.3f);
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
        // Stops just short of the one-second delay to prove the scene has not changed early; the
        // next 0.1 s crosses it.
        g.RunFor(0.95f);
        Assert.Equal(2, g.World.Scene!.Index);
        g.RunFor(0.1f);
        g.Step();
        Assert.Equal(1, g.World.Scene!.Index);
        // The flag has to outlive scene 2, since it is set there but still read after creation has
        // loaded.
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
        // Registers scene 2 alone, which the Game helper cannot do, so the change has no target.
        using var g = new HeadlessGame(world => world.RegisterScene(2, "test", s => go = SceneButtons(s.Root)));
        g.Load(2);
        g.Step();
        go.GoChangeStyle();
        // Twice the normal delay, so a load that was merely postponed would show up.
        g.RunFor(2f);
        Assert.Equal(2, g.World.Scene!.Index);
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
        // GoSC has no delay, but the new scene is checked only after the next step.
        g.Step();
        Assert.Equal(3, g.World.Scene!.Index);
    }

    // ---- WebLink ----

    [Theory]
    [InlineData("https://example.com/shop", true)]
    [InlineData("http://example.com", true)]
    [InlineData("  https://example.com/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void The_web_button_opens_only_web_addresses(string address, bool opened)
    {
        WebLink web = null!;
        using var g = Game(root => web = root.Add(new Node("web")).AddBehaviour<WebLink>());
        web.GoWeb(address);
        // The headless launcher records addresses instead of opening them. Other schemes, an
        // address without a scheme and an empty one must leave the list empty.
        Assert.Equal(opened ? 1 : 0, g.Launcher.Opened.Count);
        // Spaces around the address are dropped before it is opened; comparing as Uri ignores
        // differences in spelling such as a missing trailing slash after the host.
        if (opened) Assert.Equal(new Uri(address.Trim()), g.Launcher.Opened[0]);
        else Assert.True(g.Log.Contains("Refused to open address"));
    }

    // ---- CharacterSheet ----

    static (HeadlessGame Game, CharacterSheet Sheet) Sheet(ulong seed = 5)
    {
        CharacterSheet sheet = null!;
        var g = Game(root =>
        {
            var node = root.Add(new Node("sheet"));
            // Both text nodes are assigned before the sheet is attached, and the names are filled
            // in too, because RandomState picks from that list.
            sheet = new CharacterSheet { 名字顯示 = node.Add(new Text("name")), 數值顯示 = node.Add(new Text("stats")) };
            sheet.人物名字.AddRange(["勇者", "魔法師", "盜賊"]);
            node.AddBehaviour(sheet);
        }, seed);
        // The caller owns the game and must dispose it; tests do so with a using on the returned
        // value.
        return (g, sheet);
    }

    /// <summary>
    /// Level first, then the seven stats, in the same order as the save string; comparisons by
    /// position depend on it.
    /// </summary>
    static float[] Values(CharacterSheet s) => [s.人物等級True, s.生命F, s.魔力F, s.力量F, s.耐力F, s.智慧F, s.敏捷F, s.幸運F];

    [Theory]
    [InlineData(1ul)]
    [InlineData(2ul)]
    [InlineData(77ul)]
    public void RandomState_draws_each_value_in_its_range_shows_them_and_packs_the_save_string(ulong seed)
    {
        var (g, s) = Sheet(seed);
        using var _ = g;
        s.RandomState();

        // Replays the sheet's draws from the same seed: name, level, two large stats, five smaller
        // ones. An added, dropped or reordered draw in RandomState, or an earlier draw from the
        // game's generator, breaks the match.
        var twin = new SeededRandom(seed);
        string[] names = ["勇者", "魔法師", "盜賊"];
        Assert.Equal(names[twin.Range(0, 3)], s.人物名字Current);
        // The upper bound is exclusive, so the level is at most 1199, as the range check below
        // states.
        Assert.Equal(twin.Range(500, 1200), s.人物等級);
        Assert.Equal(s.人物等級, s.人物等級True);
        float[] stats = [twin.Range(1200000, 9900000), twin.Range(1200000, 9900000),
            twin.Range(120000, 990000), twin.Range(120000, 990000), twin.Range(120000, 990000), twin.Range(120000, 990000), twin.Range(120000, 990000)];
        // Skips the level at index 0. The stats are whole numbers below 2^24 (16,777,216), so
        // float holds them exactly and equality is fair.
        Assert.Equal(stats, Values(s)[1..]);
        Assert.InRange(s.人物等級, 500, 1199);
        Assert.All(stats[..2], v => Assert.InRange(v, 1200000, 9899999));
        Assert.All(stats[2..], v => Assert.InRange(v, 120000, 989999));

        Assert.Equal(s.人物名字Current + "   等級 <color=yellow>" + NumberFormat.N0(s.人物等級) + "</color>", g.RichTextOf("name"));
        Assert.Equal(string.Join("\n", stats.Select(v => NumberFormat.N0(v))), g.Text("stats"));
        var parts = s.SaveString.Split('s');
        // Level plus seven stats joined by 's' gives eight parts; the name is not saved.
        Assert.Equal(8, parts.Length);
        // Parsed with the invariant culture, so the test does not depend on the machine's number
        // format.
        Assert.Equal(Values(s), parts.Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(g.Log.Contains("存檔String： " + s.SaveString));
    }

    [Fact]
    public void SetName_with_a_name_shows_the_kept_level_and_without_one_the_current_level()
    {
        var (g, s) = Sheet();
        using var _ = g;
        s.人物名字Current = "勇者";
        s.人物等級 = 1500;
        // Two different levels are set so that the text reveals which one SetName used.
        s.人物等級True = 2345;
        s.SetName("賢者");
        Assert.Equal("賢者", s.人物名字Current);
        Assert.Equal("賢者   等級 <color=yellow>2,345</color>", g.RichTextOf("name"));
        // An empty name keeps the current name and switches the display to 人物等級.
        s.SetName("");
        Assert.Equal("賢者   等級 <color=yellow>1,500</color>", g.RichTextOf("name"));
    }

    [Fact]
    public void A_saved_sheet_loads_back_into_another()
    {
        var (g, s) = Sheet(9);
        using var _ = g;
        s.RandomState();
        var saved = s.SaveString;
        var shown = g.Text("stats");
        var expected = Values(s);

        // Spoils the first and last saved values among others. 1 and 0 lie outside the drawn
        // ranges, so they cannot equal the saved ones by chance.
        s.人物等級 = s.人物等級True = 1;
        s.生命F = s.幸運F = 0;
        s.LoadFromDataBase(saved);
        Assert.Equal(expected, Values(s));
        // The string holds one level, and loading must put it in both level fields.
        Assert.Equal(expected[0], s.人物等級);
        Assert.Equal(shown, g.Text("stats"));
        Assert.Equal(saved, s.SaveString);
        // Only the end is compared, since the level is the part of this line that comes from the
        // string.
        Assert.EndsWith("   等級 <color=yellow>" + NumberFormat.N0(expected[0]) + "</color>", g.RichTextOf("name"));
    }

    /// <summary>
    /// Bad input comes as nothing at all, seven parts, and eight parts with an unreadable last one.
    /// In the last case seven numbers read well, so everything must be parsed before any field is
    /// assigned.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1s2s3s4s5s6s7")]
    [InlineData("1s2s3s4s5s6s7sx")]
    public void A_save_string_that_does_not_read_changes_nothing(string bad)
    {
        var (g, s) = Sheet();
        using var _ = g;
        // Fills the sheet with real values first, so an unwanted reset would be noticed.
        s.RandomState();
        var before = Values(s);
        var saved = s.SaveString;
        var name = g.RichTextOf("name");
        s.LoadFromDataBase(bad);
        Assert.Equal(before, Values(s));
        Assert.Equal(saved, s.SaveString);
        Assert.Equal(name, g.RichTextOf("name"));
    }

    [Fact]
    public void Space_uploads_only_with_the_development_shortcuts()
    {
        var (g, s) = Sheet();
        using var _ = g;
        int uploads = 0;
        s.UploadShortcut = () => uploads++;
        g.World.Keys.Set(Key.Space, true);
        g.Step();
        // Releasing with a step between makes the later press a fresh one; the first press must
        // not be remembered once shortcuts are on.
        g.World.Keys.Set(Key.Space, false);
        g.Step();
        Assert.Equal(0, uploads);
        s.DevShortcuts = true;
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
        // Runs slightly longer than the reveal, after which the cover node itself must be hidden,
        // not just the state changed.
        g.RunFor(ScreenTransition.CoverSeconds + 0.05f);
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));

        over.CallOverScene();
        Assert.Equal("show", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
        // Long enough for "show" to finish; the cover must then stay up until a new scene takes
        // over.
        g.RunFor(2f);
        Assert.Equal("covered", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
    }

    [Fact]
    public void The_cut_covers_briefly_and_reveals_again()
    {
        TransitionTriggers over = null!;
        // Starts uncovered, so the closing half of the cut begins from a visible scene.
        using var g = Game(root => over = ScreenTransition.Build(root, startCovered: false).Node.AddBehaviour<TransitionTriggers>());
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));
        over.CallCutScene();
        Assert.Equal("cutSC", g.AnimState(ScreenTransition.NodeName));
        Assert.True(g.Shown(ScreenTransition.NodeName + "_cover"));
        // Covers both halves of the cut, closing and reopening, with 0.05 s to spare.
        g.RunFor(ScreenTransition.CoverSeconds * 2 + 0.05f);
        Assert.Equal("idle", g.AnimState(ScreenTransition.NodeName));
        Assert.False(g.Shown(ScreenTransition.NodeName + "_cover"));
    }
}
