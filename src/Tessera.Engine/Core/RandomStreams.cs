namespace Tessera.Engine;

/// <summary>
/// One seeded stream of numbers (SplitMix64): cheap to reseed, allocates nothing, the same numbers on
/// every machine for the same seed.
/// </summary>
public sealed class RandomStream
{
    private ulong _state;

    public RandomStream(ulong seed) => _state = seed;

    public void Reseed(ulong seed) => _state = seed;

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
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
    public float Range(float min, float max) => min + Value * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (Next() >> 40) * (1f / (1 << 24));

    /// <summary>Mixes a seed and the keys of one stream into the seed of that stream.</summary>
    public static ulong Mix(ulong seed, ulong a, ulong b = 0)
    {
        var s = new RandomStream(seed ^ (a * 0xD1B54A32D192ED03UL) ^ (b * 0xAEF17502108EF2D9UL));
        return s.Next();
    }
}

/// <summary>
/// The random numbers of a run, one stream per use, so a draw for one purpose never shifts another:
/// each rule of a game (the deal, the piece colours, the bomb tiles, the per-move bomb threshold) draws
/// from its own stream of that game's seed, and the looks (particles, drifting texts) from a stream of
/// their own. A seed and a list of moves therefore make the same game at any frame rate and with any
/// effects.
/// </summary>
public sealed class RandomStreams
{
    private const ulong DealId = 1, ColorId = 2, BombTileId = 3, BombThresholdId = 4, LooksId = 5;

    /// <param name="fixedSeed">The seed of every game of the run (a replay); null makes a fresh one per game.</param>
    public RandomStreams(int? fixedSeed = null)
    {
        FixedSeed = fixedSeed;
        GameSeed = fixedSeed ?? FreshSeed();
        Looks = new RandomStream(RandomStream.Mix((ulong)GameSeed, LooksId));
        Reset();
    }

    /// <summary>The seed every game of this run uses; null when each game makes its own.</summary>
    public int? FixedSeed { get; }

    /// <summary>The seed of the current game (before the first game: the run's).</summary>
    public int GameSeed { get; private set; }

    public RandomStream Deal { get; private set; } = null!;
    public RandomStream PieceColors { get; private set; } = null!;
    public RandomStream BombTiles { get; private set; } = null!;

    /// <summary>Particles, drifting texts and anything else that only shows.</summary>
    public RandomStream Looks { get; }

    private readonly RandomStream _threshold = new(0);

    /// <summary>Starts a game: its seed (the fixed one, else a fresh one) and its rule streams from the start.</summary>
    public int StartGame()
    {
        GameSeed = FixedSeed ?? FreshSeed();
        Reset();
        return GameSeed;
    }

    private long? _thresholdKey;

    /// <summary>
    /// The stream of the per-frame bomb threshold for one moment of the game, named by <paramref name="key"/>
    /// (what has been played so far). It starts afresh when the moment changes, so the n-th frame after a
    /// move draws the same number at any frame rate, whatever was drawn before.
    /// </summary>
    public RandomStream BombThreshold(long key)
    {
        if (_thresholdKey != key)
        {
            _thresholdKey = key;
            _threshold.Reseed(RandomStream.Mix((ulong)GameSeed, BombThresholdId, (ulong)key));
        }
        return _threshold;
    }

    private void Reset()
    {
        var seed = (ulong)GameSeed;
        Deal = new RandomStream(RandomStream.Mix(seed, DealId));
        PieceColors = new RandomStream(RandomStream.Mix(seed, ColorId));
        BombTiles = new RandomStream(RandomStream.Mix(seed, BombTileId));
        _thresholdKey = null;
    }

    // Seeds are positive so they read well in a log line and on the command line.
    private static int FreshSeed() => Random.Shared.Next(1, int.MaxValue);
}
