namespace Vtb.Engine;

/// <summary>The one source of randomness of the game.</summary>
public interface IRandom
{
    /// <summary>An integer uniform in [min, max); an empty range [x, x) (or a reversed one) gives min.</summary>
    int Range(int min, int max);

    /// <summary>A real uniform in [a, b], bounds in either order.</summary>
    float Range(float a, float b);
}

/// <summary>
/// A small seeded generator (xoshiro128**) so runs replay the same on every platform and runtime version.
/// </summary>
public sealed class SeededRandom : IRandom
{
    uint s0, s1, s2, s3;

    public SeededRandom(ulong seed)
    {
        // splitmix64 spreads any seed, including 0, over the whole state.
        ulong x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            ulong z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        ulong a = Next(), b = Next();
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Rejection keeps every value equally likely.
        ulong limit = uint.MaxValue - (uint.MaxValue % span + 1) % span;
        ulong r;
        do r = NextUInt(); while (r > limit);
        return (int)(min + (long)(r % span));
    }

    public float Range(float a, float b)
    {
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        // 24 random bits over [0, 1] inclusive of both ends.
        double u = (NextUInt() >> 8) / (double)((1 << 24) - 1);
        return (float)(lo + (hi - lo) * u);
    }
}
