using System.Buffers.Binary;
using System.Text;

namespace Vtb.Desktop.Tests.Release;

/// <summary>
/// The parts of a Windows executable the release promises: machine, subsystem, and the resource tree (icons and
/// the version block), read straight from the PE headers and the .rsrc section.
/// </summary>
public sealed class PeFile
{
    public const int RtIcon = 3, RtGroupIcon = 14, RtVersion = 16;

    public ushort Machine { get; }
    public ushort Subsystem { get; }
    /// <summary>Type id → (name id, data) for every leaf of the resource tree.</summary>
    public Dictionary<int, List<(int Id, byte[] Data)>> Resources { get; } = new();

    public PeFile(byte[] image)
    {
        byte[] d = image; // an array, not a span: the local function below reads it too
        Assert.True(d.Length > 0x40 && d[0] == 'M' && d[1] == 'Z', "not an MZ executable");
        int pe = I32(d, 0x3C);
        Assert.True(d.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8), "no PE signature");
        Machine = U16(d, pe + 4);
        int sections = U16(d, pe + 6), optionalSize = U16(d, pe + 20), optional = pe + 24;
        bool plus = U16(d, optional) == 0x20B;
        Subsystem = U16(d, optional + 68);
        int directories = optional + (plus ? 112 : 96);
        int rsrcRva = I32(d, directories + 2 * 8);
        var table = new List<(int Va, int Size, int Raw)>();
        for (int i = 0; i < sections; i++)
        {
            int s = optional + optionalSize + 40 * i;
            table.Add((I32(d, s + 12), Math.Max(I32(d, s + 8), I32(d, s + 16)), I32(d, s + 20)));
        }
        if (rsrcRva == 0) return;
        int Offset(int rva)
        {
            foreach (var (va, size, raw) in table)
                if (rva >= va && rva < va + size) return rva - va + raw;
            throw new InvalidDataException($"RVA {rva:x} is in no section");
        }
        int root = Offset(rsrcRva);

        // Three levels: type, name, language. Named (string) entries keep -1 as their id.
        void Walk(int dir, int depth, int type, int id)
        {
            int count = U16(d, root + dir + 12) + U16(d, root + dir + 14);
            for (int i = 0; i < count; i++)
            {
                int e = root + dir + 16 + 8 * i;
                uint name = (uint)I32(d, e), target = (uint)I32(d, e + 4);
                int key = (name & 0x8000_0000) != 0 ? -1 : (int)name;
                if ((target & 0x8000_0000) != 0)
                    Walk((int)(target & 0x7FFF_FFFF), depth + 1, depth == 0 ? key : type, depth == 1 ? key : id);
                else
                {
                    int leaf = root + (int)target;
                    int dataRva = I32(d, leaf), size = I32(d, leaf + 4);
                    if (!Resources.TryGetValue(type, out var list)) Resources[type] = list = [];
                    list.Add((id, d.AsSpan(Offset(dataRva), size).ToArray()));
                }
            }
        }
        Walk(0, 0, 0, 0);
    }

    /// <summary>The group icon's entries: pixel size (0 read as 256) and the RT_ICON id each points at.</summary>
    public static List<(int Size, int IconId)> GroupIcon(byte[] group)
    {
        var d = group.AsSpan();
        Assert.Equal(1, U16(d, 2));
        var entries = new List<(int, int)>();
        for (int i = 0; i < U16(d, 4); i++)
        {
            int e = 6 + 14 * i;
            entries.Add((d[e] == 0 ? 256 : d[e], U16(d, e + 12)));
        }
        return entries;
    }

    /// <summary>The version block: the fixed file version and every StringFileInfo text.</summary>
    public static (Version FileVersion, Dictionary<string, string> Strings) VersionInfo(byte[] block)
    {
        var strings = new Dictionary<string, string>();
        Version? fixedVersion = null;
        void Node(ReadOnlySpan<byte> d, int depth)
        {
            int length = U16(d, 0), valueLength = U16(d, 2), type = U16(d, 4);
            int keyEnd = 6;
            while (U16(d, keyEnd) != 0) keyEnd += 2;
            string key = Encoding.Unicode.GetString(d[6..keyEnd]);
            int value = Align(keyEnd + 2);
            int childrenStart;
            if (depth == 0)
            {
                Assert.Equal("VS_VERSION_INFO", key);
                Assert.Equal(0xFEEF04BDu, (uint)I32(d, value));
                int ms = I32(d, value + 8), ls = I32(d, value + 12);
                fixedVersion = new Version(ms >> 16, ms & 0xFFFF, ls >> 16, ls & 0xFFFF);
                childrenStart = Align(value + valueLength);
            }
            else if (depth == 3)
            {
                // A String: its value is text, its length counted in characters with the final NUL.
                int chars = Math.Max(0, valueLength - 1);
                strings[key] = type == 1 ? Encoding.Unicode.GetString(d.Slice(value, chars * 2)).TrimEnd('\0') : "";
                return;
            }
            else childrenStart = Align(value + (type == 1 ? valueLength * 2 : valueLength));
            for (int c = childrenStart; c < length;)
            {
                int childLength = U16(d, c);
                if (childLength == 0) break;
                var child = d.Slice(c, Math.Min(childLength, length - c));
                if (depth == 0 && !Encoding.Unicode.GetString(child[6..Math.Min(child.Length, 6 + 28)]).StartsWith("StringFileInfo")) { c = Align(c + childLength); continue; }
                Node(child, depth + 1);
                c = Align(c + childLength);
            }
        }
        Node(block, 0);
        return (fixedVersion!, strings);
    }

    static int Align(int n) => (n + 3) & ~3;
    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16LittleEndian(d[at..]);
    static int I32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt32LittleEndian(d[at..]);
}
