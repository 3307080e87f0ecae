using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Pictures made of many full-size layers (the streamer's figure: two dozen images stacked on one
/// rectangle) composed once into a render target and drawn as one quad: a software rasteriser pays for
/// every layer's pixels each frame otherwise. A stack is recomposed only when a layer's picture, tint,
/// opacity or shown state changes, or its size on screen; each stack keeps its last two looks, so a
/// talking mouth flapping between two shapes composes twice and then only draws. A composed look is also
/// kept in the raster cache, keyed by its layers' pictures, their content, tints and the size: a later
/// start reads the one picture back and never loads the layers (two dozen textures of a megabyte each).
/// </summary>
public sealed class LayerStacks(GraphicsDevice device, TextureCache textures) : IDisposable
{
    /// <summary>Fewer layers than this draw directly: composing would not pay.</summary>
    public const int MinLayers = 4;
    const int LooksKept = 2;
    /// <summary>Composed looks kept in the cache folder: a player trying parts on makes a new one each time.</summary>
    public const int LooksOnDisk = 48;
    const string CachePrefix = "stack/";

    sealed class Look
    {
        /// <summary>A render target when composed here, a plain texture when read from the cache folder.</summary>
        public Texture2D? Picture;
        public string?[] Keys = [];
        public Color[] Tints = [];
        public bool[] Aspects = [];
        public float Width, Height;
        public long LastUsed;
    }

    readonly Dictionary<Node, Look[]> stacks = [];
    readonly List<Node> gone = [];
    long frame;
    SpriteBatch? composer;

    /// <summary>Looks made since start (composed or read back); counts for tests and the bench.</summary>
    public int Compositions { get; private set; }
    /// <summary>Of those, the looks read from the cache folder.</summary>
    public int ReadBack { get; private set; }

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

    public void BeginFrame()
    {
        frame++;
        // The looks hold the layers now: two dozen full-size textures would otherwise stay for the whole run. Let
        // go once composing has been quiet a while (a talking figure composes its second look a moment later),
        // and at a frame's start, when no batch holds them.
        if (composedLayers.Count == 0 || frame - lastComposed < QuietFrames) return;
        foreach (var key in composedLayers) textures.ReleaseLayer(key);
        composedLayers.Clear();
    }

    const int QuietFrames = 120;
    readonly HashSet<string> composedLayers = new(StringComparer.Ordinal);
    long lastComposed;

    /// <summary>Whether a stack of this size in target pixels can be composed (a render target's bounds).</summary>
    public static bool Fits(float pixelWidth, float pixelHeight) =>
        MathF.Ceiling(pixelWidth) is >= 1 and <= 4096 && MathF.Ceiling(pixelHeight) is >= 1 and <= 4096;

    /// <summary>The stack's composed picture for its current look at that many target pixels, or null when it needs composing.</summary>
    public Texture2D? Find(Node node, float pixelWidth, float pixelHeight)
    {
        if (!stacks.TryGetValue(node, out var looks)) return null;
        for (int i = 0; i < looks.Length; i++)
            if (Matches(looks[i], node, pixelWidth, pixelHeight))
            {
                looks[i].LastUsed = frame;
                return looks[i].Picture;
            }
        return null;
    }

    /// <summary>
    /// Makes the stack's current look in place of its least recently drawn one: read from the cache folder
    /// when kept there, otherwise composed (and then kept), putting <paramref name="current"/> back as the
    /// render target. No sprite batch may be open on the device.
    /// </summary>
    public Texture2D? Compose(Node node, float pixelWidth, float pixelHeight, RenderTarget2D? current)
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
        Describe(oldest, node, pixelWidth, pixelHeight);
        Compositions++;
        var hash = Hash(oldest, w, h);
        var key = CachePrefix + Convert.ToHexString(hash, 0, 8);
        var raster = textures.Cache;
        if (raster.TryRead(key, w, h, hash, out _, out int rw, out int rh, out var rgba) && rw == w && rh == h)
        {
            ReadBack++;
            if (oldest.Picture is null or RenderTarget2D || oldest.Picture.Width != w || oldest.Picture.Height != h)
            {
                oldest.Picture?.Dispose();
                oldest.Picture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            }
            oldest.Picture.SetData(rgba);
        }
        else
        {
            var target = Render(oldest, node, w, h, current);
            if (raster.Folder != null)
            {
                var pixels = new byte[w * h * 4];
                target.GetData(pixels);
                _ = Task.Run(() =>
                {
                    raster.Write(key, w, h, hash, default, w, h, pixels);
                    raster.Prune(CachePrefix, LooksOnDisk);
                });
            }
        }
        oldest.LastUsed = frame;
        return oldest.Picture;
    }

    bool Matches(Look look, Node node, float pixelWidth, float pixelHeight)
    {
        if (look.Picture == null || look.Width != pixelWidth || look.Height != pixelHeight) return false;
        var children = node.Children;
        if (look.Keys.Length != children.Count) return false;
        for (int i = 0; i < children.Count; i++)
        {
            var image = (Image)children[i];
            var (key, tint) = Layer(image);
            if (!string.Equals(look.Keys[i], key, StringComparison.Ordinal)
                || key != null && (look.Tints[i] != tint || look.Aspects[i] != image.PreserveAspect))
                return false;
        }
        return true;
    }

    /// <summary>A layer's picture key and tint, or no key when it is hidden or transparent.</summary>
    static (string? Key, Color Tint) Layer(Image image)
    {
        if (!image.ActiveSelf || image.IsDestroyed || string.IsNullOrEmpty(image.Texture)) return (null, default);
        float alpha = Math.Clamp(image.Alpha, 0f, 1f);
        if (alpha <= 0.002f) return (null, default);
        return (image.Texture, Colours.ToXna(image.Tint, alpha));
    }

    static void Describe(Look look, Node node, float pixelWidth, float pixelHeight)
    {
        var children = node.Children;
        if (look.Keys.Length != children.Count)
        {
            look.Keys = new string?[children.Count];
            look.Tints = new Color[children.Count];
            look.Aspects = new bool[children.Count];
        }
        for (int i = 0; i < children.Count; i++)
        {
            var image = (Image)children[i];
            (look.Keys[i], look.Tints[i]) = Layer(image);
            look.Aspects[i] = image.PreserveAspect;
        }
        look.Width = pixelWidth;
        look.Height = pixelHeight;
    }

    // How a look is composed: a change to it must change this, so kept looks are composed afresh.
    const string Recipe = "layer stack 1: sprite batch, alpha blend, linear clamp, layers at their own raster";

    /// <summary>What a look's pixels come from: the recipe, the size, and each layer's picture content, tint and fit.</summary>
    byte[] Hash(Look look, int w, int h)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> number = stackalloc byte[8];
        sha.AppendData(Encoding.UTF8.GetBytes(Recipe));
        BinaryPrimitives.WriteSingleLittleEndian(number, look.Width);
        BinaryPrimitives.WriteSingleLittleEndian(number[4..], look.Height);
        sha.AppendData(number);
        BinaryPrimitives.WriteInt32LittleEndian(number, w);
        BinaryPrimitives.WriteInt32LittleEndian(number[4..], h);
        sha.AppendData(number);
        for (int i = 0; i < look.Keys.Length; i++)
        {
            var key = look.Keys[i];
            if (key == null)
            {
                sha.AppendData([0]);
                continue;
            }
            sha.AppendData([1]);
            sha.AppendData(Encoding.UTF8.GetBytes(key));
            sha.AppendData(textures.ContentHash(key) ?? [0]);
            BinaryPrimitives.WriteUInt32LittleEndian(number, look.Tints[i].PackedValue);
            number[4] = (byte)(look.Aspects[i] ? 1 : 0);
            sha.AppendData(number[..5]);
        }
        return sha.GetHashAndReset();
    }

    RenderTarget2D Render(Look look, Node node, int w, int h, RenderTarget2D? current)
    {
        if (look.Picture is not RenderTarget2D target || target.Width != w || target.Height != h)
        {
            look.Picture?.Dispose();
            target = new RenderTarget2D(device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            look.Picture = target;
        }
        float pixelWidth = look.Width, pixelHeight = look.Height;
        composer ??= new SpriteBatch(device);
        device.SetRenderTarget(target);
        device.Clear(Color.Transparent);
        composer.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (look.Keys[i] is not { } key) continue;
            var pic = textures.Get(key, pixelWidth, pixelHeight, pack: false);
            if (pic == null) continue;
            var picture = pic.Source;
            // The same placement as a picture drawn on its own (kept proportions, centred).
            float rw = pixelWidth, rh = pixelHeight, x = 0, y = 0;
            if (look.Aspects[i])
            {
                float s = MathF.Min(pixelWidth / pic.Width, pixelHeight / pic.Height);
                rw = pic.Width * s;
                rh = pic.Height * s;
                x = (pixelWidth - rw) / 2;
                y = (pixelHeight - rh) / 2;
            }
            composer.Draw(pic.Texture, new Vector2(x, y), picture, look.Tints[i], 0f, Vector2.Zero,
                new Vector2(rw / picture.Width, rh / picture.Height), SpriteEffects.None, 0f);
        }
        composer.End();
        device.SetRenderTarget(current);
        for (int i = 0; i < children.Count; i++)
            if (look.Keys[i] is { } key) composedLayers.Add(key);
        lastComposed = frame;
        return target;
    }

    /// <summary>Frees the stacks of nodes that left the tree (a scene change).</summary>
    public void Sweep()
    {
        foreach (var (node, looks) in stacks)
            if (node.IsDestroyed || node.World == null)
            {
                foreach (var l in looks) l.Picture?.Dispose();
                gone.Add(node);
            }
        foreach (var n in gone) stacks.Remove(n);
        gone.Clear();
    }

    public void Dispose()
    {
        foreach (var looks in stacks.Values)
            foreach (var l in looks) l.Picture?.Dispose();
        stacks.Clear();
        composer?.Dispose();
    }
}
