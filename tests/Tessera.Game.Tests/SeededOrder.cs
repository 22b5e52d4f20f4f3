using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tessera.Game.Tests;

/// <summary>
/// Runs the test classes and the cases within each in a shuffled order when TESSERA_TEST_ORDER_SEED
/// holds a seed, so a test that leans on an earlier one shows up; the default order otherwise.
/// </summary>
public sealed class SeededOrder(IMessageSink diagnostics) : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "TESSERA_TEST_ORDER_SEED";

    private static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), System.Globalization.CultureInfo.InvariantCulture, out var seed) ? seed : null;

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Seed is { } seed
            ? Shuffle(testCases.OrderBy(c => c.UniqueID, StringComparer.Ordinal), seed)
            : new DefaultTestCaseOrderer(diagnostics).OrderTestCases(testCases);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        if (Seed is not { } seed) return new DefaultTestCollectionOrderer().OrderTestCollections(testCollections);
        diagnostics.OnMessage(new DiagnosticMessage($"Test order shuffled with seed {seed}."));
        return Shuffle(testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal), seed);
    }

    private static List<T> Shuffle<T>(IEnumerable<T> items, int seed)
    {
        var list = items.ToList();
        var random = new Random(seed);
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = random.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
