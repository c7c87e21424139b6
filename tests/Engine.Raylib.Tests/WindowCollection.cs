using Xunit;

namespace QEX.Engine.Raylib.Tests;

/// <summary>raylib allows one window per process, so all window tests share one collection.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
