/*
 * Renders one SVG at every size the icon formats need and writes the PNGs, the .ico and the .icns
 * to a folder. Png caches encoded pictures by size for all three outputs, while the small .ico
 * images go through Render, Unpremultiplied and IconFiles.Dib. It exits with 2 for bad arguments
 * and 1 for an unreadable SVG.
 */
using SkiaSharp;
using Svg.Skia;
using Vtb.Tools.IconRender;

// Renders the game's one vector icon to what each system wants: PNGs, a Windows .ico and a macOS .icns.
//   dotnet run --project tools/IconRender -- assets/icon/vtb.svg OUT_DIR
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: IconRender ICON.svg OUT_DIR");
    return 2;
}
var (svgPath, outDir) = (args[0], args[1]);
if (!File.Exists(svgPath))
{
    Console.Error.WriteLine($"no such file: {svgPath}");
    return 2;
}

using var svg = new SKSvg();
var picture = svg.Load(svgPath);
// Render divides by the longer side, so an empty box has to be turned away here.
if (picture == null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0)
{
    Console.Error.WriteLine($"not a readable SVG: {svgPath}");
    return 1;
}
Directory.CreateDirectory(outDir);

var rendered = new Dictionary<int, byte[]>();
byte[] Png(int size)
{
    if (rendered.TryGetValue(size, out var png)) return png;
    using var bitmap = Render(picture, size);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    return rendered[size] = data.ToArray();
}

foreach (var size in IconFiles.PngSizes)
    File.WriteAllBytes(Path.Combine(outDir, $"vtb-{size}.png"), Png(size));

var ico = IconFiles.IcoSizes.Select(size =>
{
    // Windows draws the small sizes from plain bitmaps most reliably; 256 is stored as PNG, as it is meant to be.
    if (size >= 256) return new IconFiles.IcoImage(size, Png(size), IsPng: true);
    using var bitmap = Render(picture, size);
    // Dib copies the colour bytes as they are, so they must first be freed of the alpha multiplied
    // into them.
    return new IconFiles.IcoImage(size, IconFiles.Dib(bitmap.Width, bitmap.Height, Unpremultiplied(bitmap)), IsPng: false);
}).ToList();
File.WriteAllBytes(Path.Combine(outDir, "vtb.ico"), IconFiles.Ico(ico));
File.WriteAllBytes(Path.Combine(outDir, "vtb.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, Png(t.Size)))));
Console.WriteLine($"icons written to {Path.GetFullPath(outDir)}");
return 0;

static SKBitmap Render(SKPicture picture, int size)
{
    var box = picture.CullRect;
    var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using var canvas = new SKCanvas(bitmap);
    canvas.Clear(SKColors.Transparent);
    // The longer side fills the icon: a 200 by 100 picture at size 64 covers 64 by 32, leaving the
    // bottom transparent.
    float scale = size / Math.Max(box.Width, box.Height);
    canvas.Scale(scale);
    canvas.Translate(-box.Left, -box.Top);
    canvas.DrawPicture(picture);
    canvas.Flush();
    return bitmap;
}

static byte[] Unpremultiplied(SKBitmap bitmap)
{
    using var plain = new SKBitmap(new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    using var pixels = bitmap.PeekPixels();
    // ReadPixels converts between the two alpha types as it copies: white at half opacity is held
    // as about 128 per channel and comes out as 255.
    if (!pixels.ReadPixels(plain.Info, plain.GetPixels(), plain.RowBytes))
        throw new InvalidOperationException("could not read the rendered pixels");
    return plain.Bytes;
}
