using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace QEX.Net;

/// <summary>
/// Reads the wire format of <see cref="NetWriter"/>. Every length and count is checked against the bytes
/// left before anything is allocated, so hostile input ends in a <see cref="NetReadException"/>.
/// </summary>
public sealed class NetReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);
    private ReadOnlyMemory<byte> _data;

    public NetReader(ReadOnlyMemory<byte> data) => _data = data;
    public NetReader(byte[] data) : this(data.AsMemory()) { }

    /// <summary>Reads other data from its start, so one reader serves every message of a connection.</summary>
    internal void Reset(ReadOnlyMemory<byte> data)
    {
        _data = data;
        Position = 0;
    }

    public int Position { get; private set; }
    public int Remaining => _data.Length - Position;
    public bool AtEnd => Remaining == 0;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining)
            throw new NetReadException($"Needed {count} bytes at offset {Position}, {Remaining} left.");
        var span = _data.Span.Slice(Position, count);
        Position += count;
        return span;
    }

    /// <summary>The next <paramref name="count"/> bytes as a slice of the underlying data, without copying.</summary>
    public ReadOnlyMemory<byte> TakeMemory(int count)
    {
        Take(count);
        return _data.Slice(Position - count, count);
    }

    /// <summary>The bytes read since <paramref name="start"/>, without copying.</summary>
    internal ReadOnlySpan<byte> ReadSince(int start) => _data.Span[start..Position];

    public byte ReadByte() => Take(1)[0];

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new NetReadException($"Invalid bool byte {b}."),
    };

    public byte[] ReadBytes(int count) => Take(count).ToArray();

    public ulong ReadVarUInt()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            if (shift == 63 && b > 1) throw new NetReadException("Varint overflows 64 bits.");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new NetReadException("Varint longer than 10 bytes.");
    }

    public int ReadInt32()
    {
        var raw = ReadVarUInt();
        if (raw > uint.MaxValue) throw new NetReadException("Integer out of 32-bit range.");
        var u = (uint)raw;
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public long ReadInt64()
    {
        var u = ReadVarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public uint ReadUInt32()
    {
        var raw = ReadVarUInt();
        if (raw > uint.MaxValue) throw new NetReadException("Integer out of 32-bit range.");
        return (uint)raw;
    }

    public ulong ReadUInt64() => ReadVarUInt();
    public uint ReadUInt32Fixed() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    public string? ReadString()
    {
        var count = ReadCount();
        if (count < 0) return null;
        try
        {
            return StrictUtf8.GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new NetReadException("Text is not valid UTF-8.");
        }
    }

    /// <summary>A count or length: -1 for null, otherwise at most the bytes left.</summary>
    public int ReadCount()
    {
        var count = ReadInt32();
        if (count < -1) throw new NetReadException($"Negative count {count}.");
        if (count > Remaining) throw new NetReadException($"Count {count} exceeds the {Remaining} bytes left.");
        return count;
    }

    public List<T>? ReadList<T>(Func<NetReader, T> readItem)
    {
        var count = ReadCount();
        if (count < 0) return null;
        var list = new List<T>(count);
        for (var i = 0; i < count; i++) list.Add(readItem(this));
        return list;
    }

    public T[]? ReadArray<T>(Func<NetReader, T> readItem) => ReadList(readItem)?.ToArray();

    /// <summary>Reads the null flag of a nullable record: true when a record follows.</summary>
    public bool ReadPresent() => !ReadBool();

    public T Read<T>() => NetSerializer<T>.Read(this);
}
