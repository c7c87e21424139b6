/*
 * Serializes a replay as a fixed prefix, a JSON header, typed blocks and a CRC footer. The
 * constructor emits the prefix and header at once. WriteFrame and WriteEvent fill one shared
 * payload buffer through BeginPayload, then WriteBlock sends it behind a block header. Those bytes
 * all pass through Emit, which keeps the CRC, the output and BytesWritten in step. Complete comes
 * last, because it seals the file and bars further blocks; Dispose calls it too.
 */
using System.Buffers.Binary;

namespace Code.Replay;

/// <summary>
/// Writes one replay file block by block, computing the CRC as the bytes go out so the file is never
/// read back. The output stream stays open for its owner.
/// </summary>
public sealed class ReplayFileWriter : IDisposable
{
    private readonly Stream _output;
    private readonly MemoryStream _payload = new(256);
    private readonly BinaryWriter _payloadWriter;
    /// <summary>
    /// Shared by the prefix, the block headers and the footer, so each use must be written out
    /// before the next one fills it.
    /// </summary>
    private readonly byte[] _scratch = new byte[ReplayFormat.BlockHeaderSize];
    private ReplayCrc32State _crc = ReplayCrc32State.Create();
    private bool _completed;

    public ReplayFileWriter(Stream output, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        _output = output;
        _payloadWriter = new BinaryWriter(_payload);

        // Changes the caller's header object, so that the version in the JSON agrees with the one
        // in the binary prefix.
        header.formatVersion = ReplayFormat.CurrentVersion;
        var json = ReplayJson.ToUtf8(header);
        // The 12-byte prefix does not fit the 9-byte scratch buffer, so it goes out as 4 bytes and
        // then 8.
        ReplayFormat.Magic.CopyTo(_scratch);
        Emit(_scratch, 4);
        BinaryPrimitives.WriteUInt16LittleEndian(_scratch, ReplayFormat.CurrentVersion);
        // The reserved field needs an explicit zero, since these two bytes still hold the end of
        // the magic.
        BinaryPrimitives.WriteUInt16LittleEndian(_scratch.AsSpan(2), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch.AsSpan(4), (uint)json.Length);
        Emit(_scratch, 8);
        Emit(json, json.Length);
    }

    /// <summary>Every byte put on the output so far, footer included.</summary>
    public long BytesWritten { get; private set; }

    public void WriteFrame(ReplayFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var actors = frame.actors ?? [];
        // The count is stored in 16 bits, and the cast below would silently cut a larger one.
        // Throwing here leaves the output untouched.
        if (actors.Length > ushort.MaxValue) throw new ArgumentException("Too many actors in one frame.", nameof(frame));
        var w = BeginPayload();
        w.Write((ushort)actors.Length);
        foreach (var a in actors)
        {
            // BinaryWriter takes each width from the field's type, so the order and types of these
            // fields are the file layout.
            w.Write(a.actorId);
            w.Write(a.x);
            w.Write(a.y);
            w.Write(a.angle);
            w.Write(a.posture);
            w.Write(a.health);
            w.Write(a.flags);
            w.Write(a.itemIndex);
            w.Write(a.team);
        }
        WriteBlock(ReplayFormat.BlockFrame, frame.tick);
    }

    public void WriteEvent(ReplayEvent replayEvent)
    {
        ArgumentNullException.ThrowIfNull(replayEvent);
        var blob = replayEvent.blob ?? [];
        if (blob.Length > ushort.MaxValue) throw new ArgumentException("Event payload is too large.", nameof(replayEvent));
        var w = BeginPayload();
        w.Write((byte)replayEvent.type);
        w.Write(replayEvent.actorA);
        w.Write(replayEvent.actorB);
        w.Write(replayEvent.actorC);
        w.Write(replayEvent.itemIndex);
        w.Write(replayEvent.value);
        w.Write((ushort)blob.Length);
        w.Write(blob);
        WriteBlock(ReplayFormat.BlockEvent, replayEvent.tick);
    }

    /// <summary>Writes the footer and flushes; later calls do nothing.</summary>
    public void Complete()
    {
        if (_completed) return;
        // Set before the write, so a Dispose after a failed footer write does not attempt a second
        // footer.
        _completed = true;
        _scratch[0] = ReplayFormat.BlockFooter;
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch.AsSpan(1), _crc.Value);
        // Bypasses Emit because the CRC covers only what precedes the footer; BytesWritten is
        // therefore raised by hand.
        _output.Write(_scratch, 0, ReplayFormat.FooterSize);
        BytesWritten += ReplayFormat.FooterSize;
        _output.Flush();
    }

    public void Dispose()
    {
        Complete();
        _payloadWriter.Dispose();
    }

    private BinaryWriter BeginPayload()
    {
        // Readers stop at the footer, so anything written after it would be lost without a word.
        if (_completed) throw new InvalidOperationException("The replay is already complete.");
        // Cutting the length to zero also brings the position back to the start, so the buffer is
        // reused.
        _payload.SetLength(0);
        return _payloadWriter;
    }

    private void WriteBlock(byte blockType, uint tick)
    {
        _payloadWriter.Flush();
        // A frame without actors still has its 2-byte count, giving a block of 9 + 2 = 11 bytes.
        var length = (int)_payload.Length;
        _scratch[0] = blockType;
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch.AsSpan(1), tick);
        BinaryPrimitives.WriteUInt32LittleEndian(_scratch.AsSpan(5), (uint)length);
        Emit(_scratch, ReplayFormat.BlockHeaderSize);
        // GetBuffer returns the whole backing array without copying; bytes past length are left
        // over or unused and must not be sent.
        Emit(_payload.GetBuffer(), length);
    }

    private void Emit(byte[] bytes, int count)
    {
        _crc.Append(bytes.AsSpan(0, count));
        _output.Write(bytes, 0, count);
        BytesWritten += count;
    }
}
