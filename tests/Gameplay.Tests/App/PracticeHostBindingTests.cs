using System.Net;
using System.Net.Sockets;
using QEX.App;
using QEX.Engine;
using QEX.Net;
using Xunit;

namespace QEX.Gameplay.Tests.App;

public class PracticeHostBindingTests
{
    public static TheoryData<string> Hosts => new() { "movetest", "combattest" };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void APracticeHostListensOnLoopbackOnly(string host)
    {
        var world = new EngineWorld(host);
        var loop = new EngineLoop(world);
        // Port 0 lets the system choose a free port, so the real number is read from the transport
        // once the server has started.
        Component built = host == "movetest"
            ? MoveTestHost.Build(world, AppContext.BaseDirectory, port: 0)
            : CombatTestHost.Build(world, AppContext.BaseDirectory, port: 0);
        var manager = built.GetComponent<NetworkManager>()!;
        loop.Step(1f / 60f);
        try
        {
            Assert.True(manager.IsServerStarted);
            var port = manager.Transport.LocalServerPort;
            // Another loopback address on the same port is free only when the host did not take every interface.
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
            Assert.Equal(port, ((IPEndPoint)probe.LocalEndPoint!).Port);
        }
        finally
        {
            manager.ClientManager.StopConnection();
            manager.ServerManager.StopConnection();
        }
    }
}
