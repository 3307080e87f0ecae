namespace Vtb.Game.Skills;

/// <summary>What an equipped skill changes in a stream; stored as an int in the skill table.</summary>
public enum SkillEffectKind
{
    魅力增加 = 0,
    技術增加 = 1,
    情緒增加 = 2,
    知性增加 = 3,
    毅力增加 = 4,
    四維特殊影響 = 5,
    SC機率增加 = 6,
    觀看數增加 = 7,
    訂閱機率增加 = 8,
    直播特性屬性獲得增加 = 9,
    一般直播特殊影響 = 10,
    結算SC增加 = 11,
    結算點數增加 = 12,
    結算觀看增加 = 13,
    結算特殊影響 = 14,
}
