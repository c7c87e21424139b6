using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace QEX.Net;

/// <summary>
/// Writes the wire format: integers and enums as ZigZag base-128 varints, floats as 4 little-endian
/// bytes, texts as a signed length (-1 for null) and UTF-8, lists as a count and their elements.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;

    public NetWriter(int capacity = 64) => _buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Bytes written; setting it lower drops the bytes after it.</summary>
    public int Length
    {
        get => _length;
        internal set => _length = value is >= 0 && value <= _length ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private int _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    /// <summary>The bytes written, valid until the writer writes again.</summary>
    internal ReadOnlyMemory<byte> Memory => _buffer.AsMemory(0, Length);

    public void Reset() => _length = 0;
    public byte[] ToArray() => Span.ToArray();

    private Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    /// <summary>Leaves room for bytes written later through <see cref="Written"/>.</summary>
    internal void Skip(int count) => Grow(count);

    /// <summary>Bytes already written, to fill in room left by <see cref="Skip"/>.</summary>
    internal Span<byte> Written(int offset, int count) => _buffer.AsSpan(0, Length).Slice(offset, count);

    public void WriteByte(byte value) => Grow(1)[0] = value;
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);
    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        WriteByte((byte)value);
    }

    /// <summary>The varint of <see cref="WriteVarUInt(ulong)"/> into a span; returns the bytes written.</summary>
    internal static int WriteVarUInt(Span<byte> target, uint value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            target[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        target[n++] = (byte)value;
        return n;
    }

    public void WriteInt32(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));
    public void WriteInt64(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));
    public void WriteUInt32(uint value) => WriteVarUInt(value);
    public void WriteUInt64(ulong value) => WriteVarUInt(value);

    /// <summary>An unsigned word as 4 fixed little-endian bytes (packed fields such as a compressed rotation).</summary>
    public void WriteUInt32Fixed(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);
    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), value);

    public void WriteVector2(Vector2 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
    }

    public void WriteVector3(Vector3 v)
    {
        WriteSingle(v.X);
        WriteSingle(v.Y);
        WriteSingle(v.Z);
    }

    public void WriteQuaternion(Quaternion q)
    {
        WriteSingle(q.X);
        WriteSingle(q.Y);
        WriteSingle(q.Z);
        WriteSingle(q.W);
    }

    public void WriteString(string? value)
    {
        if (value == null)
        {
            WriteInt32(-1);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(value);
        WriteInt32(count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    /// <summary>Count (-1 for null), then each element with the given writer.</summary>
    public void WriteList<T>(IReadOnlyList<T>? list, Action<NetWriter, T> writeItem)
    {
        if (list == null)
        {
            WriteInt32(-1);
            return;
        }
        WriteInt32(list.Count);
        for (var i = 0; i < list.Count; i++) writeItem(this, list[i]);
    }

    /// <summary>The null flag of a nullable record: true when null, and then nothing follows.</summary>
    public bool WriteNullFlag(object? value)
    {
        WriteBool(value == null);
        return value != null;
    }

    /// <summary>Any type with a writer in <see cref="NetSerializers"/>.</summary>
    public void Write<T>(T value) => NetSerializer<T>.Write(this, value);
}
