/*
 * Draws avatar looks from their layered SVG art and writes them side by side to one PNG. The
 * arguments become look strings, each is parsed into a figure, and DrawFigure stacks that figure's
 * layers in the order of AvatarArt.Order. A figure may carry an extra step that changes its art
 * keys before drawing, which is how the variants of a part are shown. The --svg mode skips all
 * this and goes to SvgSheet.
 */
using SkiaSharp;
using Svg.Skia;
using Vtb.Game.Avatar;

// Composes avatar strings into PNGs the way the game stacks the figure, so the art can be judged.
//   dotnet run --project tools/AvatarPreview -- [--out FILE] [--random N] [--seed S] [--part NAME] [LOOK ...]
// With several looks (or --random N) the figures are laid out side by side on one sheet.
// --part NAME[,NAME] shows every variant of one part on a fixed look (for example --part eye_left,eye_right).
// --svg FILE... lays any pictures (the story backgrounds, say) on a sheet at half size, two to a row.

var outFile = "avatar-preview.png";
// Recognised only as the first argument; anywhere else it would be taken for a look string.
if (args.Length > 0 && args[0] == "--svg")
{
    SvgSheet(args.Skip(1).ToList());
    return;
}
var looks = new List<string>();
int random = 0, seed = 1;
string? part = null;
for (int i = 0; i < args.Length; i++)
{
    // Each option takes the next argument by moving i forward, so its value is not read again as a
    // look.
    switch (args[i])
    {
        case "--out": outFile = args[++i]; break;
        case "--random": random = int.Parse(args[++i]); break;
        case "--seed": seed = int.Parse(args[++i]); break;
        case "--part": part = args[++i]; break;
        default: looks.Add(args[i]); break;
    }
}

var artRoot = FindArtRoot();
var rng = new Random(seed);
// Random looks are turned into strings so that they go through the same parsing as typed ones.
for (int i = 0; i < random; i++) looks.Add(RandomLook(rng).ToString());
var figures = looks.Select(l => (Look: AvatarLook.Parse(l) ?? throw new ArgumentException("Bad look: " + l), Extra: (Action<Dictionary<string, string>>?)null)).ToList();
if (part != null)
{
    // Only the first look serves as the base, since Clear drops the figures made from the others.
    var baseLook = AvatarLook.Parse(looks.FirstOrDefault() ?? "") ?? Showcase();
    figures.Clear();
    var parts = part.Split(',');
    // The first name sets the number of figures, and every named part gets the same variant:
    // figure 2 of eye_left,eye_right shows variant 2 on both eyes.
    for (int v = 0; v < AvatarArt.Variants[parts[0]]; v++)
    {
        // The lambda runs later, while drawing. A for loop has a single v, so without this copy
        // every figure would ask for the final value.
        int variant = v;
        figures.Add((baseLook, keys =>
        {
            foreach (var layer in AvatarArt.Order.Where(l => parts.Contains(l.Part)))
                keys[layer.Node] = AvatarArt.Key(layer.Part, variant, layer.Layer);
        }
        ));
    }
}
if (figures.Count == 0) figures.Add((Showcase(), null));

const int W = 512, H = 640;
using var sheet = new SKBitmap(W * figures.Count, H);
using (var canvas = new SKCanvas(sheet))
{
    canvas.Clear(new SKColor(0xEE, 0xE8, 0xF4));
    for (int f = 0; f < figures.Count; f++)
    {
        // Restoring after each figure undoes the shift, so every offset counts from the sheet's
        // left edge: the third figure starts at 1,024.
        canvas.Save();
        canvas.Translate(W * f, 0);
        DrawFigure(canvas, figures[f].Look, figures[f].Extra, part);
        canvas.Restore();
    }
}
using (var data = sheet.Encode(SKEncodedImageFormat.Png, 100))
using (var stream = File.Create(outFile)) data.SaveTo(stream);
Console.WriteLine($"{outFile}: {figures.Count} figure(s)");
// Each line can be passed back as an argument to draw that figure again, which helps with random
// ones.
foreach (var f in figures) Console.WriteLine("  " + f.Look);

void DrawFigure(SKCanvas canvas, AvatarLook look, Action<Dictionary<string, string>>? extra, string? shownPart)
{
    var keys = new Dictionary<string, string>();
    foreach (var layer in AvatarArt.Order) keys[layer.Node] = AvatarArt.Key(layer.Part, IndexOf(look, layer.Part), layer.Layer);
    // Runs once every layer has its normal key, so it replaces only the parts being previewed.
    extra?.Invoke(keys);
    foreach (var layer in AvatarArt.Order)
    {
        // Layers that are not normally shown are drawn only when their part was asked for with
        // --part.
        if (!layer.Shown && (shownPart == null || !shownPart.Split(',').Contains(layer.Part))) continue;
        // The key starts with "avatar/", which artRoot already ends in, so it is cut off before
        // joining.
        var file = Path.Combine(artRoot, keys[layer.Node].Substring("avatar/".Length) + ".svg");
        using var svg = new SKSvg();
        if (svg.Load(file) is not { } picture) throw new InvalidOperationException("Cannot read " + file);
        using var paint = new SKPaint();
        var tint = TintOf(look, layer.Tint);
        // Modulate multiplies the colours, so white art takes the tint and black lines stay black.
        // A white tint would change nothing and needs no filter.
        if (tint != SKColors.White) paint.ColorFilter = SKColorFilter.CreateBlendMode(tint, SKBlendMode.Modulate);
        // The filter is applied to the layer as a whole when Restore puts it on the canvas.
        canvas.SaveLayer(paint);
        canvas.DrawPicture(picture);
        canvas.Restore();
    }
}

static int IndexOf(AvatarLook l, string part) => part switch
{
    "clothes" => l.衣服,
    "eye_left" => l.左眼,
    "eye_right" => l.右眼,
    "hair_front" => l.頭髮,
    "hair_back" => l.頭髮後底,
    "eyebrows" => l.眉毛,
    "mouth" => l.嘴,
    "complexion" => l.臉色,
    "accessory" => l.配件,
    "ears_front" or "ears_back" => l.耳朵,
    _ => 0,
};

static SKColor TintOf(AvatarLook l, AvatarTint t) => t switch
{
    AvatarTint.Clothes => C(l.衣服R, l.衣服G, l.衣服B),
    AvatarTint.LeftEye => C(l.左眼R, l.左眼G, l.左眼B),
    AvatarTint.RightEye => C(l.右眼R, l.右眼G, l.右眼B),
    AvatarTint.Hair => C(l.頭髮R, l.頭髮G, l.頭髮B),
    _ => SKColors.White,
};

// Takes channels from 0 to 1; 0.55 becomes 140.
static SKColor C(float r, float g, float b) =>
    new((byte)MathF.Round(r * 255), (byte)MathF.Round(g * 255), (byte)MathF.Round(b * 255));

static AvatarLook Showcase() => AvatarLook.Parse("1s0.55s0.75s1s0s0.45s0.7s1s0s0.45s0.7s1s0s1s1s0.72s0.85s0s0s0s1s1")!;

static AvatarLook RandomLook(Random r)
{
    (float, float, float)[] hair = [(1f, 0.72f, 0.85f), (0.78f, 0.84f, 1f), (0.42f, 0.36f, 0.55f), (1f, 0.9f, 0.6f), (0.62f, 0.92f, 0.85f), (0.95f, 0.95f, 0.98f), (0.55f, 0.38f, 0.3f)];
    (float, float, float)[] eye = [(0.45f, 0.7f, 1f), (1f, 0.45f, 0.6f), (0.6f, 0.9f, 0.4f), (1f, 0.75f, 0.3f), (0.7f, 0.5f, 1f)];
    (float, float, float)[] cloth = [(0.55f, 0.75f, 1f), (1f, 0.6f, 0.75f), (0.3f, 0.3f, 0.45f), (0.95f, 0.95f, 0.95f), (0.6f, 0.85f, 0.7f), (0.35f, 0.4f, 0.7f)];
    int V(string p) => r.Next(AvatarArt.Variants[p]);
    var (hr, hg, hb) = hair[r.Next(hair.Length)];
    var (er, eg, eb) = eye[r.Next(eye.Length)];
    var (cr, cg, cb) = cloth[r.Next(cloth.Length)];
    // Drawn once and used for both eyes, so that they match. The order of the draws decides what a
    // seed produces, so moving one changes the figures of existing seeds.
    var eyeStyle = V("eye_left");
    // The values must follow the field order Parse expects. Join formats numbers by the current
    // culture, so 0.72 may come out as 0,72; the final Replace restores the point.
    return AvatarLook.Parse(string.Join("s",
        V("clothes"), cr, cg, cb, eyeStyle, er, eg, eb, eyeStyle, er, eg, eb,
        V("hair_front"), V("hair_back"), hr, hg, hb, V("eyebrows"), V("mouth"), V("complexion"), V("accessory"), V("ears_back"))
        .Replace(',', '.'))!;
}

static void SvgSheet(List<string> args)
{
    var outFile = "svg-sheet.png";
    int o = args.IndexOf("--out");
    // Removes the option and its value, so that only picture paths are left.
    if (o >= 0) { outFile = args[o + 1]; args.RemoveRange(o, 2); }
    const int CellW = 640, CellH = 360;
    // Rounds up, so five pictures take three rows.
    int rows = (args.Count + 1) / 2;
    using var sheet = new SKBitmap(CellW * 2, CellH * rows);
    using (var canvas = new SKCanvas(sheet))
    {
        canvas.Clear(SKColors.Gray);
        for (int i = 0; i < args.Count; i++)
        {
            using var svg = new SKSvg();
            if (svg.Load(args[i]) is not { } picture) throw new InvalidOperationException("Cannot read " + args[i]);
            canvas.Save();
            canvas.Translate(CellW * (i % 2), CellH * (i / 2));
            // Each axis is scaled by itself to fill the cell: a 1280 by 720 picture is halved, and
            // one of another shape is stretched.
            canvas.Scale(CellW / picture.CullRect.Width, CellH / picture.CullRect.Height);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
    }
    using var data = sheet.Encode(SKEncodedImageFormat.Png, 100);
    using var stream = File.Create(outFile);
    data.SaveTo(stream);
    Console.WriteLine($"{outFile}: {args.Count} picture(s)");
}

static string FindArtRoot()
{
    // Climbs from the build output folder, so the tool finds the art whatever the working
    // directory is.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        var candidate = Path.Combine(dir.FullName, "assets", "art", "avatar");
        if (Directory.Exists(candidate)) return candidate;
    }
    throw new DirectoryNotFoundException("assets/art/avatar not found above " + AppContext.BaseDirectory);
}
