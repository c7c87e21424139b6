/*
 * Checks that NetworkSingleton keeps one instance for each engine world and turns away a second in
 * the same world. Channel counts its lifecycle hooks, and the test compares those counts for the
 * kept and the rejected instance.
 */
using Framework.Singleton;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Framework;

public class NetworkSingletonTests
{
    private sealed class Channel : NetworkSingleton<Channel>
    {
        public int EarlyInits;
        public int LateInits;
        public int Awakes;
        public int Destroys;

        protected override void OnNetworkInitializeEarly() => EarlyInits++;
        protected override void OnNetworkInitializeLate() => LateInits++;
        protected override void OnNetworkSingletonAwake() => Awakes++;
        protected override void OnNetworkSingletonDestroy() => Destroys++;
    }

    [Fact]
    public void SecondInstanceInAWorldIsDestroyedWithAWarningAndWorldsKeepTheirOwn()
    {
        using var log = new LogCapture();
        var server = new EngineWorld("server");
        var client = new EngineWorld("client");
        var first = new GameObject("first", server).AddComponent<Channel>();
        var onClient = new GameObject("client", client).AddComponent<Channel>();
        var second = new GameObject("second", server).AddComponent<Channel>();

        Assert.Same(first, Channel.InstanceIn(server));
        Assert.Same(onClient, Channel.InstanceIn(client));
        // Instance looks in the current world, so the server's world has to be made current first,
        // while InstanceIn takes the world directly.
        using (server.MakeCurrent()) Assert.Same(first, Channel.Instance);
        Assert.False(second.GameObject.IsAlive);
        Assert.Contains(log.At(LogLevel.Warning), w => w.EndsWith("[NetworkSingleton] Duplicate instance of Channel detected. Destroying new instance."));
        Assert.Equal((1, 1, 1), (first.EarlyInits, first.LateInits, first.Awakes));
        // The duplicate gets its early initialization and is destroyed before the late one and the
        // singleton awake, so set-up placed in those hooks never runs for it.
        Assert.Equal((1, 0, 0), (second.EarlyInits, second.LateInits, second.Awakes));

        EngineObject.DestroyImmediate(first.GameObject);
        // Destroying the holder empties only its own world's slot.
        Assert.Null(Channel.InstanceIn(server));
        Assert.Equal(1, first.Destroys);
        Assert.Same(onClient, Channel.InstanceIn(client));
    }
}
