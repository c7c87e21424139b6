using Xunit;

namespace QEX.Engine.Tests.Web;

/// <summary>Tests that replace the engine's one HTTP handler run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpTransportCollection
{
    public const string Name = "HttpTransport";
}
