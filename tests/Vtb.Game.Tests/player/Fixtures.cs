/*
 * Builds save file texts for the tests without using the game's own writer, so loading is checked
 * against an independent layout. PlayerFile and SkillFile wrap inner texts as JSON; RecordSkill
 * and History make those inner texts.
 */
using System.Text.Json.Nodes;

namespace Vtb.Game.Tests.Player;

/// <summary>Save files written by hand in the layouts the game has used.</summary>
static class Fixtures
{
    public const string EmptyPending = "□0□0□0□0□0□0";

    /// <summary>A current-layout player text (19 positions) with distinct values.</summary>
    public const string CurrentPlayerText =
        "小花△54321△1200△3456△101△202△303△404△505△7△3△88888△777△1200△66△9999△4△晚安雜談□150□10□20□30□40□2△42";

    /// <summary>
    /// Each argument has a sound default, so a test can spoil one value and leave the rest valid.
    /// </summary>
    public static string PlayerFile(string playerText, string history = "", string tips = "1s0s1s0",
        string avatar = "1s0.5s0.5s0.5s0s1s1s1s0s1s1s1s2s0s1s1s1s0s0s0s0s0", double guest = 1, int train = 2, int bgm = 1, int sfx = 0) =>
        new JsonObject
        {
            ["guestLogin"] = guest,
            ["avatarStyle"] = avatar,
            ["playerData_S"] = playerText,
            ["rookieTips_s"] = tips,
            ["train_section"] = train,
            ["bgm_"] = bgm,
            ["sfx_"] = sfx,
            ["History_live_records"] = history,
        }.ToJsonString();

    public static string SkillFile(string recordSkill) => new JsonObject { ["RecordSkill"] = recordSkill }.ToJsonString();

    /// <summary>A skill store text: 64 counts then six slots.</summary>
    public static string RecordSkill(Dictionary<int, int>? counts = null, int[]? slots = null)
    {
        var values = new int[70];
        // The index is the id less 1000, so 1003 goes to index 3. Ids from 1064 would fall among
        // the slots.
        foreach (var (id, n) in counts ?? []) values[id - 1000] = n;
        // Slots past the sixth are ignored and those not given stay 0.
        for (int i = 0; i < 6 && slots != null && i < slots.Length; i++) values[64 + i] = slots[i];
        return string.Join('s', values);
    }

    /// <summary>
    /// For 1 this gives 第1場□1□2□3□4□101□11□1001□51.
    /// </summary>
    public static string HistoryRecord(int i) => $"第{i}場□{i}□{i + 1}□{i + 2}□{i + 3}□{100 + i}□{10 + i}□{1000 + i}□{50 + i}";

    public static string History(int count) => string.Join('△', Enumerable.Range(1, count).Select(HistoryRecord));
}
