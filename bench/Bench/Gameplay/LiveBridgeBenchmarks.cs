/*
 * Measures the work a spectating client repeats while a match is broadcast, on a real rig with one
 * client and a local WebSocket server. Setup spawns the scene, brings up the registry, camera,
 * vision and name tags on one object, then connects viewers that keep reading. LiveFrame and
 * StateToEightViewers both go through BuildState, which refreshes the registry and gathers a
 * snapshot; the first stops at the JSON, the second also sends it. VisionPass and NameTagFrame
 * call their components directly. Work on the client's objects runs with the client's world made
 * current.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Code;
using Code.Entity;
using Code.Replay.Bridge;
using Character;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Replay.Live;

namespace QEX.Bench.Gameplay;

/// <summary>
/// A spectating client's live bridge work (--filter '*LiveBridge*' --inProcess): one frame's state for ten players
/// among twenty other followed objects (the registry's refresh, effects, bomb, the state and its JSON), one vision
/// pass masking ten characters, and one name-tag frame with nothing changed. Allocation per state, counted on the
/// main thread, is printed at the end.
/// </summary>
[MemoryDiagnoser]
public class LiveBridgeBenchmarks
{
    /// <summary>
    /// The same template instances are given to the rig's options and to its Spawn calls, so both
    /// refer to one prefab.
    /// </summary>
    private static readonly Prefab Dropped = ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab");
    private static readonly Prefab Smoke = ShippedContent.Template("Assets/Gameplay/Prefabs/AdaptiveSmoke.prefab");

    /// <summary>
    /// These three lists are reused for each state, so the lists themselves are not allocated anew.
    /// A state must be turned into JSON before the next BuildState call refills them, as both
    /// callers do.
    /// </summary>
    private readonly List<ReplayBridgeKill> _kills = new();
    private readonly List<ReplayBridgeExplosion> _explosions = new();
    private readonly List<ReplayBridgeEffect> _effects = new();
    private MatchRig _rig = null!;
    private EngineWorld _client = null!;
    private LiveActorRegistry _registry = null!;
    private LiveSpectatorCamera _camera = null!;
    private LiveVisionController _vision = null!;
    private LiveNameTagOverlay _tags = null!;
    private readonly List<System.Net.WebSockets.ClientWebSocket> _viewers = new();
    private readonly CancellationTokenSource _stopViewers = new();
    private ReplayWebSocketServer _server = null!;
    /// <summary>
    /// Running totals that only LiveFrame adds to; Cleanup divides one by the other for the printed
    /// average.
    /// </summary>
    private long _allocated;
    private long _states;
    private long _seq;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _rig = new MatchRig(new MatchRigOptions { Templates = [ShippedContent.Character, Dropped, Smoke], Clients = 1, ShippedContent = true });
        var client = _rig.Clients[0];
        _client = client.World;
        var camera = new GameObject("Main Camera", _client) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -6);
        camera.AddComponent<Camera>();
        var binder = new GameObject("PlayerBinder", _client).AddComponent<GameLogic.PlayerBinder>();
        var live = new GameObject("Live", _client);
        _registry = live.AddComponent<LiveActorRegistry>();
        _camera = live.AddComponent<LiveSpectatorCamera>();
        _vision = live.AddComponent<LiveVisionController>();
        _tags = live.AddComponent<LiveNameTagOverlay>();
        // Players get ids 100 to 109 and stand two units apart, alternating between two rows: i =
        // 3 is id 103 at (-3, 3). The first five form one team and the rest the other.
        for (var i = 0; i < 10; i++)
        {
            var id = 100 + i;
            var character = _rig.Spawn(ShippedContent.Character, new Vector2(i * 2 - 9, i % 2 * 3));
            _rig.OnServer(() =>
            {
                character.GetComponent<NameTagControl>()!.SetNameTag("P" + id, null, id, isBot: true);
                character.GetComponent<TeamControl>()!.SetTeam(i < 5 ? Team.CounterTerrorists : Team.Terrorist);
            });
            // The roster entry repeats the id given to the name tag and the same split into sides,
            // so roster and spawned character describe one player.
            _registry.Roster.SyncEntries([new LiveRosterEntry { playerId = id, nickname = "P" + id, playerGroup = i < 5 ? 0 : 1 }]);
        }
        // Eighteen dropped items and two smokes make up the twenty followed objects besides the
        // characters.
        for (var i = 0; i < 18; i++) _rig.Spawn(Dropped, new Vector2(i - 9, -5));
        for (var i = 0; i < 2; i++) _rig.Spawn(Smoke, new Vector2(i * 6 - 3, 6));
        _rig.StepTicks(4);
        // The order follows the dependencies: the camera takes the registry, the vision takes
        // both, and the tags take all three.
        _registry.Initialize();
        _camera.Initialize(_registry);
        _vision.Initialize(_registry, _camera);
        _tags.Initialize(_registry, _camera, _vision);
        _vision.SetBroadcastActive(true);
        _tags.SetBroadcastActive(true);
        // Refreshed before the camera is given a target by index, so the choice is made against a
        // registry that has already looked at the scene.
        using (_client.MakeCurrent()) _registry.Refresh();
        _camera.SetTargetIndex(0);
        _rig.Step(4);
        // Stops the run if no player was bound or some roster player was never seen; otherwise the
        // benchmarks would time a smaller scene and still report numbers.
        if (binder.BoundPlayer == null || _registry.Roster.Players.Any(p => !p.everSeen)) throw new InvalidOperationException("the live scene did not come up");
        // The viewers read the port back from the server after Start, so no fixed port number is
        // needed here.
        _server = new ReplayWebSocketServer(0);
        if (!_server.Start(out var error)) throw new InvalidOperationException(error);
        for (var i = 0; i < ReplayWebSocketServer.MaxClients; i++)
        {
            var viewer = new System.Net.WebSockets.ClientWebSocket();
            viewer.ConnectAsync(new Uri("ws://127.0.0.1:" + _server.Port + "/"), CancellationToken.None).Wait();
            _viewers.Add(viewer);
            // Each viewer keeps receiving into one buffer and drops what arrives, so unread frames
            // do not pile up on its side. Cancelling the token or losing the socket ends the loop
            // through an exception, which is swallowed because nothing is left to do.
            _ = Task.Run(async () =>
            {
                var buffer = new byte[1 << 16];
                try
                {
                    while (!_stopViewers.IsCancellationRequested) await viewer.ReceiveAsync(buffer, _stopViewers.Token);
                }
                catch (Exception)
                {
                }
            });
        }
        while (_server.SnapshotClients().Length < ReplayWebSocketServer.MaxClients) Thread.Sleep(10);
        for (var i = 0; i < 200; i++) LiveFrame();
        // Drops the 200 warm-up frames from the average. LiveFrame calls made later by the
        // benchmark harness do count, its own warm-up included.
        _allocated = _states = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The count stays zero when another benchmark of this class was run, so the check avoids
        // both a meaningless line and a division by zero.
        if (_states > 0) Console.WriteLine($"// LiveBridge: {_allocated / (double)_states:F0} B allocated per state on the main thread over {_states} states");
        // The readers are cancelled before the server stops and the sockets are disposed, so their
        // loops are told to end first.
        _stopViewers.Cancel();
        _server.Stop();
        foreach (var viewer in _viewers) viewer.Dispose();
        _rig.Dispose();
    }

    [Benchmark]
    public int LiveFrame()
    {
        // The counter covers the calling thread only, so allocations by the server and the
        // viewers' tasks stay out. The measured span takes in building the state and writing its
        // JSON.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var length = JsonHelper.ToJson(BuildState()).Length;
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _states++;
        return length;
    }

    private ReplayBridgeState BuildState()
    {
        using (_client.MakeCurrent())
        {
            // The refresh comes first because the effects, feeds, bomb state and tick are all read
            // from the registry afterwards.
            _registry.Refresh();
            _registry.BuildEffects(_effects);
            _registry.KillFeed.CopyTo(_kills);
            _registry.ExplosionFeed.CopyTo(_explosions);
            // Seq rises by one for each state built, whichever benchmark asks for it. Setup's
            // frames use 1 to 200, so the first state after it carries 201.
            return LiveBridgeStateBuilder.Build(new LiveBridgeStateInput
            {
                Roster = _registry.Roster,
                Seq = ++_seq,
                Tick = _registry.CurrentTick,
                Bomb = _registry.BuildBombState(_registry.CurrentTick),
                Camera = _camera.GetSnapshot(),
                KillFeed = _kills,
                Explosions = _explosions,
                Effects = _effects,
            });
        }
    }

    /// <summary>One state sent to eight viewers as the driver sends it: built, written and encoded once, queued for each.</summary>
    [Benchmark]
    public void StateToEightViewers()
    {
        // One encoded frame is shared by the whole loop, so a further viewer adds only its
        // SendFrame call.
        var frame = ReplayWebSocketFrameEncoder.Text(JsonHelper.ToJson(BuildState()));
        foreach (var client in _server.SnapshotClients()) client.SendFrame(frame);
    }

    /// <summary>One pass of the masks over every followed object, ten of them characters.</summary>
    [Benchmark]
    public void VisionPass()
    {
        // The call itself is the pass being timed. The flag is the same each time, so no call
        // switches the view to a different mode.
        using (_client.MakeCurrent()) _vision.SetXRay(false);
    }

    /// <summary>One frame of the name tags with nothing changed: ten tags placed again.</summary>
    [Benchmark]
    public void NameTagFrame()
    {
        using (_client.MakeCurrent()) _tags.UpdateTags();
    }
}
