/*
 * Hands malformed or misdirected state messages to a client or a server and checks what is logged,
 * that the state stays as it was and when the connection is given up. For the client, a table of
 * part writers fills the body, a helper frames it with tick, type and length, and the bytes go
 * straight into the client's transport handler after a normal loopback session has delivered real
 * state. For the server, a bare loopback connection sends the bytes. The last test turns to valid
 * state instead, on a host that is server and client at once.
 */
using QEX.TestSupport;
using Xunit;

namespace QEX.Net.Tests;

/// <summary>Malformed state the wrong way or from the wrong side: read errors that change nothing, counted as bad messages.</summary>
public class HostileStateTests
{
    private const int AllFields = StateSender.Position | StateSender.Rotation | StateSender.FirstValue | StateSender.OtherValues;

    /// <summary>
    /// One malformed body, made of a name that keys the table, the expected warning text and a
    /// writer that gets the mark byte and the probe's object id.
    /// </summary>
    private sealed class Part(string name, string error, Action<NetWriter, byte, int> write)
    {
        /// <summary>What the client's warning says went wrong.</summary>
        public string Error { get; } = error;
        public void Write(NetWriter w, byte mark, int id) => write(w, mark, id);
        public override string ToString() => name;
    }

    private static void Head(NetWriter w, int flags, byte mark)
    {
        w.WriteByte((byte)flags);
        w.WriteByte(mark);
    }

    /// <summary>
    /// Writes an entry with every field present. Its key holds the field flags in the low FieldBits
    /// bits and, above them, the step from the previous entry's object id, so the first entry's
    /// step is the id itself and a step of 0 names the same object again.
    /// </summary>
    private static void FullEntry(NetWriter w, int idStep)
    {
        w.WriteVarUInt(((ulong)idStep << StateSender.FieldBits) | AllFields);
        w.WriteInt32(100);
        w.WriteInt32(-100);
        w.WriteUInt32(1000);
        w.WriteUInt32(1);
        w.WriteInt32(2048);
        w.WriteString("forged");
    }

    private static readonly Dictionary<string, Part> Parts = new[]
    {
        new Part("a truncated entry", "Needed", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            // The flags promise every field but only one integer follows, so the reader runs out
            // of bytes.
            w.WriteVarUInt(((ulong)id << StateSender.FieldBits) | AllFields);
            w.WriteInt32(100);
        }),
        new Part("an object the client does not hold", "which this client does not hold", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            // The entry itself is complete; only its id, 50 above that of the one spawned object,
            // is wrong.
            FullEntry(w, id + 50);
        }),
        new Part("a huge count of calls", "exceeds the", (w, mark, _) =>
        {
            Head(w, StateSender.Whole | StateSender.HasCalls, mark);
            // A million calls are announced with four bytes after the count, so they cannot fit
            // the body.
            w.WriteInt32(1_000_000);
            w.WriteUInt32(1);
        }),
        new Part("a call longer than the part", "exceeds the", (w, mark, _) =>
        {
            Head(w, StateSender.Whole | StateSender.HasCalls, mark);
            w.WriteInt32(1);
            w.WriteUInt32(1);
            w.WriteInt32(100);
            w.WriteByte(0);
        }),
        new Part("a part past the last a tick may have", "beyond the 64 a tick has", (w, mark, _) =>
        {
            Head(w, 0, mark);
            // Without the Whole flag a part number follows, its index held above the lowest bit.
            // Index 64 gives 129, one past the highest valid index of 63.
            w.WriteUInt32((StateSender.MaxParts << 1) | 1);
        }),
        new Part("calls on a later part", "carries calls", (w, mark, _) =>
        {
            Head(w, StateSender.HasCalls, mark);
            // Index 1, written as 3, marks this as a later part, where calls are refused.
            w.WriteUInt32((1 << 1) | 1);
            w.WriteInt32(1);
            w.WriteUInt32(1);
            w.WriteInt32(0);
        }),
        new Part("a new object's entry without its values", "lacks part of it", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            // Position and rotation are complete, but the value flags are missing, so every byte
            // reads well and the entry is refused for being partial.
            w.WriteVarUInt(((ulong)id << StateSender.FieldBits) | StateSender.Position | StateSender.Rotation);
            w.WriteInt32(1);
            w.WriteInt32(1);
            w.WriteUInt32(1);
        }),
        new Part("one object twice", "not in ascending object order", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            FullEntry(w, id);
            FullEntry(w, 0);
        }),
        new Part("a facing beyond a turn", "beyond a turn", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            w.WriteVarUInt(((ulong)id << StateSender.FieldBits) | AllFields);
            w.WriteInt32(0);
            w.WriteInt32(0);
            // The facing is checked before the rest is read: the values after it are missing too,
            // yet the expected error is about the turn.
            w.WriteUInt32(70_000);
        }),
        new Part("values the object does not carry", "beyond its first", (w, mark, id) =>
        {
            Head(w, StateSender.Whole, mark);
            w.WriteVarUInt(((ulong)id << StateSender.FieldBits) | AllFields);
            w.WriteInt32(0);
            w.WriteInt32(0);
            w.WriteUInt32(0);
            // Bits 1 and 2 are set, whereas FullEntry sets only bit 0 for this same object.
            w.WriteUInt32(0b110);
        }),
    }.ToDictionary(p => p.ToString());

    public static TheoryData<string> PartNames => new(Parts.Keys);

    private static (NetSession Session, NetPeer Server, NetPeer Client, StateProbe Probe, StateProbe Seen) Session()
    {
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", [StateProbe.Template]));
        var client = session.Add(new NetPeer("client", [StateProbe.Template]));
        server.Server.UseUdp = false;
        Assert.True(server.Server.StartConnection());
        Assert.True(client.Client.StartConnection(server.Server.Loopback));
        session.StepUntil(() => client.Client.Connection.IsAuthenticated);
        var probe = server.Instantiate(StateProbe.Template).GetComponent<StateProbe>()!;
        probe.Level.Value = 3f;
        probe.Label.Value = "honest";
        server.Server.Spawn(probe.GameObject);
        // Waiting for a state tick as well as the object ensures the client already shows real
        // values that a forged part could overwrite.
        session.StepUntil(() => client.Client.Objects.Count == 1 && client.Client.StateTick > 0);
        return (session, server, client, probe, client.ClientObject<StateProbe>(probe.ObjectId));
    }

    /// <summary>A packet as the server frames one, with a state part newer than any the client shows.</summary>
    private static byte[] Packet(NetPeer server, NetPeer client, Part part, int id, uint tickAhead = 1000)
    {
        // The body is written first because its length goes ahead of it in the packet.
        var body = new NetWriter();
        // The cast keeps the low eight bits of the count, so 300 packets give 44.
        part.Write(body, (byte)client.Client.ReliablePacketsReceived, id);
        var w = new NetWriter();
        w.WriteUInt32(server.Manager.TimeManager.Tick + tickAhead);
        w.WriteByte((byte)MessageType.State);
        w.WriteInt32(body.Length);
        w.WriteBytes(body.Span);
        return w.ToArray();
    }

    [Theory]
    [MemberData(nameof(PartNames))]
    public void AHostileStatePartIsAReadErrorThatChangesNothing(string name)
    {
        using var log = new LogCapture();
        var (_, server, client, probe, seen) = Session();
        var (position, tick) = (seen.Transform.Position2D, client.Client.StateTick);

        ((IClientTransportHandler)client.Client).OnData(Packet(server, client, Parts[name], probe.ObjectId), reliable: false);

        Assert.Contains(log.Warnings, w => w.StartsWith("[Network] Malformed State message from the server", StringComparison.Ordinal) && w.Contains(Parts[name].Error, StringComparison.Ordinal));
        // 3 and "honest" are the values set before the spawn, so a partly applied entry would show
        // against them.
        Assert.Equal((position, 3f, "honest", tick), (seen.Transform.Position2D, seen.Level.Value, seen.Label.Value, client.Client.StateTick));
        Assert.Empty(seen.Steps);
        Assert.True(client.Client.Started);
    }

    [Fact]
    public void AStateOlderThanItsOwnBaselineIsAReadError()
    {
        using var log = new LogCapture();
        var (_, server, client, _, _) = Session();
        var w = new NetWriter();
        w.WriteUInt32(3);
        w.WriteByte((byte)MessageType.State);
        w.WriteInt32(2);
        // The low bits of the flags give the distance back to the baseline: tick 3 minus 5 would
        // lie before tick 0.
        w.WriteByte(StateSender.Whole | 5);
        w.WriteByte(0);
        ((IClientTransportHandler)client.Client).OnData(w.ToArray(), reliable: false);
        Assert.Contains(log.Warnings, l => l.Contains("encoded against one 5 ticks older", StringComparison.Ordinal));
        Assert.Single(server.Server.Clients);
    }

    [Fact]
    public void AServerThatKeepsSendingMalformedStateIsLeftAfterAFewLines()
    {
        using var log = new LogCapture();
        var (session, server, client, probe, _) = Session();
        // Eight messages beyond the threshold show that the log stays capped and the disconnect is
        // reported once, even when more arrive.
        for (var i = 0; i < BadMessagePolicy.Threshold + 8; i++)
            ((IClientTransportHandler)client.Client).OnData(Packet(server, client, Parts["a truncated entry"], probe.ObjectId), reliable: false);
        session.Step();

        Assert.Equal(LocalConnectionState.Stopped, client.Client.State);
        Assert.Equal(BadMessagePolicy.LinesPerWindow, log.Warnings.Count(w => w.Contains("Malformed State message", StringComparison.Ordinal)));
        Assert.Single(log.Warnings, w => w.StartsWith("[Network] Disconnecting from the server: more than", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last column is the warning expected, or null when the server should ignore the message
    /// without a line.
    /// </summary>
    public static TheoryData<string, bool, byte, byte[], string?> ClientMessages => new()
    {
        { "an acknowledgement before authentication", false, (byte)MessageType.StateAck, [2], "it is not authenticated" },
        { "an empty acknowledgement", true, (byte)MessageType.StateAck, [], "Malformed StateAck message" },
        { "a state part", true, (byte)MessageType.State, [StateSender.Whole, 0], "clients do not send it" },
        { "an acknowledgement of a tick never sent", true, (byte)MessageType.StateAck, [0x80, 0x80, 0x40], null },
    };

    [Theory]
    [MemberData(nameof(ClientMessages))]
    public void TheServerCountsAClientsStateMessagesAsBadOrIgnoresAcknowledgementsOfTicksItNeverSent(string what, bool authenticated, byte type, byte[] body, string? warning)
    {
        using var log = new LogCapture();
        var session = new NetSession();
        var server = session.Add(new NetPeer("server", [StateProbe.Template]));
        server.Server.UseUdp = false;
        // The raw client sends no password, so with this authenticator it stays unauthenticated;
        // without it the connection is accepted within the two steps below.
        if (!authenticated) server.Server.SetAuthenticator(server.Manager.GameObject.AddComponent<PasswordAuthenticator>());
        Assert.True(server.Server.StartConnection());
        var raw = server.Server.Loopback.CreateClient();
        raw.Connect();
        session.Step(2);
        var conn = server.Server.Clients.Values.Single();
        Assert.Equal(authenticated, conn.IsAuthenticated);
        log.Clear();

        var w = new NetWriter();
        w.WriteUInt32(0);
        w.WriteByte(type);
        w.WriteInt32(body.Length);
        w.WriteBytes(body);
        raw.Send(w.Span, reliable: false);
        session.Step(2);

        if (warning == null) Assert.Empty(log.Warnings);
        else Assert.Contains(log.Warnings, l => l.Contains(warning, StringComparison.Ordinal));
        // Still 0, so no acknowledgement was taken up, not even the one for a tick the server
        // never sent.
        Assert.Equal(0u, conn.State.Baseline);
        Assert.True(conn.IsActive, what);
    }

    [Fact]
    public void AHostRaisesTickStateChangesAndRunsTheStateCallsOnceOnItsOwnClient()
    {
        var session = new NetSession();
        var host = session.Add(new NetPeer("host", [StateProbe.Template]));
        var remote = session.Add(new NetPeer("remote", [StateProbe.Template]));
        host.Server.UseUdp = false;
        Assert.True(host.Server.StartConnection());
        Assert.True(host.Client.StartConnection());
        Assert.True(remote.Client.StartConnection(host.Server.Loopback));
        session.StepUntil(() => host.Client.Connection.IsAuthenticated && remote.Client.Connection.IsAuthenticated);
        var probe = host.Instantiate(StateProbe.Template).GetComponent<StateProbe>()!;
        host.Server.Spawn(probe.GameObject);
        session.StepUntil(() => probe.IsHost && remote.Client.Objects.Count == 1);
        var seen = remote.ClientObject<StateProbe>(probe.ObjectId);

        probe.Level.Value = 1.5f;
        // Checked before any further step: on a host the assignment itself raises the change for
        // both sides.
        Assert.Equal(new[] { "0->1.5 server", "0->1.5 client" }, probe.LevelChanges);
        probe.Step(7);
        session.Step(6);

        // The host's object serves both roles, so a call run by each would appear here twice.
        Assert.Equal(new[] { 7 }, probe.Steps);
        Assert.Equal(new[] { 7 }, seen.Steps);
        Assert.Equal(new[] { "0->1.5 client" }, seen.LevelChanges);
    }
}
