using System.Numerics;

namespace QEX.Net;

/// <summary>
/// The per-type writer and reader tables. Primitives, enums, arrays and lists are built in; game records
/// install theirs once at start-up with <see cref="Register{T}"/>. Both ends must register the same layouts.
/// </summary>
public static class NetSerializers
{
    static NetSerializers()
    {
        Install<bool>((w, v) => w.WriteBool(v), r => r.ReadBool());
        Install<byte>((w, v) => w.WriteByte(v), r => r.ReadByte());
        Install<short>((w, v) => w.WriteInt32(v), r => (short)InRange(r.ReadInt32(), short.MinValue, short.MaxValue, "short"));
        Install<ushort>((w, v) => w.WriteUInt32(v), r => (ushort)InRange(r.ReadUInt32(), ushort.MinValue, ushort.MaxValue, "ushort"));
        Install<int>((w, v) => w.WriteInt32(v), r => r.ReadInt32());
        Install<uint>((w, v) => w.WriteUInt32(v), r => r.ReadUInt32());
        Install<long>((w, v) => w.WriteInt64(v), r => r.ReadInt64());
        Install<ulong>((w, v) => w.WriteUInt64(v), r => r.ReadUInt64());
        Install<float>((w, v) => w.WriteSingle(v), r => r.ReadSingle());
        Install<double>((w, v) => w.WriteDouble(v), r => r.ReadDouble());
        Install<string?>((w, v) => w.WriteString(v), r => r.ReadString());
        Install<Vector2>((w, v) => w.WriteVector2(v), r => r.ReadVector2());
        Install<Vector3>((w, v) => w.WriteVector3(v), r => r.ReadVector3());
        Install<Quaternion>((w, v) => w.WriteQuaternion(v), r => r.ReadQuaternion());
        Install<byte[]?>((w, v) =>
        {
            if (v == null) { w.WriteInt32(-1); return; }
            w.WriteInt32(v.Length);
            w.WriteBytes(v);
        }, r =>
        {
            var n = r.ReadCount();
            return n < 0 ? null : r.ReadBytes(n);
        });
    }

    /// <summary>Held while a serializer is installed, so a writer is never seen without its reader.</summary>
    internal static readonly object Gate = new();

    /// <summary>Installs (or replaces) the writer and reader of <typeparamref name="T"/>; safe from any thread.</summary>
    public static void Register<T>(Action<NetWriter, T> write, Func<NetReader, T> read)
    {
        EnsureInitialized();
        lock (Gate) Install(write, read);
    }

    private static void Install<T>(Action<NetWriter, T> write, Func<NetReader, T> read)
    {
        NetSerializer<T>.Writer = write;
        NetSerializer<T>.Reader = read;
    }

    internal static void EnsureInitialized() { }

    private static long InRange(long value, long min, long max, string type) =>
        value >= min && value <= max ? value : throw new NetReadException($"{value} does not fit a {type}.");
}
