using Xunit;

namespace QEX.Gameplay.Tests.Content;

/// <summary>Tests that install content into the process-wide resource loader, or read it, run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourceLoaderCollection
{
    public const string Name = "Resource loader";
}
