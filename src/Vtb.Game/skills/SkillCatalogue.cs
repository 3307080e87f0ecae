using System.Text.Json.Nodes;
using Vtb.Engine;

namespace Vtb.Game.Skills;

/// <summary>
/// The 64 skills, read from the embedded table "content/skills/skills.json". One catalogue lives per
/// world (as a world service), so every screen of a run shares the same record objects.
/// </summary>
public sealed class SkillCatalogue
{
    public const string ResourceName = "content/skills/skills.json";
    public const int FirstId = 1000;
    public const int Count = 64;
    public const int LastId = FirstId + Count - 1;

    readonly SkillInfo[] byIndex;
    readonly SkillInfo[][] byRank;

    SkillCatalogue(SkillInfo[] skills)
    {
        byIndex = skills;
        byRank = new SkillInfo[6][];
        for (int rank = 1; rank <= 5; rank++) byRank[rank] = skills.Where(s => s.SkillRank == rank).ToArray();
    }

    /// <summary>All skills in ID order: entry i is the skill with ID 1000 + i.</summary>
    public IReadOnlyList<SkillInfo> All => byIndex;

    /// <summary>The skills of one rank (1 to 5) in ID order, for the draw lists.</summary>
    public IReadOnlyList<SkillInfo> OfRank(int rank) => rank is >= 1 and <= 5 ? byRank[rank] : [];

    public SkillInfo? ById(int id) => id is >= FirstId and <= LastId ? byIndex[id - FirstId] : null;

    /// <summary>The catalogue of this world, read on first use.</summary>
    public static SkillCatalogue Of(World world)
    {
        var found = world.GetService<SkillCatalogue>();
        if (found != null) return found;
        var loaded = LoadEmbedded();
        world.SetService(loaded);
        return loaded;
    }

    public static SkillCatalogue LoadEmbedded()
    {
        using var stream = typeof(SkillCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The game is missing its skill table '{ResourceName}'.");
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Parse(System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Reads a skill table; a table that breaks the rules the game relies on is refused.</summary>
    public static SkillCatalogue Parse(string json)
    {
        var array = JsonNode.Parse(json) as JsonArray ?? throw new FormatException("The skill table is not a JSON array.");
        var skills = new SkillInfo?[Count];
        foreach (var item in array)
        {
            if (item is not JsonObject o) throw new FormatException("A skill entry is not a JSON object.");
            var skill = ParseRow(o);
            if (skills[skill.SkillID - FirstId] != null) throw new FormatException($"Skill ID {skill.SkillID} appears twice.");
            skills[skill.SkillID - FirstId] = skill;
        }
        for (int i = 0; i < Count; i++)
            if (skills[i] == null) throw new FormatException($"Skill ID {FirstId + i} is missing.");
        var catalogue = new SkillCatalogue(skills!);
        for (int rank = 1; rank <= 5; rank++)
            if (catalogue.OfRank(rank).Count == 0) throw new FormatException($"No skill has rank {rank}.");
        return catalogue;
    }

    /// <summary>One row; every refusal names the row, so a broken table says where to look.</summary>
    static SkillInfo ParseRow(JsonObject o)
    {
        string row = o["SkillID"] is JsonValue idValue && idValue.TryGetValue<int>(out var rowId) ? "Skill " + rowId : "A skill row";
        int id = Int(o, "SkillID", row);
        row = $"Skill {id} ({(o["SkillName"] as JsonValue)?.ToString() ?? "?"})";
        if (id is < FirstId or > LastId) throw new FormatException($"Skill ID {id} is outside {FirstId}..{LastId}.");
        var kind = (SkillEffectKind)Int(o, "mySkillState", row);
        if (!Enum.IsDefined(kind)) throw new FormatException($"{row} has an unknown kind {(int)kind}.");
        int plus = Int(o, "plus_amount", row);
        var skill = new SkillInfo
        {
            SkillID = id,
            SkillRank = Int(o, "SkillRank", row),
            SkillName = Str(o, "SkillName", row),
            SkillDescription = Str(o, "SkillDescription", row),
            PlusAmount = plus,
            SpecialDecreaseAmount = Int(o, "SpecialDecrease_amount", row),
            EffectKind = kind,
            Effects = Effects(o, kind, plus, row),
        };
        if (skill.SkillRank is < 1 or > 5) throw new FormatException($"{row} has rank {skill.SkillRank}.");
        return skill;
    }

    /// <summary>The row's effect list: its own, or for a kind with one parameter that lists none, the plus amount to it.</summary>
    static List<SkillEffect> Effects(JsonObject o, SkillEffectKind kind, int plus, string row)
    {
        if (o["effects"] is null)
            return SkillInfo.BoostOfKind(kind) is { } boost ? [new SkillEffect(boost, plus)]
                : throw new FormatException($"{row} is of kind {kind}, which lists its effects, and lists none.");
        if (o["effects"] is not JsonArray list || list.Count == 0) throw new FormatException($"{row}: 'effects' is not a list of effects.");
        var effects = new List<SkillEffect>();
        for (int i = 0; i < list.Count; i++)
        {
            string at = $"{row}, effect {i + 1}";
            if (list[i] is not JsonObject e) throw new FormatException($"{at} is not an object.");
            string boostName = Str(e, "boost", at);
            if (!Enum.GetNames<StreamBoost>().Contains(boostName)) throw new FormatException($"{at} names the unknown boost '{boostName}'.");
            if (e["amount"] is null) throw new FormatException($"{at} has no amount.");
            effects.Add(new SkillEffect(Enum.Parse<StreamBoost>(boostName), Int(e, "amount", at)));
        }
        return effects;
    }

    static int Int(JsonObject o, string key, string row) =>
        o[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : throw new FormatException($"{row}: field '{key}' is not an integer.");

    static string Str(JsonObject o, string key, string row) =>
        o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException($"{row}: field '{key}' is not a text.");
}
