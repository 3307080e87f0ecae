/*
 * Turns an SVG into a recorded picture and draws it into bitmaps on request. Load parses and
 * builds the instance; Rasterise takes a scale from Fit, sizes a bitmap and has Draw fill it. Draw
 * also serves a caller's own canvas, and neither works after Dispose.
 */
using SkiaSharp;
using Svg.Skia;

namespace Vtb.Desktop.Rendering;

/// <summary>One SVG file, parsed once and rasterised to premultiplied RGBA at any size.</summary>
public sealed class SvgSource : IDisposable
{
    public const int MaxTexels = 2048;
    readonly SKSvg svg;
    readonly SKPicture picture;

    SvgSource(SKSvg svg, SKPicture picture)
    {
        this.svg = svg;
        this.picture = picture;
        var box = picture.CullRect;
        Left = box.Left;
        Top = box.Top;
        // At least 1, because Fit and Draw divide by both sides.
        Width = MathF.Max(1, box.Width);
        Height = MathF.Max(1, box.Height);
    }

    public float Left { get; }
    public float Top { get; }
    public float Width { get; }
    public float Height { get; }

    public static SvgSource Load(string path)
    {
        var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException("not a readable SVG");
        return new SvgSource(svg, picture);
    }

    /// <summary>The scale at which a picture of this size fills the wanted size (keeping proportions), capped.</summary>
    public static float Fit(float width, float height, float wantWidth, float wantHeight)
    {
        // The larger ratio covers the whole wanted box: 100×50 wanted at 200×200 takes 4, giving
        // 400×200. The cap below can leave it smaller.
        float s = MathF.Max(wantWidth / width, wantHeight / height);
        if (!float.IsFinite(s) || s <= 0) s = 1;
        return MathF.Min(s, MaxTexels / MathF.Max(width, height));
    }

    public SKBitmap Rasterise(float wantWidth, float wantHeight)
    {
        float s = Fit(Width, Height, MathF.Max(wantWidth, 16), MathF.Max(wantHeight, 16));
        // Rounded up to whole pixels, which Draw then stretches the picture to fill; the caller
        // owns the bitmap.
        int w = Math.Max(1, (int)MathF.Ceiling(Width * s)), h = Math.Max(1, (int)MathF.Ceiling(Height * s));
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas, w, h);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Draws the picture stretched over (0, 0)–(<paramref name="width"/>, <paramref name="height"/>) of the canvas.</summary>
    public void Draw(SKCanvas canvas, float width, float height)
    {
        canvas.Save();
        canvas.Scale(width / Width, height / Height);
        // Skia applies the later call to the coordinates first, so the box's corner reaches the
        // origin before scaling.
        canvas.Translate(-Left, -Top);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }

    public void Dispose() => svg.Dispose();
}
