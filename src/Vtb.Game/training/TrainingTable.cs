using System.Text.Json.Nodes;
using Vtb.Engine;

namespace Vtb.Game.Training;

/// <summary>One activity of the training screen as the shipped table gives it.</summary>
public sealed record TrainingRow(int Id, string Name, string CostLabel, int Stamina, int Cost, int Tier, string Icon);

/// <summary>
/// The eighteen training activities, read from the embedded table "content/training/activities.json".
/// The table is the screen's starting setting; the tier of a row always follows from its id.
/// </summary>
public static class TrainingTable
{
    public const string ResourceName = "content/training/activities.json";
    public const int RowCount = 18;

    /// <summary>1 for ids up to 5, 2 for ids 6 to 11, 3 for ids 12 and above.</summary>
    public static int TierOf(int id) => id <= 5 ? 1 : id <= 11 ? 2 : 3;

    /// <summary>The three paid jobs: they raise perseverance and pay funds instead of costing them.</summary>
    public static bool IsJob(int id) => id is 5 or 11 or 17;

    public static IReadOnlyList<TrainingRow> LoadEmbedded()
    {
        using var stream = typeof(TrainingTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game is missing its training table '{ResourceName}'.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Reads a table; one that breaks the rules the screen relies on is refused.</summary>
    public static IReadOnlyList<TrainingRow> Parse(string json)
    {
        var array = JsonNode.Parse(json) as JsonArray ?? throw new FormatException("The training table is not a JSON array.");
        if (array.Count != RowCount) throw new FormatException($"The training table has {array.Count} rows, not {RowCount}.");
        var result = new TrainingRow[RowCount];
        for (int i = 0; i < RowCount; i++)
        {
            var r = array[i] as JsonObject ?? throw new FormatException($"Training row {i} is not an object.");
            int id = (int?)r["id"] ?? -1;
            int tier = (int?)r["tier"] ?? 0;
            string name = (string?)r["name"] ?? "";
            if (id != i) throw new FormatException($"Training row {i} carries the id {id}.");
            if (tier != TierOf(i)) throw new FormatException($"Training row {i} is of tier {TierOf(i)}, not {tier}.");
            if (name.Length == 0) throw new FormatException($"Training row {i} has no name.");
            // The price in the game's one money format ($2,000), whatever the table wrote.
            var costLabel = System.Text.RegularExpressions.Regex.Replace((string?)r["costLabel"] ?? "", @"\$(\d+)",
                m => NumberFormat.Money(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));
            result[i] = new TrainingRow(i, name, costLabel, (int?)r["stamina"] ?? 0, (int?)r["cost"] ?? 0,
                tier, (string?)r["icon"] ?? "");
        }
        return result;
    }
}
