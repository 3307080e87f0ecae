using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SkiaSharp;
using Vtb.Desktop.Rendering;
using Vtb.Engine;

namespace Vtb.Desktop.Platform;

/// <summary>
/// The game's icon on the window (title bar, task bar, Alt+Tab), drawn from the same SVG the release icons come
/// from. A .app bundle keeps its own sharper icon, so macOS inside a bundle is left alone.
/// </summary>
public static unsafe partial class WindowIcon
{
    public const int Size = 128;
    const uint PixelFormatRgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: R, G, B, A bytes on little-endian machines

    [LibraryImport("SDL2")] private static partial IntPtr SDL_CreateRGBSurfaceWithFormatFrom(void* pixels, int width, int height, int depth, int pitch, uint format);
    [LibraryImport("SDL2")] private static partial void SDL_SetWindowIcon(IntPtr window, IntPtr surface);
    [LibraryImport("SDL2")] private static partial void SDL_FreeSurface(IntPtr surface);

    // The input method's resolver finds the SDL that MonoGame ships; it is set once for the whole assembly.
    static WindowIcon() => RuntimeHelpers.RunClassConstructor(typeof(Input.SdlIme).TypeHandle);

    /// <summary>Whether this window takes the icon at all (a .app bundle keeps its own sharper one).</summary>
    public static bool Wanted => BitConverter.IsLittleEndian
        && !(OperatingSystem.IsMacOS() && AppContext.BaseDirectory.TrimEnd('/').EndsWith("Contents/MacOS", StringComparison.Ordinal));

    /// <summary>The icon's pixels (<see cref="Pixels"/>), or null with a warning when they cannot be made; needs no window.</summary>
    public static byte[]? TryPixels(string svgPath, RasterCache cache, IDebugLog log)
    {
        try
        {
            return Pixels(svgPath, cache);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"視窗圖示無法設定: {ex.Message}");
            return null;
        }
    }

    /// <summary>Puts icon pixels made by <see cref="TryPixels"/> on the window (nothing for null).</summary>
    public static void Set(IntPtr sdlWindow, byte[]? pixels, IDebugLog log)
    {
        if (sdlWindow == IntPtr.Zero || pixels == null || !Wanted) return;
        try
        {
            fixed (byte* p = pixels)
            {
                var surface = SDL_CreateRGBSurfaceWithFormatFrom(p, Size, Size, 32, Size * 4, PixelFormatRgba32);
                if (surface == IntPtr.Zero) return;
                SDL_SetWindowIcon(sdlWindow, surface); // SDL copies the pixels
                SDL_FreeSurface(surface);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"視窗圖示無法設定: {ex.Message}");
        }
    }

    /// <summary>
    /// The icon at <see cref="Size"/> as straight-alpha RGBA rows, as SDL wants them: from the raster cache when
    /// this SVG was drawn before, so a start whose art all comes from the cache does not load SkiaSharp for it.
    /// </summary>
    public static byte[] Pixels(string svgPath, RasterCache cache)
    {
        var hash = RasterCache.Hash(File.ReadAllBytes(svgPath));
        if (!cache.TryRead(CacheKey, Size, Size, hash, out _, out int w, out int h, out var premultiplied) || w != Size || h != Size)
        {
            premultiplied = Render(svgPath, Size);
            cache.Write(CacheKey, Size, Size, hash, default, Size, Size, premultiplied);
        }
        return Straight(premultiplied);
    }

    const string CacheKey = "window-icon";

    static byte[] Straight(byte[] rgba)
    {
        var straight = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            straight[i + 3] = (byte)a;
            if (a == 0) continue;
            for (int c = 0; c < 3; c++) straight[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
        return straight;
    }

    /// <summary>The SVG drawn at <paramref name="size"/>², premultiplied RGBA.</summary>
    static byte[] Render(string svgPath, int size)
    {
        using var svg = SvgSource.Load(svgPath);
        using var drawn = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(drawn))
        {
            canvas.Clear(SKColors.Transparent);
            svg.Draw(canvas, size, size);
        }
        return drawn.Bytes;
    }
}
