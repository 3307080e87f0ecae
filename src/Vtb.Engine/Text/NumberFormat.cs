using System.Globalization;

namespace Vtb.Engine;

/// <summary>The game's number formats, the same on every machine: thousands separators, or plain digits where a screen shows a figure as stored.</summary>
public static class NumberFormat
{
    public static string N0(double value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(float value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A whole number as plain decimal digits (99999, -5): the texts that show a figure as it is stored, such as
    /// the stream's tallies, a super chat's amount and the record card.
    /// </summary>
    public static string Plain(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Money: the dollar sign before the same format ($2,000; -$500).</summary>
    public static string Money(double value) => value < 0 ? "-$" + N0(-value) : "$" + N0(value);
}
