using Xunit;
using Xunit.Abstractions;

namespace QEX.Content.Tests;

/// <summary>Runs test collections in the ordinal order of their names.</summary>
public sealed class CollectionsByName : ITestCollectionOrderer
{
    public const string FreshProcess = "1 fresh process";
    public const string Downloads = "2 downloads";

    /// <summary>After the downloads: the update gate loads the metadata and the client assembly, which a process does once.</summary>
    public const string UpdateGate = "3 update gate";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName, StringComparer.Ordinal);
}
