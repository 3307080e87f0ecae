namespace Vtb.Game.Player;

/// <summary>Type of a stream; the record keeps the one being prepared.</summary>
public enum StreamType
{
    遊戲 = 0,
    歌唱 = 1,
    雜談 = 2,
    聯動 = 3,
}
