using StbImageSharp;

namespace Vtb.Desktop.Tests;

/// <summary>Reading the pixels of a screenshot the window tests took (RGBA, rows top first).</summary>
static class ScreenshotPixels
{
    public static (int, int, int) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    /// <summary>How many pixels of the rectangle (clipped to the picture) pass the colour test.</summary>
    public static int Count(ImageResult img, int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        int count = 0;
        for (int y = y0; y < y0 + h && y < img.Height; y++)
            for (int x = x0; x < x0 + w && x < img.Width; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (test(img.Data[i], img.Data[i + 1], img.Data[i + 2])) count++;
            }
        return count;
    }
}
