using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// A piece of a laid-out line: text in one colour at an x offset. Its characters are a string, or a builder a
/// kept layout refills as its widget's content changes (so a new chat line or number makes no string).
/// </summary>
public readonly struct LaidRun : IEquatable<LaidRun>
{
    readonly string? text;

    public LaidRun(string text, Rgba? colour, float x, float width)
    {
        this.text = text;
        (Colour, X, Width) = (colour, x, width);
    }

    internal LaidRun(System.Text.StringBuilder chars, Rgba? colour, float x, float width)
    {
        Chars = chars;
        (Colour, X, Width) = (colour, x, width);
    }

    /// <summary>The characters as a string (made on reading for a builder's run: not for drawing).</summary>
    public string Text => text ?? Chars?.ToString() ?? "";
    /// <summary>The characters when the run is a kept layout's; null when it is <see cref="Text"/>.</summary>
    internal System.Text.StringBuilder? Chars { get; }
    public Rgba? Colour { get; }
    public float X { get; }
    public float Width { get; }

    public bool Equals(LaidRun other) => Text == other.Text && Colour == other.Colour && X.Equals(other.X) && Width.Equals(other.Width);
    public override bool Equals(object? obj) => obj is LaidRun r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Text, Colour, X, Width);
    public static bool operator ==(LaidRun a, LaidRun b) => a.Equals(b);
    public static bool operator !=(LaidRun a, LaidRun b) => !a.Equals(b);
    public override string ToString() => $"LaidRun {{ Text = {Text}, Colour = {Colour}, X = {X}, Width = {Width} }}";
}

public sealed record LaidLine(IReadOnlyList<LaidRun> Runs, float Width)
{
    /// <summary>Changed only on a counter's own one-word line, which is re-measured in place as its number changes.</summary>
    public float Width { get; internal set; } = Width;
}

/// <summary>
/// Breaks rich text into lines of a given width. Chinese, Japanese and full-width characters may break
/// before or after any character, Latin words only at spaces (a word too long for the line is cut), closing
/// punctuation never starts a line and opening punctuation never ends one. Pure; measuring is passed in.
/// </summary>
public static class TextLayout
{
    public static List<LaidLine> Layout(IReadOnlyList<TextRun> runs, Func<string, float> measure, float maxWidth, bool wrap)
    {
        var lines = new List<LaidLine>();
        var tokens = Tokenize(runs);
        var current = new List<(string Text, Rgba? Colour)>();
        float width = 0;

        void EndLine()
        {
            // Trailing spaces take no room at a wrap.
            while (current.Count > 0 && current[^1].Text == " ") current.RemoveAt(current.Count - 1);
            lines.Add(Build(current, measure));
            current.Clear();
            width = 0;
        }

        foreach (var t in tokens)
        {
            if (t.Text == "\n") { EndLine(); continue; }
            if (!wrap) { current.Add((t.Text, t.Colour)); continue; }
            if (t.Text == " " && current.Count == 0 && lines.Count > 0) continue; // no leading space after a wrap
            float w = measure(t.Text);
            if (width + w > maxWidth + 0.01f && current.Count > 0 && t.Text != " ")
            {
                if (IsClosing(t.Text[0]) && current.Count > 0)
                {
                    // Take the last character down with the closing mark, as Chinese typesetting does.
                    var last = current[^1];
                    current.RemoveAt(current.Count - 1);
                    EndLine();
                    current.Add(last);
                    width = measure(last.Text);
                }
                else EndLine();
            }
            if (w > maxWidth && wrap && t.Text.Length > 1 && current.Count == 0)
            {
                // A word longer than the whole line: cut it by characters.
                foreach (var piece in CutWord(t.Text, measure, maxWidth))
                {
                    if (current.Count > 0) EndLine();
                    current.Add((piece, t.Colour));
                    width = measure(piece);
                }
                continue;
            }
            current.Add((t.Text, t.Colour));
            width += w;
        }
        EndLine();
        return lines;
    }

    /// <summary>
    /// The one line of an unwrapped text, as <see cref="Layout"/> makes it (runs of one colour merged, spaces at the
    /// end dropped) without cutting it into break units first; null when it has line breaks or tabs.
    /// </summary>
    public static List<LaidLine>? Unwrapped(IReadOnlyList<TextRun> runs, Func<string, float> measure)
    {
        var merged = new List<(string Text, Rgba? Colour)>(runs.Count);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            if (r.Text.AsSpan().IndexOfAny('\n', '\r', '\t') >= 0) return null;
            if (merged.Count > 0 && merged[^1].Colour == r.Colour) merged[^1] = (merged[^1].Text + r.Text, r.Colour);
            else merged.Add((r.Text, r.Colour));
        }
        while (merged.Count > 0)
        {
            var last = merged[^1].Text.TrimEnd(' ');
            if (last.Length > 0)
            {
                merged[^1] = (last, merged[^1].Colour);
                break;
            }
            merged.RemoveAt(merged.Count - 1);
        }
        var laid = new LaidRun[merged.Count];
        float x = 0;
        for (int i = 0; i < merged.Count; i++)
        {
            float w = measure(merged[i].Text);
            laid[i] = new LaidRun(merged[i].Text, merged[i].Colour, x, w);
            x += w;
        }
        return [new LaidLine(laid, x)];
    }

    static IEnumerable<string> CutWord(string word, Func<string, float> measure, float maxWidth)
    {
        int start = 0;
        for (int i = 1; i <= word.Length; i++)
        {
            if (i < word.Length && char.IsHighSurrogate(word[i - 1])) continue;
            if (measure(word[start..i]) > maxWidth && i - 1 > start)
            {
                int cut = char.IsLowSurrogate(word[i - 1]) ? i - 2 : i - 1;
                if (cut <= start) cut = i;
                yield return word[start..cut];
                start = cut;
            }
        }
        if (start < word.Length) yield return word[start..];
    }

    static LaidLine Build(List<(string Text, Rgba? Colour)> tokens, Func<string, float> measure)
    {
        // Merge neighbouring tokens of one colour so each run is drawn in one call.
        var runs = new List<LaidRun>();
        var sb = new System.Text.StringBuilder();
        Rgba? colour = null;
        float x = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            float w = measure(s);
            runs.Add(new LaidRun(s, colour, x, w));
            x += w;
            sb.Clear();
        }
        foreach (var (text, c) in tokens)
        {
            if (sb.Length > 0 && c != colour) Flush();
            colour = c;
            sb.Append(text);
        }
        Flush();
        return new LaidLine(runs, x);
    }

    /// <summary>Splits runs into break units: single CJK characters, Latin words, single spaces, newlines.</summary>
    public static List<(string Text, Rgba? Colour)> Tokenize(IReadOnlyList<TextRun> runs)
    {
        var tokens = new List<(string, Rgba?)>();
        foreach (var run in runs)
        {
            var s = run.Text.Replace("\r\n", "\n", StringComparison.Ordinal);
            int i = 0;
            while (i < s.Length)
            {
                char c = s[i];
                if (c == '\n' || c == ' ' || c == '\t')
                {
                    tokens.Add((c == '\t' ? " " : c.ToString(), run.Colour));
                    i++;
                }
                else if (IsBreakAnywhere(s, i))
                {
                    int len = char.IsHighSurrogate(c) && i + 1 < s.Length ? 2 : 1;
                    // Opening marks stick to the character after them.
                    int end = i + len;
                    while (IsOpening(s[end - 1]) && end < s.Length && s[end] != '\n' && s[end] != ' ')
                        end += char.IsHighSurrogate(s[end]) && end + 1 < s.Length ? 2 : 1;
                    tokens.Add((s[i..end], run.Colour));
                    i = end;
                }
                else
                {
                    int start = i;
                    while (i < s.Length && s[i] != ' ' && s[i] != '\n' && s[i] != '\t' && !IsBreakAnywhere(s, i)) i++;
                    tokens.Add((s[start..i], run.Colour));
                }
            }
        }
        return tokens;
    }

    static bool IsBreakAnywhere(string s, int i)
    {
        char c = s[i];
        if (char.IsSurrogate(c)) return true;
        return c >= 0x2E80 && c <= 0x9FFF      // CJK radicals, kana, bopomofo, symbols, ideographs
            || c >= 0xAC00 && c <= 0xD7AF      // Hangul
            || c >= 0xF900 && c <= 0xFAFF      // compatibility ideographs
            || c >= 0xFE30 && c <= 0xFE4F      // CJK compatibility forms
            || c >= 0xFF00 && c <= 0xFFEF      // full-width forms
            || c >= 0x2000 && c <= 0x206F && c != 0x2011 // general punctuation (… — “ ”)
            || c >= 0x2190 && c <= 0x27BF;     // arrows, shapes, symbols (△ □ ★ ♪)
    }

    const string Closing = "，。、；：？！）」』】》〉〕｝…—’”%％·\u30FB～,.;:?!)]}";
    const string Opening = "（「『【《〈〔｛‘“([{";

    static bool IsClosing(char c) => Closing.Contains(c);
    static bool IsOpening(char c) => Opening.Contains(c);
}

/// <summary>
/// The one unwrapped line of a text widget, refilled in place from its characters each time its content changes:
/// the runs <see cref="TextLayout.Unwrapped"/> makes of the parsed text, in builders the line keeps, so a chat row
/// or a message line that takes new text allocates nothing once its builders have grown.
/// </summary>
public sealed class KeptLine
{
    readonly List<System.Text.StringBuilder> texts = [];
    readonly List<Rgba?> colours = [];
    readonly List<LaidRun> runs = [];
    // Colours of the tags open where the parse is; room for a few nested ones made ahead.
    readonly List<Rgba> open = new(4);
    readonly int room;
    int count;

    /// <summary>A line with room made ahead for <paramref name="runs"/> runs of <paramref name="characters"/> characters.</summary>
    public KeptLine(int runs, int characters)
    {
        room = characters;
        for (int i = 0; i < runs; i++)
        {
            texts.Add(new System.Text.StringBuilder(characters));
            colours.Add(null);
        }
        this.runs.Capacity = runs;
        Lines = [new LaidLine(this.runs, 0)];
    }

    /// <summary>The one line, its runs placed by the last <see cref="Place"/>.</summary>
    public List<LaidLine> Lines { get; }

    public int Count => count;

    public System.Text.StringBuilder Text(int run) => texts[run];

    /// <summary>Sets a run's place and width, measured by the caller; the line's width is where the last run ends.</summary>
    public void Place(int run, float x, float width)
    {
        if (run == 0) runs.Clear();
        runs.Add(new LaidRun(texts[run], colours[run], x, width));
        Lines[0].Width = x + width;
    }

    /// <summary>
    /// Parses rich characters into the line's runs (neighbours of one colour merged, spaces at the end dropped), as
    /// <see cref="RichText.Parse"/> and <see cref="TextLayout.Unwrapped"/> do; false when the text has line breaks
    /// or tabs, which the general layout handles.
    /// </summary>
    public bool Fill(ReadOnlySpan<char> rich, RichTags tags)
    {
        count = 0;
        runs.Clear();
        Lines[0].Width = 0;
        open.Clear();
        int i = 0;
        while (i < rich.Length)
        {
            char ch = rich[i];
            if (ch == '<' && i + 1 < rich.Length && rich[i + 1] == '\u200B')
            {
                Append('<'); // an escaped '<'
                i += 2;
                continue;
            }
            if (ch == '<')
            {
                int close = rich[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    var (kind, colour) = tags.Read(rich.Slice(i + 1, close));
                    if (kind != RichTags.Kind.None)
                    {
                        if (kind == RichTags.Kind.Open) open.Add(colour);
                        else if (open.Count > 0) open.RemoveAt(open.Count - 1);
                        i += close + 2;
                        continue;
                    }
                }
            }
            if (ch is '\n' or '\r' or '\t') return false;
            Append(ch);
            i++;
        }
        while (count > 0)
        {
            var last = texts[count - 1];
            int end = last.Length;
            while (end > 0 && last[end - 1] == ' ') end--;
            last.Length = end;
            if (end > 0) break;
            count--;
        }
        if (count == 0) Lines[0].Width = 0;
        return true;
    }

    void Append(char ch)
    {
        Rgba? colour = open.Count > 0 ? open[^1] : null;
        if (count == 0 || colours[count - 1] != colour)
        {
            if (count == texts.Count)
            {
                texts.Add(new System.Text.StringBuilder(room));
                colours.Add(null);
            }
            texts[count].Clear();
            colours[count] = colour;
            count++;
        }
        texts[count - 1].Append(ch);
    }
}

/// <summary>
/// What the bodies of rich-text tags mean (as <see cref="RichText.Parse"/> reads them), kept by body so reading a
/// tag again makes no string: a text shows few different tags.
/// </summary>
public sealed class RichTags
{
    public enum Kind : byte { None, Open, Close }

    readonly Dictionary<string, (Kind, Rgba)> read = new(StringComparer.Ordinal);
    const int Limit = 256;

    public (Kind Kind, Rgba Colour) Read(ReadOnlySpan<char> body)
    {
        var lookup = read.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(body, out var known)) return known;
        if (read.Count >= Limit) read.Clear();
        (Kind, Rgba) meaning = !RichText.ReadTag(body, out bool isClose, out var colour) ? (Kind.None, Rgba.White)
            : isClose ? (Kind.Close, Rgba.White) : (Kind.Open, colour);
        read[body.ToString()] = meaning;
        return meaning;
    }
}
