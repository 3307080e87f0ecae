namespace Vtb.Game.Live;

/// <summary>The four stream attributes: what an answer button stands for and what a gain is added to.</summary>
public enum StreamAttribute
{
    內容 = 0,
    心情 = 1,
    知識 = 2,
    特質 = 3,
}
