using SkiaSharp;
using Vtb.Engine;
using Vtb.Game.Avatar;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Saves the streamer's figure as a PNG in the data folder: every layer's picture (an SVG or PNG under the art
/// folder) stretched over the 512×640 figure canvas, tinted as on screen (colour multiplied by the tint, so the
/// white layers take the tint's colour), stacked bottom first.
/// </summary>
public sealed class FigureExporter(string artRoot, IDataFolder data) : IFigureExporter
{
    public const int Width = 512, Height = 640;

    // Characters that make a name unusable on one of the desktop systems.
    static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    public bool Export(string fileName, IReadOnlyList<FigureLayer> layers, out string error)
    {
        if (!IsPlainName(fileName))
        {
            error = $"檔名「{fileName}」不能使用，只能是單純的檔名（不含路徑）";
            return false;
        }
        if (layers.Count == 0)
        {
            error = "沒有可以匯出的圖層";
            return false;
        }
        try
        {
            using var bitmap = Compose(layers, out error);
            if (bitmap == null) return false;
            using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            if (png == null)
            {
                error = "圖片編碼失敗";
                return false;
            }
            // The data folder writes a temporary file and moves it over the old one.
            data.WriteBytes(fileName, png.ToArray());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = "寫入檔案失敗：" + ex.Message;
            return false;
        }
    }

    /// <summary>A file name alone: not empty, no folder part, no "..", nothing a desktop system refuses.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.Trim() == name
        && !name.StartsWith('.')
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Forbidden) < 0
        && !name.Any(char.IsControl)
        && name.Length <= 200;

    /// <summary>The stacked figure, or null with a message when a layer's picture cannot be read.</summary>
    public SKBitmap? Compose(IReadOnlyList<FigureLayer> layers, out string error)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        foreach (var layer in layers)
        {
            if (!DrawLayer(canvas, layer, out error))
            {
                bitmap.Dispose();
                return null;
            }
        }
        canvas.Flush();
        error = "";
        return bitmap;
    }

    bool DrawLayer(SKCanvas canvas, FigureLayer layer, out string error)
    {
        error = "";
        var key = layer.Texture;
        if (string.IsNullOrEmpty(key) || key.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(key))
        {
            error = $"圖層名稱不合法：「{key}」";
            return false;
        }
        if (layer.Tint.A == 0) return true;
        var svgPath = Path.Combine(artRoot, key + ".svg");
        var pngPath = Path.Combine(artRoot, key + ".png");
        using var paint = new SKPaint { ColorFilter = Tint(layer.Tint), IsAntialias = true };
        try
        {
            if (File.Exists(svgPath))
            {
                using var svg = SvgSource.Load(svgPath);
                canvas.SaveLayer(paint);
                svg.Draw(canvas, Width, Height);
                canvas.Restore();
                return true;
            }
            if (File.Exists(pngPath))
            {
                using var image = SKBitmap.Decode(pngPath) ?? throw new InvalidDataException("not a readable PNG");
                canvas.SaveLayer(paint);
                using (var sampled = SKImage.FromBitmap(image))
                    canvas.DrawImage(sampled, new SKRect(0, 0, Width, Height), new SKSamplingOptions(SKFilterMode.Linear));
                canvas.Restore();
                return true;
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = $"圖層「{key}」讀不出來：{ex.Message}";
            return false;
        }
        error = $"找不到圖層圖片「{key}」";
        return false;
    }

    /// <summary>Multiplies every channel by the tint's (white leaves the layer as drawn).</summary>
    static SKColorFilter? Tint(Rgba t)
    {
        if (t == Rgba.White) return null;
        float r = t.R / 255f, g = t.G / 255f, b = t.B / 255f, a = t.A / 255f;
        return SKColorFilter.CreateColorMatrix([
            r, 0, 0, 0, 0,
            0, g, 0, 0, 0,
            0, 0, b, 0, 0,
            0, 0, 0, a, 0,
        ]);
    }
}
