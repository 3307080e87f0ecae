using System.Buffers.Binary;

namespace Vtb.Tools.IconRender;

/// <summary>The icon container formats, written by hand: both are a short index in front of the pictures.</summary>
public static class IconFiles
{
    /// <summary>The freedesktop icon theme sizes (and the 1024 a store page may want).</summary>
    public static readonly int[] PngSizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];

    public static readonly int[] IcoSizes = [16, 20, 24, 32, 40, 48, 64, 128, 256];

    /// <summary>PNG-holding .icns entries: the 1x and 2x sizes Finder and the Dock look for.</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic10", 1024), ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public sealed record IcoImage(int Size, byte[] Data, bool IsPng);

    /// <summary>An ICONDIR with one entry per image, the images after it.</summary>
    public static byte[] Ico(IReadOnlyList<IcoImage> images)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon, not cursor
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var img in images)
        {
            w.Write((byte)(img.Size >= 256 ? 0 : img.Size)); // 0 means 256
            w.Write((byte)(img.Size >= 256 ? 0 : img.Size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(img.Data.Length);
            w.Write(offset);
            offset += img.Data.Length;
        }
        foreach (var img in images) w.Write(img.Data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// A 32-bit icon bitmap as an .ico holds it: the header says twice the height (colour rows then the mask),
    /// rows run bottom-up in BGRA, and the 1-bit mask is left clear because the alpha channel decides.
    /// </summary>
    public static byte[] Dib(int width, int height, byte[] rgba)
    {
        int maskStride = (width + 31) / 32 * 4;
        var dib = new byte[40 + width * height * 4 + maskStride * height];
        var span = dib.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span[0..], 40);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], height * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], width * height * 4 + maskStride * height);
        int o = 40;
        for (int y = height - 1; y >= 0; y--)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                dib[o++] = rgba[i + 2];
                dib[o++] = rgba[i + 1];
                dib[o++] = rgba[i];
                dib[o++] = rgba[i + 3];
            }
        return dib;
    }

    /// <summary>The 'icns' header with the file's length, then each entry as type, length (header included) and data.</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> entries)
    {
        var list = entries.ToList();
        int total = 8 + list.Sum(e => 8 + e.Png.Length);
        var file = new byte[total];
        var span = file.AsSpan();
        "icns"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32BigEndian(span[4..], total);
        int o = 8;
        foreach (var (type, png) in list)
        {
            if (type.Length != 4) throw new ArgumentException($"icns type '{type}' is not four letters");
            for (int i = 0; i < 4; i++) file[o + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(span[(o + 4)..], 8 + png.Length);
            png.CopyTo(span[(o + 8)..]);
            o += 8 + png.Length;
        }
        return file;
    }
}
