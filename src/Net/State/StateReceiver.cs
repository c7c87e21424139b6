/*
 * Rebuilds full snapshots from the server's deltas and pushes what changed onto the objects held
 * here. Read checks a part's header, decodes its entries into _parts against an earlier applied
 * snapshot, runs its calls, and goes on to Complete once no part is lacking. Complete merges those
 * entries with the baseline in id order, has Apply compare the result with the state last shown,
 * and stores it in the _applied ring, where later deltas find it by tick. The fields from
 * _building to _lastPart describe the one tick being gathered; a newer tick discards an unfinished
 * older one.
 */
namespace QEX.Net;

/// <summary>
/// A client's side of the tick state (the format is <see cref="StateSender"/>'s). A part is taken only
/// when it is newer than the state shown and comes after exactly the reliable packets the server sent
/// before it, so every object it names has been spawned here and none it leaves out was despawned since.
/// A tick's state is applied and acknowledged once all its parts arrived; the calls of part 0 run at once.
/// Anything malformed is a read error that changes nothing.
/// </summary>
internal sealed class StateReceiver
{
    private readonly StateSnapshot[] _applied = new StateSnapshot[StateHistory.Length];
    /// <summary>
    /// Entries in order of arrival, which need not be id order across parts; Complete sorts them.
    /// </summary>
    private readonly StateSnapshot _parts = new();
    private readonly List<ReadOnlyMemory<byte>> _calls = new();
    private readonly NetReader _value = new(ReadOnlyMemory<byte>.Empty);
    /// <summary>
    /// Scratch for one re-encoded step value; a 32-bit varint takes at most five bytes, seven bits
    /// in each.
    /// </summary>
    private readonly byte[] _steps = new byte[5];
    /// <summary>
    /// The spare snapshot that Complete fills; it then trades places with the one leaving the ring,
    /// so snapshots are reused.
    /// </summary>
    private StateSnapshot _next = new();
    private StateSnapshot? _last;
    private int[] _order = new int[16];
    private int[] _orderIds = new int[16];
    private uint _building;
    private uint _buildingAge;
    /// <summary>
    /// Bit p is set once part p has been decoded; the limit of 64 parts matches the width of this
    /// mask.
    /// </summary>
    private ulong _partsReceived;
    /// <summary>
    /// Index of the part flagged as last, or -1 while that part is still awaited.
    /// </summary>
    private int _lastPart = -1;
    /// <summary>
    /// Highest call number run so far. It outlives a tick, because the server repeats calls until
    /// they are acknowledged.
    /// </summary>
    private uint _lastCall;

    /// <summary>The tick of the last state applied; 0 before the first.</summary>
    public uint AppliedTick { get; private set; }

    public void Reset()
    {
        // Tick 0 marks a snapshot as empty, and AppliedAt refuses that tick.
        foreach (var s in _applied) s?.Reset(0);
        _parts.Reset(0);
        _next.Reset(0);
        _last = null;
        _building = 0;
        _partsReceived = 0;
        _lastPart = -1;
        _lastCall = 0;
        AppliedTick = 0;
    }

    /// <summary>Reads one part of the state of <paramref name="tick"/>; <paramref name="runCall"/> runs each observers RPC it carries.</summary>
    public void Read(uint tick, NetReader reader, long reliableReceived, IReadOnlyDictionary<int, NetworkObject> objects, Action<ReadOnlyMemory<byte>> runCall)
    {
        var flags = reader.ReadByte();
        var age = (uint)(flags & StateSender.AgeMask);
        var hasCalls = (flags & StateSender.HasCalls) != 0;
        var mark = reader.ReadByte();
        var (part, last) = (0, true);
        if ((flags & StateSender.Whole) == 0)
        {
            var partInfo = reader.ReadUInt32();
            (part, last) = ((int)Math.Min(partInfo >> 1, int.MaxValue), (partInfo & 1) != 0);
        }
        if (part >= StateSender.MaxParts) throw new NetReadException($"State part {part} is beyond the {StateSender.MaxParts} a tick has.");
        if (hasCalls && part != 0) throw new NetReadException($"State part {part} carries calls, which only part 0 does.");
        // Without this check tick - age would wrap around to a huge tick number.
        if (age > tick) throw new NetReadException($"State of tick {tick} is encoded against one {age} ticks older.");
        // The mark is a count mod 256, so after 300 reliable packets it must be 44. A part dropped
        // here runs no calls; they come again with a later state.
        if (tick <= AppliedTick || mark != (byte)reliableReceived) return;
        StateSnapshot? baseline = null;
        // Age 0 means a full state. Otherwise the deltas mean nothing without their exact
        // baseline, so the part is dropped.
        if (age > 0 && (baseline = AppliedAt(tick - age)) == null) return;
        if (tick != _building)
        {
            if (tick < _building) return;
            _building = tick;
            _buildingAge = age;
            _partsReceived = 0;
            _lastPart = -1;
            _parts.Reset(tick);
        }
        else if (age != _buildingAge) throw new NetReadException($"Parts of the state of tick {tick} name different baselines.");
        if ((_partsReceived & (1UL << part)) != 0) return;
        // The shift finds received parts above this one: with parts 0 and 3 in (binary 1001), a
        // part 2 flagged last gives 1001 >> 2 = 2, which is more than 1, and is refused.
        if ((_lastPart >= 0 && part > _lastPart) || (last && _partsReceived >> part > 1))
            throw new NetReadException($"State part {part} of tick {tick} lies beyond its last part.");

        uint firstCall = 0;
        // A read that threw may have left calls behind.
        _calls.Clear();
        if (hasCalls)
        {
            var count = reader.ReadCount();
            if (count <= 0 || (firstCall = reader.ReadUInt32()) == 0) throw new NetReadException("State calls are counted and numbered from 1.");
            for (var i = 0; i < count; i++)
            {
                var length = reader.ReadCount();
                if (length < 0) throw new NetReadException("State call without a body.");
                // Calls are only collected here and run after the entries decode, so a malformed
                // part runs none of them.
                _calls.Add(reader.TakeMemory(length));
            }
        }
        var start = _parts.Count;
        try
        {
            ReadEntries(reader, baseline, objects);
        }
        catch
        {
            // Takes back the entries of the failed part alone; its bit in _partsReceived is still
            // unset, so those of earlier parts stay valid.
            _parts.Truncate(start);
            throw;
        }
        _partsReceived |= 1UL << part;
        if (last) _lastPart = part;

        for (var i = 0; i < _calls.Count; i++)
        {
            var seq = firstCall + (uint)i;
            if (seq <= _lastCall) continue;
            // Set before the call runs, so a call that throws is not run again when the server
            // repeats it. With 6 here, a part carrying 5, 6 and 7 runs just 7.
            _lastCall = seq;
            runCall(_calls[i]);
        }
        _calls.Clear();
        // All bits from 0 to the last part must be set: last part 2 needs 8 - 1 = 7. For part 63
        // the shift yields 0, and subtracting 1 wraps to all 64 bits.
        if (_lastPart >= 0 && _partsReceived == (2UL << _lastPart) - 1) Complete(baseline, objects);
    }

    private StateSnapshot? AppliedAt(uint tick) => _applied[tick % StateHistory.Length] is { } s && s.Tick == tick && tick != 0 ? s : null;

    private void ReadEntries(NetReader reader, StateSnapshot? baseline, IReadOnlyDictionary<int, NetworkObject> objects)
    {
        // Ids restart from 0 in each part, as the sender does, so a part can be decoded whatever
        // order they arrive in.
        var id = 0;
        while (!reader.AtEnd)
        {
            var head = reader.ReadVarUInt();
            // The low four bits are the fields and the rest is the id step: 53 = 3 × 16 + 5 is
            // three ids further on, with position and first value.
            var fields = (int)(head & ((1u << StateSender.FieldBits) - 1));
            var step = head >> StateSender.FieldBits;
            // A step of 0 would name the same object again; the upper bound keeps id from
            // overflowing.
            if (step == 0 || step > (ulong)(int.MaxValue - id)) throw new NetReadException("State entries are not in ascending object order.");
            id += (int)step;
            if (!objects.TryGetValue(id, out var nob)) throw new NetReadException($"State names object {id}, which this client does not hold.");
            // Must agree with the sender's choice for this connection, since it decides which
            // fields are legal.
            var carriesTransform = nob.CarriesTransformFor(nob.IsOwner);
            var values = nob.TickStateValues;
            var allFields = (carriesTransform ? StateSender.Position | StateSender.Rotation : 0)
                | (values.Length > 0 ? StateSender.FirstValue : 0) | (values.Length > 1 ? StateSender.OtherValues : 0);
            if (fields == 0 || (fields & ~allFields) != 0) throw new NetReadException($"State of object {id} has fields {fields}; it carries {allFields}.");

            var was = baseline?.IndexOf(id) ?? -1;
            // With no baseline entry there is nothing to fill a missing field from.
            if (was < 0 && fields != allFields) throw new NetReadException($"State of object {id}, new to this client, lacks part of it.");
            int x = 0, y = 0, rotation = 0;
            if (was >= 0) (x, y, rotation) = (baseline![was].X, baseline[was].Y, baseline[was].Rotation);
            if ((fields & StateSender.Position) != 0)
            {
                x = Offset(x, reader.ReadInt32(), was >= 0);
                y = Offset(y, reader.ReadInt32(), was >= 0);
            }
            if ((fields & StateSender.Rotation) != 0) rotation = ReadRotation(reader, rotation, was >= 0);
            _parts.Add(nob, id, carriesTransform, x, y, rotation);

            var present = (fields & StateSender.FirstValue) != 0 ? 1u : 0u;
            if ((fields & StateSender.OtherValues) != 0)
            {
                var others = reader.ReadUInt32();
                var all = StateSender.AllValues(values.Length);
                // Bit 0 stands for the second value: with three values, all is 7 and others may be
                // at most 3. An object new here must name every value.
                if (others == 0 || others > all >> 1 || (was < 0 && (others << 1 | 1) != all))
                    throw new NetReadException($"State of object {id} names values {others:X} beyond its first of {values.Length}.");
                present |= others << 1;
            }
            // Adds exactly one value per index, sent or not, so that indexes line up with
            // TickStateValues.
            for (var v = 0; v < values.Length; v++)
            {
                if ((present & (1u << v)) == 0)
                {
                    // Reached only with a baseline entry, as the checks above make a new object
                    // carry all its values.
                    _parts.AddValue(baseline!.Value(was, v));
                    continue;
                }
                if (values[v].InSteps && was >= 0)
                {
                    // The change is added to the baseline's steps and encoded again as a snapshot
                    // holds it, so later byte comparisons and deltas work: 2048 with a change of
                    // -512 is stored as 1536.
                    var steps = Offset(StateSender.ReadSteps(baseline!.Value(was, v)), reader.ReadInt32(), delta: true);
                    _parts.AddValue(_steps.AsSpan(0, StateSender.WriteSteps(_steps, steps)));
                    continue;
                }
                var start = reader.Position;
                values[v].Skip(reader);
                _parts.AddValue(reader.ReadSince(start));
            }
        }
    }

    private static int Offset(int from, int value, bool delta)
    {
        // Summed as long so that an overflow is caught instead of wrapping.
        var result = delta ? (long)from + value : value;
        return result is >= int.MinValue and <= int.MaxValue ? (int)result : throw new NetReadException("State position out of range.");
    }

    private static int ReadRotation(NetReader reader, int from, bool delta)
    {
        // Keeping the low 16 bits wraps either way: 65530 + 10 gives 4, and 5 - 10 gives 65531.
        if (delta) return (from + reader.ReadInt32()) & (StatePrecision.RotationStepsPerTurn - 1);
        var steps = reader.ReadUInt32();
        return steps < StatePrecision.RotationStepsPerTurn ? (int)steps : throw new NetReadException($"State facing {steps} is beyond a turn.");
    }

    /// <summary>All parts are in: the baseline's objects still held and the parts' entries become the applied state.</summary>
    private void Complete(StateSnapshot? baseline, IReadOnlyDictionary<int, NetworkObject> objects)
    {
        var count = _parts.Count;
        if (_order.Length < count)
        {
            _order = new int[count * 2];
            _orderIds = new int[count * 2];
        }
        for (var i = 0; i < count; i++)
        {
            _order[i] = i;
            _orderIds[i] = _parts[i].Id;
        }
        // Sorts the ids and carries the part indexes along, so _order[i] tells where the i-th
        // lowest id lies in _parts.
        Array.Sort(_orderIds, _order, 0, count);
        // Ids rise strictly within a part, so a repeat can only come from two different parts.
        for (var i = 1; i < count; i++)
            if (_orderIds[i] == _orderIds[i - 1]) throw new NetReadException($"State of tick {_building} names object {_orderIds[i]} twice.");

        var next = _next;
        next.Reset(_building);
        var b = 0;
        for (var i = 0; i < count; i++)
        {
            var id = _orderIds[i];
            // A merge by id in which a part's entry replaces the baseline's of the same id:
            // baseline 2, 5, 9 and parts 5, 7 give 2, 5, 7, 9.
            for (; baseline != null && b < baseline.Count && baseline[b].Id <= id; b++)
                if (baseline[b].Id < id && IsHeld(baseline[b], objects)) next.AddCopy(baseline, b);
            next.AddCopy(_parts, _order[i]);
        }
        for (; baseline != null && b < baseline.Count; b++)
            if (IsHeld(baseline[b], objects)) next.AddCopy(baseline, b);

        // Must come before _last is replaced, because Apply compares against it.
        Apply(next);
        var slot = _building % StateHistory.Length;
        // The baseline is at most 63 ticks older, so it never sits in the slot recycled here.
        _next = _applied[slot] ?? new StateSnapshot();
        _applied[slot] = next;
        _last = next;
        AppliedTick = _building;
        _parts.Reset(0);
    }

    /// <summary>
    /// Compares the reference as well as the id, so an entry is not carried over to a different
    /// object that now has its id.
    /// </summary>
    private static bool IsHeld(in StateSnapshot.Entry e, IReadOnlyDictionary<int, NetworkObject> objects) =>
        objects.TryGetValue(e.Id, out var nob) && ReferenceEquals(nob, e.Object);

    /// <summary>Puts on the objects what differs from the state applied before.</summary>
    private void Apply(StateSnapshot next)
    {
        // Both snapshots ascend by id, so one forward pass pairs them up.
        var l = 0;
        for (var i = 0; i < next.Count; i++)
        {
            ref readonly var e = ref next[i];
            var last = _last;
            while (last != null && l < last.Count && last[l].Id < e.Id) l++;
            var was = last != null && l < last.Count && last[l].Id == e.Id ? l : -1;
            if (was >= 0 && next.SameAs(i, last!, was)) continue;
            var nob = e.Object!;
            // Compared with the state last shown, not the baseline, which may be older; a change
            // in any of the three applies the whole transform.
            if (e.HasTransform && (was < 0 || last![was].X != e.X || last[was].Y != e.Y || last[was].Rotation != e.Rotation))
                nob.StateTransform?.Apply(e.X, e.Y, e.Rotation);
            var values = nob.TickStateValues;
            for (var v = 0; v < e.ValueCount && v < values.Length; v++)
            {
                var bytes = next.Value(i, v);
                // An unchanged value is not applied again, so its change callback has no cause to
                // run.
                if (was >= 0 && bytes.SequenceEqual(last!.Value(was, v))) continue;
                _value.Reset(next.ValueMemory(i, v));
                try
                {
                    values[v].Apply(_value);
                }
                catch (Exception ex) when (ex is not NetReadException)
                {
                    // A fault of a change callback, not of the state: the rest is still applied.
                    QEX.Engine.EngineLog.Exception(ex);
                }
            }
        }
    }
}
