using System.Text;
using Vtb.Engine;

namespace Vtb.Game.Story;

/// <summary>Cuts a rich text after a number of readable characters without breaking a colour tag in two.</summary>
public static class TypedRichText
{
    public static string Prefix(string rich, int characters)
    {
        if (characters >= RichText.Plain(rich).Length) return rich;
        var sb = new StringBuilder();
        int shown = 0, i = 0;
        while (i < rich.Length && shown < characters)
        {
            int tagEnd = TagEnd(rich, i);
            if (tagEnd > i)
            {
                sb.Append(rich, i, tagEnd - i);
                i = tagEnd;
                continue;
            }
            // An escaped '<' is two characters in the text and one on screen.
            int width = rich[i] == '<' && i + 1 < rich.Length && rich[i + 1] == '\u200B' ? 2 : 1;
            sb.Append(rich, i, width);
            i += width;
            shown++;
        }
        // Close what the typed part opened, so the text never ends on a dangling tag.
        for (int end = TagEnd(rich, i); end > i; end = TagEnd(rich, i))
        {
            sb.Append(rich, i, end - i);
            i = end;
        }
        return sb.ToString();
    }

    /// <summary>The index after a colour tag that starts at <paramref name="i"/>, or <paramref name="i"/> when none does.</summary>
    static int TagEnd(string rich, int i)
    {
        if (rich[i] != '<') return i;
        int close = rich.IndexOf('>', i);
        if (close < 0) return i;
        var tag = rich[i..(close + 1)];
        return RichText.Plain(tag).Length == 0 ? close + 1 : i;
    }
}
