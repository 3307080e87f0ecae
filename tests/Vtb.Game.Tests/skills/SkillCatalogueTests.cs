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
        Assert.Equal(1037, Catalogue.All[37].SkillID);
    }

    [Fact]
    public void Every_rank_has_skills_and_every_skill_one_rank()
    {
        for (int rank = 1; rank <= 5; rank++) Assert.NotEmpty(Catalogue.OfRank(rank));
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
        Assert.Equal(Enumerable.Range(first, last - first + 1), Catalogue.All.Where(s => s.EffectKind == kind).Select(s => s.SkillID));
    }

    [Fact]
    public void Every_kind_is_used()
    {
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
            bool avoidance = s.SkillID is >= 1045 and <= 1047;
            var numbers = Regex.Matches(s.SkillDescription, @"\d+").Select(m => int.Parse(m.Value)).ToList();
            if (avoidance) Assert.Contains(3, numbers);
            else Assert.Contains(s.PlusAmount, numbers);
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
        mag.CheckAllSkill();
        Assert.Equal(3, mag.SkillLeft[37]);
    }
}
