using BenchmarkDotNet.Running;
using QEX.Bench;
using QEX.Bench.Raylib;

// Prints the server's bytes per tick for predicted objects, the memory a segment index holds and each shipped
// map's walls, index and baked points, then runs
// the selected BenchmarkDotNet suites (for example: dotnet run -c Release --project bench/Bench -- --filter
// '*Codec*' --job short --inProcess; the in-process toolchain is needed because the assembly is named
// QEX.Bench, not after the project). The engine suites in Engine/ carry their own in-process job and each
// measures the algorithm it replaced alongside: --filter '*Bench.Engine*'.
// The visibility benchmark times a polygon rebuild against the naive one in one run: --filter '*Visibility*' --inProcess.
// The flood benchmark times a server tick with and without a flooding peer in one run: --filter '*Flooded*'
// --inProcess; a server tick of ten characters searching for something to defuse, with their knives put away,
// drawn, swinging at nothing or stabbing, or drawn beside a planted bomb counting down: --filter '*CharacterTick*' --inProcess.
// The game mode's per-tick rule work: --filter '*ModeRule*' --inProcess; the bomb mode as it runs (a whole server tick
// of a live round with ten characters, the mode's own tick, a death's survivor check, a round start): --filter '*BombMode*' --inProcess.
// The match session's tick, one join's scoreboards and one kill's fan-out to ten players: --filter '*SessionBenchmarks*' --inProcess.
// A match's result of ten players and 300 kills with its JSON, and a frame of LAN discovery draining a full queue of
// eight hosts' announcements or an empty one: --filter '*MatchEndBenchmarks*' --inProcess.
// A full grenade flight on the largest map: --filter '*NadeFlight*' --inProcess; a server tick of ten characters in a
// spread incendiary area against one without fire: --filter '*FireTick*' --inProcess.
// Path queries on Inferno's navigation mesh against an 8-connected A* over a 0.1-unit grid of the map, on the
// same pairs: --filter '*PathBenchmarks*' --inProcess; baking each drawn map's mesh: --filter '*NavMeshBake*' --inProcess.
// A spectating client's live bridge: one state of ten players among twenty followed objects with its JSON, a vision
// pass and a name-tag frame: --filter '*LiveBridge*' --inProcess.
// A server tick of ten bots on Inferno wandering, or wandering and fighting, against the same characters without
// brains: --filter '*BotTick*' --inProcess.
// A server shot of one or nine pellets among 2 or 50 players against the pellets as they were cast before:
// --filter '*ShotBenchmarks*' (it carries its own in-process job).
// A server tick of 10, 30 and 50 players moving or firing, over the loopback and UDP, with the bytes each client is
// sent against the encoding the tick state replaced, counted on the same ticks, the objects each client sees and what
// the server's tick allocates per player over every tick run: --filter '*MatchTraffic*' --inProcess;
// "--match-traffic" instead of any suite prints those figures alone, without timing.
// One frame of the shipped HUD with ten scoreboard rows, six kill lines and ten chat lines (update, layout and draw
// commands), one full scoreboard update and one chat line added: --filter '*HudFrame*' (its own in-process job).
// The friend list of 1,000 friends scrolled 100 px a frame with pooled rows against laying out every row, and 10,000
// relation lookups queued, batched and answered: --filter '*FriendList*' (its own in-process job).
// The store upload's signing-block check on a 256 MiB package against a whole-file scan, and the update gate's
// progress handler over 10,000 reports: --filter '*StartupBenchmarks*' --inProcess; "--gate-download" instead of any
// suite prints the update gate's download rate in MB/s from a local https content server.
// A 30-minute ten-player replay read back, indexed, and its state at random ticks and at mid-match against a naive
// rebuild from the start: --filter '*ReplayIndex*' --inProcess; the recorder's step on the bomb mode as it runs, after
// the size of a minute it recorded: --filter '*ReplayRecorder*' --inProcess.
// One inventory page of 50 economy cards set from their records (item face, wear-mask parameters, buttons):
// --filter '*InventoryPage*' (its own in-process job).
// The window suites in Raylib/ need a display (run them under Xvfb): --filter '*Glyph*' for the glyph atlas,
// --filter '*FrameBenchmarks*' for a frame of a scene that does not change against the window as it drew before,
// and "--window-soak" instead of any suite for the window run of scene loads and chat text (see WindowSoak).
if (args is ["--window-soak"]) return WindowSoak.Run();
if (args is ["--gate-download"]) return GateDownloadRate.Report();
if (args is ["--match-traffic"])
{
    MatchTrafficBenchmarks.Report(ticks: 320);
    return 0;
}
BytesPerTick.Report(objects: 10, clients: 10, ticks: 320);
SegmentIndexMemory.Report(segments: 500, size: 150f);
MapMemory.Report();
if (args.Length > 0) BenchmarkSwitcher.FromAssembly(typeof(BytesPerTick).Assembly).Run(args);
return 0;
