// Game state lives in static fields (as the game expects), so tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
