using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// The bars around the letterboxed canvas (a 16:10 handheld, an ultrawide monitor) in the scene's own colours:
/// each bar continues the canvas edge next to it, from the scene's full-canvas background picture or fill, with
/// the full-canvas dims drawn over it (a dialog's overlay) laid on top, so the bars dim with the scene.
/// </summary>
public sealed class SceneBars(TextureCache textures)
{
    /// <summary>The clear colour when a scene has no full-canvas background.</summary>
    public static readonly Color Dark = new(18, 14, 28);

    readonly record struct Edges(Vector4 Top, Vector4 Bottom, Vector4 Left, Vector4 Right);

    // Per picture key: the average colour of each edge row and column (read once from the texture).
    readonly Dictionary<string, Edges?> edges = [];

    /// <summary>Fills the bars of the window around <paramref name="box"/>; nothing when the canvas fills it.</summary>
    public void Draw(SpriteBatch batch, World world, Letterbox box, int windowWidth, int windowHeight)
    {
        int top = (int)MathF.Round(box.Y), left = (int)MathF.Round(box.X);
        int bottom = windowHeight - (int)MathF.Round(box.Y + box.Height), right = windowWidth - (int)MathF.Round(box.X + box.Width);
        if (top <= 0 && left <= 0 && bottom <= 0 && right <= 0) return;
        var e = new Edges(Rgb(Dark), Rgb(Dark), Rgb(Dark), Rgb(Dark));
        if (world.Scene != null) Walk(world.Scene.Root, 1f, ref e);
        Walk(world.Kept, 1f, ref e);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        if (top > 0) Fill(batch, new Rectangle(0, 0, windowWidth, top), e.Top);
        if (bottom > 0) Fill(batch, new Rectangle(0, windowHeight - bottom, windowWidth, bottom), e.Bottom);
        if (left > 0) Fill(batch, new Rectangle(0, top, left, windowHeight - top - bottom), e.Left);
        if (right > 0) Fill(batch, new Rectangle(windowWidth - right, top, right, windowHeight - top - bottom), e.Right);
        batch.End();
    }

    void Fill(SpriteBatch batch, Rectangle r, Vector4 c) => batch.Draw(textures.Pixel.Texture, r, textures.Pixel.Source, new Color(c.X, c.Y, c.Z));

    static Vector4 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);

    static bool CoversCanvas(Node n) =>
        n.X + n.OffsetX <= 0.5f && n.Y + n.OffsetY <= 0.5f && n.Width * n.Scale >= World.CanvasWidth - 1 && n.Height * n.Scale >= World.CanvasHeight - 1;

    /// <summary>The full-canvas nodes in draw order: a picture or opaque fill replaces the edges, a see-through fill tints them.</summary>
    void Walk(Node node, float parentAlpha, ref Edges e)
    {
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var n = children[i];
            if (!LayoutWalk.Drawn(n, parentAlpha, out float alpha) || !CoversCanvas(n) || n is Button or Text) continue;
            if (n is Image { Texture.Length: > 0 } image)
            {
                if (EdgesOf(image.Texture) is { } pic) e = Over(e, pic, alpha * image.Tint.A / 255f, image.Tint);
            }
            else if (n is Panel { Fill.A: > 0 } p)
            {
                var c = new Vector4(p.Fill.R / 255f, p.Fill.G / 255f, p.Fill.B / 255f, 1f);
                e = Over(e, new Edges(c, c, c, c), alpha * p.Fill.A / 255f, Rgba.White);
            }
            Walk(n, alpha, ref e);
        }
    }

    static Edges Over(Edges under, Edges over, float a, Rgba tint)
    {
        var t = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, 1f);
        Vector4 Mix(Vector4 u, Vector4 o) => Vector4.Lerp(u, o * t, Math.Clamp(a * o.W, 0f, 1f)) with { W = 1f };
        return new Edges(Mix(under.Top, over.Top), Mix(under.Bottom, over.Bottom), Mix(under.Left, over.Left), Mix(under.Right, over.Right));
    }

    Edges? EdgesOf(string key)
    {
        if (edges.TryGetValue(key, out var known)) return known;
        Edges? found = null;
        var pic = textures.Get(key, World.CanvasWidth, World.CanvasHeight);
        if (pic != null)
        {
            var tex = pic.Source;
            var data = new Color[tex.Width * tex.Height];
            pic.Texture.GetData(0, tex, data, 0, data.Length);
            Vector4 Average(int x0, int y0, int dx, int dy, int count)
            {
                var sum = Vector4.Zero;
                float weight = 0;
                for (int k = 0; k < count; k++)
                {
                    var c = data[(y0 + k * dy) * tex.Width + x0 + k * dx];
                    float w = c.A / 255f;
                    // Premultiplied texels: the colour is already scaled by its alpha.
                    sum += new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, 0);
                    weight += w;
                }
                return weight <= 0 ? Vector4.Zero : new Vector4(sum.X / weight, sum.Y / weight, sum.Z / weight, weight / count);
            }
            found = new Edges(Average(0, 0, 1, 0, tex.Width), Average(0, tex.Height - 1, 1, 0, tex.Width),
                Average(0, 0, 0, 1, tex.Height), Average(tex.Width - 1, 0, 0, 1, tex.Height));
        }
        edges[key] = found;
        return found;
    }
}
