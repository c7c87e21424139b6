/*
 * Builds a small replay in memory through chained calls: Event, Spawn, Despawn, Frame and Frames
 * append to two lists and return the same object, and Build wraps the lists in a document and
 * indexes it. Nothing here sorts, so callers must add ticks in ascending order. The static helpers
 * make actor states and event blobs, and both quantize positions with ReplayQuantizer, so the two
 * agree.
 */
using System.Buffers.Binary;
using Code.Replay;
using Code.Replay.Bridge;

namespace QEX.Shared.Tests.Replay;

/// <summary>A replay document written by hand for the bridge index: events and frames added in stream order.</summary>
internal sealed class IndexReplay
{
    public const int Ct = 0;
    public const int T = 1;

    private readonly List<ReplayFrame> _frames = [];
    private readonly List<ReplayEvent> _events = [];

    /// <summary>Two players: "A" (index 0, counter-terrorist) and "B" (index 1, terrorist).</summary>
    public ReplayHeader Header { get; } = new()
    {
        tickRate = 32,
        itemTypeIds = ["", "ak47", "hegrenade", "smoke_grenade", "flashbang", "mystery"],
        players =
        [
            new ReplayPlayerInfo { playerId = 10, nickname = "A", team = Ct, playerGroup = 0 },
            new ReplayPlayerInfo { playerId = 11, nickname = "B", team = T, playerGroup = 1 },
        ],
    };

    public IndexReplay Event(uint tick, ReplayEventType type, ushort a = 0, ushort b = ReplayFormat.EmptyActor, ushort c = ReplayFormat.EmptyActor,
        ushort item = 0, int value = 0, byte[]? blob = null)
    {
        _events.Add(new ReplayEvent { tick = tick, type = type, actorA = a, actorB = b, actorC = c, itemIndex = item, value = value, blob = blob });
        return this;
    }

    /// <summary>
    /// The entity kind travels in the event's value and the owning player in actorB. Owner -1
    /// becomes EmptyActor, because 0 is a real player index.
    /// </summary>
    public IndexReplay Spawn(uint tick, ushort actor, ReplayEntityKind kind, int player = -1) =>
        Event(tick, ReplayEventType.ActorSpawn, actor, player < 0 ? ReplayFormat.EmptyActor : (ushort)player, value: (int)kind);

    public IndexReplay Despawn(uint tick, ushort actor) => Event(tick, ReplayEventType.ActorDespawn, actor);

    public IndexReplay Frame(uint tick, params ReplayActorState[] actors)
    {
        _frames.Add(new ReplayFrame { tick = tick, actors = actors });
        return this;
    }

    /// <summary>One frame per tick from first to last, each holding what the function gives for the tick.</summary>
    public IndexReplay Frames(uint first, uint last, Func<uint, ReplayActorState[]> actors)
    {
        // Both ends are included: first 3 and last 5 add three frames.
        for (var t = first; t <= last; t++) Frame(t, actors(t));
        return this;
    }

    /// <summary>
    /// The document and the timeline get the lists themselves, not copies, so add all events and
    /// frames before calling this.
    /// </summary>
    public ReplayBridgeIndex Build(ReplayBridgeMapProjection? projection = null) =>
        new(new ReplayDocument { header = Header, frames = _frames, events = _events, timeline = new ReplayTimeline(_frames, _events) }, projection);

    /// <summary>
    /// The defaults describe a thing with no health and no flags; use Player for a living one.
    /// </summary>
    public static ReplayActorState At(ushort actor, float x, float y, byte posture = 0, byte health = 0, ReplayActorFlags flags = 0, ushort item = 0, byte team = 0) => new()
    {
        actorId = actor,
        x = ReplayQuantizer.QuantizePosition(x),
        y = ReplayQuantizer.QuantizePosition(y),
        posture = posture,
        health = health,
        flags = (byte)flags,
        itemIndex = item,
        team = team,
    };

    public static ReplayActorState Player(ushort actor, float x, float y, byte health = 100, ReplayActorFlags flags = ReplayActorFlags.Alive, byte team = Ct) =>
        At(actor, x, y, health: health, flags: flags, team: team);

    /// <summary>
    /// Four bytes: quantized x, then y at offset 2, each a little-endian 16-bit integer.
    /// </summary>
    public static byte[] Pos(float x, float y)
    {
        var blob = new byte[4];
        BinaryPrimitives.WriteInt16LittleEndian(blob, ReplayQuantizer.QuantizePosition(x));
        BinaryPrimitives.WriteInt16LittleEndian(blob.AsSpan(2), ReplayQuantizer.QuantizePosition(y));
        return blob;
    }

    public static byte[] Shape(params (float X, float Y)[] points)
    {
        // A 16-bit point count followed by four bytes per point: three points take 14 bytes, and
        // the third starts at 2 + 4 * 2 = 10.
        var blob = new byte[2 + 4 * points.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(blob, (ushort)points.Length);
        for (var i = 0; i < points.Length; i++) Pos(points[i].X, points[i].Y).CopyTo(blob, 2 + 4 * i);
        return blob;
    }
}
