namespace Vtb.Engine;

/// <summary>The keys the game reads directly (widgets get clicks, typing and focus from the host).</summary>
public enum Key
{
    Space, Enter, Escape, Tab, Backspace, Control, Shift, Alt,
    Left, Right, Up, Down,
    D1, D2, D3, D4, D5, D6, D7, D8, D9, D0,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}

/// <summary>
/// Keyboard state for the current frame. The host reports which keys are held before each frame; controllers
/// ask whether a key is held or went down this frame.
/// </summary>
public sealed class Keyboard
{
    readonly bool[] held = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] before = new bool[Enum.GetValues<Key>().Length];

    public bool IsDown(Key key) => held[(int)key];

    /// <summary>True in the frame the key went down.</summary>
    public bool WentDown(Key key) => held[(int)key] && !before[(int)key];

    /// <summary>Reports the keys held for the coming frame; call once per frame before the world ticks.</summary>
    public void Report(Func<Key, bool> isHeld)
    {
        for (int i = 0; i < held.Length; i++)
        {
            before[i] = held[i];
            held[i] = isHeld((Key)i);
        }
    }

    /// <summary>Sets one key for the coming frame, leaving the others as they are (tests).</summary>
    public void Set(Key key, bool down)
    {
        for (int i = 0; i < held.Length; i++) before[i] = held[i];
        held[(int)key] = down;
    }
}
