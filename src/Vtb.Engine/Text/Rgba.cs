/*
 * Converts a colour between four channel bytes and text. Hex and the rich-text tag reader both go
 * through TryParse, which reads digits after '#' and looks anything else up in the name table. Hex
 * turns a failed parse into a FormatException. ToString writes eight digits that TryParse reads
 * back unchanged.
 */
using System.Globalization;

namespace Vtb.Engine;

/// <summary>A colour with 8-bit channels, not premultiplied.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the current alpha instead of replacing it: 128 with 0.5 gives 64.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp((int)MathF.Round(A * alpha), 0, 255) };

    public static Rgba Hex(string hex) =>
        TryParse(hex, out var c) ? c : throw new FormatException($"Not a colour: '{hex}'");

    /// <summary>
    /// Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name (as rich-text tags write them, in any case).
    /// </summary>
    public static bool TryParse(string? text, out Rgba colour)
    {
        colour = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim().Trim('"');
        if (t.StartsWith('#'))
        {
            var h = t[1..];
            // Each short digit is doubled, so "F80" becomes "FF8800".
            if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
            if ((h.Length != 6 && h.Length != 8) || !uint.TryParse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits carry no alpha, so they move up a byte and become opaque: FF9224 gives
            // FF9224FF.
            if (h.Length == 6) v = (v << 8) | 0xFF;
            colour = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        // An unknown name leaves colour as transparent black, not White.
        return Named.TryGetValue(t, out colour);
    }

    /// <summary>
    /// Must stay below White and Black: static fields initialise in textual order, and the table
    /// copies both.
    /// </summary>
    static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["blue"] = new(0, 0, 255),
        ["yellow"] = new(255, 235, 4),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(160, 32, 240),
        ["white"] = White,
        ["black"] = Black,
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["cyan"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["lime"] = new(0, 255, 0),
        ["brown"] = new(165, 42, 42),
        ["navy"] = new(0, 0, 128),
        ["maroon"] = new(128, 0, 0),
        ["olive"] = new(128, 128, 0),
        ["teal"] = new(0, 128, 128),
        ["silver"] = new(192, 192, 192),
        ["pink"] = new(255, 192, 203),
    };

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
