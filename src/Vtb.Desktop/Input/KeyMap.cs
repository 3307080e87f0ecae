/*
 * Tells whether an engine key is down in the keyboard snapshot the caller passes in, using one
 * stateless switch that never polls the device itself.
 */
using Vtb.Engine;
using Xna = Microsoft.Xna.Framework.Input;

namespace Vtb.Desktop.Input;

/// <summary>The engine's keys as MonoGame keys (either of a left/right pair counts).</summary>
public static class KeyMap
{
    /// <summary>
    /// The digit, F-key and letter ranges carry an offset across, so both enums must keep each run
    /// consecutive and in the same order: Key.D3 minus Key.D1 is 2, giving Xna.Keys.D1 + 2, which
    /// is D3. A key with no arm reads as not held.
    /// </summary>
    public static bool IsHeld(Xna.KeyboardState s, Key k) => k switch
    {
        Key.Space => s.IsKeyDown(Xna.Keys.Space),
        Key.Enter => s.IsKeyDown(Xna.Keys.Enter),
        Key.Escape => s.IsKeyDown(Xna.Keys.Escape),
        Key.Tab => s.IsKeyDown(Xna.Keys.Tab),
        Key.Backspace => s.IsKeyDown(Xna.Keys.Back),
        Key.Control => s.IsKeyDown(Xna.Keys.LeftControl) || s.IsKeyDown(Xna.Keys.RightControl),
        Key.Shift => s.IsKeyDown(Xna.Keys.LeftShift) || s.IsKeyDown(Xna.Keys.RightShift),
        Key.Alt => s.IsKeyDown(Xna.Keys.LeftAlt) || s.IsKeyDown(Xna.Keys.RightAlt),
        Key.Left => s.IsKeyDown(Xna.Keys.Left),
        Key.Right => s.IsKeyDown(Xna.Keys.Right),
        Key.Up => s.IsKeyDown(Xna.Keys.Up),
        Key.Down => s.IsKeyDown(Xna.Keys.Down),
        >= Key.D1 and <= Key.D9 => s.IsKeyDown(Xna.Keys.D1 + (k - Key.D1)),
        Key.D0 => s.IsKeyDown(Xna.Keys.D0),
        >= Key.F1 and <= Key.F12 => s.IsKeyDown(Xna.Keys.F1 + (k - Key.F1)),
        >= Key.A and <= Key.Z => s.IsKeyDown(Xna.Keys.A + (k - Key.A)),
        _ => false,
    };
}
