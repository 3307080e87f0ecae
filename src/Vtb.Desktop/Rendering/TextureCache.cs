using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Every texture the host draws, made at run time (no content pipeline): rounded rectangles, rings and
/// shadows rasterised with SkiaSharp and cached by size, and pictures by key — "a/b" is
/// <c>assets/art/a/b.svg</c> (or <c>.png</c>) rasterised on first use. A missing key is logged once and drawn as nothing.
/// The nine-slices, the white pixel and the small pictures lie on the shared <see cref="AtlasPages"/> (with the
/// glyphs), so a frame draws from few textures; large pictures keep textures of their own.
/// </summary>
public sealed class TextureCache : IDisposable
{
    // Corners are rasterised at twice the canvas size so they stay smooth in a large window.
    const float Supersample = 2f;

    readonly GraphicsDevice device;
    readonly IDebugLog log;
    readonly string artRoot;
    readonly Dictionary<int, NineSlice> fills = [];
    readonly Dictionary<(int, int), NineSlice> rings = [];
    readonly Dictionary<(int, int), NineSlice> shadows = [];
    readonly Dictionary<string, Picture?> pictures = [];

    readonly RasterCache raster;
    readonly Dictionary<string, byte[]?> contentHashes = [];

    /// <param name="raster">Where rasterised pictures are kept between runs (none: every start draws them afresh).</param>
    /// <param name="atlasPage">Side of the pages the small art and the glyphs share.</param>
    public TextureCache(GraphicsDevice device, IDebugLog log, string artRoot, RasterCache? raster = null, int atlasPage = AtlasPages.PageSize)
    {
        this.device = device;
        this.log = log;
        this.artRoot = artRoot;
        this.raster = raster ?? new RasterCache(null);
        Atlas = new AtlasPages(device, atlasPage) { PageAdded = (n, glyph) => log.Log($"圖集: 開了第 {n} 頁 ({(glyph ? "字形" : "圖片")})") };
        Pixel = Atlas.Place(1, 1, [255, 255, 255, 255]);
    }

    /// <summary>The pages the small art and the glyphs are drawn from.</summary>
    public AtlasPages Atlas { get; }

    /// <summary>One white texel, stretched for plain rectangles.</summary>
    public AtlasSlot Pixel { get; }

    /// <summary>Where rasterised pictures (and composed layer stacks) are kept between runs.</summary>
    public RasterCache Cache => raster;

    public sealed class Picture(AtlasSlot slot, float width, float height)
    {
        /// <summary>The SVG file and the hash of its content (null for a PNG).</summary>
        public string? SvgPath { get; init; }
        public byte[]? Hash { get; init; }
        /// <summary>Where its texels lie: a place on a page, or a texture of its own.</summary>
        public AtlasSlot Slot { get; set; } = slot;
        public Texture2D Texture => Slot.Texture;
        public Rectangle Source => Slot.Source;
        /// <summary>The picture's own size (SVG view box or PNG pixels).</summary>
        public float Width { get; } = width;
        public float Height { get; } = height;
        /// <summary>Drawn as a picture of its own, not only as a layer of a composed stack: kept after composing.</summary>
        public bool DrawnOnItsOwn { get; set; }
    }

    /// <summary>
    /// Lets a layer's texture go once its look is composed, unless it is also drawn on its own; asked for again,
    /// it is read back from the raster cache. Only between batches: a batch still holding it would draw a freed one.
    /// </summary>
    public void ReleaseLayer(string key)
    {
        if (pictures.TryGetValue(key, out var pic) && pic is { DrawnOnItsOwn: false })
        {
            pictures.Remove(key);
            Free(pic.Slot);
        }
    }

    static int Key(float v) => (int)MathF.Round(v * 4); // quarter-pixel buckets

    /// <summary>A filled rounded rectangle of the given corner radius.</summary>
    public NineSlice Fill(float radius)
    {
        int key = Key(radius);
        return fills.TryGetValue(key, out var n) ? n : fills[key] = MakeFill(key);
    }

    // The making is apart from the look-up: its drawing closure would otherwise be allocated on every hit.
    NineSlice MakeFill(int key)
    {
        float r = key / 4f;
        int corner = Math.Max(1, (int)MathF.Ceiling(r * Supersample));
        return Make($"slice/fill_{key}", corner, (canvas, size) =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            canvas.DrawRoundRect(new SKRect(0, 0, size, size), r * Supersample, r * Supersample, paint);
        }, corner / Supersample);
    }

    /// <summary>A ring (border) of the given corner radius and line width, drawn inside the rectangle.</summary>
    public NineSlice Ring(float radius, float width)
    {
        var key = (Key(radius), Key(width));
        return rings.TryGetValue(key, out var n) ? n : rings[key] = MakeRing(key);
    }

    NineSlice MakeRing((int, int) key)
    {
        float r = key.Item1 / 4f, w = key.Item2 / 4f;
        int corner = Math.Max(1, (int)MathF.Ceiling(MathF.Max(r, w) * Supersample) + 1);
        return Make($"slice/ring_{key.Item1}_{key.Item2}", corner, (canvas, size) =>
        {
            float sw = w * Supersample, half = sw / 2f;
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = sw };
            float rr = MathF.Max(0, r * Supersample - half);
            canvas.DrawRoundRect(new SKRect(half, half, size - half, size - half), rr, rr, paint);
        }, corner / Supersample, hollow: true);
    }

    /// <summary>A soft shadow; draw it over the rectangle grown by <see cref="ShadowSpread"/>.</summary>
    public NineSlice Shadow(float radius, float blur)
    {
        var key = (Key(radius), Key(blur));
        return shadows.TryGetValue(key, out var n) ? n : shadows[key] = MakeShadow(key);
    }

    NineSlice MakeShadow((int, int) key)
    {
        float r = key.Item1 / 4f, b = key.Item2 / 4f;
        float spread = ShadowSpread(b);
        int corner = Math.Max(1, (int)MathF.Ceiling((r + 2 * spread) * Supersample));
        return Make($"slice/shadow_{key.Item1}_{key.Item2}", corner, (canvas, size) =>
        {
            float pad = spread * Supersample;
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Color = SKColors.White,
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, MathF.Max(0.5f, b * Supersample / 2f)),
            };
            canvas.DrawRoundRect(new SKRect(pad, pad, size - pad, size - pad), r * Supersample, r * Supersample, paint);
        }, corner / Supersample);
    }

    /// <summary>How far a shadow of this blur reaches past its rectangle, in canvas pixels.</summary>
    public static float ShadowSpread(float blur) => MathF.Max(1f, blur * 1.5f);

    // The drawing of the nine-slices: a change to how they are drawn must change this, so kept ones are redrawn.
    static readonly byte[] SliceRecipe = RasterCache.Hash("nine-slices 1: SkiaSharp round rects, supersample 2"u8.ToArray());

    /// <summary>A nine-slice texture, from the raster cache when it was drawn before (no SkiaSharp at start-up then).</summary>
    NineSlice Make(string cacheKey, int corner, Action<SKCanvas, int> paint, float cornerCanvas, bool hollow = false)
    {
        int size = corner * 2 + NineSlice.Middle;
        if (raster.TryRead(cacheKey, size, size, SliceRecipe, out _, out int w, out int h, out var rgba) && w == size && h == size)
            return new NineSlice(Store(size, size, rgba, pack: true), corner, cornerCanvas, hollow);
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas, size);
        }
        var pixels = bitmap.Bytes;
        _ = Task.Run(() => raster.Write(cacheKey, size, size, SliceRecipe, default, size, size, pixels));
        return new NineSlice(Store(size, size, pixels, pack: true), corner, cornerCanvas, hollow);
    }

    // SKBitmap.Bytes copies the pixels each time it is read: read once, for the upload and the cache file both.
    AtlasSlot Store(int width, int height, byte[] pixels, bool pack)
    {
        if (pack && Atlas.Packs(width, height)) return Atlas.Place(width, height, pixels);
        var tex = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        tex.SetData(pixels);
        return new AtlasSlot(tex, tex.Bounds, -1);
    }

    // A place on a page is left unused; a texture of its own is let go.
    static void Free(AtlasSlot slot)
    {
        if (slot.Own) slot.Texture.Dispose();
    }

    /// <summary>
    /// The picture for a key, rasterised at least <paramref name="pixelWidth"/>×<paramref name="pixelHeight"/>
    /// texels (an SVG is redrawn larger when a bigger size is asked for); null when the key has no file. A picture
    /// redrawn larger takes a new place; with <paramref name="pack"/> false a first drawing keeps a texture of its
    /// own (a figure's layer, let go once composed, would leave its place on a page unused).
    /// </summary>
    public Picture? Get(string key, float pixelWidth, float pixelHeight, bool pack = true)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (!pictures.TryGetValue(key, out var pic))
        {
            pic = Load(key, pixelWidth, pixelHeight, pack);
            pictures[key] = pic;
            return pic;
        }
        if (pic?.SvgPath != null)
        {
            float want = SvgSource.Fit(pic.Width, pic.Height, pixelWidth, pixelHeight);
            int w = (int)MathF.Ceiling(pic.Width * want);
            if (w > pic.Source.Width * 1.25f && pic.Source.Width < SvgSource.MaxTexels)
            {
                var old = pic.Slot;
                pic.Slot = Raster(key, pic.SvgPath, pic.Hash!, pixelWidth, pixelHeight, pack || !old.Own);
                Free(old);
            }
        }
        return pic;
    }

    /// <summary>Rasterises a picture ahead of its first draw (start-up).</summary>
    public void Preload(string key, float width, float height) => Get(key, width, height);

    static bool Unsafe(string key) => key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key);

    /// <summary>
    /// The hash of a picture's file content (its SVG, else its PNG), read once per key without drawing it;
    /// null when the key names no readable file.
    /// </summary>
    public byte[]? ContentHash(string key)
    {
        if (contentHashes.TryGetValue(key, out var known)) return known;
        byte[]? hash = null;
        if (!string.IsNullOrEmpty(key) && !Unsafe(key))
        {
            try
            {
                var svgPath = Path.Combine(artRoot, key + ".svg");
                var path = File.Exists(svgPath) ? svgPath : Path.Combine(artRoot, key + ".png");
                if (File.Exists(path)) hash = RasterCache.Hash(File.ReadAllBytes(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                hash = null;
            }
        }
        return contentHashes[key] = hash;
    }

    Picture? Load(string key, float pixelWidth, float pixelHeight, bool pack)
    {
        if (Unsafe(key))
        {
            log.Warning($"圖片名稱不合法: '{key}'");
            return null;
        }
        var svgPath = Path.Combine(artRoot, key + ".svg");
        var pngPath = Path.Combine(artRoot, key + ".png");
        try
        {
            if (File.Exists(svgPath))
            {
                var hash = RasterCache.Hash(File.ReadAllBytes(svgPath));
                contentHashes[key] = hash;
                var slot = Raster(key, svgPath, hash, pixelWidth, pixelHeight, pack, out var box);
                return new Picture(slot, box.Width, box.Height) { SvgPath = svgPath, Hash = hash };
            }
            if (File.Exists(pngPath))
            {
                var tex = PngLoader.Load(device, pngPath);
                return new Picture(new AtlasSlot(tex, tex.Bounds, -1), tex.Width, tex.Height);
            }
            log.Warning($"找不到圖片: '{key}' ({svgPath})");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"無法讀取圖片 '{key}': {ex.Message}");
        }
        return null;
    }

    AtlasSlot Raster(string key, string path, byte[] hash, float pixelWidth, float pixelHeight, bool pack) =>
        Raster(key, path, hash, pixelWidth, pixelHeight, pack, out _);

    /// <summary>
    /// An SVG's texture for a requested size: from the raster cache when it holds this content at this size,
    /// otherwise parsed and drawn, and the pixels kept for the next start off the main thread. The parsed
    /// drawing is let go at once (SkiaSharp's picture and the SVG's model): a larger size, seldom asked for,
    /// parses the file again.
    /// </summary>
    AtlasSlot Raster(string key, string path, byte[] hash, float pixelWidth, float pixelHeight, bool pack, out RasterCache.Box box)
    {
        int wantW = (int)MathF.Ceiling(MathF.Max(1, pixelWidth)), wantH = (int)MathF.Ceiling(MathF.Max(1, pixelHeight));
        if (raster.TryRead(key, wantW, wantH, hash, out box, out int w, out int h, out var rgba)) return Store(w, h, rgba, pack);
        using var svg = SvgSource.Load(path);
        box = new RasterCache.Box(svg.Left, svg.Top, svg.Width, svg.Height);
        using var bitmap = svg.Rasterise(pixelWidth, pixelHeight);
        var pixels = bitmap.Bytes;
        var texture = Store(bitmap.Width, bitmap.Height, pixels, pack);
        var (bw, bh, kept) = (bitmap.Width, bitmap.Height, box);
        _ = Task.Run(() => raster.Write(key, wantW, wantH, hash, kept, bw, bh, pixels));
        return texture;
    }

    public void Dispose()
    {
        foreach (var n in fills.Values) Free(n.Slot);
        foreach (var n in rings.Values) Free(n.Slot);
        foreach (var n in shadows.Values) Free(n.Slot);
        foreach (var p in pictures.Values)
        {
            if (p != null) Free(p.Slot);
        }
        Atlas.Dispose();
    }
}
