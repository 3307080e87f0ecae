/*
 * Compares font files with the characters they must draw, gathering the missing code points before
 * asserting so that one failure reports many gaps. One coverage test takes its characters from the
 * repository's own sources and content files, found by walking up from the test binaries to the
 * root; the other takes them from sample strings and the first level of Big5. Both rely on
 * FontCharMap.Has, so a further test checks that reader against a tiny font assembled in memory.
 * The coverage tests read the working tree and therefore need a checkout, not just the built
 * binaries.
 */
using System.Text;

using Vtb.Desktop.Rendering;

namespace Vtb.Desktop.Tests.Fonts;

/// <summary>
/// The shipped font must draw every character the game's texts use and the
/// common characters a player types. FontStashSharp draws a missing glyph as a
/// blank, so a gap would otherwise go unnoticed. Regenerate the font with
/// tools/font/subset.sh when this fails.
/// </summary>
public class GlyphCoverageTests
{
    /// <summary>
    /// Feeds both coverage theories, so each runs once per font file and a gap in one weight is
    /// reported apart from the other.
    /// </summary>
    public static TheoryData<string> Fonts => new() { "NotoSansTC-Game-Regular.otf", "NotoSansTC-Game-Bold.otf" };

    // Code that draws text, and the content tables it draws from.
    private static readonly string[] SourceDirs = { "src/Vtb.Game", "src/Vtb.Engine", "src/Vtb.Desktop" };
    private static readonly string[] ContentDirs = { "content", "src/Vtb.Game/content" };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Font_covers_every_character_of_the_game_texts(string fontFile)
    {
        var font = LoadFont(fontFile);
        var root = RepoRoot();
        var missing = new SortedDictionary<int, SortedSet<string>>();

        // Printable ASCII is demanded whether or not a text uses it, because the scan below skips
        // code points under 0x80.
        for (int c = 0x20; c <= 0x7E; c++)
        {
            if (!font.Has(c))
                missing[c] = new SortedSet<string> { "(ASCII)" };
        }

        int files = 0;
        foreach (var file in GameTextFiles(root))
        {
            if (!TryReadText(file, out var text))
                continue;
            files++;
            // Runes join surrogate pairs, so a character above U+FFFF is looked up as one code
            // point and not as two halves.
            foreach (var rune in text.EnumerateRunes())
            {
                int c = rune.Value;
                // GetString keeps a leading byte order mark as U+FEFF, so it has to be skipped
                // here along with line breaks and other control characters.
                if (c < 0x80 || Rune.IsControl(rune) || c == 0xFEFF || font.Has(c))
                    continue;
                if (!missing.TryGetValue(c, out var where))
                    missing[c] = where = new SortedSet<string>();
                where.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }

        // With a wrong root or renamed folders nothing would be scanned, and the empty missing
        // list would pass.
        Assert.True(files > 0, $"No game source files found under {root}.");
        Assert.True(missing.Count == 0,
            $"{fontFile} lacks {missing.Count} character(s); run tools/font/subset.sh:\n" +
            string.Join("\n", missing.Select(m => $"  U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {string.Join(", ", m.Value)}")));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Font_covers_common_traditional_chinese_and_ui_symbols(string fontFile)
    {
        var font = LoadFont(fontFile);
        var wanted = new List<int>();
        foreach (var sample in new[] { "虛擬主播養成計畫", "開始遊戲", "△□", "，。！？「」『』、：；…—", "★☆♪♥→←↑↓○●×" })
            wanted.AddRange(sample.EnumerateRunes().Select(r => r.Value));

        var level1 = Big5Level1();
        // The set holds distinct characters, so the exact count also shows that no two byte pairs
        // decoded to the same one.
        Assert.Equal(5401, level1.Count);
        wanted.AddRange(level1);

        var missing = wanted.Where(c => !font.Has(c)).Distinct().ToList();
        Assert.True(missing.Count == 0,
            $"{fontFile} lacks {missing.Count} character(s), first: " +
            string.Join(" ", missing.Take(100).Select(c => $"U+{c:X4}'{char.ConvertFromUtf32(c)}'")));

        // A private-use code point is certainly absent: proves Has can say no.
        Assert.False(font.Has(0xE000));
    }

    [Fact]
    public void Reader_follows_format_4_and_12_mappings()
    {
        var map = new FontCharMap(SyntheticFont());

        Assert.True(map.Has('A'));
        Assert.True(map.Has('C'));
        Assert.False(map.Has('D'));
        Assert.True(map.Has(0x4E00));     // mapped through glyphIdArray
        Assert.False(map.Has(0x4E01));    // glyphIdArray entry 0 = .notdef
        Assert.True(map.Has(0x1F600));    // format 12 only
        Assert.True(map.Has(0x1F601));
        Assert.False(map.Has(0x1F602));
        Assert.False(map.Has(0xFFFF));
        // The six are A, B, C, 0x4E00, 0x1F600 and 0x1F601; 0x4E01 and 0xFFFF lead to glyph 0 and
        // do not count.
        Assert.Equal(6, map.Count);
    }

    private static FontCharMap LoadFont(string fontFile)
    {
        var path = Path.Combine(RepoRoot(), "assets", "fonts", fontFile);
        Assert.True(File.Exists(path), $"Missing {path}; run tools/font/subset.sh.");
        return FontCharMap.Load(path);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // In a linked worktree .git is a file and not a folder, so either form marks the root.
            if (File.Exists(Path.Combine(dir.FullName, "Vtb.sln")) || Directory.Exists(Path.Combine(dir.FullName, ".git")) || File.Exists(Path.Combine(dir.FullName, ".git")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No repository root above {AppContext.BaseDirectory}.");
    }

    private static IEnumerable<string> GameTextFiles(string root)
    {
        static bool IsBuildOutput(string path) =>
            path.Replace('\\', '/').Split('/').Any(part => part is "bin" or "obj");

        // Equal paths found through overlapping folders collapse into one, and the ordinal order
        // keeps the scan the same under any culture.
        var files = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var dir in SourceDirs.Select(d => Path.Combine(root, d)).Where(Directory.Exists))
            files.UnionWith(Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories));
        foreach (var dir in ContentDirs.Select(d => Path.Combine(root, d)).Where(Directory.Exists))
            files.UnionWith(Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories));
        // Only the part below the root is tested, so a checkout that itself lies under a folder
        // named bin is not filtered away whole.
        return files.Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)));
    }

    // Content folders may hold images and sounds: only valid UTF-8 counts as text.
    private static bool TryReadText(string file, out string text)
    {
        var bytes = File.ReadAllBytes(file);
        try
        {
            // The strict decoder throws on malformed bytes instead of inserting U+FFFD, which
            // would be reported as a missing character. A binary file can still happen to be valid
            // UTF-8, hence the check for a NUL.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return !text.Contains('\0');
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    // Big5 level-1 hanzi: lead bytes 0xA4-0xC6, trail bytes 0x40-0x7E and 0xA1-0xFE, up to 0xC67E.
    private static HashSet<int> Big5Level1()
    {
        // Code page 950 is not among .NET's built-in encodings; without the provider GetEncoding
        // throws.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var big5 = Encoding.GetEncoding(950, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var chars = new HashSet<int>();
        for (int lead = 0xA4; lead <= 0xC6; lead++)
        {
            foreach (int trail in Enumerable.Range(0x40, 0x3F).Concat(Enumerable.Range(0xA1, 0x5E)))
            {
                // Takes effect in the last row only, where trails stop at 0x7E. Rows 0xA4 to 0xC5
                // give 34 × 157 = 5338 characters and row 0xC6 gives 63 more: 5401.
                if (((lead << 8) | trail) > 0xC67E)
                    continue;
                chars.Add(char.ConvertToUtf32(big5.GetString(new[] { (byte)lead, (byte)trail }), 0));
            }
        }
        return chars;
    }

    // A minimal sfnt holding only a cmap: a (3,1) format 4 subtable and a (3,10) format 12 one.
    private static byte[] SyntheticFont()
    {
        var f4 = new List<byte>();
        ushort[] ends = { 0x0043, 0x4E01, 0xFFFF };
        ushort[] starts = { 0x0041, 0x4E00, 0xFFFF };
        // Glyph = code + delta modulo 65536: 'A' gives 1 and 'C' gives 3, while the closing
        // segment's 0xFFFF + 1 wraps to 0, the missing glyph.
        ushort[] deltas = { unchecked((ushort)(1 - 0x41)), 0, 1 };
        ushort[] rangeOffsets = { 0, 4, 0 }; // segment 1 points 4 bytes on, at glyphIdArray[0]
        ushort[] glyphIds = { 10, 0 };
        int segX2 = ends.Length * 2;
        // The length is 16 fixed bytes (padding word included), four arrays of 6 and 4 bytes of
        // glyph ids: 44 in all.
        Put16(f4, 4, (ushort)(16 + segX2 * 4 + glyphIds.Length * 2), 0, (ushort)segX2, 4, 1, (ushort)(segX2 - 4));
        Put16(f4, ends);
        Put16(f4, 0);
        Put16(f4, starts);
        Put16(f4, deltas);
        Put16(f4, rangeOffsets);
        Put16(f4, glyphIds);

        var f12 = new List<byte>();
        Put16(f12, 12, 0);
        Put32(f12, 28, 0, 1, 0x1F600, 0x1F601, 20);

        var cmap = new List<byte>();
        Put16(cmap, 0, 2);
        Put16(cmap, 3, 1); Put32(cmap, 20);
        // Offsets count from the start of the cmap: 4 header bytes and two 8-byte records put the
        // first subtable at 20 and the second at 20 + 44 = 64.
        Put16(cmap, 3, 10); Put32(cmap, (uint)(20 + f4.Count));
        cmap.AddRange(f4);
        cmap.AddRange(f12);

        var font = new List<byte>();
        Put32(font, 0x4F54544F);
        Put16(font, 1, 16, 0, 0);
        font.AddRange("cmap"u8.ToArray());
        // The table begins at 28, after the 12-byte font header and its single 16-byte table
        // record; the checksum is left at 0.
        Put32(font, 0, 28, (uint)cmap.Count);
        font.AddRange(cmap);
        return font.ToArray();
    }

    /// <summary>
    /// Font files store numbers with the high byte first, whatever the byte order of the machine.
    /// </summary>
    private static void Put16(List<byte> to, params ushort[] values)
    {
        foreach (var v in values) { to.Add((byte)(v >> 8)); to.Add((byte)v); }
    }

    private static void Put32(List<byte> to, params uint[] values)
    {
        foreach (var v in values) { to.Add((byte)(v >> 24)); to.Add((byte)(v >> 16)); to.Add((byte)(v >> 8)); to.Add((byte)v); }
    }
}
