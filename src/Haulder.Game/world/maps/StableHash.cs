namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// A fixed integer hash, so that colours, heights and tree sizes derived from positions come
/// out the same on every run and machine (string and HashCode hashes are seeded per process).
/// </summary>
internal static class StableHash
{
    public static uint Mix(int a, int b, int c)
    {
        uint h = 0x9E3779B9u;
        h = Round(h, (uint)a);
        h = Round(h, (uint)b);
        h = Round(h, (uint)c);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A value in [0, 1).</summary>
    public static float Unit(int a, int b, int c) => (Mix(a, b, c) >> 8) / 16777216f;

    private static uint Round(uint h, uint v)
    {
        h ^= v * 0xCC9E2D51u;
        h = (h << 13) | (h >> 19);
        return h * 5 + 0xE6546B64u;
    }
}
