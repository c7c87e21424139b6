/*
 * Drives one replay from scene start to exit. Start registers the component, starts the bridge's
 * listener and then loads the pending file, which creates the driver, the view and, where a sound
 * library exists, the sound playback. Update then runs in a fixed order: keys, clock, sounds,
 * events and state to viewers, viewers' commands, and finally the picture. Keys and viewer
 * commands act on the same driver, so both steer one clock. A null driver means nothing was
 * loaded, and viewers then get only the waiting message.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Code;
using Code.CommonUtil;
using Code.Replay;
using Code.Replay.Bridge;
using QEX.Engine;
using QEX.Engine.Input;
using Replay.Live;
using UI;

namespace Replay;

/// <summary>
/// The playback in the replay scene: opens the replay the session hands over, plays it on its clock and serves
/// it to a viewer through the loopback bridge ("waiting" until a replay is loaded). Stopping it returns to the
/// main menu.
/// </summary>
public sealed class ReplayBootstrap : Component, IReplayPlaybackRuntime
{
    public const string EntryTypeName = "Replay.ReplayBootstrap, QEX.HotUpdate.Client";
    public const string MainMenuScene = "MainMenu";

    /// <summary>The bridge's port without the live bridge's setting (which 0 makes any free one).</summary>
    public const int DefaultPort = 8787;

    /// <summary>
    /// Multiplied by the clock's tick rate before seeking: at 64 ticks per second one press moves
    /// 320 ticks.
    /// </summary>
    private const double SeekStepSeconds = 5;

    /// <summary>
    /// Null when listening failed and after Stop, so every use checks for it; playback in the
    /// window does not depend on it.
    /// </summary>
    private ReplayWebSocketServer? _server;
    private ReplayBridgeDriver? _driver;
    private ReplayView? _view;
    private ReplaySoundPlayback? _sounds;
    /// <summary>
    /// Last tick whose sounds were handed on, the exclusive lower bound of the next range.
    /// </summary>
    private uint _soundTick;
    private int _soundEpoch;
    private string _waitingMessage = "replay not loaded";
    /// <summary>
    /// Unscaled seconds since the last broadcast state; BroadcastState sets it back to zero.
    /// </summary>
    private float _sinceState;
    private bool _active;

    public bool IsActive => _active;

    /// <summary>The bridge's port once it listens, else 0.</summary>
    public int BridgePort => _server?.Port ?? 0;

    public ReplayBridgeDriver? Driver => _driver;

    protected override void Start()
    {
        _active = true;
        ReplayPlaybackRuntime.Register(this);
        StartBridge();
        var path = ReplaySession.PendingPath;
        // Cleared once taken, so entering the scene again without a new path does not reopen this
        // file.
        ReplaySession.PendingPath = null;
        Open(path);
    }

    protected override void Update()
    {
        if (_driver != null)
        {
            // Sent at once because a paused clock produces no periodic states to carry the change.
            if (ReadKeys()) BroadcastState();
            // Escape may just have run Stop, which disposes the server and asks for another scene,
            // so the frame ends here.
            if (!_active) return;
            // Read before Advance: if the clock stops during it, the last stretch still gets its
            // sounds, events and a closing state.
            var wasPlaying = _driver.Clock.IsPlaying;
            _driver.Clock.Advance(World.Time.UnscaledDeltaTime);
            _sinceState += World.Time.UnscaledDeltaTime;
            PlaySounds(wasPlaying);
            if (wasPlaying)
            {
                foreach (var text in _driver.TakeEventJson()) _server?.Broadcast(text);
                // The interval is 1/32 s, or 31.25 ms: at 60 frames per second one frame (16.7 ms)
                // is too short and the second (33.3 ms) sends.
                if (_sinceState >= 1f / ReplayBridgeDriver.StatesPerSecond || !_driver.Clock.IsPlaying) BroadcastState();
            }
        }
        ServeViewers();
        // Comes after the commands, so a viewer's seek shows in the same frame; Snapshot leaves
        // the sequence number untouched.
        if (_driver != null && _view != null) _view.Show(_driver.Snapshot());
    }

    /// <summary>Space pauses, the arrows seek by 5 s, + and - change the speed, Esc leaves; true when the picture changed.</summary>
    private bool ReadKeys()
    {
        if (InputSystem.Of(World).GetDevice<Keyboard>() is not { } keyboard || _driver == null) return false;
        var clock = _driver.Clock;
        if (keyboard[Key.Escape].WasPressedThisFrame)
        {
            Stop();
            return false;
        }
        // Play and seek go through the driver, which restarts a finished replay and resets the
        // event cursor; only speed is set on the clock directly. The else chain handles one key
        // per frame.
        if (keyboard[Key.Space].WasPressedThisFrame) _driver.Play(!clock.IsPlaying);
        else if (keyboard[Key.RightArrow].WasPressedThisFrame) _driver.Seek(clock.CurrentTick + SeekStepSeconds * clock.TickRate);
        else if (keyboard[Key.LeftArrow].WasPressedThisFrame) _driver.Seek(clock.CurrentTick - SeekStepSeconds * clock.TickRate);
        else if (keyboard[Key.Equals].WasPressedThisFrame || keyboard[Key.NumpadPlus].WasPressedThisFrame) clock.Speed *= 2f;
        else if (keyboard[Key.Minus].WasPressedThisFrame || keyboard[Key.NumpadMinus].WasPressedThisFrame) clock.Speed /= 2f;
        else return false;
        return true;
    }

    public void Stop()
    {
        // A repeated call does nothing, so the menu scene is not requested twice.
        if (!_active) return;
        _active = false;
        _sounds?.Silence();
        ReplayPlaybackRuntime.Unregister(this);
        _server?.Dispose();
        _server = null;
        if (World.Scenes.IsRegistered(MainMenuScene)) World.Scenes.LoadScene(MainMenuScene);
    }

    /// <summary>
    /// Covers removal without Stop, and loads no scene; after Stop the server is already null.
    /// </summary>
    protected override void OnDestroy()
    {
        _active = false;
        ReplayPlaybackRuntime.Unregister(this);
        _server?.Dispose();
        _server = null;
    }

    private void StartBridge()
    {
        // Only a missing setting falls back to 8787; a 0 passes through, and the port actually
        // bound is read from the server.
        var port = LiveBridgeLauncher.ReadPort(Environment.GetEnvironmentVariable(LiveBridgeLauncher.PortVariable)) ?? DefaultPort;
        _server = new ReplayWebSocketServer(port, IPAddress.Loopback);
        if (_server.Start(out var error))
        {
            SDebug.LogInfo("[Replay] bridge listening on 127.0.0.1:" + _server.Port.ToString(CultureInfo.InvariantCulture));
            return;
        }
        SDebug.LogError("[Replay] 回放桥无法监听端口 " + port.ToString(CultureInfo.InvariantCulture) + ": " + error);
        _server = null;
    }

    /// <summary>Reads the whole file strictly (".gz" decompressed first); a file that cannot be read leaves the viewer waiting with the reason.</summary>
    private void Open(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Fail("没有待播放的录像");
            return;
        }
        ReplayDocument document;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase)) bytes = ReplayCompression.Decompress(bytes);
            document = ReplayFileReader.Read(bytes, allowTruncated: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException)
        {
            Fail("录像文件无法读取: " + e.Message);
            return;
        }
        // Without a map picture the replay still plays, using the uncalibrated projection and a
        // listener at the origin.
        var info = MapPicture.Load(World, ReplayBridgeMapProjection.ResolveMapKey(document.header?.map));
        var projection = info != null ? new ReplayBridgeMapProjection(info.offset.X, info.offset.Y, info.scale, calibrated: true) : ReplayBridgeMapProjection.Uncalibrated;
        _driver = new ReplayBridgeDriver(document, projection);
        _view = GameObject.AddComponent<ReplayView>();
        _view.ShowMap(info);
        if (ReplaySoundLibrary.LoadFromResources() is { } library)
        {
            _sounds = GameObject.AddComponent<ReplaySoundPlayback>();
            _sounds.Load(new ReplaySoundSchedule(document), library, info?.offset ?? Vector2.Zero);
            (_soundTick, _soundEpoch) = (_driver.CurrentTick, _driver.Epoch);
        }
        SDebug.LogInfo("[Replay] playing " + path);
    }

    /// <summary>The sounds playback passed this frame; a seek (a new epoch) starts from where it landed, sounding nothing it skipped.</summary>
    private void PlaySounds(bool played)
    {
        if (_sounds == null || _driver == null) return;
        // After a seek from tick 1000 to 5000 the lower bound becomes the current tick, so this
        // frame's range is empty.
        if (_driver.Epoch != _soundEpoch) (_soundTick, _soundEpoch) = (_driver.CurrentTick, _driver.Epoch);
        var now = _driver.CurrentTick;
        // Called while paused too, since that is what silences running loops.
        _sounds.Advance(_soundTick, now, played);
        _soundTick = now;
    }

    private void Fail(string message)
    {
        _waitingMessage = message;
        SDebug.LogError("[Replay] " + message);
    }

    /// <summary>Greets new viewers and answers each command with its "ack" or "error" and the state after it.</summary>
    private void ServeViewers()
    {
        if (_server == null) return;
        foreach (var viewer in _server.SnapshotClients())
        {
            if (viewer.IsClosed) continue;
            if (_driver == null)
            {
                if (!viewer.HelloSent) viewer.Send(JsonHelper.ToJson(new ReplayBridgeWaiting { message = _waitingMessage }));
                // The flag also marks the waiting message as sent. That holds because Open runs
                // only from Start, so a waiting viewer is not owed a hello later.
                viewer.HelloSent = true;
                while (viewer.TryReceive(out _)) viewer.Send(JsonHelper.ToJson(new ReplayBridgeError { message = _waitingMessage }));
                continue;
            }
            if (!viewer.HelloSent)
            {
                viewer.Send(_driver.HelloJson());
                // Takes a number from the sequence all viewers share, so the others see a gap
                // there.
                viewer.Send(_driver.StateJson());
                viewer.HelloSent = true;
            }
            while (viewer.TryReceive(out var text))
            {
                // The answer goes to the sender alone, the state after it to all viewers, even
                // when the command was refused.
                viewer.Send(_driver.Handle(text));
                BroadcastState();
            }
        }
    }

    private void BroadcastState()
    {
        if (_driver == null || _server == null) return;
        _sinceState = 0f;
        _server.Broadcast(_driver.StateJson());
    }
}
