using QEX.DevBackend;

namespace QEX.Gameplay.Tests.TestSupport;

/// <summary>The local backend for one test, stopped when the test ends.</summary>
internal sealed class DevBackendScope() : IDisposable
{
    public DevBackendServer Server { get; } = DevBackendLink.StartServer();

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
