/*
 * Checks the money and plain number formats with fixed values, then reads the embedded training
 * table to check its price labels and what sampled rows raise. No game world is built, so the
 * tests share no state.
 */
using Vtb.Engine;
using Vtb.Game.Training;

namespace Vtb.Game.Tests.Training;

/// <summary>Numbers and money in one format, and each training row says what it raises.</summary>
public class TrainingTableNumbersTests
{
    [Theory]
    [InlineData(2000, "$2,000")]
    [InlineData(63980, "$63,980")]
    [InlineData(0, "$0")]
    [InlineData(-500, "-$500")]
    public void Money_has_its_sign_and_separators(double value, string expected) => Assert.Equal(expected, NumberFormat.Money(value));

    [Fact]
    public void Training_prices_show_as_the_table_writes_them()
    {
        var rows = TrainingTable.LoadEmbedded();
        // Rows 0 to 4 are the paid ones of tier 1; row 5 is a job with no funds price, so it stays
        // out.
        Assert.All(rows.Take(5), r => Assert.Equal("體力-1，$2000", r.CostLabel));
        Assert.All(rows, r => Assert.DoesNotContain(",", r.CostLabel));
    }

    [Theory]
    [InlineData(99999L, "99999")]
    [InlineData(1234L, "1234")]
    [InlineData(0L, "0")]
    [InlineData(-5L, "-5")]
    public void Plain_numbers_have_no_separators(long value, string expected) => Assert.Equal(expected, NumberFormat.Plain(value));

    [Theory]
    [InlineData(0, "↑毅力")]
    [InlineData(7, "↑知性 魅力")]
    [InlineData(5, "↑毅力 資金")]
    public void Each_row_says_what_it_raises(int id, string expected)
    {
        var row = TrainingTable.LoadEmbedded()[id];
        // The enum says 金錢 where the expected text says 資金, so that one name is mapped first.
        var raised = row.Raises.Select(s => s == TrainingScreen.TrainingStat.金錢 ? "資金" : s.ToString());
        Assert.Equal(expected, "↑" + string.Join(" ", raised));
    }
}
