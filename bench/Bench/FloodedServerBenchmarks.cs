using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One server tick with ten clients, each moving its own predicted object, while one more peer floods the
/// server's UDP port with garbage, or not at all. The flooding peer blasts random datagrams at the port
/// every tick and, while it holds a connection (before authentication, after it, or before it from a new
/// socket each time it is thrown out), sends packets of empty frames through it; thrown out, it connects
/// again at once. Only the server's tick is timed; the clients, the flood and the flooding peer's own work
/// run between ticks. The server runs as a dedicated one does: its UDP library receives on its own thread.
/// </summary>
[WarmupCount(50)]
[IterationCount(2000)]
[InvocationCount(1)]
public class FloodedServerBenchmarks
{
    public enum Flood { None, Unauthenticated, Authenticated, UnauthenticatedFromNewSockets }

    private const float Tick = 1f / 32f;
    private const int Clients = 10;

    // A tick's share of a 10 Mbit/s line: random datagrams, and a packet of empty frames just under the limit.
    private const int GarbageDatagrams = 38;

    private readonly Random _random = new(7);
    private readonly byte[] _garbage = new byte[1000];
    private byte[] _frames = Array.Empty<byte>();
    private EngineLoop _server = null!;
    private EngineLoop[] _clients = Array.Empty<EngineLoop>();
    private NetworkManager _manager = null!;
    private HostileUdpPeer? _hostile;
    private Socket? _blaster;
    private IPEndPoint _port = null!;
    private int _disconnectsSeen;
    private int _thrownOut;

    [Params(Flood.None, Flood.Unauthenticated, Flood.Authenticated, Flood.UnauthenticatedFromNewSockets)]
    public Flood Attack { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var (serverWorld, serverLoop, manager) = BytesPerTick.Peer("server");
        _server = serverLoop;
        _manager = manager;
        var authenticator = manager.GameObject.AddComponent<BenchAuthenticator>();
        manager.ServerManager.SetAuthenticator(authenticator);
        manager.Transport.ServerBindAddress = "127.0.0.1";
        manager.Transport.Port = 0;
        manager.ServerManager.StartConnection();
        var clients = Enumerable.Range(0, Clients).Select(i => BytesPerTick.Peer("client" + i)).ToArray();
        foreach (var c in clients) c.Manager.ClientManager.StartConnection(manager.ServerManager.Loopback);
        _clients = clients.Select(c => c.Loop).ToArray();
        for (var i = 0; i < 10; i++) Frame();
        using (serverWorld.MakeCurrent())
            foreach (var conn in manager.ServerManager.Clients.Values.ToArray()) manager.ServerManager.Spawn(BenchMover.Template.Instantiate(), conn);
        // Long enough for the runtime to finish compiling the hot paths, so every case times the same code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1)) Frame();

        authenticator.Admit = Attack == Flood.Authenticated;
        _frames = HostileUdpPeer.Frames(7, ReadOnlySpan<byte>.Empty, Attack == Flood.Authenticated ? 30000 : 1900);
        if (Attack == Flood.None) return;
        _hostile = new HostileUdpPeer(manager.Transport.LocalServerPort);
        _blaster = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _port = new IPEndPoint(IPAddress.Loopback, manager.Transport.LocalServerPort);
    }

    [IterationSetup]
    public void BetweenTicks()
    {
        foreach (var c in _clients) c.Step(Tick);
        if (_hostile == null) return;
        if (!_hostile.IsConnected && _hostile.Disconnects > _disconnectsSeen)
        {
            _thrownOut++;
            _disconnectsSeen = _hostile.Disconnects;
            if (Attack == Flood.UnauthenticatedFromNewSockets)
            {
                _hostile.Dispose();
                _hostile = new HostileUdpPeer(_manager.Transport.LocalServerPort);
                _disconnectsSeen = 0;
            }
            else _hostile.Connect();
        }
        for (var i = 0; i < GarbageDatagrams; i++)
        {
            _random.NextBytes(_garbage);
            _blaster!.SendTo(_garbage, _port);
        }
        _hostile.Send(_garbage, reliable: false);
        _hostile.Send(_frames, reliable: true);
        _hostile.Update(Tick);
    }

    [Benchmark]
    public uint ServerTick()
    {
        _server.Step(Tick);
        return _manager.TimeManager.Tick;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Attack}: the flooding peer lost its connection {_thrownOut} times; {_manager.ServerManager.Clients.Count} clients at the end");
        _hostile?.Dispose();
        _blaster?.Dispose();
        _manager.ServerManager.StopConnection();
    }

    private void Frame()
    {
        _server.Step(Tick);
        foreach (var c in _clients) c.Step(Tick);
    }
}
