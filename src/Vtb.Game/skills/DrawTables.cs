using System.Globalization;

namespace Vtb.Game.Skills;

/// <summary>
/// The price and rank table of each draw. A roll is a whole number 0 to 100 (101 values); each rank owns
/// a run of rolls, so its chance is the length of that run over 101.
/// </summary>
public static class DrawTables
{
    public const int RollCount = 101;

    public const int VPointSinglePrice = 1_300;
    public const int VPointTenPrice = 10_000;
    public const int FundsSinglePrice = 13_000;
    public const int FundsTenPrice = 99_999;

    // First roll of ranks 1 … 5; a rank runs up to the next one's first roll.
    static readonly int[] VPointFirstRoll = [0, 45, 70, 85, 95];
    static readonly int[] FundsFirstRoll = [0, 70];

    /// <summary>The rank (1 to 5) a roll of 0 … 100 draws from.</summary>
    public static int RankOfRoll(int roll, bool funds)
    {
        var firsts = funds ? FundsFirstRoll : VPointFirstRoll;
        int rank = 1;
        for (int i = 1; i < firsts.Length; i++)
            if (roll >= firsts[i]) rank = i + 1;
        return rank;
    }

    /// <summary>How many of the 101 rolls land on a rank.</summary>
    public static int RollsOfRank(int rank, bool funds)
    {
        var firsts = funds ? FundsFirstRoll : VPointFirstRoll;
        if (rank < 1 || rank > firsts.Length) return 0;
        int end = rank == firsts.Length ? RollCount : firsts[rank];
        return end - firsts[rank - 1];
    }

    /// <summary>A rank's chance as the screen shows it: a percentage with one decimal, e.g. "44.6%".</summary>
    public static string ChanceText(int rank, bool funds) =>
        (RollsOfRank(rank, funds) * 100.0 / RollCount).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The colour of a rank in the result text, from the game's palette (docs/style.md); rank 1 is shown plain.</summary>
    public static string? RankColour(int rank) => rank switch
    {
        2 => "#15704B", // green (Success)
        3 => "#0B6E7B", // blue (Accent)
        4 => "#C02238", // red (Danger)
        5 => "#5A4AD0", // violet (Secondary)
        _ => null,
    };

    /// <summary>A skill name as the result text shows it, coloured by rank.</summary>
    public static string ShownName(string name, int rank) =>
        RankColour(rank) is { } c ? "<Color=" + c + ">" + name + "</color>" : name;

    /// <summary>A skill name in a list of several, coloured by rank and with the rank in words, so the colour is not the only sign of it.</summary>
    public static string ListedName(string name, int rank) => ShownName(name, rank) + "（等級 " + rank + "）";

    /// <summary>Ball picture of a single V-point draw: the rank-4 ball, else the common one.</summary>
    public static int BallOfSingle(int rank) => rank == 4 ? 1 : 0;

    /// <summary>Ball picture of a ten V-point draw: 2 for a rank 4 with a rank 5, 1 for rank 4s alone, else 0.</summary>
    public static int BallOfTen(IEnumerable<int> ranks)
    {
        bool four = false, five = false;
        foreach (var r in ranks)
        {
            four |= r == 4;
            five |= r == 5;
        }
        return four && five ? 2 : four ? 1 : 0;
    }
}
