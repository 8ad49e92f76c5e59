namespace Velorin.Engine;

/// <summary>
/// The game's one source of randomness. Give it a seed to replay a run exactly.
/// </summary>
public sealed class GameRandom
{
    // Float draws pick one of Steps + 1 evenly spaced points, so both ends come up like any other point.
    private const int Steps = 1 << 24;

    private readonly Random _source;

    /// <param name="seed">Same seed, same sequence of draws; null for a different sequence every run.</param>
    public GameRandom(int? seed = null)
        : this(seed is int s ? new Random(s) : new Random())
    {
    }

    // Lets tests drive the draws to their extremes.
    internal GameRandom(Random source) => _source = source;

    /// <summary>
    /// A float uniform in [0, 1]: both 0 and 1 can come up.
    /// </summary>
    public float Value => (float)_source.Next(Steps + 1) / Steps;

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>): min can come up, max never does;
    /// when <paramref name="maxExclusive"/> &lt;= <paramref name="minInclusive"/> the result is always <paramref name="minInclusive"/>.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.Next(minInclusive, maxExclusive);

    /// <summary>
    /// A float uniform in [<paramref name="min"/>, <paramref name="max"/>]: both ends can come up and nothing outside them does
    /// (if <paramref name="max"/> &lt; <paramref name="min"/> the same holds for [max, min]).
    /// </summary>
    public float Range(float min, float max)
    {
        int k = _source.Next(Steps + 1);
        // In double the end points are exact: float arithmetic can land one step past max, or short of it.
        return (float)(min + ((double)max - min) * k / Steps);
    }
}
