namespace QEX.Net;

/// <summary>
/// The server's tick state for one connection. Each tick it sends the state in one message, split into
/// parts only when it is large: the baseline it is encoded against (the last state the client
/// acknowledged, or none for the full state), how many reliable packets came before it, the observers
/// RPCs not yet acknowledged, and one entry per observed object that changed since the baseline.
/// </summary>
/// <remarks>
/// Part: a byte of the baseline age (0 to 63) + 64 when calls follow + 128 when the part is the whole
/// state, a byte of the reliable packets sent before it mod 256, unless whole [part index × 2 + last], the
/// calls when there are ([count][first number][length, body]..., on part 0 only), then entries to the end: [(id − previous id) × 16 + fields]
/// where fields are 1 position, 2 facing, 4 the first value, 8 other values; then the position as two step
/// deltas (absolute for an object the baseline lacks), the facing as a step delta (absolute 0-65535), the
/// mask of the other values present (bit 0 for the second value), and each present value's bytes (a float
/// as the change of its steps, absolute for an object the baseline lacks). The first value has a field of
/// its own because it is most often the only one that changed (a character's speed). An object missing
/// from the parts is unchanged, or gone when the client no longer holds it.
/// </remarks>
internal sealed class StateSender
{
    /// <summary>Parts of one tick's state at most; a state too large for them leaves the rest for the next tick.</summary>
    public const int MaxParts = 64;

    /// <summary>An observers RPC larger than this goes reliably, so every part fits one datagram.</summary>
    public const int MaxEventBytes = 256;

    public const int Position = 1;
    public const int Rotation = 2;
    public const int FirstValue = 4;
    public const int OtherValues = 8;
    public const int FieldBits = 4;

    public const int AgeMask = 0x3F;
    public const int HasCalls = 0x40;
    public const int Whole = 0x80;

    // Bytes of a part before the next one starts: with its header and a reconcile record it still fits one
    // unreliable packet. The calls of part 0 take at most the first share of it.
    private const int PartBudget = 900;
    private const int EventBudget = 400;

    private readonly Sent[] _sent = new Sent[StateHistory.Length];
    private readonly NetWriter _events = new(64);
    private readonly NetWriter _entries = new(256);
    private readonly NetWriter _entry = new(64);
    private readonly NetWriter _message = new(256);
    private uint _baseline;
    private int _calls;

    public StateEvents Events { get; } = new();

    /// <summary>The tick of the last state sent; 0 before the first.</summary>
    public uint LastSentTick { get; private set; }

    /// <summary>The tick of the state the connection last acknowledged, which the next is encoded against; 0 for none.</summary>
    public uint Baseline => _baseline;

    /// <summary>
    /// Takes an acknowledgement. One that names a tick not sent yet, a tick no longer kept, or one older than
    /// the last taken is ignored: it changes neither the baseline nor what the next state costs to build.
    /// </summary>
    public bool Acknowledge(uint tick)
    {
        if (tick <= _baseline || tick > LastSentTick) return false;
        ref var sent = ref _sent[tick % StateHistory.Length];
        if (sent.Tick != tick) return false;
        _baseline = tick;
        Events.AcknowledgeThrough(sent.LastEvent);
        return true;
    }

    /// <summary>Queues the state of the latest tick for the connection as unreliable messages.</summary>
    public void Write(StateSnapshot current, StateHistory history, NetworkConnection conn, long reliablePackets, PacketQueue outgoing)
    {
        var tick = current.Tick;
        var baseline = _sent[_baseline % StateHistory.Length].Tick == _baseline ? history.At(_baseline) : null;
        var baseIncluded = baseline != null ? _sent[_baseline % StateHistory.Length].Included : null;
        var age = baseline == null ? 0u : tick - _baseline;
        var mark = (byte)reliablePackets;

        _events.Reset();
        _calls = Events.Write(_events, EventBudget, out var lastEvent);
        ref var sent = ref _sent[tick % StateHistory.Length];
        var words = (current.Count + 63) / 64;
        if (sent.Included == null || sent.Included.Length < words) sent.Included = new ulong[Math.Max(words, 1) * 2];
        else Array.Clear(sent.Included);
        sent.Tick = tick;
        sent.LastEvent = lastEvent;

        var part = 0;
        var budget = PartBudget - _events.Length;
        var previousId = 0;
        var b = 0;
        _entries.Reset();
        for (var i = 0; i < current.Count; i++)
        {
            ref readonly var e = ref current[i];
            var nob = e.Object!;
            if (!nob.IsServerSpawned || !nob.IsObserver(conn)) continue;
            var carriesTransform = e.HasTransform && nob.CarriesTransformFor(nob.Owner == conn);
            if (!carriesTransform && e.ValueCount == 0) continue;

            var inBaseline = -1;
            if (baseline != null)
            {
                while (b < baseline.Count && baseline[b].Id < e.Id) b++;
                if (b < baseline.Count && baseline[b].Id == e.Id && IsSet(baseIncluded!, b)) inBaseline = b;
            }
            _entry.Reset();
            var fields = WriteEntry(current, i, carriesTransform, baseline, inBaseline);
            if (fields != 0)
            {
                if (_entries.Length > 0 && _entries.Length + _entry.Length + 10 > budget)
                {
                    if (part + 1 == MaxParts) break;
                    EmitPart(outgoing, age, mark, part++, last: false);
                    budget = PartBudget;
                    previousId = 0;
                }
                _entries.WriteVarUInt(((ulong)(uint)(e.Id - previousId) << FieldBits) | (uint)fields);
                _entries.WriteBytes(_entry.Span);
                previousId = e.Id;
            }
            sent.Included[i >> 6] |= 1UL << (i & 63);
        }
        EmitPart(outgoing, age, mark, part, last: true);
        LastSentTick = tick;
    }

    private int WriteEntry(StateSnapshot current, int i, bool carriesTransform, StateSnapshot? baseline, int inBaseline)
    {
        ref readonly var e = ref current[i];
        var fields = 0;
        if (inBaseline < 0)
        {
            if (carriesTransform)
            {
                _entry.WriteInt32(e.X);
                _entry.WriteInt32(e.Y);
                _entry.WriteUInt32((uint)e.Rotation);
                fields = Position | Rotation;
            }
            if (e.ValueCount == 0) return fields;
            var all = AllValues(e.ValueCount);
            if (all > 1) _entry.WriteUInt32(all >> 1);
            for (var v = 0; v < e.ValueCount; v++) _entry.WriteBytes(current.Value(i, v));
            return fields | ValueFields(all);
        }

        ref readonly var was = ref baseline![inBaseline];
        if (carriesTransform && (e.X != was.X || e.Y != was.Y))
        {
            _entry.WriteInt32(e.X - was.X);
            _entry.WriteInt32(e.Y - was.Y);
            fields |= Position;
        }
        if (carriesTransform && e.Rotation != was.Rotation)
        {
            _entry.WriteInt32(StatePrecision.RotationDelta(was.Rotation, e.Rotation));
            fields |= Rotation;
        }
        var changed = 0u;
        for (var v = 0; v < e.ValueCount; v++)
            if (!current.Value(i, v).SequenceEqual(baseline.Value(inBaseline, v))) changed |= 1u << v;
        if (changed == 0) return fields;
        if (changed > 1) _entry.WriteUInt32(changed >> 1);
        var values = e.Object!.TickStateValues;
        for (var v = 0; v < e.ValueCount; v++)
        {
            if ((changed & (1u << v)) == 0) continue;
            if (values[v].InSteps) _entry.WriteInt32(ReadSteps(current.Value(i, v)) - ReadSteps(baseline.Value(inBaseline, v)));
            else _entry.WriteBytes(current.Value(i, v));
        }
        return fields | ValueFields(changed);
    }

    private static int ValueFields(uint values) => ((values & 1) != 0 ? FirstValue : 0) | (values > 1 ? OtherValues : 0);

    /// <summary>A value in steps as its snapshot holds it: a zigzag varint.</summary>
    public static int ReadSteps(ReadOnlySpan<byte> bytes)
    {
        uint raw = 0;
        for (var i = 0; i < bytes.Length && i < 5; i++)
        {
            raw |= (uint)(bytes[i] & 0x7F) << (7 * i);
            if ((bytes[i] & 0x80) == 0) break;
        }
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A value in steps as a snapshot holds it; returns the bytes written.</summary>
    public static int WriteSteps(Span<byte> target, int steps) => NetWriter.WriteVarUInt(target, (uint)((steps << 1) ^ (steps >> 31)));

    public static uint AllValues(int count) => count >= 32 ? uint.MaxValue : (1u << count) - 1;

    private void EmitPart(PacketQueue outgoing, uint age, byte mark, int part, bool last)
    {
        var whole = part == 0 && last;
        var calls = part == 0 && _calls > 0;
        _message.Reset();
        _message.WriteByte((byte)(age | (calls ? HasCalls : 0u) | (whole ? Whole : 0u)));
        _message.WriteByte(mark);
        if (!whole) _message.WriteUInt32(((uint)part << 1) | (last ? 1u : 0u));
        if (calls) _message.WriteBytes(_events.Span);
        _message.WriteBytes(_entries.Span);
        outgoing.Append(MessageType.State, _message.Span, reliable: false);
        _entries.Reset();
    }

    private static bool IsSet(ulong[] bits, int i) => (bits[i >> 6] & (1UL << (i & 63))) != 0;

    private struct Sent
    {
        public uint Tick;
        public uint LastEvent;

        /// <summary>Which entries of the world's snapshot of that tick the connection's state held.</summary>
        public ulong[]? Included;
    }
}
