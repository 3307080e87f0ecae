/*
 * Checks the figure's editing operations: stepping a part through its variants, tinting by colour
 * channel, and copying one eye's colour to the other. Tests start from a saved look string, call
 * the figure as the buttons and sliders do, and compare three things that must agree: the stored
 * numbers, the layers' textures or tints, and the slider values. Edits change the figure at once,
 * but the player's saved style changes only when a save is asked for.
 */
using Vtb.Engine;
using Vtb.Game.Avatar;

namespace Vtb.Game.Tests.Avatar;

public class AvatarEditorTests
{
    const string AllZeroWhite = "0s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0";
    /// <summary>
    /// Channels are fractions that become bytes in a tint. The left eye's 0.6, 0.9, 0.4 shows as
    /// 153, 230, 102, the right eye's 1, 0.45, 0.6 as 255, 115, 153, and the hair's 1, 0.9, 0.6 as
    /// 255, 230, 153. The expected tints below come from these.
    /// </summary>
    const string Look = "2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3";

    // Steps a part up from the all-zero look, as the plus button does.
    static void Press(AvatarWorld w, AvatarPart part, int times)
    {
        for (int i = 0; i < times; i++) w.Avatar.ChangeAvatarNumber(part, plus: true);
    }

    [Theory]
    [InlineData(0, false, 4)]
    [InlineData(4, true, 0)]
    [InlineData(2, true, 3)]
    [InlineData(3, false, 2)]
    public void A_five_variant_part_wraps_at_both_ends(int start, bool plus, int expected)
    {
        using var w = new AvatarWorld(AllZeroWhite);
        // The data rows assume five variants, with 4 as the last index. This line fails first if
        // the art changes that count.
        Assert.Equal(5, w.Avatar.左眼線條.Count);
        Press(w, AvatarPart.左眼, start);
        w.Avatar.ChangeAvatarNumber(AvatarPart.左眼, plus);
        Assert.Equal(expected, w.Avatar.A左眼Number);
        Assert.Equal($"avatar/eye_left/{expected}/line", w.Layer("A左眼").Texture);
        Assert.Equal($"avatar/eye_left/{expected}/colour", w.Layer("A左眼顏色_").Texture);
    }

    /// <summary>
    /// The right eye's index decides for both. With left 2 and right 0, plus gives 1 and 1, so the
    /// left eye's own 2 is overwritten and not stepped to 3.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true, 1, 1)]
    [InlineData(3, 4, true, 0, 0)]
    [InlineData(1, 0, false, 4, 4)]
    public void Both_eyes_step_together_from_the_right_eye(int left, int right, bool plus, int newLeft, int newRight)
    {
        using var w = new AvatarWorld(AllZeroWhite);
        Press(w, AvatarPart.左眼, left);
        Press(w, AvatarPart.右眼, right);
        Assert.Equal((left, right), (w.Avatar.A左眼Number, w.Avatar.A右眼Number));
        w.Avatar.ChangeAvatarNumber(AvatarPart.雙眼, plus);
        Assert.Equal((newLeft, newRight), (w.Avatar.A左眼Number, w.Avatar.A右眼Number));
        Assert.Equal($"avatar/eye_right/{newRight}/line", w.Layer("A右眼").Texture);
    }

    [Fact]
    public void Minus_on_both_eyes_wraps_each_eye_to_the_end_of_its_own_list()
    {
        // The shipped eye lists may be equally long, so the rule is called with lengths 3 and 5.
        // Minus from 0 gives each eye its own last index, 2 and 4; plus from 4 passes the end of
        // the right list and returns both to 0.
        Assert.Equal((2, 4), AvatarRules.StepBothEyes(0, plus: false, leftCount: 3, rightCount: 5));
        Assert.Equal((0, 0), AvatarRules.StepBothEyes(4, plus: true, leftCount: 3, rightCount: 5));
    }

    [Fact]
    public void Stepping_logs_the_part_and_direction()
    {
        using var w = new AvatarWorld(AllZeroWhite);
        w.Avatar.ChangeAvatarNumber(AvatarPart.頭髮, true);
        Assert.Contains("開始變更角色造型：頭髮 增加為：True", w.Game.Log.Lines);
    }

    [Fact]
    public void A_hair_slider_recolours_hair_back_hair_and_both_ears()
    {
        using var w = new AvatarWorld(AllZeroWhite);
        w.Avatar.SetAvatarColor(ColourChannel.頭髮顏色G, 0.2f);
        // The green channel 0.2 becomes 51, while red and blue keep the 1 of the starting look.
        // Ears have no colour of their own and take the hair's.
        var expected = new Rgba(255, 51, 255);
        foreach (var layer in new[] { "A頭髮顏色_", "A頭髮後底顏色", "A耳朵_前_顏色", "A耳朵_後_顏色" })
            Assert.Equal(expected, w.Layer(layer).Tint);
        Assert.Equal(0.2f, w.Avatar.A頭髮顏色G);
        Assert.Equal(AllZeroWhite, w.Player.AvatarStyle);  // shown at once, saved only on request
    }

    [Fact]
    public void A_clothes_slider_tints_the_clothes_and_puts_the_hair_colour_back_on_the_ears()
    {
        using var w = new AvatarWorld(Look);
        // Black is painted on first so that the hair colour found on the ears afterwards must have
        // been put there by the clothes change.
        w.Layer("A耳朵_前_顏色").Tint = Rgba.Black;
        w.Layer("A耳朵_後_顏色").Tint = Rgba.Black;
        w.Avatar.SetAvatarColor(ColourChannel.衣服顏色B, 0.5f);
        Assert.Equal(new Rgba(89, 102, 128), w.Layer("A衣服顏色_").Tint);
        Assert.Equal(new Rgba(255, 230, 153), w.Layer("A耳朵_前_顏色").Tint);
        Assert.Equal(new Rgba(255, 230, 153), w.Layer("A耳朵_後_顏色").Tint);
        Assert.Equal(new Rgba(255, 230, 153), w.Layer("A頭髮後底顏色").Tint);
    }

    [Fact]
    public void Copying_the_left_eye_colour_moves_the_right_sliders_which_store_it()
    {
        using var w = new AvatarWorld(Look);
        w.Avatar.CopyLeftEyeColour(left: true);
        Assert.Equal(w.Layer("A左眼顏色_").Tint, w.Layer("A右眼顏色_").Tint);
        // The copy goes through the tint's bytes, so the right eye receives 230/255 for green,
        // about 0.902, and not the 0.9 stored for the left. Slider 3 is the right eye's red.
        Assert.Equal(153 / 255f, w.Sliders[3].Value);
        Assert.Equal((153 / 255f, 230 / 255f, 102 / 255f), (w.Avatar.A右眼顏色R, w.Avatar.A右眼顏色G, w.Avatar.A右眼顏色B));
    }

    [Fact]
    public void Copying_the_right_eye_colour_goes_the_other_way()
    {
        using var w = new AvatarWorld(Look);
        w.Avatar.CopyLeftEyeColour(left: false);
        Assert.Equal(new Rgba(255, 115, 153), w.Layer("A左眼顏色_").Tint);
        Assert.Equal(115 / 255f, w.Avatar.A左眼顏色G);
    }

    [Fact]
    public void The_eye_sliders_follow_the_eye_colours_shown()
    {
        using var w = new AvatarWorld(Look);
        w.Avatar.SetEyeColorSlider();
        // Slider order is red, green, blue for the left eye and then for the right. The values are
        // the bytes shown divided by 255.
        Assert.Equal(new[] { 153 / 255f, 230 / 255f, 102 / 255f, 1f, 115 / 255f, 153 / 255f }, w.Sliders.Select(s => s.Value));
    }

    [Fact]
    public void The_eye_set_and_the_expression_step_but_are_neither_shown_nor_saved()
    {
        using var w = new AvatarWorld(Look);
        // Taken before stepping, so the last assertion shows that these two numbers have no place
        // in the saved string.
        var before = w.Avatar.AvatarString();
        w.Avatar.ChangeAvatarNumber(AvatarPart.眼睛, true);
        w.Avatar.ChangeAvatarNumber(AvatarPart.面部表情, true);
        Assert.Equal((1, 1), (w.Avatar.A眼睛Number, w.Avatar.A面部表情Number));
        Assert.Equal("avatar/eyes/0/line", w.Layer("A眼睛").Texture);
        Assert.Equal("avatar/expression/0/line", w.Layer("A面部表情").Texture);
        Assert.Equal(before, w.Avatar.AvatarString());
    }
}
