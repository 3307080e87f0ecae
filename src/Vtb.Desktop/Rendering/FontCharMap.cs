/*
 * Parses a font's bytes once, in the constructor, and afterwards answers lookups from the set of
 * code points it built. The constructor checks the version tag, finds the cmap table through the
 * font's table directory, and hands each Unicode subtable in format 4 or 12 to its reader. Both
 * readers add to the same set, so the result is the union of those subtables. Numbers are read
 * big-endian, and an offset that leads outside the array throws instead of yielding a value.
 */
using System.Buffers.Binary;

namespace Vtb.Desktop.Rendering;

/// <summary>
/// The set of code points a single-face OTF/TTF maps to a glyph, read from its
/// <c>cmap</c> table (formats 4 and 12). FontStashSharp draws a missing glyph
/// as a blank, so coverage has to be checked against the font's own map.
/// </summary>
public sealed class FontCharMap
{
    private readonly HashSet<int> _codePoints = new();

    public FontCharMap(byte[] font)
    {
        var data = font.AsSpan();
        uint version = U32(data, 0);
        if (version == 0x74746366) // 'ttcf'
            throw new InvalidDataException("A font collection (.ttc) is not a single face; take one with FontFile.Face.");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565) // 1.0, 'OTTO', 'true'
            throw new InvalidDataException($"Not an OpenType font (version 0x{version:X8}).");

        int cmap = FindTable(data, "cmap");
        int subtables = U16(data, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(data, record);
            int encoding = U16(data, record + 2);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the BMP and 10
            // the full range. Other subtables are keyed by other character codes, which would put
            // wrong values in the set.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
                continue;
            // The offset counts from the start of cmap, not of the file.
            int table = cmap + checked((int)U32(data, record + 4));
            switch (U16(data, table))
            {
                case 4: ReadFormat4(data, table); break;
                case 12: ReadFormat12(data, table); break;
                    // Format 14 (variation sequences) and others map no plain code points.
            }
        }
    }

    public static FontCharMap Load(string path) => new(File.ReadAllBytes(path));

    public int Count => _codePoints.Count;

    public bool Has(int codePoint) => _codePoints.Contains(codePoint);

    private static int FindTable(ReadOnlySpan<byte> data, string tag)
    {
        int count = U16(data, 4);
        for (int i = 0; i < count; i++)
        {
            int record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
                return checked((int)U32(data, record + 8));
        }
        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private void ReadFormat4(ReadOnlySpan<byte> data, int table)
    {
        // The field stores twice the segment count. Four parallel 16-bit arrays follow the 14-byte
        // header: with table at 100 and 3 segments, they start at 114, 122, 128 and 134.
        int segments = U16(data, table + 6) / 2;
        int ends = table + 14;
        int starts = ends + segments * 2 + 2; // skips reservedPad
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2);
            int start = U16(data, starts + s * 2);
            int delta = U16(data, deltas + s * 2);
            int rangeAt = rangeOffsets + s * 2;
            int rangeOffset = U16(data, rangeAt);
            // 0xFFFF is the closing segment's end marker, not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536, so an unsigned delta can act as a negative one: 0x41
                    // + 0xFFE3 gives 0x24.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is relative to its own slot in idRangeOffset[].
                    glyph = U16(data, rangeAt + rangeOffset + (c - start) * 2);
                    // Zero already means no glyph; adding delta would make it look covered.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    _codePoints.Add(c);
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> data, int table)
    {
        uint groups = U32(data, table + 12);
        for (uint g = 0; g < groups; g++)
        {
            int group = table + 16 + checked((int)g * 12);
            uint start = U32(data, group);
            // The cap also keeps c from wrapping past uint.MaxValue, which would loop forever.
            uint end = Math.Min(U32(data, group + 4), 0x10FFFF);
            uint glyph = U32(data, group + 8);
            for (uint c = start; c <= end; c++, glyph++)
            {
                if (glyph != 0)
                    _codePoints.Add((int)c);
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
