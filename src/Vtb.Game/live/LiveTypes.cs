namespace Vtb.Game.Live;

/// <summary>The attribute an answer button stands for.</summary>
public enum ButtonState
{
    內容 = 0,
    心情 = 1,
    知識 = 2,
    特質 = 3,
}

/// <summary>The attribute a gain is added to.</summary>
public enum PlusState
{
    內容 = 0,
    心情 = 1,
    知識 = 2,
    特質 = 3,
}
