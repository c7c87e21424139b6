/*
 * Test classes that name this collection run outside xUnit's parallel phase.
 */
using Xunit;

namespace QEX.Engine.Tests.Core;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PreferencesCollection
{
    public const string Name = "Stored preferences";
}
