using System.Globalization;

namespace Vtb.Game.Player;

/// <summary>Number forms of the save texts: plain decimal digits, a minus sign for negatives, nothing else.</summary>
public static class SaveText
{
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float field kept as a whole number, truncated toward zero.</summary>
    public static string Whole(float value) =>
        float.IsFinite(value) ? ((long)MathF.Truncate(value)).ToString(CultureInfo.InvariantCulture) : "0";

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Adds without wrapping round: a total never turns negative by overflow.</summary>
    public static int AddClamped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>A stream history record: nine fields joined by "□", integers in fields 1 to 8.</summary>
    public static bool IsHistoryRecord(string record) => HasIntFields(record.Split('□'), 9);

    static bool HasIntFields(string[] parts, int count)
    {
        if (parts.Length != count) return false;
        for (int i = 1; i < count; i++)
            if (!TryInt(parts[i], out _)) return false;
        return true;
    }
}
