using Xunit;

namespace QEX.Gameplay.Tests.Server;

/// <summary>The tests that hold or choose ports of the dedicated server's default range, which is one for the machine.</summary>
[CollectionDefinition(Name)]
public sealed class ServerPortsCollection
{
    public const string Name = "Match server ports";
}
