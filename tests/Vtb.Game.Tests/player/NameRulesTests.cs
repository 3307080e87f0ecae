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
        Assert.False(NameRules.Check(name, out var message));
        Assert.Equal(expected, message);
    }
}
