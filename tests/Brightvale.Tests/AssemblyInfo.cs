// Game state lives in static fields (as the game expects), so tests run one at a time; the suite's parts
// run side by side in test hosts of their own (Support/TestParts.cs).
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestFramework("Brightvale.Tests.Support.PartedTestFramework", "Brightvale.Tests")]
