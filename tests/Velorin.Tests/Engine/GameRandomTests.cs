/*
 * Checks GameRandom in two ways: many seeded draws show which values occur and how evenly they
 * spread, and PinnedRandom forces the lowest or highest draw to test the exact end points. Integer
 * ranges leave out their maximum, while float ranges and Value include both ends. The seeds are
 * fixed, so the spread checks see the same draws on every run and do not fail now and then by
 * chance.
 */
using Velorin.Engine;

namespace Velorin.Tests.Engine;

public sealed class GameRandomTests
{
    private const int Draws = 20_000;

    [Fact]
    public void SameSeedGivesTheSameSequence()
    {
        // Mixes the three kinds of draw on one generator. Int and float values of this size
        // convert to double exactly, so equal lists mean equal draws.
        static List<double> Sequence(int seed)
        {
            var random = new GameRandom(seed);
            var drawn = new List<double>();
            for (int i = 0; i < 100; i++)
            {
                drawn.Add(random.Range(0, 1000));
                drawn.Add(random.Range(-5f, 5f));
                drawn.Add(random.Value);
            }

            return drawn;
        }

        Assert.Equal(Sequence(7), Sequence(7));
        Assert.NotEqual(Sequence(7), Sequence(8));
    }

    /// <summary>
    /// With equal or reversed bounds the result is min: (7, 3) gives only 7. The case ending at
    /// int.MaxValue guards against overflow at the top.
    /// </summary>
    [Theory]
    [InlineData(3, 6, new[] { 3, 4, 5 })]
    [InlineData(-2, 1, new[] { -2, -1, 0 })]
    [InlineData(0, 1, new[] { 0 })]
    [InlineData(int.MaxValue - 2, int.MaxValue, new[] { int.MaxValue - 2, int.MaxValue - 1 })]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(7, 3, new[] { 7 })]
    public void IntegerRangeGivesMinUpToButNeverMax(int min, int max, int[] expected)
    {
        var random = new GameRandom(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < Draws; i++)
        {
            seen.Add(random.Range(min, max));
        }

        // Equal sets mean that no expected value was missed in 20,000 draws and that none outside
        // the range turned up.
        Assert.Equal(expected.Order(), seen.Order());
    }

    /// <summary>
    /// The ends must match without tolerance, even where min + (max - min) could round away from
    /// max. With reversed bounds the lowest draw still gives the first argument: 0.7, not 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 7.25f)]
    [InlineData(-0.1f, 0.2f)]
    [InlineData(0.7f, 0.1f)]
    [InlineData(0.001f, 1e7f)]
    [InlineData(-1e30f, 1e30f)]
    [InlineData(-3f, -3f)]
    public void FloatRangeReachesBothEndsExactly(float min, float max)
    {
        Assert.Equal(min, new GameRandom(new PinnedRandom(top: false)).Range(min, max));
        Assert.Equal(max, new GameRandom(new PinnedRandom(top: true)).Range(min, max));
    }

    [Fact]
    public void ValueReachesZeroAndOneExactly()
    {
        Assert.Equal(0f, new GameRandom(new PinnedRandom(top: false)).Value);
        Assert.Equal(1f, new GameRandom(new PinnedRandom(top: true)).Value);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, 0.2f)]
    [InlineData(10f, 10.5f)]
    [InlineData(6f, 3f)]
    public void FloatRangeStaysInsideAndSpreadsEvenly(float min, float max)
    {
        var random = new GameRandom(3);
        // The (6, 3) case passes its bounds reversed, so they are sorted before checking.
        float low = Math.Min(min, max);
        float high = Math.Max(min, max);
        float span = high - low;
        var buckets = new int[10];
        for (int i = 0; i < Draws; i++)
        {
            float x = random.Range(min, max);
            Assert.InRange(x, low, high);
            // A draw equal to high would give index 10, so it is folded into the last bucket: in
            // 10 to 10.5, 10.5 gives 0.5 / 0.5 * 10 = 10 and lands in 9.
            buckets[Math.Min(9, (int)((x - low) / span * 10))]++;
        }

        // Each tenth of the range should get about a tenth of the draws.
        Assert.All(buckets, count => Assert.InRange(count, Draws / 10 * 8 / 10, Draws / 10 * 12 / 10));
    }

    [Fact]
    public void ValueStaysInsideAndSpreadsEvenly()
    {
        var random = new GameRandom(4);
        var buckets = new int[10];
        for (int i = 0; i < Draws; i++)
        {
            float x = random.Value;
            Assert.InRange(x, 0f, 1f);
            buckets[Math.Min(9, (int)(x * 10))]++;
        }

        // Of 20,000 draws each bucket expects 2,000 and may hold 1,600 to 2,400.
        Assert.All(buckets, count => Assert.InRange(count, Draws / 10 * 8 / 10, Draws / 10 * 12 / 10));
    }

    // Stands in for the extreme draws, which real randomness produces once in about 2^24 tries.
    private sealed class PinnedRandom(bool top) : Random
    {
        /// <summary>
        /// Next excludes its upper bound, so the highest possible draw is maxValue - 1. Only these
        /// two overloads are pinned; a draw through another Random method would not be.
        /// </summary>
        public override int Next(int maxValue) => top ? maxValue - 1 : 0;

        public override int Next(int minValue, int maxValue) => top ? maxValue - 1 : minValue;
    }
}
