using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using Tessera.Rules;
using Xunit.Abstractions;

namespace Tessera.Game.Tests.Rules;

/// <summary>
/// The game scene against the rules library, over thousands of seeded games in both modes. The
/// scene keeps application-wide statics, so each worker runs its games in a load context of its own
/// (its own copy of the game and the engine, and so of their statics); the rules library is shared.
/// </summary>
public sealed class DifferentialTests(ITestOutputHelper output)
{
    private const int GamesPerMode = 2000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Thousands_of_bot_games_in_the_scene_agree_with_the_rules_after_every_move(bool survival)
    {
        var watch = Stopwatch.StartNew();
        var (differences, moves) = PlayInParallel(Enumerable.Range(1, GamesPerMode), survival, mutate: false);
        output.WriteLine($"{GamesPerMode} {(survival ? "Survival" : "Classic")} games, {moves} moves, {watch.Elapsed.TotalSeconds:F1} s on {Workers} workers");
        Assert.True(differences.Count == 0, $"{differences.Count} games part; the first: {differences.Order(StringComparer.Ordinal).FirstOrDefault()}");
        Assert.True(moves > GamesPerMode * 5, $"only {moves} moves in {GamesPerMode} games");
    }

    // The check must see a rule that one side changes: here the bombs' starting count and the palette, on the model's side.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rule_changed_on_the_models_side_is_found_at_the_first_move_it_touches(bool survival)
    {
        var (differences, _) = PlayInParallel(Enumerable.Range(1, 8), survival, mutate: true);
        Assert.Equal(8, differences.Count);
        Assert.All(differences, d => Assert.Contains(survival ? "bombs [" : "waiting [", d, StringComparison.Ordinal));
    }

    private static int Workers => Math.Clamp(Environment.ProcessorCount / 3, 1, 6);

    private static (List<string> Differences, long Moves) PlayInParallel(IEnumerable<int> seeds, bool survival, bool mutate)
    {
        var queue = new ConcurrentQueue<int>(seeds);
        var differences = new ConcurrentBag<string>();
        long moves = 0;
        var threads = Enumerable.Range(0, Workers).Select(_ => new Thread(() =>
        {
            var context = new IsolatedGame();
            try
            {
                var play = context.Play;
                while (queue.TryDequeue(out var seed))
                {
                    var (difference, played) = play(seed, survival, mutate ? Mutated(survival) : null);
                    Interlocked.Add(ref moves, played);
                    if (difference is not null) differences.Add(difference);
                }
            }
            finally
            {
                context.Unload();
            }
        }, maxStackSize: 4 << 20)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return ([.. differences], moves);
    }

    private static RuleSet Mutated(bool survival) =>
        survival ? RuleSet.Standard with { BombTurns = RuleSet.Standard.BombTurns + 1 } : RuleSet.Standard with { PaletteSize = RuleSet.Standard.PaletteSize - 1 };

    /// <summary>The game, the engine and this test assembly loaded again, with statics of their own.</summary>
    private sealed class IsolatedGame() : AssemblyLoadContext(isCollectible: true)
    {
        private static readonly string[] Isolated = ["Tessera.Game", "Tessera.Engine", "Tessera.Backend.Contracts", "Tessera.Game.Tests"];

        public Func<int, bool, RuleSet?, (string?, int)> Play
        {
            get
            {
                var assembly = LoadFromAssemblyName(typeof(DifferentialGame).Assembly.GetName());
                var method = assembly.GetType(typeof(DifferentialGame).FullName!)!.GetMethod(nameof(DifferentialGame.Play))!;
                return method.CreateDelegate<Func<int, bool, RuleSet?, (string?, int)>>();
            }
        }

        protected override Assembly? Load(AssemblyName name) =>
            Isolated.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
    }
}
