using System.Globalization;
using System.Text;
using Coil.Engine;

namespace Coil.Game;

/// <summary>
/// The shared random sequence of one match: xoshiro256** seeded through SplitMix64, so every
/// player of the same match code draws the same maps.
/// </summary>
public sealed class MatchRandom
{
    private ulong _s0, _s1, _s2, _s3;

    public MatchRandom(ulong seed)
    {
        ulong x = seed;
        _s0 = SplitMix64(ref x);
        _s1 = SplitMix64(ref x);
        _s2 = SplitMix64(ref x);
        _s3 = SplitMix64(ref x);
    }

    /// <summary>Starts from a raw generator state (all four words zero never leaves zero).</summary>
    public MatchRandom(ulong s0, ulong s1, ulong s2, ulong s3)
    {
        _s0 = s0; _s1 = s1; _s2 = s2; _s3 = s3;
    }

    public ulong NextUInt64()
    {
        ulong result = RotateLeft(_s1 * 5, 7) * 9;
        ulong t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    /// <summary>An integer in [min, max) without bias; max ≤ min gives min and draws nothing.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint range = (uint)((long)max - min);
        ulong m = (ulong)NextUpper32() * range;
        uint low = (uint)m;
        if (low < range)
        {
            uint threshold = (uint)(-range) % range;
            while (low < threshold)
            {
                m = (ulong)NextUpper32() * range;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    private uint NextUpper32() => (uint)(NextUInt64() >> 32);

    /// <summary>
    /// The seed of a match code: a code of decimal digits is the seed itself; any other text is
    /// hashed (FNV-1a 64) after trimming and upper-casing, so "ab12 " and "AB12" agree.
    /// </summary>
    public static ulong SeedFromCode(string? code)
    {
        string normalised = (code ?? string.Empty).Trim().ToUpperInvariant();
        if (normalised.Length > 0 && normalised.All(char.IsAsciiDigit)
            && ulong.TryParse(normalised, NumberStyles.None, CultureInfo.InvariantCulture, out ulong numeric))
            return numeric;

        return Fnv1a.Of(Encoding.UTF8.GetBytes(normalised));
    }

    public static MatchRandom FromCode(string? code) => new(SeedFromCode(code));

    private static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));
}
