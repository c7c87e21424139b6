// Content loading works on process-wide state (resource loader, packages, preferences, loaded assemblies)
// that lives for the process, as in the game: tests run one at a time, and the collection that needs a
// fresh process runs before the ones that download and load.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestCollectionOrderer("QEX.Content.Tests.CollectionsByName", "QEX.Content.Tests")]
