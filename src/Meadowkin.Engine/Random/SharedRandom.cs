namespace Meadowkin.Engine;

/// <summary>
/// The game's shared random numbers (xoshiro128**): integer draws in [a, b), float draws in [a, b].
/// One sequence per thread, seedable, identical across runs and platforms for the same seed.
/// </summary>
public static class SharedRandom
{
    [ThreadStatic] static uint _s0, _s1, _s2, _s3;
    [ThreadStatic] static bool _seeded;

    public static void Seed(int seed)
    {
        // splitmix32 spreads one seed over the four words of state.
        uint x = (uint)seed;
        _s0 = Mix(ref x); _s1 = Mix(ref x); _s2 = Mix(ref x); _s3 = Mix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
        _seeded = true;
    }

    static uint Mix(ref uint x)
    {
        uint z = x += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    static uint Next()
    {
        if (!_seeded) Seed(Environment.TickCount ^ Environment.CurrentManagedThreadId * 7919);
        uint result = RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    static uint RotateLeft(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>An integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }

    /// <summary>
    /// An integer in [min, max); returns min when max &lt;= min. A span up to 2^32 takes one draw, giving what
    /// the int form gives; a wider one takes two.
    /// </summary>
    public static long Range(long min, long max)
    {
        if (max <= min) return min;
        ulong span = unchecked((ulong)max - (ulong)min);
        if (span <= 1UL << 32) return min + (long)((Next() * span) >> 32);
        ulong draw = ((ulong)Next() << 32) | Next();
        return unchecked(min + (long)Math.BigMul(draw, span, out _));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        float t = (Next() >> 8) * (1f / 16777215f); // 24 bits over [0, 1]
        return min + (max - min) * t;
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
