using System.Buffers.Binary;

namespace Vtb.Desktop.Tests.Release;

/// <summary>
/// What macOS checks before it runs a Mach-O file: the CPU it is built for, the oldest macOS it asks for
/// (LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX) and whether it carries a code signature. Universal files are
/// read at the slice for the wanted CPU.
/// </summary>
public sealed record MachO(int CpuType, Version? MinimumMacOS, bool Signed)
{
    public const int CpuX64 = 0x0100_0007, CpuArm64 = 0x0100_000C;
    const int LcCodeSignature = 0x1D, LcVersionMinMacOS = 0x24, LcBuildVersion = 0x32;

    public static MachO Read(byte[] file, int wantedCpu)
    {
        var d = file.AsSpan();
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (magic is 0xCAFEBABE)
        {
            int count = BinaryPrimitives.ReadInt32BigEndian(d[4..]);
            for (int i = 0; i < count; i++)
            {
                var arch = d[(8 + 20 * i)..];
                if (BinaryPrimitives.ReadInt32BigEndian(arch) != wantedCpu) continue;
                int offset = BinaryPrimitives.ReadInt32BigEndian(arch[8..]);
                return Thin(d[offset..]);
            }
            throw new Xunit.Sdk.XunitException($"a universal file without a slice for CPU {wantedCpu:x}");
        }
        return Thin(d);
    }

    static MachO Thin(ReadOnlySpan<byte> d)
    {
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(d);
        Assert.True(magic == 0xFEEDFACF, $"not a 64-bit Mach-O file (magic {magic:x8})");
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(d[4..]);
        int commands = BinaryPrimitives.ReadInt32LittleEndian(d[16..]);
        Version? minimum = null;
        bool signed = false;
        int at = 32;
        for (int i = 0; i < commands; i++)
        {
            int cmd = BinaryPrimitives.ReadInt32LittleEndian(d[at..]), size = BinaryPrimitives.ReadInt32LittleEndian(d[(at + 4)..]);
            if (cmd == LcCodeSignature) signed = true;
            if (cmd == LcBuildVersion && BinaryPrimitives.ReadInt32LittleEndian(d[(at + 8)..]) == 1) // platform 1: macOS
                minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 12)..]));
            if (cmd == LcVersionMinMacOS) minimum = Packed(BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 8)..]));
            at += size;
        }
        return new MachO(cpu, minimum, signed);
    }

    // xxxx.yy.zz in one number.
    static Version Packed(uint v) => new((int)(v >> 16), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
}
