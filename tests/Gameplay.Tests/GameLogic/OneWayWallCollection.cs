/*
 * Defines an xUnit collection whose tests do not run in parallel.
 */
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OneWayWallCollection
{
    public const string Name = "One-way wall registry";
}
