/*
 * Checks the skill table that ships with the game and the parser that refuses broken ones. Many
 * tests only read one catalogue, loaded once into a static field, and hold its ids, ranks, kinds,
 * amounts and description texts against each other. Tests of broken or changed rows take the
 * embedded JSON, alter one row through ShippedWith and hand the text to SkillCatalogue.Parse, so
 * the shared catalogue stays as loaded. The last test goes through a game world and its skill
 * controller.
 */
using System.Text.RegularExpressions;
using Vtb.Game.Player;
using Vtb.Game.Skills;
using Vtb.Game.Tests.Player;

namespace Vtb.Game.Tests.Skills;

public class SkillCatalogueTests
{
    static readonly SkillCatalogue Catalogue = SkillCatalogue.LoadEmbedded();

    [Fact]
    public void There_are_64_skills_with_ids_1000_to_1063_in_order()
    {
        Assert.Equal(64, Catalogue.All.Count);
        Assert.Equal(Enumerable.Range(1000, 64), Catalogue.All.Select(s => s.SkillID));
        // A skill's position is its id minus 1000, so index 37 holds 1037. The controller's
        // AllSkills and CopiesHeld lists are read by the same offset in the last test.
        Assert.Equal(1037, Catalogue.All[37].SkillID);
    }

    [Fact]
    public void Every_rank_has_skills_and_every_skill_one_rank()
    {
        for (int rank = 1; rank <= 5; rank++) Assert.NotEmpty(Catalogue.OfRank(rank));
        // The five rank lists together must have as many entries as the catalogue. A rank outside
        // 1 to 5, here 0, gives an empty list and no exception.
        Assert.Equal(64, Enumerable.Range(1, 5).Sum(r => Catalogue.OfRank(r).Count));
        Assert.Empty(Catalogue.OfRank(0));
    }

    [Theory]
    [InlineData(SkillEffectKind.四維特殊影響, 1020, 1024)]
    [InlineData(SkillEffectKind.直播特性屬性獲得增加, 1037, 1040)]
    [InlineData(SkillEffectKind.一般直播特殊影響, 1041, 1047)]
    [InlineData(SkillEffectKind.結算特殊影響, 1059, 1063)]
    public void The_id_dependent_kinds_sit_on_their_ids(SkillEffectKind kind, int first, int last)
    {
        // Both ends count: 1020 to 1024 gives 1024 - 1020 + 1 = 5 ids. The whole sequence is
        // compared, so a skill of this kind on an id outside the range fails as well.
        Assert.Equal(Enumerable.Range(first, last - first + 1), Catalogue.All.Where(s => s.EffectKind == kind).Select(s => s.SkillID));
    }

    [Fact]
    public void Every_kind_is_used()
    {
        // Fails in both directions: for an enum value that no skill uses, and for a skill whose
        // kind is not among the enum's values.
        Assert.Equal(Enum.GetValues<SkillEffectKind>().Order(), Catalogue.All.Select(s => s.EffectKind).Distinct().Order());
    }

    [Fact]
    public void Names_and_descriptions_are_there_and_state_the_amounts()
    {
        Assert.Equal(64, Catalogue.All.Select(s => s.SkillName).Distinct().Count());
        foreach (var s in Catalogue.All)
        {
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", s.SkillName);
            Assert.EndsWith("。", s.SkillDescription);
            // These three ids are held to the number 3 in their text; the others must state their
            // PlusAmount.
            bool avoidance = s.SkillID is >= 1045 and <= 1047;
            var numbers = Regex.Matches(s.SkillDescription, @"\d+").Select(m => int.Parse(m.Value)).ToList();
            if (avoidance) Assert.Contains(3, numbers);
            else Assert.Contains(s.PlusAmount, numbers);
            // Zero stands for no decrease, and then the text has nothing to state.
            if (s.SpecialDecreaseAmount != 0) Assert.Contains(s.SpecialDecreaseAmount, numbers);
        }
    }

    [Fact]
    public void Amounts_grow_with_rank_within_each_plain_kind()
    {
        foreach (var group in Catalogue.All.Where(s => s.EffectKind is not (SkillEffectKind.四維特殊影響 or SkillEffectKind.直播特性屬性獲得增加
                     or SkillEffectKind.一般直播特殊影響 or SkillEffectKind.結算特殊影響)).GroupBy(s => s.EffectKind))
        {
            var byRank = group.OrderBy(s => s.SkillRank).ToList();
            // The growth is strict. OrderBy keeps ties in catalogue order, so two skills of one
            // kind and equal rank must also rise in amount from one to the next.
            for (int i = 1; i < byRank.Count; i++) Assert.True(byRank[i].PlusAmount > byRank[i - 1].PlusAmount, $"{byRank[i]} vs {byRank[i - 1]}");
            Assert.All(group, s => Assert.True(s.PlusAmount > 0 && s.SpecialDecreaseAmount == 0, s.ToString()));
        }
    }

    [Fact]
    public void The_trade_offs_cost_something()
    {
        foreach (var id in new[] { 1020, 1021, 1022, 1023, 1024, 1041, 1042, 1043, 1044, 1062, 1063 })
        {
            var s = Catalogue.ById(id)!;
            Assert.True(s.PlusAmount > 0 && s.SpecialDecreaseAmount > 0, s.ToString());
        }
        // 1021 takes its decrease from perseverance too, so it must still end up ahead there.
        Assert.True(Catalogue.ById(1021)!.PlusAmount > Catalogue.ById(1021)!.SpecialDecreaseAmount);
        // The settlement super chat stays above zero with one trade-off skill.
        Assert.True(Catalogue.ById(1062)!.SpecialDecreaseAmount < 100);
    }

    /// <summary>The shipped table with one change made to the row of skill 1020 (a special kind) or 1000 (a plain one).</summary>
    static string ShippedWith(int id, Action<System.Text.Json.Nodes.JsonObject> change)
    {
        using var stream = typeof(SkillCatalogue).Assembly.GetManifestResourceStream(SkillCatalogue.ResourceName)!;
        var table = System.Text.Json.Nodes.JsonNode.Parse(stream)!.AsArray();
        // Single throws if the id is missing or doubled, so a change cannot miss its row
        // unnoticed. The table is parsed anew on each call, which keeps one case's change out of
        // the next.
        change(table.Single(r => (int)r!["SkillID"]! == id)!.AsObject());
        return table.ToJsonString();
    }

    /// <summary>
    /// Each case breaks one thing in one row. Messages count effects from 1, so array index 1 is
    /// reported as effect 2, and an empty list is refused with the same words as something that is
    /// no list.
    /// </summary>
    public static TheoryData<int, Action<System.Text.Json.Nodes.JsonObject>, string> BrokenRows => new()
    {
        { 1020, r => r["effects"]![1]!["boost"] = "技術", "Skill 1020 (偶像光芒), effect 2 names the unknown boost '技術'" },
        { 1020, r => r["effects"]![0]!.AsObject().Remove("amount"), "Skill 1020 (偶像光芒), effect 1 has no amount" },
        { 1020, r => r["effects"]![0]!["amount"] = "30", "Skill 1020 (偶像光芒), effect 1: field 'amount' is not an integer" },
        { 1020, r => r.Remove("effects"), "Skill 1020 (偶像光芒) is of kind 四維特殊影響, which lists its effects, and lists none" },
        { 1020, r => r["effects"] = new System.Text.Json.Nodes.JsonArray(), "Skill 1020 (偶像光芒): 'effects' is not a list" },
        { 1000, r => r["mySkillState"] = 15, "Skill 1000 (親切的微笑) has an unknown kind 15" },
        { 1000, r => r.Remove("plus_amount"), "Skill 1000 (親切的微笑): field 'plus_amount' is not an integer" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_broken_row_is_refused_with_a_message_that_names_it(int id, Action<System.Text.Json.Nodes.JsonObject> change, string message)
    {
        var ex = Assert.Throws<FormatException>(() => SkillCatalogue.Parse(ShippedWith(id, change)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Every_listed_effect_amount_is_one_the_description_states()
    {
        // BoostOfKind gives null for a kind without a single value of its own; such skills must
        // list their effects.
        foreach (var s in Catalogue.All.Where(s => SkillInfo.BoostOfKind(s.EffectKind) == null))
        {
            var numbers = Regex.Matches(s.SkillDescription, @"\d+").Select(m => int.Parse(m.Value)).ToList();
            Assert.NotEmpty(s.Effects);
            // Decreases are negative amounts while the pattern picks up digits without a sign, so
            // an amount of -2 is looked up as 2.
            Assert.All(s.Effects, e => Assert.Contains(Math.Abs(e.Amount), numbers));
        }
    }

    [Fact]
    public void A_plain_kind_adds_its_amount_to_its_one_value_and_a_listed_effect_replaces_that()
    {
        Assert.Equal([new SkillEffect(StreamBoost.魅力倍率, 5)], Catalogue.ById(1000)!.Effects);
        // Unchanged, skill 1000 adds 5 to 魅力倍率. Once the row lists effects, that 5 is gone and
        // only the listed 7 and -2 count, hence the 0 expected first.
        var changed = SkillCatalogue.Parse(ShippedWith(1000, r => r["effects"] = System.Text.Json.Nodes.JsonNode.Parse(
            """[{"boost": "觀看數提升", "amount": 7}, {"boost": "關台機率", "amount": -2}]""")));
        var boosts = StreamBoosts.Of([changed.ById(1000)]);
        Assert.Equal((0f, 7f, -2f), (boosts.魅力倍率, boosts.觀看數提升, boosts.關台機率));
    }

    /// <summary>
    /// An empty array is a valid table shape and fails for the skills it lacks; an object fails for
    /// not being an array.
    /// </summary>
    [Theory]
    [InlineData("[]", "missing")]
    [InlineData("{}", "not a JSON array")]
    public void A_broken_table_is_refused(string json, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => SkillCatalogue.Parse(json));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void A_world_shares_one_set_of_records_and_the_controller_lists_them_in_id_order()
    {
        using var w = new PlayerWorld();
        w.Start(PlayerWorld.RecordAndSkills);
        var mag = w.Skills!;
        Assert.Same(SkillCatalogue.Of(w.World), SkillCatalogue.Of(w.World));
        Assert.Equal(64, mag.AllSkills.Count);
        for (int i = 0; i < 64; i++) Assert.Same(w.Catalogue.ById(1000 + i), mag.AllSkills[i]);
        Assert.Equal(1037, mag.AllSkills[37].SkillID);
        w.World.Instance<PlayerRecord>()!.SetSkillCount(1037, 3);
        // The new count goes into the record first, and the refresh then brings the controller's
        // CopiesHeld in line with it.
        mag.RefreshFromRecord();
        Assert.Equal(3, mag.CopiesHeld[37]);
    }
}
