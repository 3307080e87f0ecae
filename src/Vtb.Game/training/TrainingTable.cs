using System.Text.Json.Nodes;
using Vtb.Engine;
using static Vtb.Game.Training.TrainingScreen;

namespace Vtb.Game.Training;

/// <summary>A paid activity costs funds; a job ignores its price and pays <see cref="TrainingRow.Pay"/> at each payout.</summary>
public enum TrainingKind
{
    Activity,
    Job,
}

/// <summary>
/// One activity of the training screen as the shipped table gives it: its tier (1 to 3, the column it sits in and
/// the chapter that unlocks it), its place in that column from the top, and the values each payout raises.
/// </summary>
public sealed record TrainingRow(int Id, string Name, string CostLabel, int Stamina, int Cost, int Tier, string Icon,
    int Place, TrainingKind Kind, IReadOnlyList<TrainingStat> Raises, int Pay)
{
    public bool IsJob => Kind == TrainingKind.Job;
}

/// <summary>The training activities, read from the embedded table "content/training/activities.json".</summary>
public static class TrainingTable
{
    public const string ResourceName = "content/training/activities.json";
    public const int TierCount = 3;
    /// <summary>How many cards one tier column has room for.</summary>
    public const int PlacesPerTier = 7;

    public static IReadOnlyList<TrainingRow> LoadEmbedded()
    {
        using var stream = typeof(TrainingTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game is missing its training table '{ResourceName}'.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Reads a table; one that breaks the rules the screen relies on is refused with the row named.</summary>
    public static IReadOnlyList<TrainingRow> Parse(string json)
    {
        var array = JsonNode.Parse(json) as JsonArray ?? throw new FormatException("The training table is not a JSON array.");
        if (array.Count == 0) throw new FormatException("The training table has no rows.");
        var result = new TrainingRow[array.Count];
        var taken = new HashSet<(int Tier, int Place)>();
        for (int i = 0; i < array.Count; i++)
        {
            var r = array[i] as JsonObject ?? throw new FormatException($"Training row {i} is not an object.");
            string name = (string?)r["name"] ?? "";
            string row = $"Training row {i} ({name})";
            int id = (int?)r["id"] ?? -1;
            if (id != i) throw new FormatException($"{row} carries the id {id}.");
            if (name.Length == 0) throw new FormatException($"Training row {i} has no name.");
            int tier = Int(r, "tier", row);
            if (tier is < 1 or > TierCount) throw new FormatException($"{row} is of tier {tier}, not 1 to {TierCount}.");
            int place = Int(r, "place", row);
            if (place is < 0 or >= PlacesPerTier) throw new FormatException($"{row} has the place {place}, not 0 to {PlacesPerTier - 1}.");
            if (!taken.Add((tier, place))) throw new FormatException($"{row} takes place {place} of tier {tier}, which another row holds.");
            var kind = (string?)r["kind"] switch
            {
                "activity" => TrainingKind.Activity,
                "job" => TrainingKind.Job,
                var other => throw new FormatException($"{row} has the unknown kind '{other}'."),
            };
            if (r["raises"] is not JsonArray raisesList || raisesList.Count == 0) throw new FormatException($"{row} raises nothing.");
            var raises = raisesList.Select(s => (string?)s is { } stat && Enum.GetNames<TrainingStat>().Contains(stat)
                ? Enum.Parse<TrainingStat>(stat) : throw new FormatException($"{row} raises the unknown value '{s}'.")).ToArray();
            int pay = kind == TrainingKind.Job ? Int(r, "pay", row) : 0;
            if (kind == TrainingKind.Job && !raises.Contains(TrainingStat.金錢)) throw new FormatException($"{row} is a job that pays no 金錢.");
            // Shown as the table writes it (體力-1，$2000).
            var costLabel = (string?)r["costLabel"] ?? "";
            result[i] = new TrainingRow(i, name, costLabel, Int(r, "stamina", row), Int(r, "cost", row), tier, (string?)r["icon"] ?? "",
                place, kind, raises, pay);
        }
        return result;
    }

    static int Int(JsonObject o, string key, string row) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"{row}: '{key}' is not a whole number.");
}
