using System.Text;

namespace Vtb.Engine;

/// <summary>A stretch of text drawn in one colour (null: the text control's own colour).</summary>
public readonly record struct TextRun(string Text, Rgba? Colour);

/// <summary>
/// The rich text of the game's messages: "&lt;color=red&gt;", "&lt;Color=Green&gt;", "&lt;color=#FF9224&gt;" …
/// "&lt;/color&gt;", nesting allowed. Anything that is not a well-formed colour tag is kept as plain text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colours = new Stack<Rgba>();
        var current = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && i + 1 < text.Length && text[i + 1] == '\u200B')
            {
                current.Append('<'); // an escaped '<' from Escape
                i += 2;
                continue;
            }
            if (text[i] == '<' && TryReadTag(text, i, out var end, out var isClose, out var colour))
            {
                Flush();
                if (isClose) { if (colours.Count > 0) colours.Pop(); }
                else colours.Push(colour);
                i = end;
                continue;
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (current.Length == 0) return;
            runs.Add(new TextRun(current.ToString(), colours.Count > 0 ? colours.Peek() : null));
            current.Clear();
        }
    }

    /// <summary>The text as it reads, without colour tags.</summary>
    public static string Plain(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('<')) return text ?? "";
        var sb = new StringBuilder(text.Length);
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    static bool TryReadTag(string text, int start, out int end, out bool isClose, out Rgba colour)
    {
        end = start;
        isClose = false;
        colour = Rgba.White;
        int close = text.IndexOf('>', start);
        if (close < 0 || !ReadTag(text.AsSpan(start + 1, close - start - 1), out isClose, out colour)) return false;
        end = close + 1;
        return true;
    }

    /// <summary>
    /// What the body of a tag (between '&lt;' and '&gt;') means: "/color" closes the colour, "color=#RRGGBB" (or a
    /// colour name) opens one; false for anything else, which stays visible text.
    /// </summary>
    public static bool ReadTag(ReadOnlySpan<char> body, out bool isClose, out Rgba colour)
    {
        isClose = false;
        colour = Rgba.White;
        body = body.Trim();
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            isClose = true;
            return true;
        }
        return body.Length > 6 && body[..6].Equals("color=", StringComparison.OrdinalIgnoreCase)
            && Rgba.TryParse(body[6..].ToString(), out colour);
    }

    /// <summary>Makes player-typed text safe to place inside a rich text: a tag in it stays visible text.</summary>
    public static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace("<", "<\u200B", StringComparison.Ordinal);
}
