using System.Buffers.Binary;
using System.Text;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// OpenType files as bytes: how many faces a collection (.ttc) holds, a face's family name, and one face of a
/// collection written out as a single-face file, because the font library reads only the first face of a collection.
/// </summary>
public static class FontFile
{
    const uint Collection = 0x74746366; // 'ttcf'

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && U32(data, 0) == Collection;

    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? checked((int)U32(data, 8)) : 1;

    static int FaceOffset(ReadOnlySpan<byte> data, int index)
    {
        if (!IsCollection(data)) return index == 0 ? 0 : throw new ArgumentOutOfRangeException(nameof(index));
        if (index < 0 || index >= FaceCount(data)) throw new ArgumentOutOfRangeException(nameof(index));
        return checked((int)U32(data, 12 + 4 * index));
    }

    /// <summary>The face's family name (name ID 1, Windows or Mac English record), or "" when it has none.</summary>
    public static string FamilyName(ReadOnlySpan<byte> data, int index)
    {
        int face = FaceOffset(data, index);
        int numTables = U16(data, face + 4);
        for (int t = 0; t < numTables; t++)
        {
            int rec = face + 12 + 16 * t;
            if (!(data[rec] == 'n' && data[rec + 1] == 'a' && data[rec + 2] == 'm' && data[rec + 3] == 'e')) continue;
            int name = checked((int)U32(data, rec + 8));
            int count = U16(data, name + 2), strings = name + U16(data, name + 4);
            string mac = "";
            for (int i = 0; i < count; i++)
            {
                int r = name + 6 + 12 * i;
                int platform = U16(data, r), language = U16(data, r + 4), id = U16(data, r + 6);
                int length = U16(data, r + 8), at = strings + U16(data, r + 10);
                if (id != 1) continue;
                if (platform == 3 && language == 0x409) return Encoding.BigEndianUnicode.GetString(data.Slice(at, length));
                if (platform == 1 && language == 0 && mac.Length == 0) mac = Encoding.Latin1.GetString(data.Slice(at, length));
            }
            return mac;
        }
        return "";
    }

    /// <summary>The index of the first face whose family is one of <paramref name="families"/>, in their order of preference; 0 when none is.</summary>
    public static int PickFace(ReadOnlySpan<byte> data, IReadOnlyList<string> families)
    {
        int faces = FaceCount(data);
        var names = new string[faces];
        for (int i = 0; i < faces; i++) names[i] = FamilyName(data, i);
        foreach (var family in families)
            for (int i = 0; i < faces; i++)
                if (string.Equals(names[i], family, StringComparison.OrdinalIgnoreCase)) return i;
        return 0;
    }

    /// <summary>One face as a single-face file: its table directory with the tables it points at copied behind it.</summary>
    public static byte[] Face(byte[] data, int index)
    {
        if (!IsCollection(data)) return index == 0 ? data : throw new ArgumentOutOfRangeException(nameof(index));
        var span = data.AsSpan();
        int face = FaceOffset(span, index);
        int numTables = U16(span, face + 4);
        int header = 12 + 16 * numTables;
        long size = header;
        for (int t = 0; t < numTables; t++) size += (U32(span, face + 12 + 16 * t + 12) + 3) & ~3u;
        var output = new byte[checked((int)size)];
        span.Slice(face, 12).CopyTo(output); // sfnt version and the search fields
        int at = header;
        for (int t = 0; t < numTables; t++)
        {
            int rec = face + 12 + 16 * t;
            int offset = checked((int)U32(span, rec + 8)), length = checked((int)U32(span, rec + 12));
            span.Slice(rec, 8).CopyTo(output.AsSpan(12 + 16 * t)); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 12), (uint)length);
            span.Slice(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return output;
    }

    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
