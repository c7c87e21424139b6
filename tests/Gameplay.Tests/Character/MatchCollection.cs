using Xunit;

namespace QEX.Gameplay.Tests.Character;

/// <summary>Tests that use the process-wide match singletons (session, panels, binder) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchCollection
{
    public const string Name = "Match singletons";
}
