namespace Haulder.Engine.Platform;

/// <summary>
/// A seedable stream of uniform random numbers (xoshiro128**, seeded through SplitMix64), so a
/// given seed always plays out the same. Not thread-safe: one stream per user, on one thread.
/// </summary>
public sealed class RandomStream
{
    private uint _s0, _s1, _s2, _s3;

    public RandomStream(int seed) => Seed(seed);

    /// <summary>A stream seeded from the machine's entropy.</summary>
    public RandomStream() : this(System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue)) { }

    public void Seed(int seed)
    {
        ulong x = unchecked((ulong)(long)seed);
        _s0 = (uint)SplitMix(ref x); _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x); _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitRotate(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitRotate(_s3, 11);
        return result;
    }

    /// <summary>The stream's whole state: two streams with the same state draw the same numbers.</summary>
    public (uint s0, uint s1, uint s2, uint s3) State => (_s0, _s1, _s2, _s3);

    private static uint BitRotate(uint v, int k) => (v << k) | (v >> (32 - k));

    /// <summary>A whole number in [min, max); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // Lemire's method with rejection: unbiased for every span.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)((long)minInclusive + (long)(m >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        float v = min + (max - min) * Value;
        return v > max ? max : v;
    }

    /// <summary>A float in [0, 1], both ends included (24 bits of resolution).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);
}

/// <summary>The game's shared random stream, as game code calls it. Seed it to replay a run.</summary>
public static class GameRandom
{
    [ThreadStatic] private static RandomStream? _source;

    /// <summary>The stream behind the facade (one per thread; the main thread's is the game's).</summary>
    public static RandomStream Source
    {
        get => _source ??= new RandomStream();
        set => _source = value;
    }

    /// <summary>Seeds this thread's stream (a first one is made from the seed, not from the machine's entropy first).</summary>
    public static void Seed(int seed)
    {
        if (_source == null) _source = new RandomStream(seed);
        else _source.Seed(seed);
    }
    public static int Range(int minInclusive, int maxExclusive) => Source.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
}
