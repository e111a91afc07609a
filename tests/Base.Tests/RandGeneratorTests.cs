/*
 * Pins the random generator to exact values, so that a change to its arithmetic or to the number
 * of draws per call shows up. A seed fixes the whole sequence, and the integer and float methods
 * are all derived from the same draws. Several tests therefore run two generators with equal seeds
 * side by side and compare them.
 */
using Base;
using Xunit;

namespace Base.Tests;

public class RandGeneratorTests
{
    // First five draws of each seed, computed independently from the xorshift128 recurrence.
    [Theory]
    [InlineData(0u, 1900725526u, 1900725046u, 559298752u, 107093222u, 556206921u)]
    [InlineData(1u, 3690984874u, 2346916618u, 2899782266u, 2285563962u, 2890667570u)]
    [InlineData(12345u, 692788716u, 3673367756u, 558115199u, 1391799970u, 589364589u)]
    [InlineData(4294967295u, 110471304u, 1451848272u, 305508131u, 3111582328u, 302830646u)]
    public void SeedGivesThePinnedSequence(uint seed, uint a, uint b, uint c, uint d, uint e)
    {
        var rand = new RandGenerator(seed);
        // GetSeed has to be read before drawing: it returns the current x, which is the seed only
        // until the first draw shifts the state.
        Assert.Equal(seed, rand.GetSeed());
        Assert.Equal(new[] { a, b, c, d, e }, new[] { rand.Get(), rand.Get(), rand.Get(), rand.Get(), rand.Get() });

        rand.SetSeed(seed);
        Assert.Equal(a, rand.Get());
    }

    [Fact]
    public void SeedZeroStateMatchesTheSeedingRule()
    {
        // The first draw with x = 0, y = 1, z = 1812433254, w = 1900727103 is w ^ (w >> 19) ^ 0 ^ 0 ^ 0.
        const uint w = 1900727103u;
        var rand = new RandGenerator(0);
        // 1900727103 >> 19 is 3625, and the XOR gives 1900725526, the first value pinned for seed
        // 0 above.
        Assert.Equal(w ^ (w >> 19), rand.Get());
        // After one draw x holds the old y.
        Assert.Equal(1u, rand.GetSeed());
    }

    [Fact]
    public void EqualIntegerBoundsDoNotDraw()
    {
        var left = new RandGenerator(77);
        var right = new RandGenerator(77);
        Assert.Equal(3, left.Range(3, 3));
        // Had Range used up a draw, left would now be one value ahead of right.
        Assert.Equal(right.Get(), left.Get());
    }

    [Theory]
    [InlineData(5, 1, 2, 5)]
    [InlineData(1, 5, 1, 4)]
    [InlineData(-3, 3, -3, 2)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue - 1)]
    [InlineData(int.MaxValue, int.MinValue, int.MinValue + 1, int.MaxValue)]
    public void IntegerRangeStaysInItsHalfOpenInterval(int min, int max, int lo, int hi)
    {
        var rand = new RandGenerator(9);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The first bound is included and the second is not, whichever is larger: (5, 1) gives
            // 2 to 5, (1, 5) gives 1 to 4.
            int v = rand.Range(min, max);
            Assert.InRange(v, lo, hi);
            seen.Add(v);
        }
        // Narrow intervals must also produce each of their values. The cast to long keeps the
        // full-range rows from overflowing.
        if ((long)hi - lo < 10) Assert.Equal(hi - lo + 1, seen.Count);
    }

    [Theory]
    [InlineData(0u, 0f)]
    [InlineData(8388607u, 1f)]
    [InlineData(0xFF800000u, 0f)]
    [InlineData(4194304u, 0.50000006f)]
    public void FloatFromIntUsesTheLow23Bits(uint value, float expected)
    {
        // The low 23 bits are divided by 8388607, so both 0 and 1 can occur. 0xFF800000 has none
        // of those bits set and gives 0.
        Assert.Equal(expected, RandGenerator.GetFloatFromInt(value));
    }

    [Fact]
    public void FloatDrawsFollowTheIntegerSequence()
    {
        var ints = new RandGenerator(42);
        var floats = new RandGenerator(42);
        uint a = ints.Get(), b = ints.Get(), c = ints.Get(), d = ints.Get();
        Assert.Equal(RandGenerator.GetFloatFromInt(a), floats.GetFloat());
        Assert.Equal(RandGenerator.GetFloatFromInt(b), floats.Range01());
        Assert.Equal(RandGenerator.GetFloatFromInt(c) * 2f - 1f, floats.GetSignedFloat());
        float cf = RandGenerator.GetFloatFromInt(d);
        // The fraction weights the first bound, so 1 would give 10 and 0 would give 20.
        Assert.Equal(cf * 10f + (1f - cf) * 20f, floats.Range(10f, 20f));
        // The result is the whole shifted value, here 124416, not one cut to eight bits.
        Assert.Equal(4076870683u >> 15, RandGenerator.GetByteFromInt(4076870683u));
        Assert.Equal(4076870683u, a);
    }
}
