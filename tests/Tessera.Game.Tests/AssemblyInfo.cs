// Game components keep state in statics (score, mode), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
