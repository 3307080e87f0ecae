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

    public static void Set(IntPtr sdlWindow, string svgPath, IDebugLog log)
    {
        if (sdlWindow == IntPtr.Zero || !BitConverter.IsLittleEndian) return;
        if (OperatingSystem.IsMacOS() && AppContext.BaseDirectory.TrimEnd('/').EndsWith("Contents/MacOS", StringComparison.Ordinal)) return;
        try
        {
            var pixels = Pixels(svgPath, Size);
            fixed (byte* p = pixels)
            {
                var surface = SDL_CreateRGBSurfaceWithFormatFrom(p, Size, Size, 32, Size * 4, PixelFormatRgba32);
                if (surface == IntPtr.Zero) return;
                SDL_SetWindowIcon(sdlWindow, surface); // SDL copies the pixels
                SDL_FreeSurface(surface);
            }
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"視窗圖示無法設定: {ex.Message}");
        }
    }

    /// <summary>The icon as straight-alpha RGBA rows, as SDL wants them.</summary>
    public static byte[] Pixels(string svgPath, int size)
    {
        using var svg = SvgSource.Load(svgPath);
        using var drawn = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(drawn))
        {
            canvas.Clear(SKColors.Transparent);
            svg.Draw(canvas, size, size);
        }
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[size * size * 4];
        using var source = drawn.PeekPixels();
        fixed (byte* p = pixels)
            if (!source.ReadPixels(info, (IntPtr)p, size * 4)) throw new InvalidDataException("could not read the icon's pixels");
        return pixels;
    }
}
