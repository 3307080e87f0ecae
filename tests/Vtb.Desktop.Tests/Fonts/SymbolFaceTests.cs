/*
 * Checks the shipped symbol font at three levels: what the loaded Fonts can draw, which code
 * points the font files contain, and which player names NameRules accepts as a result. Fonts is
 * created with an empty system font list, so a pass cannot come from a font installed on the
 * machine.
 */
using Vtb.Desktop.Rendering;
using Vtb.Engine;
using Vtb.Game.Player;

namespace Vtb.Desktop.Tests.Fonts;

/// <summary>
/// The shipped symbol face: the symbols streamers put in their names draw without any system font, the face
/// holds nothing the Chinese face has, and colour emoji are still refused with the message they always got.
/// </summary>
public class SymbolFaceTests
{
    static string FontFolder() => Path.Combine(XvfbFixture.RepoRoot(), "assets", "fonts");

    const string StreamerSymbols = "❤♥♡☆★✩✦✧✪✰♪♫♬✿❀※❣❥✔✕";

    [Fact]
    public void The_streamers_symbols_draw_from_the_shipped_faces_alone()
    {
        using var fonts = new Vtb.Desktop.Rendering.Fonts(FontFolder(), new MemoryLog(), systemFonts: []);
        foreach (var rune in StreamerSymbols.EnumerateRunes())
            Assert.True(fonts.CanDraw(rune.Value), $"U+{rune.Value:X4} is not drawable");
        fonts.Prepare(StreamerSymbols);
        // Drawing could also succeed through a fallback, so this confirms that preparing the text
        // brought none in.
        Assert.Empty(fonts.Fallbacks);
    }

    [Fact]
    public void The_symbol_face_holds_only_what_the_chinese_face_lacks_and_no_colour_emoji()
    {
        var symbols = new FontCharMap(File.ReadAllBytes(Path.Combine(FontFolder(), Vtb.Desktop.Rendering.Fonts.SymbolFace)));
        var chinese = new FontCharMap(File.ReadAllBytes(Path.Combine(FontFolder(), "NotoSansTC-Game-Regular.otf")));
        var rest = new FontCharMap(File.ReadAllBytes(Path.Combine(FontFolder(), "NotoSansTC-Game-Regular-Extra.otf")));
        // A broad sanity range: it catches a nearly empty or unsubsetted file without pinning the
        // exact count.
        Assert.InRange(symbols.Count, 100, 2000);
        foreach (var cp in new[] { 0x2764, 0x2727, 0x2726, 0x2763 }) Assert.True(symbols.Has(cp), $"U+{cp:X4} is missing");
        // The Chinese face is split over two files, so a symbol found in either counts as a
        // duplicate. Only U+2000 to U+2FFF is compared.
        for (int cp = 0x2000; cp < 0x3000; cp++)
            Assert.False(symbols.Has(cp) && (chinese.Has(cp) || rest.Has(cp)), $"U+{cp:X4} is in both faces");
        // Shown as colour pictures by default: ⭐ ✨ ⚡ ✅ ❌.
        foreach (var cp in new[] { 0x2B50, 0x2728, 0x26A1, 0x2705, 0x274C }) Assert.False(symbols.Has(cp), $"U+{cp:X4} is a colour emoji");
        Assert.True(File.Exists(Path.Combine(FontFolder(), "OFL-NotoSansSymbols2.txt")));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(FontFolder(), "OFL-NotoSansSymbols2.txt")));
    }

    /// <summary>
    /// The position in the message counts from 1 in whole characters: 😀 takes two UTF-16 units yet
    /// is reported as the third. ⭐ is U+2B50, one of the code points the test above keeps out of
    /// the symbol face, so adding it there would break this row too.
    /// </summary>
    [Theory]
    [InlineData("小星❤", true, "")]
    [InlineData("✧星野✦小夜✧", true, "")]
    [InlineData("♪歌回♫ ※重播", true, "")]
    [InlineData("小星😀", false, "名字的第 3 個字無法顯示（例如表情符號），請換成其他字。")]
    [InlineData("⭐小星", false, "名字的第 1 個字無法顯示（例如表情符號），請換成其他字。")]
    public void A_name_with_symbols_is_taken_and_one_with_a_colour_emoji_is_refused(string name, bool taken, string message)
    {
        using var fonts = new Vtb.Desktop.Rendering.Fonts(FontFolder(), new MemoryLog(), systemFonts: []);
        Assert.Equal(taken, NameRules.Check(name, out var why, fonts));
        Assert.Equal(message, why);
    }
}
