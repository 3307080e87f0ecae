using System.Text;
using FontStashSharp;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// The game's two faces (regular and bold). The shipped subset (the game's own texts and the common characters)
/// loads at start; the rest of the face ("-Extra", every other character it has) and then the system's fonts are
/// added behind it only when a text needs a character the subset lacks, so start-up reads 3 MB instead of 20.
/// A character no font has is reported by <see cref="CanDraw"/> (a name holding one is refused).
/// </summary>
public sealed class Fonts : IDisposable, IGlyphCoverage
{
    /// <summary>Families taken from a system collection (.ttc), in order of preference.</summary>
    static readonly string[] PreferredFamilies = ["Noto Sans CJK TC", "PingFang TC", "Microsoft JhengHei", "MingLiU"];

    readonly IDebugLog log;
    readonly FontCharMap shipped;
    readonly FontCharMap? symbols;
    readonly string? extraRegular, extraBold;
    readonly List<string> candidates;
    readonly HashSet<int> decided = [];
    readonly HashSet<int> undrawable = [];
    FontCharMap? extra;
    bool extraTried;
    readonly List<(string Path, FontCharMap? Map, bool Added)> system = [];
    int systemLoaded;

    public Fonts(string fontFolder, IDebugLog log, IEnumerable<string>? systemFonts = null)
    {
        this.log = log;
        // The glyphs lie on the art's pages (AtlasPages.Share); a page the font opens itself when one is full is as large.
        var settings = new FontSystemSettings
        {
            FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1,
            TextureWidth = AtlasPages.PageSize, TextureHeight = AtlasPages.PageSize,
        };
        Regular = new FontSystem(settings);
        Bold = new FontSystem(settings);
        var regular = File.ReadAllBytes(Path.Combine(fontFolder, "NotoSansTC-Game-Regular.otf"));
        Regular.AddFont(regular);
        Bold.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "NotoSansTC-Game-Bold.otf")));
        shipped = new FontCharMap(regular);
        // The symbol face holds only what the Chinese face lacks (hearts, sparkles, stars), so it can sit beside the subset.
        string sym = Path.Combine(fontFolder, SymbolFace);
        if (File.Exists(sym))
        {
            var symbolBytes = File.ReadAllBytes(sym);
            Regular.AddFont(symbolBytes);
            Bold.AddFont(symbolBytes);
            symbols = new FontCharMap(symbolBytes);
        }
        else log.Warning($"找不到符號字型 {sym}");
        string er = Path.Combine(fontFolder, "NotoSansTC-Game-Regular-Extra.otf"), eb = Path.Combine(fontFolder, "NotoSansTC-Game-Bold-Extra.otf");
        (extraRegular, extraBold) = File.Exists(er) && File.Exists(eb) ? (er, eb) : (null, null);
        candidates = (systemFonts ?? SystemFallbacks()).ToList();
    }

    /// <summary>The shipped symbol face, beside the Chinese subsets.</summary>
    public const string SymbolFace = "NotoSansSymbols2-Game.ttf";

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    /// <summary>System fonts added so far, with the face used of a collection.</summary>
    public List<string> Fallbacks { get; } = [];
    /// <summary>Whether the rest of the face has been loaded.</summary>
    public bool ExtraLoaded => extra != null;

    /// <summary>True when a font has the character (loading the one that has it); spaces and controls count as drawable.</summary>
    public bool CanDraw(int codePoint)
    {
        if (codePoint < 0x80 || Shipped(codePoint)) return true;
        if (!decided.Contains(codePoint)) Load(codePoint);
        return !undrawable.Contains(codePoint);
    }

    /// <summary>Loads whatever font a text needs before it is measured or drawn (a glyph looked up as missing stays missing).</summary>
    public void Prepare(string text) => Prepare(text.AsSpan());

    /// <inheritdoc cref="Prepare(string)"/>
    public void Prepare(ReadOnlySpan<char> text)
    {
        foreach (var ch in text)
        {
            if (ch < 0x80) continue;
            // Cheap for the usual text: only characters outside the subset look further.
            if (char.IsSurrogate(ch) || !Shipped(ch)) { PrepareSlow(text); return; }
        }
    }

    void PrepareSlow(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x80 && !Shipped(rune.Value) && !decided.Contains(rune.Value)) Load(rune.Value);
    }

    bool Shipped(int codePoint) => shipped.Has(codePoint) || symbols?.Has(codePoint) == true;

    void Load(int codePoint)
    {
        decided.Add(codePoint);
        if (Rune.IsControl(new Rune(codePoint)) || Rune.GetUnicodeCategory(new Rune(codePoint)) == System.Globalization.UnicodeCategory.Format) return;
        // The rest of the face comes first, so the system's fonts never stand in for a character it has.
        LoadExtra();
        if (extra?.Has(codePoint) == true) return;
        for (int i = 0; ; i++)
        {
            if (i >= system.Count && !LoadNextSystemMap()) break;
            var (path, map, added) = system[i];
            if (map?.Has(codePoint) != true) continue;
            if (!added) AddSystem(i);
            return;
        }
        undrawable.Add(codePoint);
    }

    void LoadExtra()
    {
        if (extraTried) return;
        extraTried = true;
        if (extraRegular == null || extraBold == null) return;
        try
        {
            var r = File.ReadAllBytes(extraRegular);
            var b = File.ReadAllBytes(extraBold);
            Regular.AddFont(r);
            Bold.AddFont(b);
            extra = new FontCharMap(r);
            log.Log($"字型: 載入完整字集 ({extra.Count} 字)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warning($"無法載入完整字集: {ex.Message}");
        }
    }

    readonly Dictionary<string, byte[]> systemBytes = [];

    bool LoadNextSystemMap()
    {
        if (systemLoaded >= candidates.Count) return false;
        var path = candidates[systemLoaded++];
        try
        {
            var data = File.ReadAllBytes(path);
            int face = FontFile.PickFace(data, PreferredFamilies);
            var single = FontFile.Face(data, face);
            systemBytes[path] = single;
            system.Add((FontFile.IsCollection(data) ? $"{path} (第 {face} 個字體 {FontFile.FamilyName(data, face)})" : path, new FontCharMap(single), false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Warning($"無法讀取系統字型 {path}: {ex.Message}");
            system.Add((path, null, false));
        }
        return true;
    }

    void AddSystem(int i)
    {
        var (name, map, _) = system[i];
        var path = candidates[i];
        try
        {
            var bytes = systemBytes[path];
            Regular.AddFont(bytes);
            Bold.AddFont(bytes);
            Fallbacks.Add(name);
            log.Log($"備用字型: {name}");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.Warning($"無法載入系統字型 {name}: {ex.Message}");
            map = null;
        }
        system[i] = (name, map, true);
    }

    /// <summary>Candidate system fonts, in order of preference: Chinese faces first, then symbol faces (hearts, emoji outlines).</summary>
    public static IEnumerable<string> SystemFallbacks()
    {
        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] paths =
        [
            Path.Combine(win, "msjh.ttc"),
            Path.Combine(win, "msjh.ttf"),
            Path.Combine(win, "mingliu.ttc"),
            "/System/Library/Fonts/PingFang.ttc",
            "/System/Library/Fonts/PingFang TC.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/noto-cjk/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/OTF/NotoSansCJKtc-Regular.otf",
            Path.Combine(home, ".local", "share", "fonts", "NotoSansCJKtc-Regular.otf"),
            Path.Combine(win, "seguisym.ttf"),
            Path.Combine(win, "seguiemj.ttf"),
            "/System/Library/Fonts/Apple Symbols.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSansSymbols2-Regular.ttf",
        ];
        foreach (var p in paths)
            if (!string.IsNullOrEmpty(p) && File.Exists(p)) yield return p;
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
