/*
 * Checks how the video panel picks three viewer comments for a stream's rank, by drawing many
 * times and looking at the results. Tones does one draw and labels each bubble's text by the
 * comment list holding it, and Mix drops the bubble order so draws can be compared as sets or
 * counted. The tests then cover which mixes a rank allows, their odds, the bubble positions, the
 * log lines and the shortest list accepted. Each test case builds its own MainScreenWorld and
 * disposes of it.
 */
using Vtb.Game.Tests.Training;
using Vtb.Game.Video;

namespace Vtb.Game.Tests.Video;

public sealed class ViewerCommentTests
{
    /// <summary>
    /// Enough draws to meet the rarest mix expected: rank 3 shows LLN about 1 time in 9, so missing
    /// it 300 times running is practically impossible.
    /// </summary>
    const int Draws = 300;

    /// <summary>The tone of each shown comment: L, N or G, in bubble order.</summary>
    static List<string> Tones(MainScreenWorld w, int rank)
    {
        var m = w.Video;
        m.ChooseViewerComments(rank);
        var tones = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            string c = w.Game.Text(VideoPanel.BubbleText(i));
            Assert.Equal(m.UserComments[i], c);
            // A text found in no list becomes "?", which matches no expected mix and so fails the
            // calling test.
            tones.Add(m.LowComments.Contains(c) ? "L" : m.NormalComments.Contains(c) ? "N" : m.GreatComments.Contains(c) ? "G" : "?");
        }
        Assert.Equal(3, m.UserComments.Distinct().Count());
        return tones;
    }

    /// <summary>
    /// Sorts by position in "LNG", so N, L, L becomes "LLN" whichever bubble holds the N.
    /// </summary>
    static string Mix(List<string> tones) => string.Concat(tones.OrderBy(t => "LNG".IndexOf(t, StringComparison.Ordinal)));

    [Theory]
    [InlineData(0, "LLL")]
    [InlineData(1, "LLL LLN")]
    [InlineData(2, "LLL LLN")]
    [InlineData(3, "LLN LNN")]
    [InlineData(4, "NNN")]
    [InlineData(5, "NNN")]
    [InlineData(6, "NNN NNG")]
    [InlineData(7, "NGG")]
    [InlineData(8, "GGG")]
    [InlineData(9, "GGG")]
    [InlineData(-1, "GGG")]
    public void Each_rank_shows_three_different_comments_of_its_tones_and_every_mix_it_allows(int rank, string mixes)
    {
        using var w = new MainScreenWorld();
        var seen = new HashSet<string>();
        for (int i = 0; i < Draws; i++) seen.Add(Mix(Tones(w, rank)));
        // Set equality fails both on a mix that never came up and on one the rank does not allow.
        Assert.Equal(mixes.Split(' ').ToHashSet(), seen);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 7)]
    [InlineData(3, 8)]
    [InlineData(6, 5)]
    public void The_border_ranks_mix_in_a_neighbouring_tone_at_their_odds(int rank, int mixedInNine)
    {
        // rank 3 mixes the other way round: 8 in 9 show two lukewarm comments and one scathing one.
        string mixed = rank switch { 1 or 2 => "LLN", 3 => "LNN", _ => "NNG" };
        using var w = new MainScreenWorld();
        int hits = 0;
        const int n = 2700;
        for (int i = 0; i < n; i++)
            if (Mix(Tones(w, rank)) == mixed) hits++;
        // For rank 1 the centre is 2700 * 3 / 9 = 900, so 780 to 1020 hits pass; the margin is
        // over four standard deviations for each rank here.
        Assert.InRange(hits, n * mixedInNine / 9 - 120, n * mixedInNine / 9 + 120);
    }

    [Fact]
    public void The_odd_comment_of_rank_7_lands_in_every_bubble()
    {
        using var w = new MainScreenWorld();
        var places = new HashSet<int>();
        // Rank 7 is always NGG, so IndexOf finds its single N; a draw without one would add -1 and
        // fail the comparison.
        for (int i = 0; i < 100; i++) places.Add(Tones(w, 7).IndexOf("N"));
        Assert.Equal(new[] { 0, 1, 2 }, places.Order());
    }

    [Fact]
    public void Each_drawn_index_and_the_rank_are_logged()
    {
        using var w = new MainScreenWorld();
        // Counted first, so that lines logged while the world was set up are skipped.
        int before = w.Game.Log.Lines.Count;
        w.Video.ChooseViewerComments(4);
        var lines = w.Game.Log.Lines.Skip(before).ToList();
        Assert.Equal("Rank是：4", lines[0]);
        // Three table indices and three bubble positions.
        Assert.Equal(7, lines.Count);
        // Sorted because the bubble order is random: the last three lines must be some permutation
        // of 0, 1 and 2.
        Assert.Equal(new[] { 0, 1, 2 }, lines.Skip(4).Select(int.Parse).Order());
    }

    [Fact]
    public void Rank_3_with_two_lukewarm_comments_logs_their_list_positions()
    {
        using var w = new MainScreenWorld();
        // Stops at the first draw that logs this text; at 8 in 9 per draw, 50 tries are ample.
        for (int i = 0; i < 50 && !w.Game.Log.Contains("a的號碼是"); i++) w.Video.ChooseViewerComments(3);
        Assert.True(w.Game.Log.Contains("list[0]為："));
        Assert.True(w.Game.Log.Contains("list[2]為："));
        Assert.True(w.Game.Log.Contains("b的號碼是"));
    }

    [Fact]
    public void A_comment_list_too_short_for_three_different_comments_is_refused()
    {
        var shipped = CommentTables.LoadEmbedded();
        var ex = Assert.Throws<ArgumentException>(() => CommentTables.Parse(
            """{"LowComments": ["a", "b", "c"], "NormalComments": ["d", "e", "f"], "GreatComments": ["太棒了", "愛了"]}"""));
        Assert.Contains("'GreatComments' needs at least 3 comments", ex.Message);
        // Exactly three great comments is the smallest list allowed, so a GGG draw must use all of
        // them, in any order.
        using var w = new MainScreenWorld(comments: shipped with { GreatComments = ["太棒了", "愛了", "單推"] });
        Assert.Equal("GGG", Mix(Tones(w, 8)));
        Assert.Equal(new[] { "太棒了", "愛了", "單推" }.Order(), w.Video.UserComments.Order());
    }
}
