using System.Globalization;

namespace Vtb.Engine;

/// <summary>The game's one number format: thousands separators, no decimals, the same on every machine.</summary>
public static class NumberFormat
{
    public static string N0(double value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(float value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
    public static string N0(int value) => value.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Money: the dollar sign before the same format ($2,000; -$500).</summary>
    public static string Money(double value) => value < 0 ? "-$" + N0(-value) : "$" + N0(value);
}
