using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vtb.Desktop.Rendering;

/// <summary>A rectangle in whole target pixels, right and bottom exclusive.</summary>
public readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Right <= Left || Bottom <= Top;
    public long Area => IsEmpty ? 0 : (long)(Right - Left) * (Bottom - Top);

    public PixelRect Intersect(PixelRect o) =>
        new(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    /// <summary>The whole pixels a float rectangle touches (a scissor rectangle that lets all of it through).</summary>
    public static PixelRect Around(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));
}

/// <summary>One textured, axis-aligned quad in target pixels with its texture coordinates.</summary>
public record struct Quad(float X0, float Y0, float X1, float Y1, float U0, float V0, float U1, float V1)
{
    public readonly float Area => (X1 - X0) * (Y1 - Y0);

    /// <summary>The part of the quad inside x0..x1 × y0..y1 (already within it), texture coordinates cut in proportion.</summary>
    public readonly Quad Cut(float x0, float y0, float x1, float y1)
    {
        float du = (U1 - U0) / (X1 - X0), dv = (V1 - V0) / (Y1 - Y0);
        return new Quad(x0, y0, x1, y1, U0 + (x0 - X0) * du, V0 + (y0 - Y0) * dv, U0 + (x1 - X0) * du, V0 + (y1 - Y0) * dv);
    }

    /// <summary>The part inside <paramref name="r"/>; false when nothing is left.</summary>
    public readonly bool ClipTo(PixelRect r, out Quad clipped)
    {
        float x0 = MathF.Max(X0, r.Left), y0 = MathF.Max(Y0, r.Top), x1 = MathF.Min(X1, r.Right), y1 = MathF.Min(Y1, r.Bottom);
        if (x1 <= x0 || y1 <= y0)
        {
            clipped = default;
            return false;
        }
        clipped = x0 == X0 && y0 == Y0 && x1 == X1 && y1 == Y1 ? this : Cut(x0, y0, x1, y1);
        return true;
    }

    /// <summary>
    /// The quad minus <paramref name="hole"/>: up to four pieces (a band above, one below, then left and right
    /// between them) written to <paramref name="pieces"/>; returns how many. The hole's edges are whole pixels,
    /// so every pixel centre of the quad lands in exactly one piece or in the hole. -1: the hole misses the quad.
    /// </summary>
    public readonly int Subtract(PixelRect hole, Span<Quad> pieces)
    {
        if (hole.Left >= X1 || hole.Right <= X0 || hole.Top >= Y1 || hole.Bottom <= Y0) return -1;
        int n = 0;
        float top = MathF.Max(Y0, hole.Top), bottom = MathF.Min(Y1, hole.Bottom);
        if (hole.Top > Y0) pieces[n++] = Cut(X0, Y0, X1, top);
        if (hole.Bottom < Y1) pieces[n++] = Cut(X0, bottom, X1, Y1);
        if (hole.Left > X0) pieces[n++] = Cut(X0, top, hole.Left, bottom);
        if (hole.Right < X1) pieces[n++] = Cut(hole.Right, top, X1, bottom);
        return n;
    }
}

/// <summary>
/// What a quad loses before it is drawn: the part outside the clip rectangle, the parts opaque cards drawn later
/// cover, and blanks its own texture leaves clear. Pieces are cut in whole target pixels, so each pixel centre of
/// the quad lands in exactly one piece or in a hole: no seam and no pixel drawn twice.
/// </summary>
public sealed class QuadCuts
{
    // Pieces of one quad; a quad cut into more than this keeps its last pieces whole (drawn, just not culled).
    const int MaxPieces = 128;
    readonly Quad[] pieces = new Quad[MaxPieces], next = new Quad[MaxPieces];
    // Opaque cards in draw order, each with the order of the first card drawn before it that contains it (MaxValue: none).
    readonly List<(int Order, PixelRect Hole, int Inside)> cards = [];
    bool containersFound = true;
    PixelRect blankA, blankB;

    /// <summary>Where draws may put pixels.</summary>
    public PixelRect Clip { get; set; } = new(int.MinValue / 2, int.MinValue / 2, int.MaxValue / 2, int.MaxValue / 2);

    /// <summary>The draw order of what is cut now: cards with a greater order cover it.</summary>
    public int Order { get; set; }

    /// <summary>Forgets the cards and blanks; clips to <paramref name="clip"/>.</summary>
    public void Reset(PixelRect clip)
    {
        cards.Clear();
        containersFound = true;
        ClearBlanks();
        Order = 0;
        Clip = clip;
    }

    /// <summary>An opaque card drawn at <paramref name="order"/> over whatever is drawn before it (give them in draw order).</summary>
    public void AddCard(int order, PixelRect hole)
    {
        cards.Add((order, hole, int.MaxValue));
        containersFound = false;
    }

    /// <summary>
    /// Up to two rectangles the next quads leave out themselves: where a ring's texture is wholly clear (its
    /// middle), drawing adds nothing to the pixels. Cleared with <see cref="ClearBlanks"/>.
    /// </summary>
    public void SetBlanks(PixelRect first, PixelRect second) => (blankA, blankB) = (first, second);

    public void ClearBlanks() => (blankA, blankB) = (default, default);

    /// <summary>What is left of <paramref name="quad"/> to draw (valid until the next call).</summary>
    public ReadOnlySpan<Quad> Pieces(in Quad quad)
    {
        if (!quad.ClipTo(Clip, out var q)) return [];
        if (!containersFound) FindContainers();
        pieces[0] = q;
        int count = Cut(1, blankA);
        count = Cut(count, blankB);
        // Cards are in draw order: only the ones after this draw cover it.
        for (int c = cards.Count - 1; c >= 0 && cards[c].Order > Order && count > 0; c--)
        {
            // A card inside an earlier one that also covers this quad takes nothing more.
            if (cards[c].Inside > Order && cards[c].Inside != int.MaxValue) continue;
            count = Cut(count, cards[c].Hole);
        }
        return pieces.AsSpan(0, count);
    }

    /// <summary>Notes for each card the first earlier card that contains it.</summary>
    void FindContainers()
    {
        for (int i = 0; i < cards.Count; i++)
        {
            var h = cards[i].Hole;
            for (int k = 0; k < i; k++)
            {
                var o = cards[k].Hole;
                if (o.Left <= h.Left && o.Top <= h.Top && o.Right >= h.Right && o.Bottom >= h.Bottom)
                {
                    cards[i] = (cards[i].Order, h, cards[k].Order);
                    break;
                }
            }
        }
        containersFound = true;
    }

    /// <summary>Takes <paramref name="hole"/> out of the first <paramref name="count"/> pieces; returns how many are left.</summary>
    int Cut(int count, PixelRect hole)
    {
        if (hole.IsEmpty) return count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            // Room for this piece's four and one for each piece still to come; past that a piece stays whole.
            if (kept + 4 + (count - i - 1) > MaxPieces)
            {
                next[kept++] = pieces[i];
                continue;
            }
            int n = pieces[i].Subtract(hole, next.AsSpan(kept, 4));
            if (n < 0) next[kept++] = pieces[i];
            else kept += n;
        }
        Array.Copy(next, pieces, kept);
        return kept;
    }
}

/// <summary>
/// The renderer's sprite batch: takes SpriteBatch's draws (and FontStashSharp's glyphs) in canvas pixels, places
/// them in target pixels and cuts each quad with <see cref="Cuts"/> (clip rectangle, opaque cards drawn later) on
/// the processor, so neither a clipping node nor a card ends a batch. Texture coordinates are cut in proportion
/// (a float source rectangle SpriteBatch has no way to take), so it sends its own vertices through the same
/// sprite effect and states SpriteBatch uses. A batch goes to the GPU only when the texture changes, the vertex
/// buffer is full, or <see cref="Flush"/> is called. It also counts the fragments it sends.
/// </summary>
public sealed class QuadBatch : IFontStashRenderer, IDisposable
{
    const int MaxQuads = 4096;
    readonly GraphicsDevice device;
    readonly SpriteEffect effect;
    readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    readonly short[] indices = new short[MaxQuads * 6];
    Texture2D? texture;
    int quads;
    float scale = 1f, offsetX, offsetY;

    public QuadBatch(GraphicsDevice device)
    {
        this.device = device;
        effect = new SpriteEffect(device);
        for (int i = 0; i < MaxQuads; i++)
        {
            int v = i * 4, k = i * 6;
            (indices[k], indices[k + 1], indices[k + 2]) = ((short)v, (short)(v + 1), (short)(v + 2));
            (indices[k + 3], indices[k + 4], indices[k + 5]) = ((short)(v + 1), (short)(v + 3), (short)(v + 2));
        }
    }

    public GraphicsDevice GraphicsDevice => device;

    /// <summary>The clip, the cards and the draw order every quad is cut by.</summary>
    public QuadCuts Cuts { get; } = new();

    /// <summary>Target pixels sent since <see cref="Begin"/> (after cutting): the frame's fill work.</summary>
    public double Fragments { get; private set; }

    /// <summary>Starts a frame: draws are given in canvas pixels, placed at <paramref name="offset"/> and scaled by <paramref name="canvasScale"/>.</summary>
    public void Begin(float canvasScale, Vector2 offset)
    {
        (scale, offsetX, offsetY) = (canvasScale, offset.X, offset.Y);
        Fragments = 0;
        var vp = device.Viewport;
        Cuts.Reset(new PixelRect(0, 0, vp.Width, vp.Height));
    }

    public void Draw(Texture2D texture, Vector2 position, Rectangle? source, Color colour, float rotation, Vector2 origin, Vector2 scale,
        SpriteEffects effects, float layerDepth)
    {
        // Every quad of the game is axis-aligned; that is what lets it be cut exactly here.
        if (rotation != 0f) throw new NotSupportedException("QuadBatch draws only unrotated quads");
        var src = source ?? new Rectangle(0, 0, texture.Width, texture.Height);
        float x0 = position.X - origin.X * scale.X, y0 = position.Y - origin.Y * scale.Y;
        float x1 = x0 + src.Width * scale.X, y1 = y0 + src.Height * scale.Y;
        float u0 = (float)src.X / texture.Width, v0 = (float)src.Y / texture.Height;
        float u1 = (float)src.Right / texture.Width, v1 = (float)src.Bottom / texture.Height;
        if ((effects & SpriteEffects.FlipHorizontally) != 0) (u0, u1) = (u1, u0);
        if ((effects & SpriteEffects.FlipVertically) != 0) (v0, v1) = (v1, v0);
        if (x1 < x0) (x0, x1, u0, u1) = (x1, x0, u1, u0);
        if (y1 < y0) (y0, y1, v0, v1) = (y1, y0, v1, v0);
        var q = new Quad(offsetX + x0 * this.scale, offsetY + y0 * this.scale, offsetX + x1 * this.scale, offsetY + y1 * this.scale, u0, v0, u1, v1);
        foreach (ref readonly var piece in Cuts.Pieces(q)) Send(texture, piece, colour);
    }

    /// <summary>A glyph from FontStashSharp: the same as an unrotated draw with its origin at the top left.</summary>
    public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
        Draw(texture, pos, src, color, rotation, Vector2.Zero, scale, SpriteEffects.None, depth);

    void Send(Texture2D tex, in Quad q, Color colour)
    {
        if (texture != tex || quads == MaxQuads)
        {
            Flush();
            texture = tex;
        }
        int v = quads++ * 4;
        vertices[v] = new VertexPositionColorTexture(new Vector3(q.X0, q.Y0, 0), colour, new Vector2(q.U0, q.V0));
        vertices[v + 1] = new VertexPositionColorTexture(new Vector3(q.X1, q.Y0, 0), colour, new Vector2(q.U1, q.V0));
        vertices[v + 2] = new VertexPositionColorTexture(new Vector3(q.X0, q.Y1, 0), colour, new Vector2(q.U0, q.V1));
        vertices[v + 3] = new VertexPositionColorTexture(new Vector3(q.X1, q.Y1, 0), colour, new Vector2(q.U1, q.V1));
        Fragments += q.Area;
    }

    /// <summary>Sends the quads gathered so far (before the target changes, and at the end of a frame).</summary>
    public void Flush()
    {
        if (quads == 0 || texture == null) return;
        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        effect.CurrentTechnique.Passes[0].Apply();
        device.Textures[0] = texture;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        quads = 0;
    }

    public void Dispose() => effect.Dispose();
}
