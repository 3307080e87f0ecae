/*
 * Runs the creation scene in a headless game and checks what its controls do to the figure, the
 * player record, the save file and the next scene. Each test gets its own game from Creation, acts
 * by widget name, and then compares the figure's numbers with the texts, sliders, swatches and
 * image layers that show them. Figure finds the editor that holds the current look. Expected
 * numbers that depend on the starting look are worked out before the press that changes them.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;
using Vtb.Game.Player;
using Vtb.Testing;

namespace Vtb.Game.Tests.Avatar;

/// <summary>The creation screen as a player works it: buttons pressed and fields typed by name.</summary>
public class CreationSceneTests
{
    /// <summary>
    /// Keeps the arguments of the last call for the test to inspect and writes no picture. The flag
    /// decides both the result and the error text, so a failing export has a reason that the screen
    /// must repeat.
    /// </summary>
    sealed class FakeExporter(bool works) : IFigureExporter
    {
        public string? FileName;
        public IReadOnlyList<FigureLayer> Layers = [];

        public bool Export(string fileName, IReadOnlyList<FigureLayer> layers, out string error)
        {
            FileName = fileName;
            Layers = layers;
            error = works ? "" : "磁碟已滿";
            return works;
        }
    }

    static HeadlessGame Creation(ulong seed = 1)
    {
        var game = new HeadlessGame(world =>
        {
            world.RegisterScene(1, "creation", CreationScene.Build);
            foreach (var other in new[] { 2, 3 })
                world.RegisterScene(other, "scene" + other, s =>
                {
                    // The stub asks for a record as well, which lets the naming test prove that
                    // the record from the creation scene is still the instance after the change.
                    PlayerRecord.CreateIn(s.Root, new PlayerDefaults());
                    s.Root.Add(new Node("arrived_" + other));
                });
        }, seed);
        game.Load(1);
        game.Step();
        return game;
    }

    static AvatarEditor Figure(HeadlessGame g) => g.Find<Node>(AvatarFigure.NodeName).GetBehaviour<AvatarEditor>()!;

    [Fact]
    public void The_scene_opens_with_the_record_first_and_the_transition_last()
    {
        using var g = Creation();
        var children = g.World.Scene!.Root.Children;
        Assert.Equal("PlayerRecord_holder", children[0].Name);
        Assert.Equal(Vtb.Game.Shell.ScreenTransition.NodeName, children[^1].Name);
        Assert.NotNull(g.World.FindObjectOfType<Vtb.Game.Shell.GameAudio>());
        g.RunFor(1);
        Assert.Equal("idle", g.AnimState(Vtb.Game.Shell.ScreenTransition.NodeName));
    }

    [Theory]
    [InlineData("配件_minus", false)]
    [InlineData("配件_plus", true)]
    public void The_part_buttons_step_the_part_and_its_counter(string button, bool plus)
    {
        using var g = Creation();
        var a = Figure(g);
        // Worked out before the click, because the click changes the number it starts from.
        // Numbers count from zero and the counter from one, so index 0 of 5 would read 1 / 5.
        int expected = AvatarRules.Step(a.A配件Number, plus, a.配件.Count);
        Assert.True(g.Click(button));
        Assert.Equal(expected, a.A配件Number);
        Assert.Equal($"{expected + 1} / {a.配件.Count}", g.Text("配件_value"));
        Assert.Equal($"avatar/accessory/{expected}/line", g.Find<Image>("A配件").Texture);
    }

    [Fact]
    public void Both_eyes_step_together_from_the_part_page()
    {
        using var g = Creation();
        g.Click("左眼_plus");
        g.Click("左眼_plus");
        g.Click("雙眼_plus");
        var a = Figure(g);
        // The left eye was first stepped on its own, yet the shared button must leave both eyes on
        // one index. Index 1 reads as 2 / 5 on both counters.
        Assert.Equal((1, 1), (a.A左眼Number, a.A右眼Number));
        Assert.Equal("2 / 5", g.Text("左眼_value"));
        Assert.Equal("2 / 5", g.Text("右眼_value"));
    }

    [Fact]
    public void A_hair_slider_recolours_hair_back_hair_ears_and_the_swatch()
    {
        using var g = Creation();
        g.Click("tab_colours");
        Assert.True(g.Shown("頭髮顏色R_slider"));
        Assert.False(g.Shown("配件_plus"));
        g.Find<Slider>("頭髮顏色G_slider").SetFromPlayer(0.2f);
        var a = Figure(g);
        Assert.Equal(0.2f, a.A頭髮顏色G);
        // One slider has to reach all four layers. The tint is stored in bytes, so 0.2 becomes 0.2
        // × 255 = 51.
        foreach (var layer in new[] { "A頭髮顏色_", "A頭髮後底顏色", "A耳朵_前_顏色", "A耳朵_後_顏色" })
            Assert.Equal(51, g.Find<Image>(layer).Tint.G);
        // Only green was moved, so red and blue are taken from the figure as they stand.
        Assert.Equal(AvatarRules.Opaque(a.A頭髮顏色R, 0.2f, a.A頭髮顏色B), g.Find<Panel>("swatch_4").Fill);
    }

    [Theory]
    [InlineData("copy_left_eye", true)]
    [InlineData("copy_right_eye", false)]
    public void The_copy_buttons_give_one_eye_the_other_eyes_colour_and_sliders(string button, bool leftToRight)
    {
        using var g = Creation();
        g.Click("tab_colours");
        string from = leftToRight ? "左眼顏色" : "右眼顏色", to = leftToRight ? "右眼顏色" : "左眼顏色";
        g.Find<Slider>(from + "R_slider").SetFromPlayer(0.2f);
        g.Find<Slider>(from + "B_slider").SetFromPlayer(0.6f);
        g.Click(button);
        // 0.2 × 255 = 51 and 0.6 × 255 = 153. The tolerance of half a byte step allows for
        // rounding on the way through a byte colour.
        Assert.Equal(51, g.Find<Slider>(to + "R_slider").Value * 255, 0.5f);
        Assert.Equal(153, g.Find<Slider>(to + "B_slider").Value * 255, 0.5f);
        var a = Figure(g);
        var stored = leftToRight ? (a.A右眼顏色R, a.A右眼顏色B) : (a.A左眼顏色R, a.A左眼顏色B);
        // The figure's own values must follow too, not just the sliders. 0.003 is less than one
        // byte step, 1 / 255 or about 0.0039, so a colour that is a whole step off fails.
        Assert.Equal(0.2f, stored.Item1, 0.003f);
        Assert.Equal(0.6f, stored.Item2, 0.003f);
        // The two swatches must match whichever way the copy went; the conditions only put the
        // source eye's swatch first, as the expected value.
        Assert.Equal(g.Find<Panel>(leftToRight ? "swatch_2" : "swatch_3").Fill, g.Find<Panel>(leftToRight ? "swatch_3" : "swatch_2").Fill);
    }

    [Fact]
    public void Naming_and_accepting_stores_name_and_look_and_goes_to_the_main_screen()
    {
        using var g = Creation();
        Assert.False(g.Find<Button>("CanCreateButton").Interactable);
        int accessory = AvatarRules.Step(Figure(g).A配件Number, true, Figure(g).配件.Count);
        g.Click("配件_plus");
        // Typed without submitting, so the confirmation panel is opened by the button below and
        // not by Enter.
        g.Type("inputfield", "星野小夜", submit: false);
        Assert.True(g.Find<Button>("CanCreateButton").Interactable);
        g.Click("CanCreateButton");
        Assert.True(g.Shown("comfirmpanel_"));
        Assert.Equal("角色名字確定為\n<color=red>星野小夜</color> 嗎?", g.RichTextOf("comfirmtext_"));
        g.Click("confirm_accept");
        var player = g.World.Instance<PlayerRecord>()!;
        Assert.Equal("星野小夜", player.Vtuber名稱);
        // The stored look is parsed back to show that the accessory chosen on this screen went
        // into it, not the one the scene opened with.
        Assert.Equal(accessory, AvatarLook.Parse(player.AvatarStyle)!.配件);
        var saved = g.Data.ReadText(PlayerRecord.PlayerFile);
        Assert.Contains("星野小夜", saved);
        Assert.Contains(player.AvatarStyle, saved);
        g.RunFor(1);
        Assert.True(g.Shown("arrived_2"));
        // The scene change must carry the same record object over, although scene 2 asks for a
        // record of its own.
        Assert.Same(player, g.World.Instance<PlayerRecord>());
    }

    /// <summary>
    /// The first two names contain △ and □, the characters the save data is split on, so storing
    /// them would shift the fields. The third has 21 characters, one over the limit of 20.
    /// </summary>
    [Theory]
    [InlineData("星△野", "△")]
    [InlineData("□", "□")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", "最多 20 個字")]
    public void A_name_the_save_cannot_hold_is_explained_and_nothing_is_stored(string name, string said)
    {
        using var g = Creation();
        g.Type("inputfield", name, submit: false);
        Assert.Contains(said, g.Text("creation_name_hint"));
        g.Click("CanCreateButton");
        Assert.Contains(said, g.Text("comfirmtext_"));
        Assert.False(g.Click("confirm_accept"));
        // Pressed through the control anyway, the name is still refused.
        g.Find<Node>("creation_controllers").GetBehaviour<CreationExit>()!.SetVname();
        Assert.Equal("", g.World.Instance<PlayerRecord>()!.Vtuber名稱);
        // A second of play gives a wrongly started scene change time to finish, so the check below
        // would catch it.
        g.RunFor(1);
        Assert.False(g.Shown("arrived_2"));
    }

    [Fact]
    public void Enter_in_the_name_field_asks_for_confirmation_but_clicking_away_does_not()
    {
        using var g = Creation();
        var field = g.Find<TextInput>("inputfield");
        field.Type("小夜");
        // Submit is called in both halves of the test, so the focus flag is all that separates
        // Enter from clicking away.
        field.IsFocused = false;
        field.Submit();
        Assert.False(g.Shown("comfirmpanel_"));
        field.IsFocused = true;
        field.Submit();
        Assert.True(g.Shown("comfirmpanel_"));
        g.Click("confirm_back");
        Assert.False(g.Shown("comfirmpanel_"));
    }

    /// <summary>
    /// Both cases ask for scene 3. With a restyle begun the exit overrides that and goes to scene
    /// 2; without one the request is followed.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "arrived_2")]
    [InlineData(false, 3, "arrived_3")]
    public void Leaving_goes_back_to_the_main_screen_after_a_restyle_else_where_asked(bool restyle, int asked, string arrived)
    {
        using var g = Creation();
        if (restyle) g.World.Instance<PlayerRecord>()!.BeginRestyle();
        g.Find<Node>("creation_controllers").GetBehaviour<CreationExit>()!.GoNextScene(asked);
        g.RunFor(1);
        Assert.True(g.Shown(arrived));
        // The restyle flag must be off on arrival in both cases, or a later exit would be
        // redirected as well.
        Assert.False(g.World.Instance<PlayerRecord>()!.ChangeStyle);
    }

    [Fact]
    public void Coming_back_to_restyle_opens_with_the_stored_name_and_look()
    {
        using var g = Creation();
        const string look = "2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3";
        // The record is filled before the scene is loaded again, because the rebuilt screen has to
        // take its name, sliders and counters from it.
        SavedRecord.Load(g.World.Instance<PlayerRecord>()!, s => (s.Vtuber名稱, s.AvatarStyle) = ("小夜", look));
        g.Load(1);
        g.Step();
        // Building the scene a second time must not leave a second record beside the one carried
        // over.
        Assert.Single(g.World.FindObjectsOfType<PlayerRecord>());
        Assert.Equal("小夜", g.Text("inputfield"));
        Assert.True(g.Find<Button>("CanCreateButton").Interactable);
        Assert.Equal(0.35f, g.Find<Slider>("衣服顏色R_slider").Value);
        Assert.Equal(0.9f, g.Find<Slider>("頭髮顏色G_slider").Value);
        Assert.Equal("3 / 4", g.Text("衣服_value"));
        // The look must survive the round trip from string to figure and back character for
        // character, so opening the screen alone alters nothing.
        Assert.Equal(look, Figure(g).AvatarString());
    }

    [Fact]
    public void Randomise_draws_a_whole_look_from_the_seed_and_saves_nothing()
    {
        // Plays one randomise press in a fresh game and returns the resulting look. The two out
        // values are the record's stored look before and after the press, which lets the caller
        // check that only the figure changed.
        string Draw(ulong seed, out string savedBefore, out string savedAfter)
        {
            using var g = Creation(seed);
            savedBefore = g.World.Instance<PlayerRecord>()!.AvatarStyle;
            g.Click("creation_random");
            savedAfter = g.World.Instance<PlayerRecord>()!.AvatarStyle;
            var a = Figure(g);
            Assert.InRange(a.A頭髮Number, 0, a.頭髮線條.Count - 1);
            Assert.InRange(a.A衣服Number, 0, a.衣服.Count - 1);
            Assert.InRange(a.A耳朵Number, 0, a.耳前.Count - 1);
            // The slider, hair tint and counter must show the drawn values, so a draw that skipped
            // refreshing the controls fails here.
            Assert.Equal(a.A頭髮顏色R, g.Find<Slider>("頭髮顏色R_slider").Value);
            Assert.Equal(AvatarRules.Opaque(a.A頭髮顏色R, a.A頭髮顏色G, a.A頭髮顏色B), g.Find<Image>("A頭髮顏色_").Tint);
            Assert.Equal($"{a.A衣服Number + 1} / {a.衣服.Count}", g.Text("衣服_value"));
            return a.AvatarString();
        }
        var first = Draw(7, out var before, out var after);
        Assert.Equal(before, after);
        Assert.NotEqual(before, first);
        // The same seed in a new game must repeat the look exactly, while seed 8 must give another
        // one, so the draw depends on the seed alone.
        Assert.Equal(first, Draw(7, out _, out _));
        Assert.NotEqual(first, Draw(8, out _, out _));
    }

    [Fact]
    public void Without_an_exporter_the_player_is_told_export_is_unavailable()
    {
        using var g = Creation();
        g.Click("creation_export");
        Assert.True(g.Shown("creation_message"));
        Assert.Equal("這個版本無法匯出圖片。", g.Text("creation_message_text"));
        // Half a second beyond the message's display time, so the check does not fall on the
        // moment it disappears.
        g.RunFor(CreationScreen.MessageSeconds + 0.5f);
        Assert.False(g.Shown("creation_message"));
    }

    [Theory]
    [InlineData(true, "角色圖片已存到存檔資料夾：{0}")]
    [InlineData(false, "圖片沒有存成功：磁碟已滿")]
    public void Export_hands_the_shown_layers_to_the_exporter_and_says_how_it_went(bool works, string saidForm)
    {
        using var g = Creation();
        var exporter = new FakeExporter(works);
        // Set after the scene was built, so the screen has to look the exporter up later and
        // cannot rely on what it found while building.
        g.World.SetService<IFigureExporter>(exporter);
        g.Click("tab_colours");
        g.Find<Slider>("衣服顏色B_slider").SetFromPlayer(0.4f);
        g.Click("creation_export");
        Assert.Equal("avatar-export-20260101-120000.png", exporter.FileName);
        // Only the success text has a {0} for the path; Format leaves the failure text as it is
        // and ignores the extra argument.
        string said = string.Format(System.Globalization.CultureInfo.InvariantCulture, saidForm,
            Path.Combine(g.World.Data.Location, "avatar-export-20260101-120000.png"));
        Assert.Equal(said, g.Text("creation_message_text"));
        // Bottom first, hidden layers left out, tints as shown.
        Assert.Equal($"avatar/hair_back/{Figure(g).A頭髮後底Number}/colour", exporter.Layers[0].Texture);
        Assert.DoesNotContain(exporter.Layers, l => l.Texture.StartsWith("avatar/eyes/") || l.Texture.StartsWith("avatar/mouth_talk/"));
        // The slider's 0.4 must arrive as 0.4 × 255 = 102, which shows that the exporter gets the
        // current tint. Single also fails if the clothes layer is handed over twice.
        Assert.Equal(102, exporter.Layers.Single(l => l.Texture == $"avatar/clothes/{Figure(g).A衣服Number}/colour").Tint.B);
    }

    [Fact]
    public void Hiding_the_editor_shows_the_whole_figure_and_brings_the_editor_back()
    {
        using var g = Creation();
        g.Click("creation_hide");
        g.RunFor(1);
        Assert.False(g.Shown("creation_card"));
        Assert.Equal("顯示介面", g.Text("creation_hide"));
        // The figure moves aside by more than 300 while the editor is hidden and must return to
        // exactly 0, so repeated toggling cannot make it drift.
        Assert.True(g.Find<Node>(AvatarFigure.NodeName).OffsetX > 300);
        g.Click("creation_hide");
        g.RunFor(1);
        Assert.True(g.Shown("creation_card"));
        Assert.Equal(0, g.Find<Node>(AvatarFigure.NodeName).OffsetX);
    }

    // A typed name is shown as typed, tags and all, like everywhere else it appears.
    [Theory]
    [InlineData("<b>小星</b>")]
    [InlineData("<color=red>藍")]
    [InlineData("a<size=90>b")]
    public void The_name_confirmation_shows_tags_in_the_name_literally(string name)
    {
        using var g = Creation();
        g.Type("inputfield", name, submit: false);
        Assert.True(g.Click("CanCreateButton"));
        Assert.True(g.Shown("comfirmpanel_"));
        // Parsed as the screen would draw it: a tag in the name that took effect would vanish from
        // the text or split the name into several runs. Zero-width spaces are removed before
        // comparing because they are invisible to the player.
        var runs = RichText.Parse(g.RichTextOf("comfirmtext_"));
        Assert.Equal("角色名字確定為\n" + name + " 嗎?", string.Concat(runs.Select(r => r.Text)).Replace("\u200B", ""));
        Assert.Single(runs, r => r.Text.Replace("\u200B", "") == name);
        Assert.True(g.Click("confirm_accept"));
        // The record must hold the name exactly as typed, without any zero-width spaces from the
        // display text.
        Assert.Equal(name, g.World.Instance<PlayerRecord>()!.Vtuber名稱);
    }
}
