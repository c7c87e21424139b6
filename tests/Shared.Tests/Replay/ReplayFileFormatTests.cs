/*
 * Fixes the replay file format byte by byte, through ReplayFileWriter, ReplayFileReader,
 * ReplayCrc32 and ReplayQuantizer. A file is a 12-byte prefix, a JSON header, a run of frame and
 * event blocks, and a 5-byte footer holding a checksum. Most tests write a sample, sometimes alter
 * its bytes, and read it back in strict mode, tolerant mode or both. Tests that want a particular
 * parse error rebuild the footer with Reseal or WithFooter, since a strict read would otherwise
 * fail on the checksum.
 */
using System.Buffers.Binary;
using System.Text;
using Code.Replay;
using Xunit;
using static QEX.Shared.Tests.Replay.ReplaySamples;

namespace QEX.Shared.Tests.Replay;

public class ReplayFileFormatTests
{
    /// <summary>
    /// Array order sets the ticks in the round-trip test: the first kind gets tick 5 and the
    /// nineteenth tick 23.
    /// </summary>
    private static readonly ReplayEventType[] WrittenTypes =
    [
        ReplayEventType.ActorSpawn, ReplayEventType.ActorDespawn, ReplayEventType.RoundStart, ReplayEventType.RoundEnd,
        ReplayEventType.PlayerJoined, ReplayEventType.PlayerSkins, ReplayEventType.Kill, ReplayEventType.Fire,
        ReplayEventType.NadeThrow, ReplayEventType.NadeExplode, ReplayEventType.Hurt, ReplayEventType.Melee,
        ReplayEventType.LookAt, ReplayEventType.Reload, ReplayEventType.SmokeShape, ReplayEventType.PlayerUi,
        ReplayEventType.ServerHint, ReplayEventType.Flash, ReplayEventType.Sound,
    ];

    [Fact]
    public void Crc32MatchesTheCommonCheckValue()
    {
        // 0xCBF43926 is the well-known CRC-32 check value for the digits 1 to 9. The second call
        // skips two leading bytes and must give the same result.
        Assert.Equal(0xCBF43926u, ReplayCrc32.Compute(Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0xCBF43926u, ReplayCrc32.Compute(Encoding.ASCII.GetBytes("xx123456789"), 2, 9));
        // Offset 2 plus count 3 reaches 5 in a 4-byte array; the exception names offset, though
        // either argument could be blamed.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ReplayCrc32.Compute(new byte[4], 2, 3));
        Assert.Equal("offset", e.ParamName);
    }

    [Fact]
    public void FramesAndEveryEventKindRoundTrip()
    {
        // The first actor carries the limits of the signed and unsigned 16-bit ranges, to catch a
        // wrong width or sign.
        var items = new List<object> { new ReplayFrame { tick = 5, actors = [Actor(1, -32768, 32767, 65535), Actor(9)] } };
        uint tick = 5;
        foreach (var type in WrittenTypes)
        {
            // Join and skin events need real JSON, because the reader also applies them to the
            // roster in the header. Two kinds go without a blob, and the rest get bytes that
            // include 0 and 255.
            var blob = type switch
            {
                ReplayEventType.PlayerJoined => Encoding.UTF8.GetBytes("{\"playerId\":8,\"nickname\":\"乙\",\"playerGroup\":1}"),
                ReplayEventType.PlayerSkins => Encoding.UTF8.GetBytes("{\"ak47\":{\"itemUniqueId\":\"u\",\"clientId\":\"c\",\"wearValue\":0.25}}"),
                ReplayEventType.NadeThrow or ReplayEventType.LookAt => null,
                _ => new byte[] { (byte)type, 0, 255 },
            };
            items.Add(Event(tick++, type, 1, -123456, blob));
        }
        // A frame with null actors must be writable. Its tick, 24, is also the expected LastTick,
        // one past the last event.
        items.Add(new ReplayFrame { tick = tick, actors = null });
        var sample = Write(Header(), [.. items]);

        var doc = ReplayFileReader.Read(sample.Bytes, allowTruncated: false);

        Assert.False(doc.isTruncated);
        Assert.Equal(sample.Frames.Select(Describe), doc.frames.Select(Describe));
        Assert.Equal(sample.Events.Select(Describe), doc.events.Select(Describe));
        Assert.Equal(5u, doc.FirstTick);
        Assert.Equal(tick, doc.LastTick);
        Assert.Equal("m1", doc.header.matchId);
        Assert.Equal("红队", doc.header.teamAlphaName);
        Assert.Null(doc.header.teamBetaName);
        Assert.Equal(1700000000000L, doc.header.startedAtUnixMs);
        Assert.Equal(["", "ak47"], doc.header.itemTypeIds!);
        Assert.Equal(2, doc.header.players!.Count);
        Assert.Equal("乙", doc.header.players[1]!.nickname);
        Assert.Equal(0.25f, doc.header.players[1]!.skins!["ak47"].wearValue);

        using var stream = new MemoryStream(sample.Bytes);
        Assert.Equal(doc.events.Count, ReplayFileReader.Read(stream, false).events.Count);
    }

    [Fact]
    public void HeaderJsonWritesEveryKeyInOrderWithNulls()
    {
        var sample = Write(new ReplayHeader { players = [new ReplayPlayerInfo()] });
        // The prefix holds the magic in bytes 0 to 3, the version from byte 4 and the header
        // length as a little-endian int at byte 8, so the JSON starts at byte 12.
        var length = BinaryPrimitives.ReadInt32LittleEndian(sample.Bytes.AsSpan(8));
        var json = Encoding.UTF8.GetString(sample.Bytes, 12, length);
        // Nulls are written out here, unlike in the bridge messages, so every key is present. The
        // text also fixes the defaults, such as a tick rate of 32 and a player group of -1.
        Assert.Equal(
            "{\"formatVersion\":1,\"matchId\":\"local\",\"gameMode\":\"\",\"map\":\"\",\"gameVersion\":\"\",\"teamAlphaName\":null," +
            "\"teamBetaName\":null,\"startedAtUnixMs\":0,\"endedAtUnixMs\":0,\"tickRate\":32,\"sampleInterval\":1," +
            "\"players\":[{\"playerId\":0,\"nickname\":null,\"nicknameColor\":null,\"team\":0,\"playerGroup\":-1,\"isBot\":false,\"skins\":null}]," +
            "\"itemTypeIds\":[\"\"],\"prefabKeys\":[]}", json);
        Assert.Equal("QEXR"u8.ToArray(), sample.Bytes[..4]);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, sample.Bytes[4..8]);
    }

    [Fact]
    public void EmptyFileReadsWithoutFramesAndBytesAfterTheFooterAreIgnored()
    {
        var sample = Write(new ReplayHeader());
        var doc = ReplayFileReader.Read(sample.Bytes, false);
        Assert.Empty(doc.frames);
        Assert.Empty(doc.events);
        // With no frames or events, both tick properties give 0 instead of throwing.
        Assert.Equal(0u, doc.FirstTick);
        Assert.Equal(0u, doc.LastTick);
        Assert.False(doc.isTruncated);

        var small = Small();
        // The padded file passes a strict read, so the footer has to be found by walking the
        // blocks; taking the last five bytes as the footer would fail here.
        var padded = small.Bytes.Concat(new byte[] { 9, 9, 9 }).ToArray();
        var read = ReplayFileReader.Read(padded, false);
        Assert.Equal(small.Frames.Count, read.frames.Count);
        Assert.False(read.isTruncated);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void VersionsUpToTheCurrentOneAreAccepted(ushort version, bool accepted)
    {
        // The version sits inside the checksummed bytes, so the footer is rebuilt to make the
        // version check the sole cause of a failure.
        var bytes = Reseal(Small().Bytes, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), version));
        if (accepted)
        {
            Assert.False(ReplayFileReader.Read(bytes, false).isTruncated);
            return;
        }
        // Tolerant mode forgives damage but not an unknown version.
        foreach (var tolerant in new[] { false, true })
        {
            var e = Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, tolerant));
            Assert.Equal("Unsupported replay version 2.", e.Message);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0x51, 0x45, 0x58 }, "Replay data is too short.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x51, 1, 0, 0, 0, 0, 0, 0, 0 }, "Replay magic mismatch.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x52, 1, 0, 0, 0, 0, 0, 0, 0 }, "Replay header is empty.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x52, 1, 0, 0, 0, 4, 0, 0, 0, 0x6e, 0x75, 0x6c, 0x6c }, "Replay header is empty.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x52, 1, 0, 0, 0, 5, 0, 0, 0, 0x7b }, "Replay header is truncated.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x52, 1, 0, 0, 0, 0, 0, 0, 0x80 }, "Replay header is truncated.")]
    [InlineData(new byte[] { 0x51, 0x45, 0x58, 0x52, 1, 0, 0, 0, 1, 0, 0, 0, 0x7b }, "Replay header is unreadable.")]
    public void BrokenPrefixesFailInBothModes(byte[] bytes, string message)
    {
        // A bad prefix or header is fatal in both modes. The declared length is checked before the
        // JSON is parsed: length 5 with one byte left is truncated, while length 1 with one byte
        // present is unreadable. A length with its top bit set must count as truncated too, not as
        // empty.
        foreach (var tolerant in new[] { false, true })
            Assert.Equal(message, Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, tolerant)).Message);
    }

    [Fact]
    public void ChangedActorByteFailsTheChecksumOrReadsWholeAsTruncated()
    {
        var sample = Small();
        var bytes = (byte[])sample.Bytes.Clone();
        var frameBlockStart = (int)sample.Blocks[0].End;
        // Skips the 9-byte block header (type 1, tick 4, payload length 4), the 2-byte actor count
        // and two bytes of the first actor. The change therefore hits actor data and no count or
        // length, so all blocks still parse.
        bytes[frameBlockStart + 9 + 2 + 2] ^= 0x40;

        var e = Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, false));
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4));
        // The checksum covers everything before the footer, which is one type byte and four
        // checksum bytes.
        var actual = ReplayCrc32.Compute(bytes, 0, bytes.Length - 5);
        Assert.Equal($"Replay checksum mismatch (expected {stored:X8}, actual {actual:X8}).", e.Message);

        var doc = ReplayFileReader.Read(bytes, true);
        Assert.True(doc.isTruncated);
        // The altered frame is kept as well: with just the checksum wrong, a tolerant read cannot
        // tell which block changed, so isTruncated is the caller's one warning.
        Assert.Equal(sample.Frames.Count, doc.frames.Count);
        Assert.Equal(sample.Events.Count, doc.events.Count);
    }

    [Fact]
    public void CutFileKeepsTheBlocksBeforeTheCut()
    {
        var sample = Small();
        // Four bytes past the third block are too few for another 9-byte block header. The three
        // blocks before the cut hold one frame and two events.
        var cut = sample.Bytes[..(int)(sample.Blocks[2].End + 4)];
        Assert.Equal("Replay data is truncated or missing footer.",
            Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(cut, false)).Message);
        var doc = ReplayFileReader.Read(cut, true);
        Assert.True(doc.isTruncated);
        Assert.Single(doc.frames);
        Assert.Equal(2, doc.events.Count);
    }

    [Fact]
    public void BackwardTicksAreDroppedPerKindAndEqualTicksKept()
    {
        // Order is tracked separately for frames and events: event tick 4 is accepted after frame
        // tick 10. Within a kind, a tick below the last one is dropped, so frame 9 and event 3
        // vanish without an error even in strict mode, while the repeated 10 and 4 stay.
        var sample = Write(new ReplayHeader(),
            new ReplayFrame { tick = 10 }, new ReplayFrame { tick = 9 }, new ReplayFrame { tick = 10 },
            Event(4, ReplayEventType.Flash), Event(3, ReplayEventType.Flash), Event(4, ReplayEventType.Reload));
        var doc = ReplayFileReader.Read(sample.Bytes, false);
        Assert.Equal([10u, 10u], doc.frames.Select(f => f.tick));
        Assert.Equal([ReplayEventType.Flash, ReplayEventType.Reload], doc.events.Select(e => e.type));
    }

    /// <summary>
    /// Each payload breaks one length rule. One actor needs 2 + 14 = 16 bytes and gets 15; an event
    /// needs 15 bytes before its blob and gets 14; the next event declares a 2-byte blob but holds
    /// one byte.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 1 }, "Frame payload is too short.")]
    [InlineData(1, new byte[] { 1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 }, "Frame actor count exceeds payload length.")]
    [InlineData(2, new byte[] { 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "Event payload is too short.")]
    [InlineData(2, new byte[] { 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 7 }, "Event blob exceeds payload length.")]
    [InlineData(7, new byte[0], "Unknown replay block type 7.")]
    public void UnreadableBlocksFailStrictAndEndATolerantWalk(byte blockType, byte[] payload, string message)
    {
        var good = new ReplayFrame { tick = 1, actors = [Actor(3)] };
        var prefix = Write(new ReplayHeader(), good).Bytes;
        // Drops the footer and appends a hand-made block of type, tick, payload length and
        // payload. WithFooter then gives the file a matching checksum, so the strict error comes
        // from the block itself.
        var body = prefix[..^5].ToList();
        body.Add(blockType);
        body.AddRange(BitConverter.GetBytes(2u));
        body.AddRange(BitConverter.GetBytes((uint)payload.Length));
        body.AddRange(payload);
        var bytes = WithFooter([.. body]);

        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => ReplayFileReader.Read(bytes, false)).Message);
        var doc = ReplayFileReader.Read(bytes, true);
        Assert.True(doc.isTruncated);
        // The good frame written before the bad block must survive.
        Assert.Equal([Describe(good)], doc.frames.Select(Describe));
        Assert.Empty(doc.events);
    }

    [Fact]
    public void ExactFramePayloadIsEnoughAndEmptyBlobReadsAsNull()
    {
        var frameBlock = Write(new ReplayHeader(), new ReplayFrame { tick = 1, actors = [Actor(3), Actor(4)] });
        var start = frameBlock.HeaderEnd;
        // Offset 5 skips the block type and tick to reach the payload length. Two actors take 2 +
        // 14 * 2 = 30 bytes.
        Assert.Equal(2 + 14 * 2, BinaryPrimitives.ReadInt32LittleEndian(frameBlock.Bytes.AsSpan(start + 5)));
        Assert.Equal(2, ReplayFileReader.Read(frameBlock.Bytes, false).frames[0].actors!.Length);

        var nullBlob = Write(new ReplayHeader(), Event(1, ReplayEventType.Kill, blob: null));
        var emptyBlob = Write(new ReplayHeader(), Event(1, ReplayEventType.Kill, blob: []));
        // Null and empty blobs produce the same bytes, so the difference is lost in the file and
        // the reader settles on null.
        Assert.Equal(nullBlob.Bytes, emptyBlob.Bytes);
        Assert.Null(ReplayFileReader.Read(emptyBlob.Bytes, false).events[0].blob);
    }

    [Fact]
    public void RosterGrowsForAHigherJoinIndexAndTakesSkins()
    {
        var header = new ReplayHeader
        {
            players = [new ReplayPlayerInfo { playerId = 1, nickname = "a" }, new ReplayPlayerInfo { playerId = 2, nickname = "b" }],
        };
        // Join index 5 grows the roster of two to six. Index 1 is already taken, so b stays. Index
        // 65535, the broken JSON at 7 and the skins for the missing index 6 are all skipped,
        // without growing the list or failing the strict read.
        var sample = Write(header,
            Event(1, ReplayEventType.PlayerJoined, 5, blob: Encoding.UTF8.GetBytes("{\"playerId\":9,\"nickname\":\"f\",\"playerGroup\":1}")),
            Event(1, ReplayEventType.PlayerJoined, 1, blob: Encoding.UTF8.GetBytes("{\"playerId\":3,\"nickname\":\"not b\"}")),
            Event(1, ReplayEventType.PlayerJoined, 65535, blob: Encoding.UTF8.GetBytes("{\"playerId\":4}")),
            Event(1, ReplayEventType.PlayerJoined, 7, blob: Encoding.UTF8.GetBytes("{broken")),
            Event(2, ReplayEventType.PlayerSkins, 3, blob: Encoding.UTF8.GetBytes("{\"knife\":{\"clientId\":\"k1\",\"wearValue\":0.5}}")),
            Event(2, ReplayEventType.PlayerSkins, 6, blob: Encoding.UTF8.GetBytes("{}")));

        var players = ReplayFileReader.Read(sample.Bytes, false).header.players!;

        Assert.Equal(6, players.Count);
        Assert.Equal("b", players[1]!.nickname);
        // The gap between the old end and index 5 is filled with default entries, not nulls, which
        // is why the skins event for index 3 has an entry to land on.
        for (var i = 2; i <= 4; i++)
        {
            Assert.Equal(0, players[i]!.playerId);
            Assert.Equal(-1, players[i]!.playerGroup);
        }
        Assert.Equal("f", players[5]!.nickname);
        Assert.Equal(1, players[5]!.playerGroup);
        Assert.Equal("k1", players[3]!.skins!["knife"].clientId);
    }

    [Fact]
    public void WriterRefusesNullsAndOversizedRecordsAndCompletesOnce()
    {
        Assert.Equal("output", Assert.Throws<ArgumentNullException>(() => new ReplayFileWriter(null!, new ReplayHeader())).ParamName);
        Assert.Equal("header", Assert.Throws<ArgumentNullException>(() => new ReplayFileWriter(new MemoryStream(), null!)).ParamName);

        var output = new MemoryStream();
        // The version 9 set here is not what ends up in the file; the read at the end finds 1.
        var writer = new ReplayFileWriter(output, new ReplayHeader { formatVersion = 9 });
        Assert.Equal("frame", Assert.Throws<ArgumentNullException>(() => writer.WriteFrame(null!)).ParamName);
        Assert.Equal("replayEvent", Assert.Throws<ArgumentNullException>(() => writer.WriteEvent(null!)).ParamName);
        // An actor count and a blob length can each be at most 65535, the largest 16-bit value, so
        // 65536 is refused and 65535 is accepted below.
        var tooMany = Assert.Throws<ArgumentException>(() => writer.WriteFrame(new ReplayFrame { actors = new ReplayActorState[65536] }));
        Assert.Equal(("frame", "Too many actors in one frame. (Parameter 'frame')"), (tooMany.ParamName, tooMany.Message));
        var tooLarge = Assert.Throws<ArgumentException>(() => writer.WriteEvent(new ReplayEvent { blob = new byte[65536] }));
        Assert.StartsWith("Event payload is too large.", tooLarge.Message);
        writer.WriteEvent(new ReplayEvent { blob = new byte[65535] });

        writer.Complete();
        var length = output.Length;
        // A second Complete, and the Dispose further down, must not add another footer, so the
        // length stays the same.
        writer.Complete();
        Assert.Throws<InvalidOperationException>(() => writer.WriteFrame(new ReplayFrame()));
        Assert.Throws<InvalidOperationException>(() => writer.WriteEvent(new ReplayEvent()));
        writer.Dispose();
        Assert.Equal(length, output.Length);
        // The writer does not close the stream it was given; that remains the caller's job.
        Assert.True(output.CanWrite);
        // The strict read succeeds, so the refused records left no partial bytes in the output,
        // and events[0] is the accepted one.
        var doc = ReplayFileReader.Read(output.ToArray(), false);
        Assert.Equal(1, doc.header.formatVersion);
        Assert.Equal(65535, doc.events[0].blob!.Length);
    }

    [Theory]
    [InlineData(1.0f, 64)]
    [InlineData(600f, 32767)]
    [InlineData(-600f, -32768)]
    [InlineData(1f / 128, 0)]
    [InlineData(3f / 128, 2)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32768)]
    public void PositionsQuantizeAt64PerUnitRoundingHalfToEven(float value, short expected)
    {
        // Value times 64, rounded and clamped to the short range. 1/128 gives 0.5, which rounds to
        // the even 0, and 3/128 gives 1.5, which rounds to 2. 600 gives 38400 and is clamped to
        // 32767; NaN becomes 0.
        Assert.Equal(expected, ReplayQuantizer.QuantizePosition(value));
    }

    [Theory]
    [InlineData(MathF.PI, 32768)]
    [InlineData(2 * MathF.PI, 0)]
    [InlineData(0f, 0)]
    [InlineData(-MathF.PI / 2, 49151)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void AnglesQuantizeAt65535PerTurn(float radians, int expected)
    {
        // The angle is wrapped into one turn, then scaled by 65535. Half a turn gives 32767.5,
        // rounded to the even 32768; a full turn wraps to 0; minus a quarter turn becomes 0.75 and
        // gives 49151. Non-finite input gives 0.
        Assert.Equal(expected, ReplayQuantizer.QuantizeAngle(radians));
    }

    [Fact]
    public void DequantizingInvertsWithinOneStep()
    {
        // -2.5 * 64 is exactly -160, so this round trip loses nothing and can be compared without
        // a tolerance.
        Assert.Equal(-2.5f, ReplayQuantizer.DequantizePosition(ReplayQuantizer.QuantizePosition(-2.5f)));
        // One angle step is about 0.000096 radians, so 1.25 returns as roughly 1.25002 and needs
        // the four-decimal comparison.
        Assert.Equal(1.25f, ReplayQuantizer.DequantizeAngle(ReplayQuantizer.QuantizeAngle(1.25f)), 4);
    }

    /// <summary>Applies a change before the footer and writes a fresh footer, as a genuine file would have.</summary>
    internal static byte[] Reseal(byte[] file, Action<byte[]> change)
    {
        // The slice is a copy, so the caller's array stays unchanged. The input must end exactly
        // at its footer, because the last five bytes are dropped unseen.
        var body = file[..^5];
        change(body);
        return WithFooter(body);
    }

    private static byte[] WithFooter(byte[] body)
    {
        var result = new byte[body.Length + 5];
        body.CopyTo(result, 0);
        // The byte at body.Length stays 0 from the new array and serves as the footer's block
        // type. It is not part of the checksum, which is computed over the body alone.
        BinaryPrimitives.WriteUInt32LittleEndian(result.AsSpan(body.Length + 1), ReplayCrc32.Compute(body));
        return result;
    }
}
