using Microsoft.Xna.Framework;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>Colour helpers: engine colours to premultiplied MonoGame colours, and derived button shades.</summary>
public static class Colours
{
    /// <summary>A straight-alpha colour at an extra opacity, premultiplied for the sprite batch.</summary>
    public static Color ToXna(Rgba c, float alpha = 1f)
    {
        float a = c.A / 255f * Math.Clamp(alpha, 0f, 1f);
        return new Color((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(255 * a));
    }

    /// <summary>Moves a colour toward white by <paramref name="amount"/> (0–1).</summary>
    public static Rgba Lighter(Rgba c, float amount) => new(
        (byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount), c.A);

    /// <summary>Scales a colour toward black by <paramref name="amount"/> (0–1).</summary>
    public static Rgba Darker(Rgba c, float amount) => new(
        (byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>A washed-out grey version of a colour, for a disabled control.</summary>
    public static Rgba Disabled(Rgba c)
    {
        int grey = (c.R * 30 + c.G * 59 + c.B * 11) / 100;
        byte Mix(int v) => (byte)((v + grey + 200) / 3);
        return new Rgba(Mix(c.R), Mix(c.G), Mix(c.B), c.A);
    }

    /// <summary>The look of a button in its state: its own state colours when set, derived shades otherwise.</summary>
    public static Rgba ButtonFill(Button b)
    {
        if (!b.Interactable) return b.DisabledFill ?? Disabled(b.Fill);
        if (b.IsPressed) return b.PressedFill ?? Darker(b.Fill, 0.15f);
        if (b.IsHovered) return b.HoverFill ?? Lighter(b.Fill, 0.18f);
        return b.Fill;
    }
}
