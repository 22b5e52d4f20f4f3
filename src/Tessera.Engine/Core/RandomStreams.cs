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
/// The random numbers of a run: the seed of each game (the fixed one of a replay, else a fresh one),
/// and a stream for particles, drifting texts and anything else that only shows, so a look never
/// shifts a rule's draw. The rules draw from streams of their own, made from the game's seed.
/// </summary>
public sealed class RandomStreams
{
    private const ulong LooksId = 5;

    /// <param name="fixedSeed">The seed of every game of the run (a replay); null makes a fresh one per game.</param>
    public RandomStreams(int? fixedSeed = null)
    {
        FixedSeed = fixedSeed;
        GameSeed = fixedSeed ?? FreshSeed();
        Looks = new RandomStream(RandomStream.Mix((ulong)GameSeed, LooksId));
    }

    /// <summary>The seed every game of this run uses; null when each game makes its own.</summary>
    public int? FixedSeed { get; }

    /// <summary>The seed of the current game (before the first game: the run's).</summary>
    public int GameSeed { get; private set; }

    /// <summary>Particles, drifting texts and anything else that only shows.</summary>
    public RandomStream Looks { get; }

    /// <summary>Starts a game: its seed, the fixed one or else a fresh one.</summary>
    public int StartGame()
    {
        GameSeed = FixedSeed ?? FreshSeed();
        return GameSeed;
    }

    // Seeds are positive so they read well in a log line and on the command line.
    private static int FreshSeed() => Random.Shared.Next(1, int.MaxValue);
}
