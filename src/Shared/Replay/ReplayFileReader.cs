/*
 * Turns replay bytes into a ReplayDocument. Read checks the fixed prefix, ParseHeader reads the
 * JSON header behind it, and WalkBlocks steps through frame and event blocks up to the footer.
 * FoldRoster then completes the header's player list from the events, and the timeline is built
 * over the collected lists. Damage in the prefix or header throws in both modes; allowTruncated
 * only softens damage in the blocks and footer.
 */
using System.Buffers.Binary;
using System.Globalization;
using Code.ApiEntity;

namespace Code.Replay;

/// <summary>
/// Parses raw (already decompressed) replay bytes. A strict read fails on any damage; a tolerant read keeps
/// everything before the damage and marks the document truncated. Every failure is an
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class ReplayFileReader
{
    /// <summary>
    /// Copies the rest of the stream into one array, because the footer checksum runs over the
    /// bytes from the start; the input stays open for the caller.
    /// </summary>
    public static ReplayDocument Read(Stream input, bool allowTruncated)
    {
        ArgumentNullException.ThrowIfNull(input);
        using var copy = new MemoryStream();
        input.CopyTo(copy);
        return Read(copy.ToArray(), allowTruncated);
    }

    public static ReplayDocument Read(byte[] data, bool allowTruncated)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < ReplayFormat.PrefixSize) throw Format("Replay data is too short.");
        if (!data.AsSpan(0, 4).SequenceEqual(ReplayFormat.Magic)) throw Format("Replay magic mismatch.");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        // Only newer versions are refused; older ones are parsed with the same layout.
        if (version > ReplayFormat.CurrentVersion)
            throw Format(string.Format(CultureInfo.InvariantCulture, "Unsupported replay version {0}.", version));

        var headerLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        // The length is an unsigned number from the file, so it is checked against the bytes that
        // remain before it is cast to int.
        if (headerLength > int.MaxValue || headerLength > data.Length - ReplayFormat.PrefixSize)
            throw Format("Replay header is truncated.");
        var header = ParseHeader(data.AsSpan(ReplayFormat.PrefixSize, (int)headerLength));

        var document = new ReplayDocument { header = header };
        var truncated = WalkBlocks(data, ReplayFormat.PrefixSize + (int)headerLength, document, allowTruncated);
        if (truncated)
        {
            // A strict read gets here when the data ends inside a block or without a whole footer;
            // other block damage has already thrown in WalkBlocks.
            if (!allowTruncated) throw Format("Replay data is truncated or missing footer.");
            document.isTruncated = true;
        }

        // The JSON can set the list to null, and FoldRoster needs one to extend.
        header.players ??= [];
        FoldRoster(header.players, document.events);
        document.timeline = new ReplayTimeline(document.frames, document.events);
        return document;
    }

    private static ReplayHeader ParseHeader(ReadOnlySpan<byte> json)
    {
        if (json.Length == 0) throw Format("Replay header is empty.");
        ReplayHeader? header;
        try
        {
            header = System.Text.Json.JsonSerializer.Deserialize<ReplayHeader>(json, ReplayJson.Options);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException("Replay header is unreadable.", e);
        }
        // The JSON literal null deserializes to null without an exception.
        return header ?? throw Format("Replay header is empty.");
    }

    /// <summary>Reads blocks until the footer; true when the data ends or breaks before a footer was read.</summary>
    private static bool WalkBlocks(byte[] data, int pos, ReplayDocument document, bool allowTruncated)
    {
        ReplayFrame? lastFrame = null;
        ReplayEvent? lastEvent = null;
        while (pos < data.Length)
        {
            var left = data.Length - pos;
            var blockType = data[pos];
            if (blockType == ReplayFormat.BlockFooter)
            {
                if (left < ReplayFormat.FooterSize) return true;
                var stored = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 1));
                // The checksum covers everything before the footer, prefix and header included.
                var actual = ReplayCrc32.Compute(data, 0, pos);
                if (stored != actual)
                {
                    if (!allowTruncated)
                        throw Format(string.Format(CultureInfo.InvariantCulture,
                            "Replay checksum mismatch (expected {0:X8}, actual {1:X8}).", stored, actual));
                    // Marked here because the false returned below tells Read that the footer was
                    // found; the blocks read so far are kept despite the mismatch.
                    document.isTruncated = true;
                }
                return false;
            }

            if (blockType != ReplayFormat.BlockFrame && blockType != ReplayFormat.BlockEvent)
            {
                if (allowTruncated) return true;
                throw Format(string.Format(CultureInfo.InvariantCulture, "Unknown replay block type {0}.", blockType));
            }

            if (left < ReplayFormat.BlockHeaderSize) return true;
            var tick = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 1));
            var length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos + 5));
            // A length past the end means the block was cut off; after this test the cast to int
            // cannot overflow.
            if (length > left - ReplayFormat.BlockHeaderSize) return true;
            var payload = data.AsSpan(pos + ReplayFormat.BlockHeaderSize, (int)length);
            try
            {
                if (blockType == ReplayFormat.BlockFrame)
                {
                    var frame = ParseFrame(tick, payload);
                    // Keeps frames in tick order: after 10 and 20, a frame at 15 is dropped
                    // without an error, while another at 20 is added.
                    if (lastFrame == null || frame.tick >= lastFrame.tick)
                    {
                        document.frames.Add(frame);
                        lastFrame = frame;
                    }
                }
                else
                {
                    var replayEvent = ParseEvent(tick, payload);
                    // Events are ordered against earlier events only, so one may have a lower tick
                    // than the frame before it.
                    if (lastEvent == null || replayEvent.tick >= lastEvent.tick)
                    {
                        document.events.Add(replayEvent);
                        lastEvent = replayEvent;
                    }
                }
            }
            catch (InvalidDataException) when (allowTruncated)
            {
                // Blocks added before the damaged one stay in the document; in a strict read the
                // exception passes through to the caller.
                return true;
            }
            // Steps by the stored length, so payload bytes the parser did not use are skipped.
            pos += ReplayFormat.BlockHeaderSize + (int)length;
        }
        // Reached when blocks fill the data exactly but no footer follows, which also counts as
        // truncated.
        return true;
    }

    private static ReplayFrame ParseFrame(uint tick, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < 2) throw Format("Frame payload is too short.");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        if (ReplayFormat.ActorStateSize * count + 2 > payload.Length) throw Format("Frame actor count exceeds payload length.");
        var actors = new ReplayActorState[count];
        var p = payload[2..];
        // Moves the view on by one record each turn, so the offsets below are relative to the
        // current actor.
        for (var i = 0; i < count; i++, p = p[ReplayFormat.ActorStateSize..])
        {
            actors[i] = new ReplayActorState
            {
                actorId = BinaryPrimitives.ReadUInt16LittleEndian(p),
                x = BinaryPrimitives.ReadInt16LittleEndian(p[2..]),
                y = BinaryPrimitives.ReadInt16LittleEndian(p[4..]),
                angle = BinaryPrimitives.ReadUInt16LittleEndian(p[6..]),
                posture = p[8],
                health = p[9],
                flags = p[10],
                itemIndex = BinaryPrimitives.ReadUInt16LittleEndian(p[11..]),
                team = p[13],
            };
        }
        return new ReplayFrame { tick = tick, actors = actors };
    }

    private static ReplayEvent ParseEvent(uint tick, ReadOnlySpan<byte> payload)
    {
        if (payload.Length < ReplayFormat.EventFixedSize) throw Format("Event payload is too short.");
        // The blob length is the last fixed field read, at offset 13; the blob itself starts at
        // EventFixedSize.
        int blobLength = BinaryPrimitives.ReadUInt16LittleEndian(payload[13..]);
        if (blobLength > payload.Length - ReplayFormat.EventFixedSize) throw Format("Event blob exceeds payload length.");
        // The type byte is cast unchecked, so a number without an enum member is kept as it is.
        return new ReplayEvent
        {
            tick = tick,
            type = (ReplayEventType)payload[0],
            actorA = BinaryPrimitives.ReadUInt16LittleEndian(payload[1..]),
            actorB = BinaryPrimitives.ReadUInt16LittleEndian(payload[3..]),
            actorC = BinaryPrimitives.ReadUInt16LittleEndian(payload[5..]),
            itemIndex = BinaryPrimitives.ReadUInt16LittleEndian(payload[7..]),
            value = BinaryPrimitives.ReadInt32LittleEndian(payload[9..]),
            blob = blobLength == 0 ? null : payload.Slice(ReplayFormat.EventFixedSize, blobLength).ToArray(),
        };
    }

    /// <summary>Applies PlayerJoined, then PlayerSkins, to the header's roster.</summary>
    private static void FoldRoster(List<ReplayPlayerInfo?> players, List<ReplayEvent> events)
    {
        foreach (var e in events)
        {
            // actorA is the player's index in the roster, so the empty marker must not reach the
            // indexing below.
            if (e.type != ReplayEventType.PlayerJoined || e.blob == null || e.actorA == ReplayFormat.EmptyActor) continue;
            var joined = ReplayJson.TryParse<ReplayPlayerInfo>(e.blob);
            // A blob that gives no player is passed over, even in a strict read.
            if (joined == null) continue;
            while (players.Count < e.actorA + 1) players.Add(new ReplayPlayerInfo());
            // The list now reaches this index: with two players and actorA 5, four blank entries
            // were added.
            var slot = players[e.actorA];
            // Only a null or id 0 entry is replaced, so a known player from the header or an
            // earlier join wins.
            if (slot == null || slot.playerId == 0) players[e.actorA] = joined;
        }

        // A second pass, so a join that replaces a slot cannot discard skins, even if the skins
        // event came first in the file.
        foreach (var e in events)
        {
            // Unlike a join, a skins event never extends the roster.
            if (e.type != ReplayEventType.PlayerSkins || e.blob == null || e.actorA >= players.Count) continue;
            var entry = players[e.actorA] ??= new ReplayPlayerInfo();
            var skins = ReplayJson.TryParse<Dictionary<string, EquippedSkinInfo>>(e.blob);
            // Replaces the whole dictionary, so the last readable event for a player decides.
            if (skins != null) entry.skins = skins;
        }
    }

    private static InvalidDataException Format(string message) => new(message);
}
