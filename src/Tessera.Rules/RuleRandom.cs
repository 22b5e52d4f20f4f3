namespace Tessera.Rules;

/// <summary>
/// One seeded stream of numbers (SplitMix64) as a value: copying it copies its place in the stream,
/// so a game's state copies whole. The same numbers as the engine's streams for the same seed.
/// </summary>
public struct RuleRandom
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    public RuleRandom(ulong seed) => State = seed;

    /// <summary>The whole state of the stream; setting it moves the stream to that place.</summary>
    public ulong State { get; set; }

    private ulong Next()
    {
        var z = State += Gamma;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((Next() >> 32) * span >> 32));
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (Next() >> 40) * (1f / (1 << 24)) * (max - min);

    /// <summary>Mixes a seed and the keys of one stream into the seed of that stream.</summary>
    public static ulong Mix(ulong seed, ulong a, ulong b = 0)
    {
        var s = new RuleRandom(seed ^ (a * 0xD1B54A32D192ED03UL) ^ (b * 0xAEF17502108EF2D9UL));
        return s.Next();
    }
}

/// <summary>
/// The random streams of one game's rules, each from the game's seed: the deal, the piece colours,
/// the bomb tiles, and the per-frame bomb threshold, which starts afresh at every moment of the game
/// (named by the bombs placed so far and the turn count), so the n-th frame after a move draws the
/// same number at any frame rate.
/// </summary>
public struct RuleStreams
{
    private const ulong DealId = 1, ColorId = 2, BombTileId = 3, BombThresholdId = 4;

    public RuleStreams(ulong seed)
    {
        Seed = seed;
        Deal = new RuleRandom(RuleRandom.Mix(seed, DealId));
        Colors = new RuleRandom(RuleRandom.Mix(seed, ColorId));
        BombTiles = new RuleRandom(RuleRandom.Mix(seed, BombTileId));
        Threshold = default;
        ThresholdKey = -1;
    }

    public ulong Seed { get; }
    public RuleRandom Deal;
    public RuleRandom Colors;
    public RuleRandom BombTiles;
    public RuleRandom Threshold;
    /// <summary>The moment <see cref="Threshold"/> draws for; -1 before the first draw.</summary>
    public long ThresholdKey;

    /// <summary>The next threshold draw, in [low, high), for the moment named by the bombs placed and the turn count.</summary>
    public int DrawThreshold(int bombsPlaced, int turnNumber, int low, int high)
    {
        var key = ((long)bombsPlaced << 32) | (uint)turnNumber;
        if (ThresholdKey != key)
        {
            ThresholdKey = key;
            Threshold = new RuleRandom(RuleRandom.Mix(Seed, BombThresholdId, (ulong)key));
        }
        return Threshold.Range(low, high);
    }
}
