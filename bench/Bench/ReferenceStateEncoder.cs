using QEX.Net;

namespace QEX.Bench;

/// <summary>
/// The encoding the tick state replaced, counted on a live server: after every tick a state message per
/// object with a transform per observer ([object][behaviour][tick][position][facing], sent when it changed
/// and every 16th tick regardless), a reliable update per behaviour per observer for each synchronised value
/// that now rides in the tick state (its exact value, as that encoding sent it), and every other message as the server queues it (an observers RPC
/// that now rides in the tick state as a reliable RPC). Per connection and frame the messages go into
/// packets as that encoding's queue made them: reliable ones up to 4000 bytes, unreliable ones up to 1000,
/// each packet with its tick. Only sizes are counted. The per-tick counting runs in <see cref="CountTick"/>,
/// outside the server's step, so a timed tick holds only the server's own work and what it allocates.
/// </summary>
public sealed class ReferenceStateEncoder
{
    private const uint ResendTicks = 16;
    private const int MaxReliablePacket = 4000;
    private const int MaxUnreliablePacket = 1000;
    private const int FrameHeader = 6;

    private readonly NetworkManager _manager;
    private readonly Dictionary<NetworkConnection, Queued> _queued = new();
    private readonly Dictionary<NetworkObject, (float X, float Y, float Rotation, uint Tick)> _sentTransforms = new();
    private readonly Dictionary<ITickStateValue, byte[]> _sentValues = new();
    private readonly NetWriter _scratch = new(64);
    private readonly List<(NetworkBehaviour Behaviour, int Bytes, int Count)> _dirty = new();
    private uint _countedTick;

    public ReferenceStateEncoder(NetworkManager manager)
    {
        _manager = manager;
        manager.ServerManager.MessageQueued += OnQueued;
        _countedTick = manager.TimeManager.Tick;
    }

    /// <summary>Bytes of every packet so far, as the network layer counts them, over every connection.</summary>
    public long BytesSent { get; private set; }

    /// <summary>The packets of the last frame per connection, reliable or not, by size: for the UDP library to carry.</summary>
    public IReadOnlyDictionary<NetworkConnection, Queued> LastFrame => _queued;

    private void OnQueued(NetworkConnection conn, MessageType type, int length, bool reliable)
    {
        if (type != MessageType.State) QueueOf(conn).Append(length, reliable);
    }

    private Queued QueueOf(NetworkConnection conn)
    {
        if (!_queued.TryGetValue(conn, out var queue)) _queued[conn] = queue = new Queued();
        return queue;
    }

    /// <summary>
    /// After a server step: the state of its tick, as that encoding sent it after the tick, then the frame's
    /// packets. The state has not changed since the tick ended, so the count is the one the step would make.
    /// </summary>
    public void CountTick()
    {
        var tick = _manager.TimeManager.Tick;
        if (tick != _countedTick)
        {
            _countedTick = tick;
            foreach (var nob in _manager.ServerManager.Objects.Values)
            {
                if (nob.StateTransform is { } transform) SendTransform(nob, transform, tick);
                SendValues(nob);
            }
        }
        var header = VarUInt(tick);
        foreach (var queue in _queued.Values) BytesSent += queue.Flush(header);
    }

    private void SendTransform(NetworkObject nob, NetworkTransform transform, uint tick)
    {
        var position = transform.Transform.Position2D;
        var rotation = transform.Transform.RotationZ;
        _sentTransforms.TryGetValue(nob, out var sent);
        var changed = (position.X - sent.X) * (position.X - sent.X) + (position.Y - sent.Y) * (position.Y - sent.Y) > 1e-8f
            || MathF.Abs(rotation - sent.Rotation) > 1e-3f;
        if (!changed && tick - sent.Tick < ResendTicks) return;
        _sentTransforms[nob] = (position.X, position.Y, rotation, tick);
        var length = VarInt(nob.ObjectId) + VarInt(transform.BehaviourIndex) + VarUInt(tick) + 12;
        foreach (var conn in nob.Observers)
        {
            if (conn.IsLocalClient || (nob.IsPredictedObject && conn == nob.Owner)) continue;
            QueueOf(conn).Append(length, reliable: false);
        }
    }

    private void SendValues(NetworkObject nob)
    {
        _dirty.Clear();
        foreach (var value in nob.TickStateValues)
        {
            _scratch.Reset();
            ((SyncBase)value).WriteFull(_scratch);
            if (_sentValues.TryGetValue(value, out var sent) && _scratch.Span.SequenceEqual(sent)) continue;
            _sentValues[value] = _scratch.ToArray();
            var sync = (SyncBase)value;
            var bytes = VarInt(sync.Index) + _scratch.Length;
            var at = _dirty.FindIndex(d => d.Behaviour == sync.Behaviour);
            if (at < 0) _dirty.Add((sync.Behaviour!, bytes, 1));
            else _dirty[at] = (sync.Behaviour!, _dirty[at].Bytes + bytes, _dirty[at].Count + 1);
        }
        foreach (var (behaviour, bytes, count) in _dirty)
        {
            var length = VarInt(nob.ObjectId) + VarInt(behaviour.BehaviourIndex) + VarInt(count) + bytes;
            foreach (var conn in nob.Observers) QueueOf(conn).Append(length, reliable: true);
        }
    }

    private static int VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    private static int VarUInt(uint value)
    {
        var n = 1;
        for (; value >= 0x80; value >>= 7) n++;
        return n;
    }

    /// <summary>One connection's messages of a frame, framed and split into packets as the replaced queue did.</summary>
    public sealed class Queued
    {
        private readonly List<int> _reliable = new();
        private readonly List<int> _unreliable = new();

        /// <summary>The packets of the last flush: (bytes, reliable).</summary>
        public List<(int Bytes, bool Reliable)> Packets { get; } = new();

        public void Append(int length, bool reliable)
        {
            var packets = reliable ? _reliable : _unreliable;
            var max = reliable ? MaxReliablePacket : MaxUnreliablePacket;
            if (packets.Count == 0 || (packets[^1] > 0 && packets[^1] + length + FrameHeader > max)) packets.Add(0);
            packets[^1] += 1 + VarInt(length) + length;
        }

        public long Flush(int header)
        {
            Packets.Clear();
            long bytes = 0;
            foreach (var (packets, reliable) in new[] { (_reliable, true), (_unreliable, false) })
            {
                foreach (var p in packets)
                {
                    Packets.Add((p + header, reliable));
                    bytes += p + header;
                }
                packets.Clear();
            }
            return bytes;
        }
    }
}
