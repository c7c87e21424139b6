/*
 * Pins the wire format of NetWriter and NetReader byte by byte, then checks that values survive a
 * round trip through the per-type tables. The last tests feed malformed and random bytes to the
 * reader, which must fail with NetReadException and no other exception, and must not allocate
 * memory on the strength of a length it has merely been told.
 */
using System.Numerics;
using Xunit;

namespace QEX.Net.Tests;

public class CodecTests
{
    private static byte[] Bytes(Action<NetWriter> write)
    {
        var w = new NetWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Zigzag maps 0, -1, 1, -2 to 0, 1, 2, 3, so small negatives stay short. 64 becomes 128, which
    /// no longer fits in seven bits and takes two bytes; the extremes of int take five.
    /// </summary>
    [Theory]
    [InlineData(0, new byte[] { 0 })]
    [InlineData(-1, new byte[] { 1 })]
    [InlineData(1, new byte[] { 2 })]
    [InlineData(-2, new byte[] { 3 })]
    [InlineData(63, new byte[] { 126 })]
    [InlineData(64, new byte[] { 0x80, 0x01 })]
    [InlineData(int.MaxValue, new byte[] { 0xFE, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(int.MinValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Int32IsZigZagVarint(int value, byte[] expected)
    {
        Assert.Equal(expected, Bytes(w => w.WriteInt32(value)));
        Assert.Equal(value, new NetReader(expected).ReadInt32());
    }

    /// <summary>
    /// Lengths and counts are zigzag varints, so a length of -1, byte 1, marks null and byte 0
    /// marks empty. The Chinese character has three UTF-8 bytes, hence the leading 6. A list of 1
    /// and 2 is its count 4 followed by 2 and 4.
    /// </summary>
    [Fact]
    public void PrimitiveLayouts()
    {
        Assert.Equal(new byte[] { 1 }, Bytes(w => w.WriteString(null)));
        Assert.Equal(new byte[] { 0 }, Bytes(w => w.WriteString("")));
        Assert.Equal(new byte[] { 6, 0xE4, 0xBD, 0xA0 }, Bytes(w => w.WriteString("你")));
        Assert.Equal(new byte[] { 0, 0, 0x80, 0x3F }, Bytes(w => w.WriteSingle(1f)));
        Assert.Equal(new byte[] { 1 }, Bytes(w => w.WriteList<int>(null, (x, v) => x.WriteInt32(v))));
        Assert.Equal(new byte[] { 4, 2, 4 }, Bytes(w => w.Write(new List<int> { 1, 2 })));
        Assert.Equal(new byte[] { 2 }, Bytes(w => w.Write(DayOfWeek.Monday)));
        Assert.Equal(new byte[] { 1 }, Bytes(w => w.WriteNullFlag(null)));
        // The flag is 0 for a present value, and WriteNullFlag returns true then, telling the
        // caller to write the content.
        Assert.Equal(new byte[] { 0, 14 }, Bytes(w => { if (w.WriteNullFlag("record")) w.WriteInt32(7); }));
        var present = new NetReader(new byte[] { 0, 14 });
        Assert.True(present.ReadPresent());
        Assert.Equal(7, present.ReadInt32());
        Assert.False(new NetReader(new byte[] { 1 }).ReadPresent());
    }

    [Fact]
    public void ValuesRoundTripThroughTheTables()
    {
        var w = new NetWriter(1);
        w.Write(true);
        w.Write(long.MinValue);
        w.Write(ulong.MaxValue);
        w.Write(-0.5f);
        w.Write(new Vector2(1.5f, -2f));
        w.Write(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        w.Write<string?>("héllo");
        w.Write(new[] { DayOfWeek.Friday, DayOfWeek.Sunday });
        w.WriteUInt32Fixed(0xC0000000);
        // The reads must repeat the order and types of the writes, since the bytes carry no type
        // marks.
        var r = new NetReader(w.ToArray());
        Assert.True(r.Read<bool>());
        Assert.Equal(long.MinValue, r.Read<long>());
        Assert.Equal(ulong.MaxValue, r.Read<ulong>());
        Assert.Equal(-0.5f, r.Read<float>());
        Assert.Equal(new Vector2(1.5f, -2f), r.Read<Vector2>());
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.Read<Quaternion>());
        Assert.Equal("héllo", r.Read<string?>());
        Assert.Equal(new[] { DayOfWeek.Friday, DayOfWeek.Sunday }, r.Read<DayOfWeek[]>());
        Assert.Equal(0xC0000000, r.ReadUInt32Fixed());
        // Shows that the reads consumed exactly what was written, which equal values alone would
        // not prove.
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void UnregisteredTypeFailsClearly()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new NetWriter().Write(new object()));
        Assert.Contains("System.Object", e.Message);
    }

    /// <summary>
    /// The test picks the read method from words in each name, so renaming a case can change what
    /// it exercises. The length -7 is invalid because only -1 stands for null. In the UTF-8 case
    /// the length is 2, and 0xC3 needs a continuation byte, which 0x28 is not.
    /// </summary>
    public static TheoryData<string, byte[]> HostilePayloads => new()
    {
        { "length 2^31-1", Bytes(w => w.WriteInt32(int.MaxValue)) },
        { "count 2^31-1 then a few bytes", Bytes(w => { w.WriteInt32(int.MaxValue); w.WriteBytes(new byte[8]); }) },
        { "negative length", Bytes(w => w.WriteInt32(-7)) },
        { "truncated text", Bytes(w => { w.WriteInt32(10); w.WriteBytes("abc"u8); }) },
        { "endless varint", Enumerable.Repeat((byte)0xFF, 16).ToArray() },
        { "varint beyond 32 bits", Bytes(w => w.WriteUInt64(1UL << 40)) },
        { "invalid UTF-8", new byte[] { 4, 0xC3, 0x28 } },
        { "bad bool", new byte[] { 7 } },
        { "short out of range", Bytes(w => w.WriteInt32(40000)) },
        { "ushort out of range", Bytes(w => w.WriteUInt32(70000)) },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(HostilePayloads))]
    public void HostilePayloadFailsWithReadErrorAndNoLargeAllocation(string name, byte[] payload)
    {
        // The counter covers only this thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NetReadException>(() =>
        {
            var r = new NetReader(payload);
            if (name.Contains("bool")) r.ReadBool();
            else if (name.StartsWith("ushort")) NetSerializer<ushort>.Read(r);
            else if (name.StartsWith("short")) NetSerializer<short>.Read(r);
            else if (name.Contains("count")) r.ReadList(x => x.ReadString());
            else r.ReadString();
        });
        // The allowance leaves room for the exception itself, while a buffer sized from the
        // claimed 2^31-1 would far exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024, name);
    }

    [Fact]
    public void RandomBytesOnlyEverFailWithReadErrors()
    {
        // The fixed seed repeats the same payloads in each run, so a failure can be reproduced.
        var random = new Random(7);
        var buffer = new byte[64];
        for (var i = 0; i < 5000; i++)
        {
            random.NextBytes(buffer);
            var payload = buffer.AsMemory(0, random.Next(buffer.Length));
            try
            {
                var r = new NetReader(payload);
                // Nests text, numbers and arrays inside a list to reach several readers at once. A
                // payload that happens to parse is fine; any exception other than NetReadException
                // fails the test.
                r.ReadList(x => (x.ReadString(), x.ReadInt64(), x.ReadArray(y => y.ReadVector2())));
            }
            catch (NetReadException) { }
        }
    }
}
