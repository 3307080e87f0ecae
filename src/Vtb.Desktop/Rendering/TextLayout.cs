using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>A piece of a laid-out line: text in one colour at an x offset.</summary>
public readonly record struct LaidRun(string Text, Rgba? Colour, float X, float Width);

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
