/*
 * Checks how a figure is read from and written to its saved string of 22 values separated by "s",
 * in which variant indexes are mixed with colour fractions. AvatarWorld builds a figure from the
 * given text, and the tests compare its layers, AvatarString and the player's stored style.
 * Complete strings must survive unchanged, shorter ones of 20 or 21 values are filled up and
 * saved, and empty or damaged ones leave the starting look in place.
 */
using Vtb.Game.Avatar;

namespace Vtb.Game.Tests.Avatar;

public class AvatarStringTests
{
    /// <summary>
    /// The comparison is on text, so fractions such as 0.3921569 must be written back digit for
    /// digit. The string passes through parsing, saving and a second parse without drifting.
    /// </summary>
    [Theory]
    [InlineData("0s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0")]
    [InlineData("2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3")]
    [InlineData("1s0.3921569s0s0.5s4s0.1234567s1s0s2s0s0s0s3s1s0.7843137s0.2s0.9960784s3s4s2s1s2")]
    public void A_full_string_reads_back_to_the_same_text(string style)
    {
        using var w = new AvatarWorld(style);
        Assert.Equal(style, w.Avatar.AvatarString());
        w.Avatar.SaveDatatoJson();
        Assert.Equal(style, w.Player.AvatarStyle);
        w.Avatar.GetDataformJson(w.Player.AvatarStyle);
        Assert.Equal(style, w.Avatar.AvatarString());
    }

    [Fact]
    public void A_string_is_shown_layer_by_layer_with_its_tints()
    {
        using var w = new AvatarWorld("2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3");
        Assert.Contains("得到的savestring為：2s0.35s0.4s0.7s3s0.6s0.9s0.4s1s1s0.45s0.6s2s4s1s0.9s0.6s1s2s3s4s3", w.Game.Log.Lines);
        Assert.Equal("avatar/clothes/2/shadow", w.Layer("A衣服陰影_").Texture);
        Assert.Equal("avatar/eye_left/3/colour", w.Layer("A左眼顏色_").Texture);
        Assert.Equal("avatar/hair_front/2/shadow", w.Layer("A頭髮陰影_").Texture);
        Assert.Equal("avatar/hair_back/4/colour", w.Layer("A頭髮後底顏色").Texture);
        Assert.Equal("avatar/ears_back/3/colour", w.Layer("A耳朵_後_顏色").Texture);
        Assert.Equal("avatar/accessory/4/line", w.Layer("A配件").Texture);
        Assert.Equal("avatar/mouth/2/line", w.Layer("A嘴").Texture);
        // 0.7 × 255 is 178.5 and shows as 178, while 0.9 gives 229.5 and shows as 230 elsewhere,
        // which fits rounding halves to the even number.
        Assert.Equal(new Vtb.Engine.Rgba(89, 102, 178), w.Layer("A衣服顏色_").Tint);
        Assert.Equal(new Vtb.Engine.Rgba(255, 115, 153), w.Layer("A右眼顏色_").Tint);
    }

    [Fact]
    public void The_older_twenty_value_layout_is_upgraded_and_saved_at_once()
    {
        // Twenty values end before the accessory and the ears. Both are added as 0, which gives
        // the "s0s0" below.
        const string old = "1s0.5s0.5s1s2s1s0s0s2s1s0s0s3s1s0.2s0.4s0.6s1s2s3";
        using var w = new AvatarWorld(old);
        const string upgraded = old + "s0s0";
        Assert.Equal(upgraded, w.Player.AvatarStyle);
        // Spaces are removed so that the check does not depend on how the JSON is laid out.
        Assert.Contains("\"avatarStyle\":\"" + upgraded + "\"", w.SavedFile.Replace(" ", ""));
        Assert.Contains("存檔String： " + upgraded, w.Game.Log.Lines);
        Assert.Equal("avatar/hair_front/3/line", w.Layer("A頭髮線條").Texture);
    }

    [Fact]
    public void An_empty_string_leaves_the_figure_as_built_and_saves_nothing()
    {
        using var w = new AvatarWorld("");
        Assert.Equal("", w.Player.AvatarStyle);
        Assert.DoesNotContain(w.Game.Log.Lines, l => l.StartsWith("存檔String"));
        // As built: the starting look a new player sees, not a blank white figure.
        var start = AvatarLook.Parse(new Vtb.Game.Player.PlayerDefaults().AvatarStyle)!;
        Assert.Equal(start.ToString(), w.Avatar.AvatarString());
        Assert.Equal($"avatar/hair_back/{start.頭髮後底}/line", w.Layer("A頭髮後底線條").Texture);
        Assert.Equal(AvatarRules.Opaque(start.頭髮R, start.頭髮G, start.頭髮B), w.Layer("A頭髮顏色_").Tint);
        Assert.NotEqual(Vtb.Engine.Rgba.White, w.Layer("A頭髮顏色_").Tint);
    }

    /// <summary>
    /// One row has a value that is not a number, the other only three values. Both are refused as a
    /// whole: no value before the bad one is applied, so the clothes stay at 0 despite the leading
    /// 1, and the player's string is not overwritten.
    /// </summary>
    [Theory]
    [InlineData("1sxs1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s0s0")]
    [InlineData("1s1s1")]
    public void A_damaged_string_changes_nothing(string damaged)
    {
        using var w = new AvatarWorld(damaged);
        Assert.Equal(damaged, w.Player.AvatarStyle);
        Assert.Equal("avatar/clothes/0/line", w.Layer("A衣服").Texture);
        Assert.Equal(0, w.Avatar.A衣服Number);
    }

    [Fact]
    public void Twenty_one_values_keep_the_accessory_start_the_ears_at_zero_and_save_all_twenty_two()
    {
        const string partial = "1s0.5s0.5s1s2s1s0s0s2s1s0s0s3s1s0.2s0.4s0.6s1s2s3s4";
        using var w = new AvatarWorld(partial);
        // The last value given, 4, stays the accessory because the missing place is the one after
        // it, the ears.
        Assert.Equal(partial + "s0", w.Player.AvatarStyle);
    }

    [Fact]
    public void An_index_beyond_its_list_shows_and_stores_the_first_variant()
    {
        // The clothes index 9 and the accessory index 7 lie past the ends of their lists. Both
        // fall back to 0 and are not clamped to the last variant, and the rest of the string is
        // still accepted.
        using var w = new AvatarWorld("9s1s1s1s0s1s1s1s0s1s1s1s0s0s1s1s1s0s0s0s7s0");
        Assert.Equal((0, 0), (w.Avatar.A衣服Number, w.Avatar.A配件Number));
        Assert.Equal("avatar/clothes/0/line", w.Layer("A衣服").Texture);
    }
}
