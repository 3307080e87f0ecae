using System.Runtime.CompilerServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Draws the game's texts: colour runs from <see cref="RichText.Parse"/> drawn one by one (so no text is
/// ever read as the font library's own markup), alignment, wrapping and shrink-to-fit. Layouts are cached
/// per text widget until its content or size changes.
/// </summary>
public sealed class TextRenderer(Fonts fonts)
{
    sealed class Cached
    {
        public string Content = "";
        public float Size, Width, Height, Spacing;
        public bool Wrap, Bold, Shrink;
        public List<LaidLine> Lines = [];
        public float UsedSize;
    }

    readonly ConditionalWeakTable<Text, Cached> cache = [];

    /// <summary>Pixels per canvas pixel of the target, so glyphs are rasterised at the size they appear.</summary>
    public float PixelScale { get; set; } = 1f;

    public SpriteFontBase Font(float size, bool bold) =>
        (bold ? fonts.Bold : fonts.Regular).GetFont(MathF.Max(4f, MathF.Round(size)));

    SpriteFontBase PixelFont(float size, bool bold) =>
        (bold ? fonts.Bold : fonts.Regular).GetFont(MathF.Max(4f, MathF.Round(size * PixelScale)));

    public float Measure(string s, float size, bool bold)
    {
        fonts.Prepare(s);
        return Font(size, bold).MeasureString(s).X;
    }

    /// <summary>Lays a rich text out in a box; shrinks the font (to half at most) when asked until it fits.</summary>
    public (List<LaidLine> Lines, float Size) Layout(string content, float size, float width, float height, bool wrap, bool bold, bool shrink, float spacing)
    {
        fonts.Prepare(content);
        var runs = RichText.Parse(content);
        float s = size;
        while (true)
        {
            var font = Font(s, bold);
            var lines = TextLayout.Layout(runs, t => font.MeasureString(t).X, width, wrap);
            if (!shrink || s <= size / 2f) return (lines, s);
            float widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, l.Width);
            float tall = lines.Count * s * spacing;
            if (widest <= width + 0.5f && (height <= 0 || tall <= height + 0.5f)) return (lines, s);
            s = MathF.Max(size / 2f, s - MathF.Max(1f, s * 0.06f));
        }
    }

    (List<LaidLine>, float) CachedLayout(Text t, float width, float height)
    {
        var c = cache.GetOrCreateValue(t);
        if (c.Content != t.Content || c.Size != t.FontSize || c.Width != width || c.Height != height || c.Wrap != t.Wrap
            || c.Bold != t.Bold || c.Shrink != t.ShrinkToFit || c.Spacing != t.LineSpacing || c.Lines.Count == 0)
        {
            (c.Lines, c.UsedSize) = Layout(t.Content, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing);
            c.Content = t.Content; c.Size = t.FontSize; c.Width = width; c.Height = height;
            c.Wrap = t.Wrap; c.Bold = t.Bold; c.Shrink = t.ShrinkToFit; c.Spacing = t.LineSpacing;
        }
        return (c.Lines, c.UsedSize);
    }

    /// <summary>Draws a text widget into its canvas rectangle (already transformed) at a scale and opacity.</summary>
    public void Draw(SpriteBatch batch, Text t, RectangleF rect, float scale, float alpha)
    {
        if (t.Content.Length == 0) return;
        var (lines, size) = CachedLayout(t, rect.Width / scale, rect.Height / scale);
        DrawLines(batch, lines, size, t.Bold, t.LineSpacing, t.Align, rect, scale, t.Colour, t.Outline, alpha);
    }

    public void DrawLines(SpriteBatch batch, List<LaidLine> lines, float size, bool bold, float spacing, TextAlign align,
        RectangleF rect, float scale, Rgba colour, Rgba outline, float alpha)
    {
        float advance = size * spacing * scale;
        float blockHeight = lines.Count * advance;
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        var font = PixelFont(size * scale, bold);
        // The font is rasterised at target pixels; drawing it at 1/PixelScale puts it back in canvas units.
        float glyphScale = size * scale / MathF.Max(1f, MathF.Round(size * scale * PixelScale));
        var vscale = new Vector2(glyphScale);
        float lineBox = font.LineHeight * glyphScale;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = line.Width * scale;
            float left = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            float y = top + i * advance + (advance - lineBox) / 2f;
            var runs = line.Runs;
            for (int r = 0; r < runs.Count; r++) // not foreach: the list's enumerator would be boxed every frame
            {
                var run = runs[r];
                var pos = new Vector2(left + run.X * scale, y);
                var c = Colours.ToXna(run.Colour ?? colour, alpha);
                if (outline.A > 0)
                {
                    var oc = Colours.ToXna(outline, alpha);
                    float o = MathF.Max(1f, size * scale / 16f);
                    for (int k = 0; k < 8; k++)
                    {
                        var (dx, dy) = Ring8[k];
                        font.DrawText(batch, run.Text, pos + new Vector2(dx * o, dy * o), oc, 0f, Vector2.Zero, vscale);
                    }
                }
                font.DrawText(batch, run.Text, pos, c, 0f, Vector2.Zero, vscale);
            }
        }
    }

    static readonly (float, float)[] Ring8 = [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    /// <summary>Draws one plain line (text inputs) without any markup, left-aligned, centred vertically.</summary>
    public void DrawPlain(SpriteBatch batch, string s, float size, float x, RectangleF rect, float scale, Rgba colour, float alpha)
    {
        fonts.Prepare(s);
        var font = PixelFont(size * scale, false);
        float glyphScale = size * scale / MathF.Max(1f, MathF.Round(size * scale * PixelScale));
        float lineBox = font.LineHeight * glyphScale;
        font.DrawText(batch, s, new Vector2(x, rect.Y + (rect.Height - lineBox) / 2f), Colours.ToXna(colour, alpha), 0f, Vector2.Zero, new Vector2(glyphScale));
    }
}
