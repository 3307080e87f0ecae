/*
 * Decodes a PNG to four bytes per pixel, multiplies the colour by the alpha in place, then uploads
 * the bytes to a texture the caller must dispose.
 */
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Vtb.Desktop.Rendering;

/// <summary>Loads a PNG into a texture with premultiplied alpha, as the sprite batch's blending expects.</summary>
public static class PngLoader
{
    public static Texture2D Load(GraphicsDevice device, string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Premultiply(image.Data);
        var tex = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
        tex.SetData(image.Data);
        return tex;
    }

    public static void Premultiply(byte[] rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            // Adding 127 before the division rounds to nearest: 201 at alpha 128 gives 25855 / 255
            // = 101, where plain truncation gives 100.
            rgba[i] = (byte)((rgba[i] * a + 127) / 255);
            rgba[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            rgba[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
        }
    }
}
