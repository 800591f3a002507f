/*
 * Checks the seeded random generator: its exact output for known seeds, repeatable sequences, the
 * bounds and evenness of its ranges, and the making of new seeds. Each test builds its own Rng
 * from a fixed seed, so a failure repeats on the next run; only the test of new seeds draws fresh
 * ones.
 */
using Brindle.Platform;

namespace Brindle.Tests.Platform;

public sealed class RngTests
{
    // Outputs of the reference C code of xoshiro128** seeded through SplitMix64 as Rng documents
    // (compiled and run separately): these pin the deal a seed gives on every runtime.
    [Theory]
    [InlineData(0, new uint[] { 0xdec9045du, 0x9a089d75u, 0xab77d362u, 0xc3e16405u, 0x5c95a8dau })]
    [InlineData(12345, new uint[] { 0x89f4befdu, 0x94e95a78u, 0x7a8293bcu, 0xf0f3ccf8u, 0x4b9122d4u })]
    [InlineData(-1, new uint[] { 0x13bdbe29u, 0x894d4f2du, 0xa2d85227u, 0x68a9dbc8u, 0x013843e3u })]
    public void The_generator_matches_the_reference_algorithm(int seed, uint[] expected)
    {
        var rng = new Rng(seed);
        // The expected array only sets how many words are drawn. ToArray runs the draws once, in
        // order, each moving the generator on.
        Assert.Equal(expected, expected.Select(_ => rng.NextUInt()).ToArray());
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        // Mixes the three kinds of draw on one generator, so the sequences agree only if each kind
        // also advances the state in the same way.
        static List<float> Draw(Rng rng)
        {
            var values = new List<float>();
            for (int i = 0; i < 500; i++)
            {
                values.Add(rng.Range(0, 52));
                values.Add(rng.Range(-1f, 1f));
                values.Add(rng.Value);
            }
            return values;
        }

        Assert.Equal(Draw(new Rng(2026)), Draw(new Rng(2026)));
        Assert.NotEqual(Draw(new Rng(2026)), Draw(new Rng(2027)));
        Assert.Equal(2026, new Rng(2026).Seed);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 6)]
    [InlineData(-3, 3)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_ranges_stay_in_bounds_and_reach_both_ends(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int value = rng.Range(min, max);
            // The upper bound is exclusive while InRange includes both its ends, hence max - 1.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        // Only small spans can be covered fully by 20,000 draws. The subtraction is done in long
        // because the widest case would wrap to -1 as an int and pass for a small span.
        if ((long)max - min <= 6)
            Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        var rng = new Rng(1);
        for (int i = 0; i < 10; i++)
            Assert.Equal(min, rng.Range(min, max));
    }

    [Fact]
    public void Integer_ranges_are_unbiased_even_when_the_range_is_most_of_the_word()
    {
        // A span of 3·2^30: plain modulo would make the lowest third of it come up half the time.
        const int MIN = int.MinValue;
        const int MAX = 1 << 30; // int.MinValue + 3·2^30
        var rng = new Rng(99);
        int low = 0;
        const int DRAWS = 60_000;
        for (int i = 0; i < DRAWS; i++)
        {
            if (rng.Range(MIN, MAX) < MIN + (1 << 30))
                low++;
        }
        // An even generator gives 1/3. With plain modulo the lowest 2^30 values would each be hit
        // by two of the 2^32 words, giving 2/4, far outside these limits.
        Assert.InRange(low / (double)DRAWS, 0.32, 0.347);
    }

    [Fact]
    public void Floats_stay_within_their_bounds()
    {
        var rng = new Rng(3);
        for (int i = 0; i < 20_000; i++)
        {
            Assert.InRange(rng.Value, 0f, 1f);
            Assert.InRange(rng.Range(-2.5f, 7.25f), -2.5f, 7.25f);
            // Float bounds may come in reverse order and still span the values between them,
            // whereas an integer range in reverse gives its minimum.
            Assert.InRange(rng.Range(1f, -1f), -1f, 1f);
        }
        Assert.Equal(4.5f, rng.Range(4.5f, 4.5f));
    }

    [Fact]
    public void New_seeds_are_non_negative_and_vary()
    {
        int[] seeds = Enumerable.Range(0, 8).Select(_ => Rng.NewSeed()).ToArray();
        Assert.All(seeds, seed => Assert.True(seed >= 0));
        // Asks for just two different values among the eight, so a chance repeat does not fail the
        // test.
        Assert.True(seeds.Distinct().Count() > 1);
    }
}
