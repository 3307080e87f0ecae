namespace Vtb.Game.Skills;

/// <summary>One value of <see cref="StreamBoosts"/> that a skill's effect adds to; named as the skill table names it.</summary>
public enum StreamBoost
{
    魅力倍率, 技術倍率, 情緒倍率, 知性倍率, 毅力倍率,
    SC機率, 觀看數提升, 訂閱機率,
    遊戲提升倍率, 歌唱提升倍率, 聊天提升倍率, 聯動提升倍率, 屬性獲得提升倍率,
    關台機率, 關台迴避次數,
    結算SC, 結算點數, 結算最大觀看,
}

/// <summary>One part of what a skill does to a stream: <paramref name="Amount"/> added to <paramref name="Boost"/>.</summary>
public readonly record struct SkillEffect(StreamBoost Boost, int Amount);
