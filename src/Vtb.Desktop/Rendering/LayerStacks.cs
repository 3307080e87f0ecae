using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Pictures made of many full-size layers (the streamer's figure: two dozen images stacked on one
/// rectangle) composed once into a render target and drawn as one quad: a software rasteriser pays for
/// every layer's pixels each frame otherwise. A stack is recomposed only when a layer's picture, tint,
/// opacity or shown state changes, or its size on screen; each stack keeps its last two looks, so a
/// talking mouth flapping between two shapes composes twice and then only draws.
/// </summary>
public sealed class LayerStacks(GraphicsDevice device, TextureCache textures) : IDisposable
{
    /// <summary>Fewer layers than this draw directly: composing would not pay.</summary>
    public const int MinLayers = 4;
    const int LooksKept = 2;

    sealed class Look
    {
        public RenderTarget2D? Target;
        public Texture2D?[] Pictures = [];
        public Color[] Tints = [];
        public float Width, Height;
        public long LastUsed;
    }

    readonly Dictionary<Node, Look[]> stacks = [];
    readonly List<Node> gone = [];
    long frame;
    SpriteBatch? composer;

    /// <summary>Composes stacks made since the last call; counts for tests and the bench.</summary>
    public int Compositions { get; private set; }

    /// <summary>True for a plain node whose shown children are all childless, undecorated pictures covering it exactly.</summary>
    public static bool IsStack(Node node)
    {
        if (node.GetType() != typeof(Node) || node.ClipChildren) return false;
        var children = node.Children;
        if (children.Count < MinLayers) return false;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not Image image || image.GetType() != typeof(Image)) return false;
            if (!image.ActiveSelf || image.IsDestroyed) continue;
            if (image.Children.Count > 0 || image.Closable || image.BlocksInput || image.Shadow > 0 || image.Fill.A > 0
                || image.BorderWidth > 0 && image.Border.A > 0
                || image.X != 0 || image.Y != 0 || image.OffsetX != 0 || image.OffsetY != 0 || image.Scale != 1f
                || image.Width != node.Width || image.Height != node.Height)
                return false;
        }
        return true;
    }

    public void BeginFrame() => frame++;

    /// <summary>Whether a stack of this size in target pixels can be composed (a render target's bounds).</summary>
    public static bool Fits(float pixelWidth, float pixelHeight) =>
        MathF.Ceiling(pixelWidth) is >= 1 and <= 4096 && MathF.Ceiling(pixelHeight) is >= 1 and <= 4096;

    /// <summary>The stack's composed picture for its current look at that many target pixels, or null when it needs composing.</summary>
    public RenderTarget2D? Find(Node node, float pixelWidth, float pixelHeight)
    {
        if (!stacks.TryGetValue(node, out var looks)) return null;
        for (int i = 0; i < looks.Length; i++)
            if (Matches(looks[i], node, pixelWidth, pixelHeight))
            {
                looks[i].LastUsed = frame;
                return looks[i].Target;
            }
        return null;
    }

    /// <summary>
    /// Composes the stack's current look in place of its least recently drawn one and puts
    /// <paramref name="current"/> back as the render target. No sprite batch may be open on the device.
    /// </summary>
    public RenderTarget2D? Compose(Node node, float pixelWidth, float pixelHeight, RenderTarget2D? current)
    {
        if (!Fits(pixelWidth, pixelHeight)) return null;
        int w = (int)MathF.Ceiling(pixelWidth), h = (int)MathF.Ceiling(pixelHeight);
        if (!stacks.TryGetValue(node, out var looks))
        {
            looks = new Look[LooksKept];
            for (int i = 0; i < looks.Length; i++) looks[i] = new Look();
            stacks[node] = looks;
        }
        var oldest = looks[0];
        for (int i = 1; i < looks.Length; i++)
            if (looks[i].LastUsed < oldest.LastUsed) oldest = looks[i];
        Compose(oldest, node, pixelWidth, pixelHeight, w, h, current);
        oldest.LastUsed = frame;
        return oldest.Target;
    }

    bool Matches(Look look, Node node, float pixelWidth, float pixelHeight)
    {
        if (look.Target == null || look.Width != pixelWidth || look.Height != pixelHeight) return false;
        var children = node.Children;
        if (look.Pictures.Length != children.Count) return false;
        for (int i = 0; i < children.Count; i++)
        {
            var (picture, tint) = Layer((Image)children[i], pixelWidth, pixelHeight);
            if (!ReferenceEquals(look.Pictures[i], picture) || picture != null && look.Tints[i] != tint) return false;
        }
        return true;
    }

    (Texture2D? Picture, Color Tint) Layer(Image image, float pixelWidth, float pixelHeight)
    {
        if (!image.ActiveSelf || image.IsDestroyed) return (null, default);
        float alpha = Math.Clamp(image.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return (null, default);
        var pic = textures.Get(image.Texture, pixelWidth, pixelHeight);
        return pic == null ? (null, default) : (pic.Texture, Colours.ToXna(image.Tint, alpha));
    }

    void Compose(Look look, Node node, float pixelWidth, float pixelHeight, int w, int h, RenderTarget2D? current)
    {
        Compositions++;
        if (look.Target == null || look.Target.Width != w || look.Target.Height != h)
        {
            look.Target?.Dispose();
            look.Target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        var children = node.Children;
        if (look.Pictures.Length != children.Count)
        {
            look.Pictures = new Texture2D?[children.Count];
            look.Tints = new Color[children.Count];
        }
        look.Width = pixelWidth;
        look.Height = pixelHeight;

        composer ??= new SpriteBatch(device);
        device.SetRenderTarget(look.Target);
        device.Clear(Color.Transparent);
        composer.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        for (int i = 0; i < children.Count; i++)
        {
            var image = (Image)children[i];
            var (picture, tint) = Layer(image, pixelWidth, pixelHeight);
            look.Pictures[i] = picture;
            look.Tints[i] = tint;
            if (picture == null) continue;
            // The same placement as a picture drawn on its own (kept proportions, centred).
            float rw = pixelWidth, rh = pixelHeight, x = 0, y = 0;
            var pic = textures.Get(image.Texture, pixelWidth, pixelHeight)!;
            if (image.PreserveAspect)
            {
                float s = MathF.Min(pixelWidth / pic.Width, pixelHeight / pic.Height);
                rw = pic.Width * s;
                rh = pic.Height * s;
                x = (pixelWidth - rw) / 2;
                y = (pixelHeight - rh) / 2;
            }
            composer.Draw(picture, new Vector2(x, y), null, tint, 0f, Vector2.Zero,
                new Vector2(rw / picture.Width, rh / picture.Height), SpriteEffects.None, 0f);
        }
        composer.End();
        device.SetRenderTarget(current);
    }

    /// <summary>Frees the stacks of nodes that left the tree (a scene change).</summary>
    public void Sweep()
    {
        foreach (var (node, looks) in stacks)
            if (node.IsDestroyed || node.World == null)
            {
                foreach (var l in looks) l.Target?.Dispose();
                gone.Add(node);
            }
        foreach (var n in gone) stacks.Remove(n);
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var looks in stacks.Values)
            foreach (var l in looks) l.Target?.Dispose();
        stacks.Clear();
        composer?.Dispose();
    }
}
