/*
 * Times encoding and decoding of 100 records. Setup runs Write once to fill the payload that Read
 * decodes, so a change to the record layout must be made in both methods. Both return a value
 * computed from their work, which keeps it from being optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using QEX.Net;

namespace QEX.Bench;

/// <summary>Writing and reading one tick's worth of character records: ids, vectors, rotations and a name.</summary>
[MemoryDiagnoser]
public class CodecBenchmarks
{
    private const int Records = 100;
    private static readonly string[] Names = Enumerable.Range(0, 10).Select(i => "player" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private readonly NetWriter _writer = new(8192);
    private byte[] _payload = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Write();
        _payload = _writer.ToArray();
        Console.WriteLine($"// payload: {_payload.Length} bytes for {Records} records");
    }

    [Benchmark]
    public int Write()
    {
        // Starts each call from an empty writer; otherwise records would pile up across
        // invocations and the returned length would grow.
        _writer.Reset();
        for (var i = 0; i < Records; i++)
        {
            _writer.WriteInt32(i * 37);
            _writer.WriteVector2(new Vector2(i * 0.5f, -i));
            _writer.WriteVector2(new Vector2(1.5f, 0.25f));
            _writer.WriteSingle(i * 3.6f);
            _writer.WriteBool((i & 1) == 0);
            _writer.WriteString(Names[i % Names.Length]);
        }
        return _writer.Length;
    }

    [Benchmark]
    public float Read()
    {
        var reader = new NetReader(_payload);
        var sum = 0f;
        for (var i = 0; i < Records; i++)
        {
            sum += reader.ReadInt32();
            sum += reader.ReadVector2().X;
            sum += reader.ReadVector2().Y;
            sum += reader.ReadSingle();
            if (reader.ReadBool()) sum++;
            // The names run from player0 to player9, so each record adds 7 here.
            sum += reader.ReadString()!.Length;
        }
        return sum;
    }
}
