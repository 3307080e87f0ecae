using System.Globalization;
using Vtb.Engine;

namespace Vtb.Game.Player;

/// <summary>
/// The one check the name entries call before they store a VTuber or stream name. "△" and "□" join the
/// fields of the save texts, so a name holding them would shift every later field. A character the
/// screen cannot draw (an emoji, say) is refused rather than shown as a blank.
/// </summary>
public static class NameRules
{
    public const int MaxLength = 20;

    /// <summary>True when the name may be stored; otherwise <paramref name="message"/> tells the player why.</summary>
    public static bool Check(string? name, out string message, IGlyphCoverage? glyphs = null)
    {
        message = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            message = "名字不能是空白的，請輸入名字。";
            return false;
        }
        if (name.Contains('△') || name.Contains('□'))
        {
            message = "名字不能包含「△」或「□」，請換一個名字。";
            return false;
        }
        if (name.Any(char.IsControl))
        {
            message = "名字不能包含換行或其他控制字元。";
            return false;
        }
        if (new StringInfo(name).LengthInTextElements > MaxLength)
        {
            message = $"名字最多 {MaxLength} 個字，請縮短一點。";
            return false;
        }
        if (glyphs != null)
        {
            int position = 0;
            var elements = StringInfo.GetTextElementEnumerator(name);
            while (elements.MoveNext())
            {
                position++;
                foreach (var rune in ((string)elements.Current).EnumerateRunes())
                {
                    // Joiners and variation selectors carry no picture of their own.
                    if (rune.Value is 0x200D or (>= 0xFE00 and <= 0xFE0F) || glyphs.CanDraw(rune.Value)) continue;
                    message = $"名字的第 {position} 個字無法顯示（例如表情符號），請換成其他字。";
                    return false;
                }
            }
        }
        return true;
    }
}
