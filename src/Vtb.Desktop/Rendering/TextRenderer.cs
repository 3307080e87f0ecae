using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// Draws the game's texts: colour runs from <see cref="RichText.Parse"/> drawn one by one (so no text is
/// ever read as the font library's own markup), alignment, wrapping and shrink-to-fit. Layouts are kept per
/// text widget until its content or size changes, and by text for every widget (a chat line or a message
/// that comes back is laid out once). New glyphs go into the font atlas before a frame's first draw
/// (<see cref="Prime"/>), and characters a scene asks for ahead (<see cref="Warm"/>) a few at a time.
/// </summary>
public sealed class TextRenderer(Fonts fonts) : IGlyphWarmup
{
    sealed class Cached(TextRenderer owner)
    {
        public readonly TextRenderer Owner = owner;
        /// <summary>The widget's <see cref="Text.Version"/> laid out (-1: nothing yet).</summary>
        public int Version = -1;
        public float Size, Width, Height, Spacing;
        /// <summary>The pixel size the text was laid out to be drawn at (a scale tween lays it out again only when that changes).</summary>
        public float Pixels;
        public bool Wrap, Bold, Shrink;
        public List<LaidLine> Lines = [];
        public float UsedSize;
        /// <summary>The scale the layout's glyphs were last put into the atlas at (0: not yet).</summary>
        public float PrimedScale;
        /// <summary>The widget's own line for one-word texts, reused as a counter changes so a new number allocates nothing.</summary>
        public LaidRun[]? WordRun;
        public List<LaidLine>? WordLines;
        public StringBuilder? Word;
        /// <summary>The widget's own line for unwrapped rich texts (chat lines, messages), refilled as they change.</summary>
        public KeptLine? Line;
    }

    readonly RichTags tags = new();

    // Layouts made ahead (a scene's worth), with room for a chat line or a counter: a widget drawn for the first time
    // takes one, so a chat row or a floating number shown for the first time in a running stream allocates nothing.
    readonly Stack<Cached> spare = new();
    const int SpareLayouts = 128;

    Cached Kept(Text t)
    {
        if (t.HostState is Cached c && c.Owner == this) return c;
        c = spare.Count > 0 ? spare.Pop() : new Cached(this);
        t.HostState = c;
        return c;
    }

    /// <summary>Makes layouts ahead up to <see cref="SpareLayouts"/> (while a scene is built, when it warms its glyphs).</summary>
    void TopUpSpare()
    {
        while (spare.Count < SpareLayouts)
        {
            var word = new LaidRun[1];
            spare.Push(new Cached(this) { Line = new KeptLine(3, 48), Word = new StringBuilder(16), WordRun = word, WordLines = [new LaidLine(word, 0)] });
        }
    }

    readonly record struct LayoutKey(string Content, float Size, float Width, float Height, bool Wrap, bool Bold, bool Shrink, float Spacing, float Pixels);

    // Layouts of rich or long texts by what decides them; emptied when full (laying out again is cheap next to a hitch).
    readonly Dictionary<LayoutKey, (List<LaidLine> Lines, float Size)> byText = [];
    const int ByTextLimit = 1024;

    /// <summary>
    /// Bytes the game's thread allocated laying texts out again as they changed, since the start: a running scene
    /// whose texts change keeps this still (the window's frame report shows it).
    /// </summary>
    public long LayoutBytes { get; private set; }

    /// <summary>How many times a text widget was laid out again, since the start.</summary>
    public long Layouts { get; private set; }

    /// <summary>Pixels per canvas pixel of the target, so glyphs are rasterised at the size they appear.</summary>
    public float PixelScale { get; set; } = 1f;

    public SpriteFontBase Font(float size, bool bold) =>
        (bold ? fonts.Bold : fonts.Regular).GetFont(MathF.Max(4f, MathF.Round(size)));

    SpriteFontBase PixelFont(float size, bool bold) =>
        (bold ? fonts.Bold : fonts.Regular).GetFont(MathF.Max(4f, MathF.Round(size * PixelScale)));

    /// <summary>Loads the fonts a widget's characters need (a span, so a counter's new number makes no string).</summary>
    void Prepare(ReadOnlySpan<char> characters) => fonts.Prepare(characters);

    public float Measure(string s, float size, bool bold)
    {
        fonts.Prepare(s);
        return Font(size, bold).MeasureString(s).X;
    }

    /// <summary>
    /// Lays a rich text out in a box; shrinks the font (to half at most) when asked until it fits. The widths are
    /// measured with the font the text is drawn with at <paramref name="scale"/> (target pixels per canvas pixel):
    /// glyph advances are whole pixels at each size, so widths measured at the canvas size and scaled drift from the
    /// drawn ones, and a colour run placed by them lands on the space before it.
    /// </summary>
    public (List<LaidLine> Lines, float Size) Layout(string content, float size, float width, float height, bool wrap, bool bold, bool shrink, float spacing,
        float scale = 1f)
    {
        fonts.Prepare(content);
        if (Environment.GetEnvironmentVariable("VTB_DEBUGTEXT") != null) Console.Error.WriteLine($"DEBUGTEXT layout wrap={wrap} shrink={shrink} '{content}'");
        bool word = IsOneWord(content);
        var runs = word ? null : RichText.Parse(content);
        float s = size;
        while (true)
        {
            float pixels = MathF.Max(4f, MathF.Round(s * scale * PixelScale)), toCanvas = s / MathF.Max(1f, MathF.Round(s * scale * PixelScale));
            var font = (bold ? fonts.Bold : fonts.Regular).GetFont(pixels);
            Func<string, float> measure = t => font.MeasureString(t).X * toCanvas;
            var lines = (word ? OneWord(content, measure, width, wrap) : null)
                ?? (wrap ? null : TextLayout.Unwrapped(runs ??= RichText.Parse(content), measure))
                ?? TextLayout.Layout(runs ??= RichText.Parse(content), measure, width, wrap);
            if (!shrink || s <= size / 2f) return (lines, s);
            float widest = 0;
            foreach (var l in lines) widest = MathF.Max(widest, l.Width);
            float tall = lines.Count * s * spacing;
            if (widest <= width + 0.5f && (height <= 0 || tall <= height + 0.5f)) return (lines, s);
            s = MathF.Max(size / 2f, s - MathF.Max(1f, s * 0.06f));
        }
    }

    /// <summary>
    /// A text that is one Latin word (a counter, an amount): no tags, spaces, breaks or CJK characters, so the
    /// general layout would give it one line of one run, the text itself.
    /// </summary>
    static bool IsOneWord(ReadOnlySpan<char> content)
    {
        if (content.Length == 0) return false;
        foreach (char c in content)
            if (c is '<' or ' ' or '\n' or '\r' or '\t' || c >= 0x2000) return false;
        return true;
    }

    /// <summary>The one line of a one-word text, or null when wrapping would cut the word (the general layout does that).</summary>
    static List<LaidLine>? OneWord(string content, Func<string, float> measure, float width, bool wrap)
    {
        float w = measure(content);
        if (wrap && w > width && content.Length > 1) return null;
        return [new LaidLine([new LaidRun(content, null, 0, w)], w)];
    }

    /// <summary>The layout a text widget is drawn with, kept until something that decides it changes.</summary>
    internal (List<LaidLine> Lines, float Size) CachedLayout(Text t, float width, float height, float scale = 1f) => CachedLayout(t, width, height, scale, out _);

    /// <summary>
    /// <see cref="Layout"/> of a one-word text into the widget's own line, measured and shrunk the same way; false
    /// when wrapping would cut the word, which the general layout does.
    /// </summary>
    bool LayOneWord(Cached c, ReadOnlySpan<char> content, float size, float width, float height, bool wrap, bool bold, bool shrink, float spacing, float scale)
    {
        Prepare(content);
        var word = c.Word ??= new StringBuilder(16);
        word.Clear().Append(content);
        float s = size;
        float w;
        while (true)
        {
            float pixels = MathF.Max(4f, MathF.Round(s * scale * PixelScale)), toCanvas = s / MathF.Max(1f, MathF.Round(s * scale * PixelScale));
            w = (bold ? fonts.Bold : fonts.Regular).GetFont(pixels).MeasureString(word).X * toCanvas;
            if (wrap && w > width && content.Length > 1) return false;
            if (!shrink || s <= size / 2f) break;
            if (w <= width + 0.5f && (height <= 0 || s * spacing <= height + 0.5f)) break;
            s = MathF.Max(size / 2f, s - MathF.Max(1f, s * 0.06f));
        }
        c.WordRun ??= new LaidRun[1];
        c.WordLines ??= [new LaidLine(c.WordRun, 0)];
        c.WordRun[0] = new LaidRun(word, null, 0, w);
        c.WordLines[0].Width = w;
        (c.Lines, c.UsedSize) = (c.WordLines, s);
        return true;
    }

    /// <summary>
    /// <see cref="Layout"/> of an unwrapped rich text into the widget's own line, parsed from its characters and
    /// measured and shrunk the same way; false when it has line breaks or tabs, which the general layout handles.
    /// </summary>
    bool LayKeptLine(Cached c, ReadOnlySpan<char> characters, float size, float width, float height, bool bold, bool shrink, float spacing, float scale)
    {
        var line = c.Line ??= new KeptLine(2, 64);
        if (!line.Fill(characters, tags)) return false;
        Prepare(characters);
        float s = size;
        while (true)
        {
            float pixels = MathF.Max(4f, MathF.Round(s * scale * PixelScale)), toCanvas = s / MathF.Max(1f, MathF.Round(s * scale * PixelScale));
            var font = (bold ? fonts.Bold : fonts.Regular).GetFont(pixels);
            float x = 0;
            for (int i = 0; i < line.Count; i++)
            {
                float w = font.MeasureString(line.Text(i)).X * toCanvas;
                line.Place(i, x, w);
                x += w;
            }
            if (!shrink || s <= size / 2f) break;
            if (x <= width + 0.5f && (height <= 0 || s * spacing <= height + 0.5f)) break;
            s = MathF.Max(size / 2f, s - MathF.Max(1f, s * 0.06f));
        }
        (c.Lines, c.UsedSize) = (line.Lines, s);
        return true;
    }

    (List<LaidLine>, float) CachedLayout(Text t, float width, float height, float scale, out Cached c)
    {
        c = Kept(t);
        // Widths depend on the scale only through the font's pixel size (see Layout).
        float pixels = MathF.Round(t.FontSize * scale * PixelScale);
        if (c.Version != t.Version || c.Size != t.FontSize || c.Width != width || c.Height != height || c.Wrap != t.Wrap
            || c.Bold != t.Bold || c.Shrink != t.ShrinkToFit || c.Spacing != t.LineSpacing || c.Pixels != pixels || c.Lines.Count == 0)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var characters = t.Characters;
            if (IsOneWord(characters))
            {
                if (!LayOneWord(c, characters, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing, scale))
                    (c.Lines, c.UsedSize) = Layout(t.Content, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing, scale);
            }
            else if (t.Wrap || !LayKeptLine(c, characters, t.FontSize, width, height, t.Bold, t.ShrinkToFit, t.LineSpacing, scale))
            {
                var content = t.Content;
                var key = new LayoutKey(content, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing, pixels);
                if (!byText.TryGetValue(key, out var laid))
                {
                    if (byText.Count >= ByTextLimit) byText.Clear();
                    byText[key] = laid = Layout(content, t.FontSize, width, height, t.Wrap, t.Bold, t.ShrinkToFit, t.LineSpacing, scale);
                }
                (c.Lines, c.UsedSize) = laid;
            }
            c.Version = t.Version; c.Size = t.FontSize; c.Width = width; c.Height = height;
            c.Wrap = t.Wrap; c.Bold = t.Bold; c.Shrink = t.ShrinkToFit; c.Spacing = t.LineSpacing; c.Pixels = pixels;
            c.PrimedScale = 0;
            LayoutBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Layouts++;
        }
        return (c.Lines, c.UsedSize);
    }

    /// <summary>
    /// Lays a text widget out as <see cref="Draw"/> will and puts glyphs it has not drawn yet into the atlas. Called
    /// before a frame's first draw: a glyph uploaded between two batches of a frame makes the software rasteriser
    /// finish the batches already sent first, a hitch of tens of milliseconds.
    /// </summary>
    public void Prime(GraphicsDevice device, Text t, RectangleF rect, float scale)
    {
        if (t.Characters.Length == 0) return;
        var (lines, size) = CachedLayout(t, rect.Width / scale, rect.Height / scale, scale, out var c);
        if (c.PrimedScale == scale) return;
        c.PrimedScale = scale;
        var font = PixelFont(size * scale, t.Bold);
        var primer = Primer(device);
        for (int i = 0; i < lines.Count; i++)
        {
            var runs = lines[i].Runs;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                if (run.Chars != null) font.DrawText(primer, run.Chars, Vector2.Zero, Color.White);
                else font.DrawText(primer, run.Text, Vector2.Zero, Color.White);
            }
        }
    }

    readonly Queue<(string Characters, float Size, bool Bold)> warm = new();
    // The characters being warmed (each once) and how far.
    (string Characters, float Size, bool Bold)? warming;
    int warmAt;

    /// <summary>Queues characters a text will show; <see cref="WarmSome"/> puts them into the atlas over the next frames.</summary>
    public void Warm(Text text, string characters)
    {
        TopUpSpare();
        if (characters.Length > 0) warm.Enqueue((characters, text.FontSize, text.Bold));
    }

    /// <summary>Lists of characters still to warm.</summary>
    public int WarmPending => warm.Count + (warming == null ? 0 : 1);

    /// <summary>Puts queued characters into the atlas, a few at a time, for about <paramref name="milliseconds"/>.</summary>
    public void WarmSome(GraphicsDevice device, double milliseconds)
    {
        if (WarmPending == 0) return;
        long end = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
        var primer = Primer(device);
        while (Stopwatch.GetTimestamp() < end)
        {
            if (warming == null)
            {
                if (!warm.TryDequeue(out var next)) return;
                // Made here rather than when asked: the asking is part of building a scene.
                warming = (Once(next.Characters), next.Size, next.Bold);
                warmAt = 0;
                fonts.Prepare(warming.Value.Characters);
            }
            var (chars, size, bold) = warming.Value;
            int n = Math.Min(16, chars.Length - warmAt);
            if (n > 0 && char.IsHighSurrogate(chars[warmAt + n - 1]) && warmAt + n < chars.Length) n++; // a pair stays whole
            if (n > 0) PixelFont(size, bold).DrawText(primer, new StringSegment(chars, warmAt, n), Vector2.Zero, Color.White);
            warmAt += n;
            if (warmAt >= chars.Length) warming = null;
        }
    }

    /// <summary>Each character once, spaces left out: a table's lines repeat most of theirs.</summary>
    static string Once(string characters)
    {
        var seen = new HashSet<Rune>();
        var once = new StringBuilder();
        foreach (var r in characters.EnumerateRunes())
            if (!Rune.IsWhiteSpace(r) && seen.Add(r)) once.Append(r.ToString());
        return once.ToString();
    }

    GlyphPrimer? primer;

    GlyphPrimer Primer(GraphicsDevice device) => primer ??= new GlyphPrimer(device);

    /// <summary>A renderer that draws nothing: the font still rasterises the glyphs it is asked for into its atlas.</summary>
    sealed class GlyphPrimer(GraphicsDevice device) : IFontStashRenderer
    {
        public GraphicsDevice GraphicsDevice => device;

        public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) { }
    }

    /// <summary>Draws a text widget into its canvas rectangle (already transformed) at a scale and opacity.</summary>
    public void Draw(QuadBatch batch, Text t, RectangleF rect, float scale, float alpha)
    {
        if (t.Characters.Length == 0) return;
        var (lines, size) = CachedLayout(t, rect.Width / scale, rect.Height / scale, scale);
        DrawLines(batch, lines, size, t.Bold, t.LineSpacing, t.Align, rect, scale, t.Colour, t.Outline, alpha);
    }

    public void DrawLines(QuadBatch batch, List<LaidLine> lines, float size, bool bold, float spacing, TextAlign align,
        RectangleF rect, float scale, Rgba colour, Rgba outline, float alpha)
    {
        float advance = size * spacing * scale;
        float blockHeight = lines.Count * advance;
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        var font = PixelFont(size * scale, bold);
        // The font is rasterised at target pixels; drawing it at 1/PixelScale puts it back in canvas units.
        float glyphScale = size * scale / MathF.Max(1f, MathF.Round(size * scale * PixelScale));
        var vscale = new Vector2(glyphScale);
        float lineBox = font.LineHeight * glyphScale;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = line.Width * scale;
            float left = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.Right - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            float y = top + i * advance + (advance - lineBox) / 2f;
            var runs = line.Runs;
            for (int r = 0; r < runs.Count; r++) // not foreach: the list's enumerator would be boxed every frame
            {
                var run = runs[r];
                var pos = new Vector2(left + run.X * scale, y);
                var c = Colours.ToXna(run.Colour ?? colour, alpha);
                if (outline.A > 0)
                {
                    var oc = Colours.ToXna(outline, alpha);
                    float o = MathF.Max(1f, size * scale / 16f);
                    for (int k = 0; k < 8; k++)
                    {
                        var (dx, dy) = Ring8[k];
                        DrawRun(font, batch, run, pos + new Vector2(dx * o, dy * o), oc, vscale);
                    }
                }
                DrawRun(font, batch, run, pos, c, vscale);
            }
        }
    }

    static void DrawRun(SpriteFontBase font, QuadBatch batch, in LaidRun run, Vector2 pos, Color colour, Vector2 scale)
    {
        if (run.Chars != null) font.DrawText(batch, run.Chars, pos, colour, 0f, Vector2.Zero, scale);
        else font.DrawText(batch, run.Text, pos, colour, 0f, Vector2.Zero, scale);
    }

    static readonly (float, float)[] Ring8 = [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    /// <summary>Draws one plain line (text inputs) without any markup, left-aligned, centred vertically.</summary>
    public void DrawPlain(QuadBatch batch, string s, float size, float x, RectangleF rect, float scale, Rgba colour, float alpha)
    {
        fonts.Prepare(s);
        var font = PixelFont(size * scale, false);
        float glyphScale = size * scale / MathF.Max(1f, MathF.Round(size * scale * PixelScale));
        float lineBox = font.LineHeight * glyphScale;
        font.DrawText(batch, s, new Vector2(x, rect.Y + (rect.Height - lineBox) / 2f), Colours.ToXna(colour, alpha), 0f, Vector2.Zero, new Vector2(glyphScale));
    }
}
