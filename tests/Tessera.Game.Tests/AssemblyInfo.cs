// Game components keep application-wide statics (score, mode), so game tests run one at a time;
// every run starts them afresh, so the order does not matter (SeededOrder shuffles it to show that).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestCaseOrderer("Tessera.Game.Tests.SeededOrder", "Tessera.Game.Tests")]
[assembly: TestCollectionOrderer("Tessera.Game.Tests.SeededOrder", "Tessera.Game.Tests")]
