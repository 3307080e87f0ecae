namespace Vtb.Engine;

/// <summary>A gamepad button a screen can tie to one of its buttons (shown as a prompt while a pad is in use).</summary>
public enum PadButton
{
    None, A, B, X, Y, LeftShoulder, RightShoulder, Start,
}
