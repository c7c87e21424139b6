using Xunit;

namespace QEX.Shared.Tests.Backend;

/// <summary>Tests that create the process-wide backend connection run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class SingletonConnectionCollection
{
    public const string Name = "Backend connection singleton";
}
