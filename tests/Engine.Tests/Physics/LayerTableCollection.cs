using Xunit;

namespace QEX.Engine.Tests.Physics;

/// <summary>Tests that change the process-wide layer name table run alone.</summary>
[CollectionDefinition(nameof(LayerTableCollection), DisableParallelization = true)]
public sealed class LayerTableCollection;
