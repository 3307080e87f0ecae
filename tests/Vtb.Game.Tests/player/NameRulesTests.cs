/*
 * Checks which player names NameRules accepts and the exact message for each refusal, with and
 * without a glyph coverage that says what the screen can draw.
 */
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Player;

public class NameRulesTests
{
    [Theory]
    [InlineData("小花")]
    [InlineData("Miss Kiki")]
    [InlineData("a")]
    [InlineData("\"引號\\反斜線\"")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十")]
    [InlineData("👩‍🎤👩‍🎤")]
    public void Accepted_names(string name)
    {
        // No coverage is passed here, so the emoji name is accepted. The name of 20 characters
        // sits exactly on the limit.
        Assert.True(NameRules.Check(name, out var message));
        Assert.Equal("", message);
    }

    [Theory]
    [InlineData("", "名字不能是空白的，請輸入名字。")]
    [InlineData("   ", "名字不能是空白的，請輸入名字。")]
    [InlineData(null, "名字不能是空白的，請輸入名字。")]
    [InlineData("小△花", "名字不能包含「△」或「□」，請換一個名字。")]
    [InlineData("□", "名字不能包含「△」或「□」，請換一個名字。")]
    [InlineData("兩\n行", "名字不能包含換行或其他控制字元。")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", "名字最多 20 個字，請縮短一點。")]
    public void Refused_names_say_why(string? name, string expected)
    {
        // The name of 21 characters is one past the limit. Spaces alone and null get the same
        // message as an empty name.
        Assert.False(NameRules.Check(name, out var message));
        Assert.Equal(expected, message);
    }

    /// <summary>Draws everything but the pictographs (U+1F000 to U+1FAFF) and ❤, as a font without emoji would.</summary>
    sealed class NoEmoji : Vtb.Engine.IGlyphCoverage
    {
        /// <summary>
        /// 𠮷 lies outside the basic plane but below 0x1F000, so it counts as drawable.
        /// </summary>
        public bool CanDraw(int codePoint) => codePoint is not (>= 0x1F000 and <= 0x1FAFF) && codePoint != 0x2764;
    }

    [Theory]
    [InlineData("喵囧龘犇燚堃翾b", true, "")]
    [InlineData("澪雫𠮷", true, "")]
    [InlineData("小花😀", false, "名字的第 3 個字無法顯示（例如表情符號），請換成其他字。")]
    [InlineData("❤小花", false, "名字的第 1 個字無法顯示（例如表情符號），請換成其他字。")]
    [InlineData("👩‍🎤", false, "名字的第 1 個字無法顯示（例如表情符號），請換成其他字。")]
    [InlineData("♥\uFE0F星", true, "")] // a variation selector has no picture of its own
    public void A_character_the_screen_cannot_draw_is_refused_with_its_place(string name, bool ok, string expected)
    {
        // The place in the message counts from 1: in 小花😀 the emoji is the third character.
        Assert.Equal(ok, NameRules.Check(name, out var message, new NoEmoji()));
        Assert.Equal(expected, message);
    }
}
