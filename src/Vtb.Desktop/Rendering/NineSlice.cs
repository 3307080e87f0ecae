using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// A square texture whose corners are drawn unscaled and whose middle band stretches: rounded rectangles,
/// rings and soft shadows of any size from one small texture.
/// </summary>
public sealed class NineSlice(AtlasSlot slot, int cornerTexels, float cornerCanvas, bool hollow = false)
{
    /// <summary>Where its texels lie (a page shared with the other art and the glyphs).</summary>
    public AtlasSlot Slot { get; } = slot;
    public Texture2D Texture => Slot.Texture;
    /// <summary>The middle is fully transparent (a ring): it is not drawn, which saves its whole area of fill.</summary>
    public bool Hollow { get; } = hollow;
    /// <summary>Texels of one corner; the texture is 2 × corner + <see cref="Middle"/> wide.</summary>
    public int CornerTexels { get; } = cornerTexels;
    /// <summary>Canvas pixels one corner covers when the rectangle is big enough.</summary>
    public float CornerCanvas { get; } = cornerCanvas;
    public const int Middle = 2;

    /// <summary>
    /// Draws over <paramref name="r"/>, the corners <paramref name="cornerScale"/> times their own size (a node
    /// scaled by an animation keeps its texture). With <paramref name="skipCoveredCentre"/> the middle is left out
    /// when the corners are whole: something opaque is drawn over it next.
    /// </summary>
    public void Draw(QuadBatch batch, RectangleF r, Color colour, float cornerScale = 1f, bool skipCoveredCentre = false)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float c = MathF.Min(CornerCanvas * cornerScale, MathF.Min(r.Width, r.Height) / 2f);
        bool centre = !Hollow && !(skipCoveredCentre && c == CornerCanvas * cornerScale);
        int t = CornerTexels, m = Middle;
        float x0 = r.X, x1 = r.X + c, x2 = r.Right - c;
        float y0 = r.Y, y1 = r.Y + c, y2 = r.Bottom - c;
        float mw = x2 - x1, mh = y2 - y1;
        // Corners.
        Part(batch, x0, y0, c, c, 0, 0, t, t, colour);
        Part(batch, x2, y0, c, c, t + m, 0, t, t, colour);
        Part(batch, x0, y2, c, c, 0, t + m, t, t, colour);
        Part(batch, x2, y2, c, c, t + m, t + m, t, t, colour);
        // Edges and centre.
        if (mw > 0)
        {
            Part(batch, x1, y0, mw, c, t, 0, m, t, colour);
            Part(batch, x1, y2, mw, c, t, t + m, m, t, colour);
        }
        if (mh > 0)
        {
            Part(batch, x0, y1, c, mh, 0, t, t, m, colour);
            Part(batch, x2, y1, c, mh, t + m, t, t, m, colour);
        }
        if (centre && mw > 0 && mh > 0) Part(batch, x1, y1, mw, mh, t, t, m, m, colour);
    }

    void Part(QuadBatch batch, float x, float y, float w, float h, int sx, int sy, int sw, int sh, Color colour)
    {
        // Sample half a texel inside the middle band so linear filtering never bleeds the corners.
        var src = new Rectangle(Slot.Source.X + sx, Slot.Source.Y + sy, sw, sh);
        batch.Draw(Texture, new Vector2(x, y), src, colour, 0f, Vector2.Zero, new Vector2(w / sw, h / sh), SpriteEffects.None, 0f);
    }
}

/// <summary>A rectangle in float canvas pixels.</summary>
public readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float px, float py) => px >= X && py >= Y && px < Right && py < Bottom;

    public RectangleF Intersect(RectangleF o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new RectangleF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public RectangleF Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);
}
