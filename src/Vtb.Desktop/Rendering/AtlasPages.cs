using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vtb.Desktop.Rendering;

/// <summary>Where a picture lies: its page (or a texture of its own) and the rectangle of its texels there.</summary>
public readonly record struct AtlasSlot(Texture2D Texture, Rectangle Source, int Page)
{
    /// <summary>Not on a page: a texture of its own, which its owner disposes.</summary>
    public bool Own => Page < 0;
}

/// <summary>
/// A few large textures that hold the small art (nine-slices, the white pixel, icons, small pictures) and the
/// fonts' glyphs together, so a frame of cards, icons and text draws from one texture instead of switching at
/// nearly every draw. Art and glyphs share one packer per page (the font library's own), so neither can land on
/// the other. Every picture is laid in with a gutter of its edge texels repeated, so linear filtering at its
/// border reads its own colours, never a neighbour's. When a page is full the next one is opened and the fonts
/// move to it; what was placed stays where it is. Freed pictures leave their place unused until the game ends.
/// </summary>
public sealed class AtlasPages : IDisposable
{
    /// <summary>Side of a page in texels.</summary>
    public const int PageSize = 2048;
    /// <summary>Texels of repeated edge around each picture: linear filtering reads at most one beyond the border.</summary>
    public const int Gutter = 2;
    /// <summary>Pictures larger than this on either side stay textures of their own (backgrounds, the figure's layers).</summary>
    public const int LargestPacked = 512;

    readonly Func<int, Texture2D?> makeTexture;
    readonly Action<int, Texture2D?, Rectangle, byte[]> upload;
    readonly int pageSize;
    readonly List<FontAtlas> pages = [];
    readonly List<FontSystem> fonts = [];

    public AtlasPages(GraphicsDevice device, int pageSize = PageSize)
        : this(pageSize, size => new Texture2D(device, size, size, false, SurfaceFormat.Color),
            (_, texture, rect, rgba) => texture!.SetData(0, rect, rgba, 0, rgba.Length))
    {
    }

    /// <param name="makeTexture">Makes a page's texture (none: the packing alone, for the tests).</param>
    /// <param name="upload">Writes texels (with their gutter) into a rectangle of a page.</param>
    internal AtlasPages(int pageSize, Func<int, Texture2D?> makeTexture, Action<int, Texture2D?, Rectangle, byte[]> upload)
    {
        this.pageSize = pageSize;
        this.makeTexture = makeTexture;
        this.upload = upload;
        Open();
    }

    /// <summary>Called with the number of pages whenever one is added, and whether a font's glyph opened it (else a picture).</summary>
    public Action<int, bool>? PageAdded { get; set; }

    /// <summary>Pages opened so far, the last one being filled.</summary>
    public int PageCount => pages.Count;

    public Texture2D? PageTexture(int page) => pages[page].Texture;

    internal FontAtlas Page(int page) => pages[page];

    FontAtlas Current => pages[^1];

    FontAtlas Open()
    {
        var page = new FontAtlas(pageSize, pageSize, 256, makeTexture(pageSize)!);
        pages.Add(page);
        foreach (var font in fonts) font.SetFontAtlas(page);
        if (pages.Count > 1) PageAdded?.Invoke(pages.Count, false);
        return page;
    }

    /// <summary>The font's glyphs go onto the page being filled, and onto the next one when it is full.</summary>
    public void Share(FontSystem font)
    {
        fonts.Add(font);
        font.SetFontAtlas(Current);
    }

    /// <summary>
    /// Brings every font onto the newest page. A font whose page filled with a glyph opens one of its own; that
    /// page becomes the one everything else is placed on too. Cheap when nothing changed (once a frame).
    /// </summary>
    public void Follow()
    {
        for (int i = 0; i < fonts.Count; i++)
        {
            var atlas = fonts[i].CurrentAtlas;
            if (atlas == null || pages.Contains(atlas)) continue;
            pages.Add(atlas);
            PageAdded?.Invoke(pages.Count, true);
        }
        var current = Current;
        for (int i = 0; i < fonts.Count; i++)
            if (fonts[i].CurrentAtlas != current) fonts[i].SetFontAtlas(current);
    }

    /// <summary>True when a picture of this size is laid on a page rather than kept as a texture of its own.</summary>
    public bool Packs(int width, int height) => width <= LargestPacked && height <= LargestPacked && width + 2 * Gutter <= pageSize && height + 2 * Gutter <= pageSize;

    /// <summary>
    /// Lays premultiplied RGBA pixels (<paramref name="width"/>×<paramref name="height"/>) on the page being filled, or
    /// on a new one when it has no room left; the slot's source rectangle is the pixels without their gutter.
    /// </summary>
    public AtlasSlot Place(int width, int height, byte[] rgba)
    {
        if (!Packs(width, height)) throw new ArgumentException($"{width}×{height} is too large for a page");
        Follow();
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        int x = 0, y = 0;
        var page = Current;
        if (!page.AddRect(w, h, ref x, ref y))
        {
            page = Open();
            if (!page.AddRect(w, h, ref x, ref y)) throw new InvalidOperationException("a new page has no room");
        }
        upload(pages.Count - 1, page.Texture, new Rectangle(x, y, w, h), WithGutter(width, height, rgba, Gutter));
        return new AtlasSlot(page.Texture!, new Rectangle(x + Gutter, y + Gutter, width, height), pages.Count - 1);
    }

    /// <summary>The pixels with <paramref name="gutter"/> texels around them, each a copy of the nearest edge texel.</summary>
    public static byte[] WithGutter(int width, int height, byte[] rgba, int gutter)
    {
        int w = width + 2 * gutter, h = height + 2 * gutter;
        var padded = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y - gutter, 0, height - 1);
            var row = padded.AsSpan(y * w * 4, w * 4);
            rgba.AsSpan(sy * width * 4, width * 4).CopyTo(row[(gutter * 4)..]);
            var first = rgba.AsSpan(sy * width * 4, 4);
            var last = rgba.AsSpan((sy * width + width - 1) * 4, 4);
            for (int x = 0; x < gutter; x++)
            {
                first.CopyTo(row[(x * 4)..]);
                last.CopyTo(row[((gutter + width + x) * 4)..]);
            }
        }
        return padded;
    }

    public void Dispose()
    {
        foreach (var page in pages) page.Texture?.Dispose();
    }
}
