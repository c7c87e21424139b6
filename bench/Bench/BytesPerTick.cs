using System.Globalization;
using QEX.Engine;
using QEX.Net;

namespace QEX.Bench;

/// <summary>
/// Measures what a server sends per tick for moving predicted objects, each owned by one client and seen
/// by all: reconcile records to owners and transform states to the others. Counted are the framework's
/// packet bytes (tick header, message frames, payloads), not the UDP library's headers.
/// </summary>
public static class BytesPerTick
{
    public static double Measure(int objects, int clients, int ticks)
    {
        var server = Peer("server");
        server.Manager.ServerManager.UseUdp = false;
        server.Manager.ServerManager.StartConnection();
        var peers = Enumerable.Range(0, clients).Select(i => Peer("client" + i)).ToArray();
        foreach (var p in peers) p.Manager.ClientManager.StartConnection(server.Manager.ServerManager.Loopback);
        var all = peers.Prepend(server).ToArray();
        void Frame()
        {
            foreach (var p in all) p.Loop.Step(1f / 32f);
        }
        for (var i = 0; i < 10; i++) Frame();

        var connections = server.Manager.ServerManager.Clients.Values.ToArray();
        using (server.World.MakeCurrent())
        {
            for (var i = 0; i < objects; i++)
                server.Manager.ServerManager.Spawn(BenchMover.Template.Instantiate(), connections[i % connections.Length]);
        }
        for (var i = 0; i < 64; i++) Frame();

        var before = connections.Sum(c => c.BytesSent);
        var startTick = server.Manager.TimeManager.Tick;
        for (var i = 0; i < ticks; i++) Frame();
        var elapsedTicks = server.Manager.TimeManager.Tick - startTick;
        return (connections.Sum(c => c.BytesSent) - before) / (double)elapsedTicks;
    }

    public static void Report(int objects, int clients, int ticks)
    {
        EngineLog.WriteToConsole = false;
        var bytes = Measure(objects, clients, ticks);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Server send: {0:0.0} bytes per tick for {1} moving predicted objects to {2} clients ({3:0.0} per client, {4:0.0} kbit/s at 32 ticks/s)",
            bytes, objects, clients, bytes / clients, bytes * 32 * 8 / 1000));
    }

    /// <summary>A world with its loop and a network manager that knows the mover template and steps movers on ticks.</summary>
    internal static (EngineWorld World, EngineLoop Loop, NetworkManager Manager) Peer(string name)
    {
        var world = new EngineWorld(name);
        var loop = new EngineLoop(world);
        NetworkManager manager;
        using (world.MakeCurrent()) manager = new GameObject("NetworkManager", world).AddComponent<NetworkManager>();
        manager.Templates.Register(BenchMover.Template);
        manager.TimeManager.PhysicsStep = (dt, replaying) => BenchMover.Step(world, dt, replaying);
        return (world, loop, manager);
    }
}
