/*
 * Measures reading, indexing and querying a synthetic replay held in memory. Setup prepares the
 * shared fields: Write generates the replay, its compressed bytes feed the read benchmark, the
 * parsed document feeds the index build and the naive rebuild, and the finished index answers the
 * state queries. The benchmarks leave those fields as they are, apart from the cursor that the two
 * random-tick benchmarks advance. Both random generators have fixed seeds, so the match and the
 * queried ticks repeat from run to run.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Code;
using Code.Replay;
using Code.Replay.Bridge;

namespace QEX.Bench;

/// <summary>
/// A 30-minute match of ten players written with the replay writer (every tick a frame of the players and of
/// ten other objects; shots, footsteps, hits, panels every fourth tick, kills, grenades and rounds): reading it
/// back, building the bridge index, and the state at a tick against a naive rebuild that walks everything up to
/// that tick.
/// </summary>
[MemoryDiagnoser]
public class ReplayIndexBenchmarks
{
    private const int TickRate = 32;
    private const int Minutes = 30;
    private const int Players = 10;
    private const int Others = 10;

    private byte[] _compressed = [];
    private ReplayDocument _document = null!;
    private ReplayBridgeIndex _index = null!;
    private uint[] _ticks = [];
    /// <summary>
    /// Masked with 63 to walk the 64 entries of _ticks in a circle; the mask stays within 0 to 63
    /// even after the counter wraps to negative. The array length and the mask must change
    /// together.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _compressed = ReplayCompression.Compress(Write());
        _document = ReplayFileReader.Read(ReplayCompression.Decompress(_compressed), allowTruncated: false);
        // Full collections before and after the build leave roughly the index's own memory as the
        // difference; the document is already loaded and counts on both sides.
        var before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        _index = new ReplayBridgeIndex(_document, ReplayBridgeMapProjection.Uncalibrated);
        var built = clock.Elapsed;
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        GC.KeepAlive(_index);
        var random = new Random(7);
        // The upper bound is exclusive, so the ticks fall in 1 to 57599.
        _ticks = Enumerable.Range(0, 64).Select(_ => (uint)random.Next(1, Minutes * 60 * TickRate)).ToArray();
        var json = JsonHelper.ToJson(_index.BuildState(_ticks[0], 0));
        Console.WriteLine($"// {Minutes} min, {Players} players: {_compressed.Length} bytes compressed, {_document.frames.Count} frames, {_document.events.Count} events");
        Console.WriteLine($"// index built once in {built.TotalMilliseconds:0} ms, holding about {held / 1024 / 1024} MiB; a state is {json.Length} bytes of JSON");
    }

    /// <summary>
    /// The time includes decompression as well as parsing.
    /// </summary>
    [Benchmark]
    public ReplayDocument Read() => ReplayFileReader.Read(ReplayCompression.Decompress(_compressed), allowTruncated: false);

    [Benchmark]
    public ReplayBridgeIndex BuildIndex() => new(_document, ReplayBridgeMapProjection.Uncalibrated);

    [Benchmark]
    public ReplayBridgeState StateAtRandomTick() => _index.BuildState(_ticks[_next++ & 63], 0);

    [Benchmark]
    public string StateJsonAtRandomTick() => JsonHelper.ToJson(_index.BuildState(_ticks[_next++ & 63], 0));

    /// <summary>The reference: the state at mid-match rebuilt from every event and frame up to that tick.</summary>
    [Benchmark]
    public ReplayBridgeState NaiveStateAtMidMatch()
    {
        // 30 * 60 * 32 / 2 = 28800, the same tick StateAtMidMatch asks for, so the two results can
        // be compared.
        const uint tick = Minutes * 60 * TickRate / 2;
        // TakeWhile stops at the first later tick, which is enough because Write emits ticks in
        // ascending order. Events end at tick 28800, frames one tick further at 28801.
        var prefix = new ReplayDocument
        {
            header = _document.header,
            frames = _document.frames.TakeWhile(f => f.tick <= tick + 1).ToList(),
            events = _document.events.TakeWhile(e => e.tick <= tick).ToList(),
        };
        return new ReplayBridgeIndex(prefix, ReplayBridgeMapProjection.Uncalibrated).BuildState(tick, 0);
    }

    [Benchmark]
    public ReplayBridgeState StateAtMidMatch() => _index.BuildState(Minutes * 60 * TickRate / 2, 0);

    private static byte[] Write()
    {
        // Events and actors refer to itemTypeIds by position: 1 is ak47 and 4 is hegrenade.
        var header = new ReplayHeader
        {
            matchId = "bench",
            gameMode = "Blasting",
            map = "Inferno",
            tickRate = TickRate,
            itemTypeIds = ["", "ak47", "usp", "knife", "hegrenade", "flashbang", "smoke_grenade", "incgrenade", "bomb"],
            players = Enumerable.Range(0, Players).Select(i => (ReplayPlayerInfo?)new ReplayPlayerInfo
            {
                playerId = 100 + i, nickname = "P" + i, team = i % 2, playerGroup = i % 2,
            }).ToList(),
        };
        using var output = new MemoryStream();
        var random = new Random(19);
        using (var writer = new ReplayFileWriter(output, header))
        {
            // Actor ids start at 1. Actors 1 to 10 are players and carry their player index 0 to 9
            // in actorB; 11 to 20 are dropped items with no player.
            for (ushort a = 1; a <= Players + Others; a++)
                writer.WriteEvent(new ReplayEvent
                {
                    tick = 1, type = ReplayEventType.ActorSpawn, actorA = a, actorB = a <= Players ? (ushort)(a - 1) : ReplayFormat.EmptyActor,
                    value = a <= Players ? (int)ReplayEntityKind.Player : (int)ReplayEntityKind.DroppedItem,
                });
            var actors = new ReplayActorState[Players + Others];
            var round = 0;
            // Runs through tick 57600 inclusive, writing each tick's events before its frame.
            for (uint tick = 1; tick <= Minutes * 60 * TickRate; tick++)
            {
                // A round spans 32 * 120 = 3840 ticks: the first starts at tick 1 and ends at
                // 3840, the next starts at 3841. The match therefore holds 15 complete rounds.
                if (tick % (TickRate * 120) == 1) writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.RoundStart, value = ++round });
                if (tick % (TickRate * 120) == 0) writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.RoundEnd, actorA = (ushort)(round & 1), value = 1 });
                for (var p = 0; p < Players; p++)
                {
                    var actor = (ushort)(p + 1);
                    if (random.Next(8) == 0) writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.Fire, actorA = actor, itemIndex = 1, blob = [0, 128] });
                    // Exactly one player matches on each tick, so the sounds are spread evenly,
                    // one per player every ten ticks.
                    if (tick % 10 == (uint)p) writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.Sound, actorA = actor, value = 3, blob = [1, 0, 2, 0] });
                    if (random.Next(64) == 0) writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.Hurt, actorA = actor, blob = [1, 0, 2, 0, 3, 0] });
                    // actorA is the player index here, as in the kills below, while shots, sounds
                    // and hits use the actor id, which is one higher.
                    if (tick % 4 == 0 && random.Next(4) == 0)
                        writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.PlayerUi, actorA = (ushort)p, value = 800, blob = new byte[24] });
                }
                // One chance in 384 per tick, a kill about every 12 seconds on average.
                if (random.Next(TickRate * 12) == 0)
                    writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.Kill, actorA = (ushort)random.Next(Players), actorB = (ushort)random.Next(Players), actorC = ReplayFormat.EmptyActor, itemIndex = 1, value = 64 });
                if (random.Next(TickRate * 6) == 0)
                    writer.WriteEvent(new ReplayEvent { tick = tick, type = ReplayEventType.NadeExplode, actorA = ReplayFormat.EmptyActor, actorB = (ushort)random.Next(Players), itemIndex = 4, value = 3, blob = [10, 0, 20, 0] });
                for (var i = 0; i < actors.Length; i++)
                {
                    // x peaks at 19 * 64 + 639 = 1855, well within a short. The angle wraps at
                    // 65536 through the cast: tick 676 gives 65572, stored as 36.
                    actors[i] = new ReplayActorState
                    {
                        actorId = (ushort)(i + 1),
                        x = (short)(i * 64 + (int)(tick % 640)),
                        y = (short)(i * 32),
                        angle = (ushort)(tick * 97),
                        health = 100,
                        flags = 1,
                        itemIndex = 1,
                        team = (byte)(i % 2),
                    };
                }
                // The array is refilled on the next tick, so each frame gets its own copy. A
                // shallow one is enough because the elements are replaced, not modified.
                writer.WriteFrame(new ReplayFrame { tick = tick, actors = (ReplayActorState[])actors.Clone() });
            }
            writer.Complete();
        }
        // Copied only after the writer is completed and disposed, so output written at either
        // point is included.
        return output.ToArray();
    }
}
