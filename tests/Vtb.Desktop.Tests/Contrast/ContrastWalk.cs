/*
 * Measures text contrast without a window by painting a frame into three float buffers and testing
 * each text as it is reached. Walk resets the buffers to white and sends Visit down the scene tree
 * and then the kept tree; Visit hands texts to Measure and other nodes to Paint, which blends
 * through Fill and Picture. Paint order matters, since a text is judged only against what was
 * painted before it. Failures and TextsMeasured add up over all walks of one instance, and
 * rasterised art is kept between them.
 */
using SkiaSharp;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Tests.Contrast;

/// <summary>One text drawn at a contrast below what its size needs.</summary>
public sealed record LowContrast(string Where, string Text, string Content, Rgba Colour, Rgba Behind, double Ratio, double Needed)
{
    public override string ToString() =>
        $"{Where}: {Text} \"{Content}\" {Hex(Colour)} on {Hex(Behind)} = {Ratio:0.00}:1 (needs {Needed}:1)";

    /// <summary>
    /// Alpha is dropped, so a translucent text colour prints as if it were opaque.
    /// </summary>
    static string Hex(Rgba c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}

/// <summary>
/// Paints a frame's widget tree onto a canvas-sized buffer in the renderer's order and geometry (the layout
/// walk, the button shades, the text boxes, the art rasterised as the window rasterises it) and, at each text,
/// measures the contrast of every colour the text draws in against what lies under it at that moment.
/// Text on a control that cannot be used is left out, as the guidelines leave it out.
/// </summary>
public sealed class ContrastWalk(string artRoot)
{
    const int W = (int)World.CanvasWidth, H = (int)World.CanvasHeight;
    /// <summary>
    /// One value per canvas pixel and channel, from 0 to 1, stored row by row: pixel (x, y) is at y
    /// * W + x. Floats keep stacked translucent layers from gathering rounding errors.
    /// </summary>
    readonly float[] r = new float[W * H], g = new float[W * H], b = new float[W * H];
    readonly Dictionary<(string, int, int), SKBitmap?> art = [];

    public List<LowContrast> Failures { get; } = [];
    public int TextsMeasured { get; private set; }

    /// <summary>Walks the scene and the kept objects as one frame draws them.</summary>
    public void Walk(World world, string where)
    {
        Array.Fill(r, 1f);
        Array.Fill(g, 1f);
        Array.Fill(b, 1f);
        var canvas = new RectangleF(0, 0, W, H);
        if (world.Scene != null) Visit(world.Scene.Root, LayoutWalk.Root, 1f, canvas, where);
        Visit(world.Kept, LayoutWalk.Root, 1f, canvas, where);
    }

    /// <summary>
    /// Handles a node before its children, so parents lie under them and later siblings lie over
    /// earlier ones. Placement, alpha and clip pass down by value, so a change made for one branch
    /// does not reach its siblings.
    /// </summary>
    void Visit(Node node, Placement parent, float parentAlpha, RectangleF clip, string where)
    {
        if (!LayoutWalk.Drawn(node, parentAlpha, out float alpha)) return;
        var x = LayoutWalk.Place(node, parent);
        var rect = LayoutWalk.RectOf(node, x);
        if (node is Text t) Measure(t, WidgetRenderer.TextBox(t, rect, parent, x, out float scale), scale, alpha, clip, where);
        else Paint(node, rect, alpha, clip);
        if (node.Children.Count == 0) return;
        var childX = LayoutWalk.ChildOrigin(node, x);
        // Narrowed only after the node itself is painted, so clipping binds the children and not
        // the node's own fill.
        if (node.ClipChildren) clip = clip.Intersect(rect);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        foreach (var child in node.Children) Visit(child, childX, alpha, clip, where);
    }

    void Paint(Node node, RectangleF rect, float alpha, RectangleF clip)
    {
        if (node is not Panel panel) return;
        // A button's fill comes from Colours.ButtonFill rather than its plain Fill, so the
        // measured background is the shade that is drawn.
        var fill = node is Button button ? Colours.ButtonFill(button) : panel.Fill;
        switch (node)
        {
            case Bar bar:
                Fill(rect, fill.A > 0 ? fill : new Rgba(230, 225, 240), alpha, clip);
                // The filled part covers the track from the left: a fraction of 0.25 on a 200 px
                // bar paints 50 px.
                if (bar.Fraction > 0)
                    Fill(rect with { Width = rect.Width * bar.Fraction }, bar is Slider { Interactable: false } ? Colours.Disabled(bar.BarColour) : bar.BarColour, alpha, clip);
                break;
            case Image image:
                if (fill.A > 0) Fill(rect, fill, alpha, clip);
                Picture(image.Texture, image.Tint, rect, image.PreserveAspect, alpha, clip);
                break;
            case TextInput:
                Fill(rect, fill.A > 0 ? fill : Rgba.White, alpha, clip);
                break;
            default:
                if (fill.A > 0) Fill(rect, fill, alpha, clip);
                break;
        }
    }

    void Fill(RectangleF rect, Rgba c, float alpha, RectangleF clip)
    {
        var area = rect.Intersect(clip);
        float a = c.A / 255f * alpha;
        if (a <= 0) return;
        // Edges are rounded, so two rectangles that share an edge meet at the same pixel, with no
        // gap and no column blended twice.
        int x0 = (int)MathF.Round(area.X), y0 = (int)MathF.Round(area.Y);
        int x1 = Math.Min(W, (int)MathF.Round(area.Right)), y1 = Math.Min(H, (int)MathF.Round(area.Bottom));
        float cr = c.R / 255f, cg = c.G / 255f, cb = c.B / 255f;
        for (int y = Math.Max(0, y0); y < y1; y++)
            for (int xx = Math.Max(0, x0); xx < x1; xx++)
            {
                int i = y * W + xx;
                // Moves the pixel towards the new colour by the share a: black at a = 0.25 over
                // white gives 1 + (0 - 1) * 0.25 = 0.75.
                r[i] += (cr - r[i]) * a;
                g[i] += (cg - g[i]) * a;
                b[i] += (cb - b[i]) * a;
            }
    }

    void Picture(string key, Rgba tint, RectangleF rect, bool preserveAspect, float alpha, RectangleF clip)
    {
        int w = (int)MathF.Ceiling(rect.Width), h = (int)MathF.Ceiling(rect.Height);
        if (w <= 0 || h <= 0) return;
        var path = Path.Combine(artRoot, key + ".svg");
        // Keyed by size as well as name, since each size is rasterised separately. A missing file
        // is stored as null, so it is looked up once and then paints nothing.
        if (!art.TryGetValue((key, w, h), out var bitmap))
        {
            if (File.Exists(path))
            {
                using var svg = SvgSource.Load(path);
                bitmap = svg.Rasterise(w, h);
                // The picture's own proportions, as the renderer keeps them.
                if (preserveAspect)
                {
                    // The smaller scale makes the whole picture fit: 50×50 art in a 200×100 box
                    // gets s = 2, so it covers 100×100 and is centred with 50 px free on each
                    // side.
                    float s = MathF.Min(rect.Width / svg.Width, rect.Height / svg.Height);
                    boxes[(key, w, h)] = (svg.Width * s, svg.Height * s);
                }
            }
            art[(key, w, h)] = bitmap;
        }
        if (bitmap == null) return;
        var r0 = rect;
        if (preserveAspect && boxes.TryGetValue((key, w, h), out var size))
            r0 = new RectangleF(rect.X + (rect.Width - size.W) / 2, rect.Y + (rect.Height - size.H) / 2, size.W, size.H);
        var area = r0.Intersect(clip);
        int x0 = Math.Max(0, (int)area.X), y0 = Math.Max(0, (int)area.Y);
        int x1 = Math.Min(W, (int)MathF.Ceiling(area.Right)), y1 = Math.Min(H, (int)MathF.Ceiling(area.Bottom));
        float tr = tint.R / 255f, tg = tint.G / 255f, tb = tint.B / 255f, ta = tint.A / 255f * alpha;
        for (int y = y0; y < y1; y++)
            for (int xx = x0; xx < x1; xx++)
            {
                // Maps the canvas pixel back to a bitmap pixel using the unclipped box, so
                // clipping cuts the picture instead of squeezing it. The clamp keeps edge pixels
                // inside the bitmap.
                int px = Math.Clamp((int)((xx - r0.X) / r0.Width * bitmap.Width), 0, bitmap.Width - 1);
                int py = Math.Clamp((int)((y - r0.Y) / r0.Height * bitmap.Height), 0, bitmap.Height - 1);
                var c = bitmap.GetPixel(px, py); // unpremultiplied
                float a = c.Alpha / 255f * ta;
                if (a <= 0) continue;
                int i = y * W + xx;
                r[i] += (c.Red / 255f * tr - r[i]) * a;
                g[i] += (c.Green / 255f * tg - g[i]) * a;
                b[i] += (c.Blue / 255f * tb - b[i]) * a;
            }
    }

    /// <summary>
    /// Fitted width and height of pictures that keep their proportions, under the same key as the
    /// art cache.
    /// </summary>
    readonly Dictionary<(string, int, int), (float W, float H)> boxes = [];

    void Measure(Text t, RectangleF box, float scale, float alpha, RectangleF clip, string where)
    {
        string plain = t.PlainText;
        if (string.IsNullOrWhiteSpace(plain)) return;
        // Looks at the direct parent only.
        if (t.Parent is Button { Interactable: false }) return;
        // Where the glyphs fall: the lines' estimated width, placed by the alignment, in the middle of the box.
        float size = t.FontSize * scale;
        var lines = plain.Split('\n');
        // Characters below U+2E80 count as 0.55 of the font size and the rest, such as Chinese, as
        // a full one: "ab字" at 20 px is 2.1 * 20 = 42 px.
        float longest = lines.Max(l => l.Sum(ch => ch < 0x2E80 ? 0.55f : 1f)) * size;
        // Adds the wraps of the longest line: 450 px in a 200 px box gives 2 more lines.
        int lineCount = lines.Length + (int)(longest / MathF.Max(1, box.Width));
        float w = MathF.Min(box.Width, longest), h = MathF.Min(box.Height, lineCount * size * t.LineSpacing);
        float left = t.Align switch
        {
            TextAlign.Center => box.X + (box.Width - w) / 2,
            TextAlign.Right => box.Right - w,
            _ => box.X,
        };
        // Cutting to the canvas also keeps every sample index below inside the buffers.
        var glyphs = new RectangleF(left, box.Y + (box.Height - h) / 2, w, h).Intersect(clip).Intersect(new RectangleF(0, 0, W, H));
        if (glyphs.Width < 1 || glyphs.Height < 1) return;
        // Counts texts that pass too, so callers can tell a clean result from a walk that measured
        // nothing.
        TextsMeasured++;
        double needed = t.FontSize * scale >= 24 ? 3.0 : 4.5;

        // Each distinct run colour is judged alone, so one text can add several failures.
        var colours = RichText.Parse(t.Content).Select(run => run.Colour ?? t.Colour).Distinct().ToList();
        foreach (var colour in colours)
        {
            // An outlined text is read against its outline.
            LowContrast? worst = null;
            for (int sy = 0; sy < 3; sy++)
                for (int sx = 0; sx < 8; sx++)
                {
                    // Samples the centres of an 8 by 3 grid: over 80×30 px the points are 10 px
                    // apart, starting 5 px in.
                    int px = (int)(glyphs.X + (sx + 0.5f) * glyphs.Width / 8), py = (int)(glyphs.Y + (sy + 0.5f) * glyphs.Height / 3);
                    int i = py * W + px;
                    var behind = t.Outline.A > 0 ? t.Outline : new Rgba((byte)(r[i] * 255), (byte)(g[i] * 255), (byte)(b[i] * 255));
                    float a = colour.A / 255f * alpha;
                    // Translucent text is blended with its background first, because that mix is
                    // what the eye sees.
                    var drawn = new Rgba((byte)(behind.R + (colour.R - behind.R) * a), (byte)(behind.G + (colour.G - behind.G) * a), (byte)(behind.B + (colour.B - behind.B) * a));
                    double ratio = Ratio(drawn, behind);
                    // Only the worst sample is kept. The unrounded ratio is compared, so 4.496
                    // fails although it prints as 4.50.
                    if (ratio < needed && (worst == null || ratio < worst.Ratio))
                        worst = new LowContrast(where, t.Name, Short(plain), colour, behind, Math.Round(ratio, 2), needed);
                }
            if (worst != null) Failures.Add(worst);
        }
    }

    static string Short(string s) => (s.Length > 24 ? s[..24] + "…" : s).Replace("\n", " ");

    /// <summary>The contrast ratio of two colours, (L1 + 0.05) / (L2 + 0.05), from their relative luminance.</summary>
    public static double Ratio(Rgba a, Rgba c)
    {
        // Taking the larger luminance on top makes the argument order irrelevant; black and white
        // give 1.05 / 0.05 = 21.
        double la = Luminance(a), lc = Luminance(c);
        return (Math.Max(la, lc) + 0.05) / (Math.Min(la, lc) + 0.05);
    }

    static double Luminance(Rgba c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            // Undoes the sRGB curve before weighting; byte values up to 10 take the straight part.
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
