using System.Numerics;
using System.Security.Cryptography;

namespace Brindle.Platform;

/// <summary>
/// The game's random generator. Algorithm, fixed so that a seed deals the same on every runtime and OS:
/// xoshiro128** 1.0 (Blackman and Vigna), its four 32-bit state words taken from two SplitMix64 outputs
/// (low word first) started at the seed as an unsigned 32-bit number. Integer ranges use Lemire's
/// multiply-and-reject, so every value is equally likely.
/// </summary>
public sealed class Rng
{
    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    public Rng(int seed)
    {
        Seed = seed;
        ulong splitMix = unchecked((uint)seed);
        ulong first = SplitMix64(ref splitMix);
        ulong second = SplitMix64(ref splitMix);
        // SplitMix64 outputs are a bijection of distinct inputs, so at most one is zero: the state never is.
        s0 = (uint)first;
        s1 = (uint)(first >> 32);
        s2 = (uint)second;
        s3 = (uint)(second >> 32);
    }

    public int Seed { get; }

    /// <summary>
    /// The four state words: what the generator draws next follows from them alone. A replay keeps
    /// them at a level's start and sets them back; all four zero is no state of this generator.
    /// </summary>
    public (uint, uint, uint, uint) State
    {
        get => (s0, s1, s2, s3);
        set
        {
            if (value == default) throw new ArgumentException("All four state words are zero: the generator would draw zeros for ever");
            (s0, s1, s2, s3) = value;
        }
    }

    /// <summary>Uniform in [0, 1) with 53 random bits.</summary>
    public double NextDouble() => ((ulong)(NextUInt() >> 5) * 67108864UL + (NextUInt() >> 6)) / 9007199254740992.0;

    /// <summary>Uniform in [0, 1], both ends included (24 random bits).</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A fresh non-negative seed from the OS, for runs started without one.</summary>
    public static int NewSeed() => RandomNumberGenerator.GetInt32(int.MaxValue);

    /// <summary>Uniform in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        ulong product = (ulong)NextUInt() * span;
        if ((uint)product < span)
        {
            // Reject the few low products that would make some values one draw likelier than others.
            uint threshold = (0u - span) % span;
            while ((uint)product < threshold)
                product = (ulong)NextUInt() * span;
        }
        return (int)(minInclusive + (long)(product >> 32));
    }

    /// <summary>Uniform between the two bounds, both included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        float value = minInclusive + (maxInclusive - minInclusive) * Value;
        // Rounding can step just past a bound.
        return Math.Clamp(value, Math.Min(minInclusive, maxInclusive), Math.Max(minInclusive, maxInclusive));
    }

    internal uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    private static ulong SplitMix64(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
