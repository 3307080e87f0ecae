/*
 * Checks the embedded question table: the size of its lists, the markers that tell the reply lists
 * apart, a few exact rows, and the null returned for an unknown type.
 */
using Vtb.Game.Live;
using Vtb.Game.Player;

namespace Vtb.Game.Tests.Live;

public class QuestionTableTests
{
    static readonly QuestionTable Table = QuestionTable.LoadEmbedded();

    [Theory]
    [InlineData(StreamType.遊戲)]
    [InlineData(StreamType.歌唱)]
    [InlineData(StreamType.雜談)]
    [InlineData(StreamType.聯動)]
    public void Each_type_has_ten_situations_and_each_reply_list_is_recognised_by_its_own_marker_alone(StreamType type)
    {
        var set = Table.For(type)!;
        Assert.Equal(10, set.Questions.Count);
        Assert.All(set.Answers, list => Assert.Equal(10, list.Count));
        // Compares the first reply of each list with all four markers; a marker may occur only in
        // its own list, or replies could be taken for another attribute's.
        for (int i = 0; i < 4; i++)
            for (int m = 0; m < 4; m++)
                Assert.Equal(i == m, set.Answers[i][0].Contains(set.Markers[m], StringComparison.Ordinal));
        Assert.All(set.Questions.Concat(set.Answers.SelectMany(a => a)), s => Assert.False(string.IsNullOrWhiteSpace(s)));
    }

    /// <summary>
    /// Rows count from 0, so index 9 is the last of ten.
    /// </summary>
    [Theory]
    [InlineData("遊戲問題", 0, "玩遊戲的時候放了A技能，但觀眾留言「不放A技能?」。")]
    [InlineData("歌唱答案_4特質", 6, "唱到睡著才叫投入，我是神吧")]
    [InlineData("聊天答案_2心情", 4, "會把時間花在我身上的大好人")]
    [InlineData("聯動答案_3知識", 9, "（巧妙丟球給對方表現）")]
    public void Rows_read_as_written(string list, int i, string text) => Assert.Equal(text, Table.List(list)[i]);

    /// <summary>
    /// Callers have to handle this null, as there is no empty set in its place.
    /// </summary>
    [Fact]
    public void A_type_outside_the_four_has_no_situations() => Assert.Null(Table.For((StreamType)9));
}
