/*
 * Checks the behaviours attached to the avatar editor's controls: name entry and its confirmation,
 * the step buttons, the colour sliders, hiding the editor and the talking mouth. Each test places
 * the needed nodes in an AvatarWorld scene, attaches the behaviour, and calls it as a click or
 * drag would. Results are read from the nodes, the figure's layers and the log. The name tests
 * share NameField, which builds a small form by hand.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;

namespace Vtb.Game.Tests.Avatar;

public class AvatarControlsTests
{
    /// <summary>
    /// Builds the input, create button and confirm panel before the AvatarControl, because its view
    /// needs references to them. The panel starts hidden so that a test can see ConfirmText open
    /// it. The caller must dispose the returned World.
    /// </summary>
    static (AvatarWorld World, AvatarControl Field, TextInput Input, Button Create, Text Confirm, Node Panel, Button Accept) NameField()
    {
        var w = new AvatarWorld("");
        var root = w.Game.World.Scene!.Root;
        var input = root.Add(new TextInput("name"));
        var create = root.Add(new Button("create"));
        var panel = root.Add(new Panel("confirm_panel"));
        panel.SetActive(false);
        var text = panel.Add(new Text("confirm_text"));
        var accept = panel.Add(new Button("accept"));
        var field = input.AddBehaviour(new AvatarControl
        {
            NameField = new NameFieldView { Field = input, CanCreateButton = create, ConfirmTextField = text, ConfirmPanel = panel, AcceptButton = accept },
        });
        return (w, field, input, create, text, panel, accept);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("星", true)]
    [InlineData("星野ミラ", true)]
    public void The_create_button_works_once_the_name_has_a_character(string name, bool enabled)
    {
        var (w, field, input, create, _, _, _) = NameField();
        // A deconstructed variable cannot be declared with using, so this second name makes sure
        // the world is disposed.
        using var _w = w;
        input.Content = name;
        field.CheckTyping();
        Assert.Equal(enabled, create.Interactable);
    }

    [Fact]
    public void Confirming_shows_the_name_in_red_on_its_own_line()
    {
        var (w, field, input, _, text, panel, accept) = NameField();
        using var _w = w;
        input.Content = "星野";
        field.ConfirmText();
        Assert.True(panel.ActiveSelf);
        Assert.Equal("角色名字確定為\n<color=red>星野</color> 嗎?", text.Content);
        Assert.True(accept.Interactable);
    }

    /// <summary>
    /// △ and □ separate values in the saved record, so a name containing one would split into extra
    /// fields. Three spaces are refused as well, although the text is not empty.
    /// </summary>
    [Theory]
    [InlineData("星△野")]
    [InlineData("□")]
    [InlineData("   ")]
    public void A_name_the_save_cannot_hold_is_explained_and_cannot_be_accepted(string name)
    {
        var (w, field, input, _, text, _, accept) = NameField();
        using var _w = w;
        input.Content = name;
        field.ConfirmText();
        Assert.False(accept.Interactable);
        Assert.DoesNotContain("確定為", text.Content);
    }

    [Fact]
    public void Plus_and_minus_play_the_step_sound_and_step_the_part()
    {
        using var w = new AvatarWorld("");
        var control = w.Avatar.Node.AddBehaviour(new AvatarControl { ButtonStyle = AvatarPart.耳朵, AvatarManager = w.Avatar });
        control.ClickIsPlus(false);
        // The number and the layer's texture must both arrive at 4; a step that stored the index
        // without redrawing the ears would fail on the next line.
        Assert.Equal(4, w.Avatar.A耳朵Number);
        Assert.Equal("avatar/ears_front/4/colour", w.Layer("A耳朵_前_顏色").Texture);
        Assert.Contains("點擊按鈕", w.Game.Log.Lines);
    }

    [Fact]
    public void A_colour_slider_stores_its_channel_as_it_is_dragged()
    {
        using var w = new AvatarWorld("");
        // The first slider is the left eye's red channel. 0.25 × 255 is 63.75, which is rounded to
        // 64, while the stored value stays 0.25.
        w.Sliders[0].SetFromPlayer(0.25f);
        Assert.Equal(0.25f, w.Avatar.A左眼顏色R);
        Assert.Equal(64, w.Layer("A左眼顏色_").Tint.R);
    }

    [Fact]
    public void Hiding_the_editor_flips_the_hiding_flag()
    {
        using var w = new AvatarWorld("");
        var node = w.Game.World.Scene!.Root.Add(new Node("editor"));
        var anim = node.AddBehaviour<Animator>();
        var ui = node.AddBehaviour(new CreationHelper { UiAnim = anim });
        ui.HideButton();
        Assert.True(ui.IsHiding && anim.GetBool("hiding"));
        ui.HideButton();
        // Joined with "or" so that the test fails if either the flag or the animator is still set
        // after the second click.
        Assert.False(ui.IsHiding || anim.GetBool("hiding"));
    }

    [Fact]
    public void The_name_field_starts_with_the_streamer_name()
    {
        using var w = new AvatarWorld("");
        // The rename comes before the helper is attached, because the helper copies the name into
        // the field as it starts up.
        w.Player.Rename("小星");
        var input = w.Game.World.Scene!.Root.Add(new TextInput("name"));
        input.AddBehaviour(new CreationHelper { NameField = input });
        Assert.Equal("小星", input.Content);
    }

    [Fact]
    public void The_mouth_flaps_while_talking_and_rests_after()
    {
        using var w = new AvatarWorld("");
        var talk = w.Avatar.Node.GetBehaviour<AvatarTalk>()!;
        talk.Talking = true;
        // Collects the states the talking mouth was in. Two entries after 30 steps mean that it
        // was both shown and hidden, whatever the exact rhythm.
        var seen = new HashSet<bool>();
        for (int i = 0; i < 30; i++) { w.Game.Step(); seen.Add(w.Layer("A嘴_說話").ActiveSelf); }
        Assert.Equal(2, seen.Count);
        talk.Talking = false;
        // Gives a flap in progress time to end before the resting mouth is expected.
        w.Game.Step(20);
        Assert.True(w.Layer("A嘴").ActiveSelf);
        Assert.False(w.Layer("A嘴_說話").ActiveSelf);
    }
}
