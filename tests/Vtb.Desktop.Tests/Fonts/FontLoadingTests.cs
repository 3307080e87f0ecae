using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Tests.Fonts;

/// <summary>
/// The game's fonts as the window loads them: the shipped subset at start, the rest of the face and the system's
/// fonts only when a text needs them, and a face taken out of a collection (.ttc).
/// </summary>
public class FontLoadingTests
{
    static string FontFolder() => Path.Combine(XvfbFixture.RepoRoot(), "assets", "fonts");

    static IDebugLog Log() => new MemoryLog();

    [Fact]
    public void Rare_characters_load_the_rest_of_the_face_and_common_text_does_not()
    {
        using var fonts = new Vtb.Desktop.Rendering.Fonts(FontFolder(), Log(), systemFonts: []);
        fonts.Prepare("虛擬主播養成計畫 星野小夜 ★♪ 12,500");
        Assert.False(fonts.ExtraLoaded);
        foreach (var rune in "喵囧龘犇燚堃翾澪雫𠮷".EnumerateRunes())
            Assert.True(fonts.CanDraw(rune.Value), $"U+{rune.Value:X4} is not drawable");
        Assert.True(fonts.ExtraLoaded);
        // Nothing shipped draws these without the system's fonts: a colour emoji and a smiling face.
        Assert.False(fonts.CanDraw(0x1F600));
        Assert.False(fonts.CanDraw(0x263A));
        Assert.True(fonts.CanDraw('b'));
    }

    [Fact]
    public void A_system_font_stands_in_for_what_the_face_lacks()
    {
        const string dejavu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (!File.Exists(dejavu)) return; // the machine has no such font: nothing to load
        using var fonts = new Vtb.Desktop.Rendering.Fonts(FontFolder(), Log(), systemFonts: [dejavu]);
        Assert.True(fonts.CanDraw(0x263A)); // ☺, which no shipped face has
        Assert.Equal([dejavu], fonts.Fallbacks);
        Assert.True(fonts.ExtraLoaded); // the face's own characters come before any system font
    }

    /// <summary>Two single-face fonts put into one collection, each face's tables moved behind the header.</summary>
    static byte[] Collection(params byte[][] faces)
    {
        int header = 12 + 4 * faces.Length;
        var output = new List<byte>(new byte[header]);
        void U32(int at, uint v) { output[at] = (byte)(v >> 24); output[at + 1] = (byte)(v >> 16); output[at + 2] = (byte)(v >> 8); output[at + 3] = (byte)v; }
        U32(0, 0x74746366);
        U32(4, 0x00010000);
        U32(8, (uint)faces.Length);
        for (int f = 0; f < faces.Length; f++)
        {
            int start = output.Count;
            U32(12 + 4 * f, (uint)start);
            var face = (byte[])faces[f].Clone();
            int tables = face[4] << 8 | face[5];
            for (int t = 0; t < tables; t++)
            {
                int rec = 12 + 16 * t + 8;
                uint off = (uint)(face[rec] << 24 | face[rec + 1] << 16 | face[rec + 2] << 8 | face[rec + 3]) + (uint)start;
                face[rec] = (byte)(off >> 24); face[rec + 1] = (byte)(off >> 16); face[rec + 2] = (byte)(off >> 8); face[rec + 3] = (byte)off;
            }
            output.AddRange(face);
        }
        return [.. output];
    }

    [Fact]
    public void A_face_of_a_collection_comes_out_as_a_single_face_font()
    {
        var regular = File.ReadAllBytes(Path.Combine(FontFolder(), "NotoSansTC-Game-Regular.otf"));
        var extra = File.ReadAllBytes(Path.Combine(FontFolder(), "NotoSansTC-Game-Regular-Extra.otf"));
        var ttc = Collection(regular, extra);
        Assert.True(FontFile.IsCollection(ttc));
        Assert.Equal(2, FontFile.FaceCount(ttc));
        Assert.Equal("Noto Sans CJK TC", FontFile.FamilyName(ttc, 1));
        Assert.Throws<InvalidDataException>(() => new FontCharMap(ttc));

        var second = new FontCharMap(FontFile.Face(ttc, 1));
        Assert.Equal(new FontCharMap(extra).Count, second.Count);
        Assert.True(second.Has(0x9F98));  // 龘 is in the second face only
        Assert.False(new FontCharMap(FontFile.Face(ttc, 0)).Has(0x9F98));
        Assert.Equal(0, FontFile.PickFace(ttc, ["No Such Family"]));
    }

    [Fact]
    public void The_system_collection_gives_its_traditional_chinese_face()
    {
        const string ttc = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
        if (!File.Exists(ttc)) return; // fonts-noto-cjk is not installed here
        var data = File.ReadAllBytes(ttc);
        int face = FontFile.PickFace(data, ["Noto Sans CJK TC"]);
        Assert.Equal("Noto Sans CJK TC", FontFile.FamilyName(data, face));
        Assert.True(new FontCharMap(FontFile.Face(data, face)).Has(0x55B5)); // 喵
    }
}
