/*
 * Checks that the exporter draws tinted SVG layers into one PNG in the data folder, and that a bad
 * name or layer writes nothing. The constructor writes three simple SVG layers to a temporary art
 * folder; the tests export them, decode the PNG and compare single pixels with colours worked out
 * by hand. The last test uses the art that comes with the game.
 */
using StbImageSharp;
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Game.Avatar;

namespace Vtb.Desktop.Tests;

/// <summary>The figure exporter on hand-written layers in a temporary art folder and data folder.</summary>
public sealed class FigureExporterTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "vtb-export-" + Guid.NewGuid().ToString("N"));
    readonly string art, dataDir;
    readonly FigureExporter exporter;

    public FigureExporterTests()
    {
        art = Path.Combine(root, "art");
        dataDir = Path.Combine(root, "data");
        // The art folder must exist before Svg writes into it. The data folder is not created
        // here.
        Directory.CreateDirectory(Path.Combine(art, "fig"));
        // A white body over the whole canvas, a white square, and a mid-grey stripe (the tint multiplies it).
        Svg("fig/body", """<rect x="0" y="0" width="512" height="640" fill="#ffffff"/>""");
        Svg("fig/square", """<rect x="100" y="100" width="100" height="100" fill="#ffffff"/>""");
        Svg("fig/stripe", """<rect x="0" y="500" width="512" height="40" fill="#808080"/>""");
        exporter = new FigureExporter(art, new DiskDataFolder(dataDir));
    }

    /// <summary>
    /// Each layer has the same 512 by 640 canvas as the exported picture, so SVG coordinates are
    /// also pixel positions.
    /// </summary>
    void Svg(string key, string body) => File.WriteAllText(Path.Combine(art, key + ".svg"),
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="512" height="640" viewBox="0 0 512 640">{body}</svg>""");

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static (int R, int G, int B, int A) At(ImageResult img, int x, int y)
    {
        // Rows follow one another with four bytes per pixel: at width 512, pixel (20, 20) starts
        // at (20 * 512 + 20) * 4 = 41040.
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2], img.Data[i + 3]);
    }

    static void Near((int R, int G, int B, int A) want, (int R, int G, int B, int A) got, string where)
    {
        // Takes the largest difference of the four channels; up to 3 is allowed for rounding in
        // drawing and blending.
        int d = Math.Max(Math.Max(Math.Abs(want.R - got.R), Math.Abs(want.G - got.G)), Math.Max(Math.Abs(want.B - got.B), Math.Abs(want.A - got.A)));
        Assert.True(d <= 3, $"{where}: want {want}, got {got}");
    }

    [Fact]
    public void Tinted_layers_stack_bottom_first_into_a_512_by_640_png()
    {
        FigureLayer[] layers =
        [
            new("fig/body", new Rgba(230, 40, 60)),
            new("fig/square", new Rgba(0, 0, 255, 128)),
            new("fig/stripe", new Rgba(0, 255, 0)),
        ];
        Assert.True(exporter.Export("角色.png", layers, out var error), error);

        var file = Path.Combine(dataDir, "角色.png");
        Assert.True(File.Exists(file));
        Assert.Equal(["角色.png"], Directory.GetFiles(dataDir).Select(Path.GetFileName)); // no temporary file left
        // Asks for four channels whatever the PNG holds, as At counts on them.
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((512, 640), (img.Width, img.Height));

        Near((230, 40, 60, 255), At(img, 20, 20), "body");
        // Blue at alpha 128 covers about half: red 230 * 127 / 255 is about 115, green 40 falls to
        // 20, and blue is 60 * 127 / 255 + 128, about 158.
        Near((115, 20, 158, 255), At(img, 150, 150), "half-transparent blue over the body");
        // The grey is 128, so the green tint gives 255 * 128 / 255 = 128 and the other colours 0.
        // The stripe spans rows 500 to 539 and hides the body there.
        Near((0, 128, 0, 255), At(img, 256, 520), "grey stripe times green");
        Near((230, 40, 60, 255), At(img, 256, 620), "body below the stripe");
    }

    [Fact]
    public void A_second_export_replaces_the_file()
    {
        Assert.True(exporter.Export("a.png", [new("fig/body", new Rgba(255, 0, 0))], out _));
        Assert.True(exporter.Export("a.png", [new("fig/body", new Rgba(0, 0, 255))], out var error), error);
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dataDir, "a.png")), ColorComponents.RedGreenBlueAlpha);
        Near((0, 0, 255, 255), At(img, 10, 10), "second colour");
        // The second export must leave one file, without a backup or temporary copy beside it.
        Assert.Single(Directory.GetFiles(dataDir));
    }

    /// <summary>
    /// Covers blank names, parent and subfolders with either slash, rooted and drive paths, a
    /// leading dot and a control character.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("..")]
    [InlineData("../out.png")]
    [InlineData("sub/out.png")]
    [InlineData("sub\\out.png")]
    [InlineData("/tmp/out.png")]
    [InlineData("C:out.png")]
    [InlineData(".hidden.png")]
    [InlineData("out\n.png")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        Assert.False(exporter.Export(name, [new("fig/body", Rgba.White)], out var error));
        Assert.Contains("檔名", error);
        // The data folder may be missing or empty; both show that nothing was written.
        Assert.False(Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any(), "something was written");
        // This is where "../out.png" would land if it were followed from the data folder.
        Assert.False(File.Exists(Path.Combine(root, "out.png")));
    }

    /// <summary>
    /// The two messages differ, so a key that climbs out of the art folder must be refused for its
    /// form and not merely reported as not found.
    /// </summary>
    [Theory]
    [InlineData("fig/missing", "找不到")]
    [InlineData("../fig/body", "不合法")]
    public void A_layer_that_cannot_be_read_writes_nothing(string key, string message)
    {
        // The first layer is good and the second is not, so a partly drawn figure must not be
        // saved either.
        Assert.False(exporter.Export("x.png", [new("fig/body", Rgba.White), new(key, Rgba.White)], out var error));
        Assert.Contains(message, error);
        Assert.False(File.Exists(Path.Combine(dataDir, "x.png")));
    }

    [Fact]
    public void The_shipped_figure_art_exports()
    {
        var artRoot = Path.Combine(Vtb.Desktop.Platform.DesktopPlatform.AssetsFolder(), "art");
        var shipped = new FigureExporter(artRoot, new DiskDataFolder(dataDir));
        FigureLayer[] layers =
        [
            new("avatar/body/0/line", Rgba.White),
            new("avatar/clothes/0/colour", new Rgba(250, 200, 210)),
            new("avatar/clothes/0/shadow", new Rgba(200, 150, 170)),
            new("avatar/clothes/0/line", Rgba.White),
        ];
        Assert.True(shipped.Export("fig.png", layers, out var error), error);
        var img = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dataDir, "fig.png")), ColorComponents.RedGreenBlueAlpha);
        int opaque = 0;
        // Alpha is the fourth byte of each pixel, hence the start at 3 and the step of 4.
        for (int i = 3; i < img.Data.Length; i += 4) if (img.Data[i] > 200) opaque++;
        // One twentieth of the canvas is 16384 pixels, enough to tell a drawn figure from an
        // almost empty picture.
        Assert.True(opaque > 512 * 640 / 20, $"only {opaque} opaque pixels");
    }
}
