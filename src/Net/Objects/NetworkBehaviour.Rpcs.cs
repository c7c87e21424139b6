/*
 * Turns typed handlers with zero to six arguments into senders for three directions: client to
 * server, server to observers, and server to one connection. A registration gives AddRpc a closure
 * that reads the arguments and calls the handler, then returns a second closure that captures the
 * id and sends. Sending runs a Begin method, which checks the call and writes the header, then the
 * argument writes, then the matching End method, which queues the message. On arrival the receive
 * methods find the entry by id and run the reading closure, so both ends need the same
 * registrations in the same order.
 */
namespace QEX.Net;

// RPC registration. Each Register call, made in OnNetworkInitializeEarly, takes the next RPC id of the
// behaviour and returns the delegate that game code calls to send; the handler runs where the RPC lands.
public abstract partial class NetworkBehaviour
{
    /// <summary>
    /// The handler's connection is the sender that ReceiveServerRpc is given; it is not part of the
    /// message. The ownership rule is kept in the entry and tested twice, by BeginServerRpc before
    /// sending and by ReceiveServerRpc on arrival, so pass false for calls that non-owners must be
    /// able to make.
    /// </summary>
    protected Action RegisterServerRpc(Action<NetworkConnection> handler, bool requireOwnership = true)
    {
        // The reader stays unused because a call without arguments carries only its header.
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { handler(c); });
        return () => { if (BeginServerRpc(id, out var w)) { EndServerRpc(w); } };
    }

    /// <summary>
    /// The options work in two places: the entry's copy lets EndObserversRpc choose the recipients,
    /// and the captured copy decides on the local run. Ownership is stored as false because it is
    /// only tested for server RPCs.
    /// </summary>
    protected Action RegisterObserversRpc(Action handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { handler(); });
        return () =>
        {
            // A refused send also skips the local run, so even with RunLocally the handler does
            // not run while the object is not spawned on the server.
            if (!BeginObserversRpc(id, out var w)) return;
            EndObserversRpc(id, w);
            // The local run comes after queuing, so RPCs that the handler itself sends are queued
            // behind this one. EndObserversRpc leaves out the host's own client under RunLocally,
            // which keeps a host from running the handler twice.
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler();
        };
    }

    /// <summary>
    /// The connection passed to the sender picks the recipient and is not written to the message.
    /// The one the handler sees is the local connection that ReceiveClientRpc is given on the
    /// receiving client.
    /// </summary>
    protected Action<NetworkConnection> RegisterTargetRpc(Action<NetworkConnection> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { handler(c); });
        return (conn) => { if (BeginTargetRpc(id, conn, out var w)) { EndTargetRpc(conn, w); } };
    }

    /// <summary>
    /// The message does not name its argument types, so both ends must register this id with the
    /// same T1, or the bytes are read as something else.
    /// </summary>
    protected Action<T1> RegisterServerRpc<T1>(Action<T1, NetworkConnection> handler, bool requireOwnership = true)
    {
        // The argument is read before the handler is called, so a read that throws keeps the
        // handler from running.
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); handler(a1, c); });
        return a1 => { if (BeginServerRpc(id, out var w)) { w.Write(a1); EndServerRpc(w); } };
    }

    protected Action<T1> RegisterObserversRpc<T1>(Action<T1> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); handler(a1); });
        return a1 =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            w.Write(a1);
            EndObserversRpc(id, w);
            // The local run gets the caller's own argument, not one read back from the message: if
            // T1 is a reference type, a handler that changes it changes the caller's object.
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1);
        };
    }

    /// <summary>
    /// The connection comes first here, while server RPC handlers take it last.
    /// </summary>
    protected Action<NetworkConnection, T1> RegisterTargetRpc<T1>(Action<NetworkConnection, T1> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); handler(c, a1); });
        return (conn, a1) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); EndTargetRpc(conn, w); } };
    }

    protected Action<T1, T2> RegisterServerRpc<T1, T2>(Action<T1, T2, NetworkConnection> handler, bool requireOwnership = true)
    {
        // Separate statements fix the read order. If T1 and T2 are the same type, swapping the two
        // reads still compiles but exchanges the values.
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); handler(a1, a2, c); });
        return (a1, a2) => { if (BeginServerRpc(id, out var w)) { w.Write(a1); w.Write(a2); EndServerRpc(w); } };
    }

    protected Action<T1, T2> RegisterObserversRpc<T1, T2>(Action<T1, T2> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        // The connection is discarded, so an observers handler has to take anything it needs to
        // know about the caller from its arguments.
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); handler(a1, a2); });
        return (a1, a2) =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            // All arguments must be written before EndObserversRpc, which measures the finished
            // message to decide whether it fits in the tick state.
            w.Write(a1); w.Write(a2);
            EndObserversRpc(id, w);
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1, a2);
        };
    }

    /// <summary>
    /// As an example, calling the sender with (conn, 5, true) on the server runs the handler with
    /// (local connection, 5, true) on that client.
    /// </summary>
    protected Action<NetworkConnection, T1, T2> RegisterTargetRpc<T1, T2>(Action<NetworkConnection, T1, T2> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); handler(c, a1, a2); });
        return (conn, a1, a2) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); w.Write(a2); EndTargetRpc(conn, w); } };
    }

    /// <summary>
    /// All kinds and argument counts share one id sequence: a server, an observers and a target RPC
    /// registered in that order get 0, 1 and 2. Inserting another before them shifts all three, on
    /// both ends.
    /// </summary>
    protected Action<T1, T2, T3> RegisterServerRpc<T1, T2, T3>(Action<T1, T2, T3, NetworkConnection> handler, bool requireOwnership = true)
    {
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); handler(a1, a2, a3, c); });
        return (a1, a2, a3) => { if (BeginServerRpc(id, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); EndServerRpc(w); } };
    }

    protected Action<T1, T2, T3> RegisterObserversRpc<T1, T2, T3>(Action<T1, T2, T3> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); handler(a1, a2, a3); });
        // The returned delegate is bound to this behaviour and this id. Keep it for later sends,
        // because registering the handler again adds a second entry with a new id.
        return (a1, a2, a3) =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            w.Write(a1); w.Write(a2); w.Write(a3);
            EndObserversRpc(id, w);
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1, a2, a3);
        };
    }

    protected Action<NetworkConnection, T1, T2, T3> RegisterTargetRpc<T1, T2, T3>(Action<NetworkConnection, T1, T2, T3> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); handler(c, a1, a2, a3); });
        // When BeginTargetRpc refuses, the call is dropped with a warning and the sender gets no
        // result or exception to tell it so.
        return (conn, a1, a2, a3) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); EndTargetRpc(conn, w); } };
    }

    protected Action<T1, T2, T3, T4> RegisterServerRpc<T1, T2, T3, T4>(Action<T1, T2, T3, T4, NetworkConnection> handler, bool requireOwnership = true)
    {
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); handler(a1, a2, a3, a4, c); });
        return (a1, a2, a3, a4) => { if (BeginServerRpc(id, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); EndServerRpc(w); } };
    }

    protected Action<T1, T2, T3, T4> RegisterObserversRpc<T1, T2, T3, T4>(Action<T1, T2, T3, T4> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); handler(a1, a2, a3, a4); });
        return (a1, a2, a3, a4) =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4);
            EndObserversRpc(id, w);
            // The flags combine and are tested bit by bit: RunLocally with ExcludeOwner runs the
            // handler here and also leaves the owner out of the recipients.
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1, a2, a3, a4);
        };
    }

    protected Action<NetworkConnection, T1, T2, T3, T4> RegisterTargetRpc<T1, T2, T3, T4>(Action<NetworkConnection, T1, T2, T3, T4> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); handler(c, a1, a2, a3, a4); });
        return (conn, a1, a2, a3, a4) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); EndTargetRpc(conn, w); } };
    }

    protected Action<T1, T2, T3, T4, T5> RegisterServerRpc<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5, NetworkConnection> handler, bool requireOwnership = true)
    {
        // Reads and writes must change together. A write without its read leaves bytes behind, and
        // a read without its write has no data of its own.
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); handler(a1, a2, a3, a4, a5, c); });
        return (a1, a2, a3, a4, a5) => { if (BeginServerRpc(id, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5); EndServerRpc(w); } };
    }

    protected Action<T1, T2, T3, T4, T5> RegisterObserversRpc<T1, T2, T3, T4, T5>(Action<T1, T2, T3, T4, T5> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); handler(a1, a2, a3, a4, a5); });
        return (a1, a2, a3, a4, a5) =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5);
            EndObserversRpc(id, w);
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1, a2, a3, a4, a5);
        };
    }

    /// <summary>
    /// Only a connection that observes the object can be addressed; BeginTargetRpc tests this at
    /// the time of the call, not at registration.
    /// </summary>
    protected Action<NetworkConnection, T1, T2, T3, T4, T5> RegisterTargetRpc<T1, T2, T3, T4, T5>(Action<NetworkConnection, T1, T2, T3, T4, T5> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); handler(c, a1, a2, a3, a4, a5); });
        return (conn, a1, a2, a3, a4, a5) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5); EndTargetRpc(conn, w); } };
    }

    protected Action<T1, T2, T3, T4, T5, T6> RegisterServerRpc<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6, NetworkConnection> handler, bool requireOwnership = true)
    {
        var id = AddRpc(RpcKind.Server, handler, requireOwnership, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); var a6 = r.Read<T6>(); handler(a1, a2, a3, a4, a5, a6, c); });
        return (a1, a2, a3, a4, a5, a6) => { if (BeginServerRpc(id, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5); w.Write(a6); EndServerRpc(w); } };
    }

    protected Action<T1, T2, T3, T4, T5, T6> RegisterObserversRpc<T1, T2, T3, T4, T5, T6>(Action<T1, T2, T3, T4, T5, T6> handler, ObserversRpcOptions options = ObserversRpcOptions.None)
    {
        var id = AddRpc(RpcKind.Observers, handler, false, options, (r, _) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); var a6 = r.Read<T6>(); handler(a1, a2, a3, a4, a5, a6); });
        return (a1, a2, a3, a4, a5, a6) =>
        {
            if (!BeginObserversRpc(id, out var w)) return;
            w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5); w.Write(a6);
            EndObserversRpc(id, w);
            if ((options & ObserversRpcOptions.RunLocally) != 0) handler(a1, a2, a3, a4, a5, a6);
        };
    }

    /// <summary>
    /// Six arguments is the largest form. To send more, group values into one type that the reader
    /// and writer can handle.
    /// </summary>
    protected Action<NetworkConnection, T1, T2, T3, T4, T5, T6> RegisterTargetRpc<T1, T2, T3, T4, T5, T6>(Action<NetworkConnection, T1, T2, T3, T4, T5, T6> handler)
    {
        var id = AddRpc(RpcKind.Target, handler, false, ObserversRpcOptions.None, (r, c) => { var a1 = r.Read<T1>(); var a2 = r.Read<T2>(); var a3 = r.Read<T3>(); var a4 = r.Read<T4>(); var a5 = r.Read<T5>(); var a6 = r.Read<T6>(); handler(c, a1, a2, a3, a4, a5, a6); });
        return (conn, a1, a2, a3, a4, a5, a6) => { if (BeginTargetRpc(id, conn, out var w)) { w.Write(a1); w.Write(a2); w.Write(a3); w.Write(a4); w.Write(a5); w.Write(a6); EndTargetRpc(conn, w); } };
    }
}
