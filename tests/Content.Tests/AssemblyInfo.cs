// The content start-up works on what a process has once: its opened packages and their cache, its
// preferences file, its folders and version, its HTTP client, and the hot-update assemblies it loads (which
// cannot be unloaded). Tests run one at a time, and the collection that needs a fresh process runs before
// the ones that download and load.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
[assembly: Xunit.TestCollectionOrderer("QEX.Content.Tests.CollectionsByName", "QEX.Content.Tests")]
