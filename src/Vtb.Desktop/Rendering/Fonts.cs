using FontStashSharp;
using Vtb.Engine;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// The game's two faces (regular and bold) from the shipped subset, with single-face system CJK fonts
/// added behind them as fallbacks for characters the subset lacks.
/// </summary>
public sealed class Fonts : IDisposable
{
    public Fonts(string fontFolder, IDebugLog log)
    {
        var settings = new FontSystemSettings { FontResolutionFactor = 1f, KernelWidth = 1, KernelHeight = 1 };
        Regular = new FontSystem(settings);
        Bold = new FontSystem(settings);
        Regular.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "NotoSansTC-Game-Regular.otf")));
        Bold.AddFont(File.ReadAllBytes(Path.Combine(fontFolder, "NotoSansTC-Game-Bold.otf")));
        foreach (var path in SystemFallbacks())
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                Regular.AddFont(bytes);
                Bold.AddFont(bytes);
                Fallbacks.Add(path);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.Warning($"無法載入系統字型 {path}: {ex.Message}");
            }
        }
    }

    public FontSystem Regular { get; }
    public FontSystem Bold { get; }
    public List<string> Fallbacks { get; } = [];

    /// <summary>Candidate system fonts, in order of preference; collections (.ttc) are left out.</summary>
    public static IEnumerable<string> SystemFallbacks()
    {
        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates =
        [
            // Microsoft JhengHei shipped as single TrueType files up to Windows 7.
            Path.Combine(win, "msjh.ttf"),
            Path.Combine(win, "msjhbd.ttf"),
            "/System/Library/Fonts/PingFang TC.ttf",
            "/Library/Fonts/PingFang TC.ttf",
            "/usr/share/fonts/opentype/noto/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/noto-cjk/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/OTF/NotoSansCJKtc-Regular.otf",
            "/usr/share/fonts/opentype/noto/NotoSansTC-Regular.otf",
            "/usr/share/fonts/truetype/noto/NotoSansTC-Regular.ttf",
            Path.Combine(home, ".local", "share", "fonts", "NotoSansCJKtc-Regular.otf"),
            Path.Combine(home, ".local", "share", "fonts", "NotoSansTC-Regular.otf"),
        ];
        foreach (var p in candidates)
            if (!string.IsNullOrEmpty(p) && File.Exists(p) && IsSingleFace(p)) yield return p;
    }

    /// <summary>False for a font collection ("ttcf"), which the font library cannot read past its first face.</summary>
    public static bool IsSingleFace(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            return f.Read(head) == 4 && !(head[0] == 't' && head[1] == 't' && head[2] == 'c' && head[3] == 'f');
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
