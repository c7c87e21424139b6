/*
 * Runs the bridge from a watched live match to its viewers over a WebSocket server. Awake adds the
 * helper components and subscribes to the spectator feed, and Start wires the helpers together and
 * opens the server. Each Update then refreshes the registry, map and rounds before it greets
 * viewers, answers their commands, sends events and, when due, the shared state. Feed handlers
 * only store values and queue events, which the next Update sends. Shutdown undoes all this once,
 * whether the connection stops or the object is destroyed.
 */
using System.Globalization;
using Code;
using Code.CommonUtil;
using Code.Replay.Bridge;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;
using Replay.Live;
using UI;

namespace Replay;

/// <summary>
/// Serves the match this observing client watches to bridge viewers: the live registry, camera, vision,
/// name tags, HUD and aim lines on its object, "hello", "state" (32 a second and after each command) and
/// "event" messages out, the viewers' commands in. Added by whatever joined the match, once authenticated.
/// </summary>
public sealed class LiveBridgeDriver : Component, ILiveBridgeDriver
{
    public const string EntryTypeName = LiveBridgeLauncher.DriverTypeName;
    public const int StatesPerSecond = 32;
    private const string LogTag = "[LiveBridge] ";

    /// <summary>
    /// These three lists are refilled by every BuildState and handed to the state builder, so a
    /// built state is turned into JSON before the next one is built.
    /// </summary>
    private readonly List<ReplayBridgeKill> _kills = new();
    private readonly List<ReplayBridgeExplosion> _explosions = new();
    private readonly List<ReplayBridgeEffect> _effects = new();
    /// <summary>
    /// Filled by TrackRounds and the feed handlers between sends; SendEvents empties it each frame.
    /// </summary>
    private readonly List<ReplayBridgeEventMessage> _driverEvents = new();
    private LiveActorRegistry _registry = null!;
    private LiveSpectatorCamera _camera = null!;
    private LiveVisionController _vision = null!;
    private LiveNameTagOverlay _tags = null!;
    private LiveSpectatorHud _hud = null!;
    private LivePlayerAimLines _lines = null!;
    private ReplayWebSocketServer? _server;
    private NetworkManager? _manager;
    private SpectatorFeed? _feed;
    private ReplayBridgeMapProjection _projection = ReplayBridgeMapProjection.Uncalibrated;
    private string _map = "";
    /// <summary>
    /// Rises with each state built, not each one sent to a given viewer, so a viewer sees gaps when
    /// another one's command was answered with a state.
    /// </summary>
    private long _seq;
    private float _nextState;
    private int _lastRound = -1;
    /// <summary>
    /// -1 means that no round end counter has been seen yet, which TrackRounds treats apart from a
    /// counter of 0.
    /// </summary>
    private int _lastRoundEndSeq = -1;
    private string? _serverMessage;
    private string? _serverHint;
    private string? _serverHintStay;
    private int _timerSeconds;
    private bool _timerVisible;
    private long _timerTick;
    private bool _stopped;

    public LiveActorRegistry Registry => _registry;
    public LiveSpectatorCamera SpectatorCamera => _camera;
    public LiveVisionController Vision => _vision;
    public LiveSpectatorHud Hud => _hud;
    public LivePlayerAimLines AimLines => _lines;

    /// <summary>
    /// Reads 0 before Start, when listening failed and after Shutdown.
    /// </summary>
    public int Port => _server is { IsRunning: true } server ? server.Port : 0;

    /// <summary>
    /// Read once, when Start creates the server, so a value set later has no effect on the
    /// listening port.
    /// </summary>
    public int RequestedPort { get; set; }

    /// <summary>
    /// The helpers are added here and not in Start, so the public properties are filled before
    /// Start wires them. Subscribing here also keeps feed messages that arrive between the two
    /// calls.
    /// </summary>
    protected override void Awake()
    {
        _registry = GameObject.AddComponent<LiveActorRegistry>();
        _camera = GameObject.AddComponent<LiveSpectatorCamera>();
        _vision = GameObject.AddComponent<LiveVisionController>();
        _tags = GameObject.AddComponent<LiveNameTagOverlay>();
        _hud = GameObject.AddComponent<LiveSpectatorHud>();
        _lines = GameObject.AddComponent<LivePlayerAimLines>();
        _feed = SpectatorFeed.Of(World);
        _feed.ServerMessage += OnServerMessage;
        _feed.ServerHint += OnServerHint;
        _feed.ServerHintStay += OnServerHintStay;
        _feed.Timer += OnTimer;
        _feed.TimerHidden += OnTimerHidden;
    }

    protected override void Start()
    {
        _manager = NetworkManager.Of(World);
        if (_manager != null) _manager.ClientManager.OnClientConnectionState += OnConnectionState;
        // The order follows the arguments: the camera needs the registry, the vision needs both,
        // and the tags, HUD and lines take the ones already set up.
        _registry.Initialize();
        _camera.Initialize(_registry);
        _vision.Initialize(_registry, _camera);
        _tags.Initialize(_registry, _camera, _vision);
        _hud.Initialize(_camera, _vision);
        _lines.Initialize(_registry, _camera);
        _vision.SetBroadcastActive(true);
        _tags.SetBroadcastActive(true);
        _hud.SetBroadcastActive(true);
        _server = new ReplayWebSocketServer(RequestedPort);
        // A failed start is only logged. Update keeps running with an empty client list, so the
        // spectator helpers still work without viewers.
        if (_server.Start(out var error)) SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "Live bridge: ws://127.0.0.1:{0}/", _server.Port));
        else SDebug.LogError(LogTag + "the bridge could not listen on port " + RequestedPort.ToString(CultureInfo.InvariantCulture) + ": " + error);
    }

    protected override void Update()
    {
        if (_stopped) return;
        // Start's attempt may have come too early, so it is repeated each frame until the registry
        // reports itself initialized.
        if (!_registry.IsInitialized) _registry.Initialize();
        _registry.Refresh();
        UpdateMap();
        TrackRounds();
        // One snapshot serves the whole frame, so greeting, events and state go to the same set of
        // viewers. Without a running server it is empty, yet the code below still runs to clear
        // the events.
        var clients = _server is { IsRunning: true } server ? server.SnapshotClients() : [];
        var rosterChanged = _registry.RosterChanged;
        foreach (var client in clients)
        {
            if (client.IsClosed) continue;
            // The player list travels only in the hello, so a roster change greets everyone again.
            // The state follows at once, built from the same roster.
            if (!client.HelloSent || rosterChanged)
            {
                client.HelloSent = true;
                client.Send(JsonHelper.ToJson(BuildHello()));
                client.Send(JsonHelper.ToJson(BuildState()));
            }
            var answered = false;
            // Drains all commands waiting from this viewer, with one ack or error for each in
            // order. Three commands in one frame give three replies but a single state after them,
            // showing their combined result.
            while (client.TryReceive(out var text))
            {
                client.Send(JsonHelper.ToJson(Handle(text)));
                answered = true;
            }
            if (answered) client.Send(JsonHelper.ToJson(BuildState()));
        }
        // Comes after the greeting loop, so a viewer greeted in this frame gets its hello before
        // any event.
        SendEvents(clients);
        var now = World.Time.UnscaledTime;
        if (now < _nextState) return;
        // The next deadline counts from now, not from the previous deadline, so late frames cause
        // no burst. The step is 1/32 = 0.03125 s: with frames 0.0167 s apart, the second frame
        // after a send (0.0333 s) is the next to send. Unscaled time keeps the pace independent of
        // the game's time scale.
        _nextState = now + 1f / StatesPerSecond;
        if (clients.Length == 0) return;
        // One frame for every viewer: the state is written and encoded once.
        var frame = ReplayWebSocketFrameEncoder.Text(JsonHelper.ToJson(BuildState()));
        foreach (var client in clients)
        {
            if (client.HelloSent && !client.IsClosed) client.SendFrame(frame);
        }
    }

    protected override void OnDestroy() => Shutdown();

    /// <summary>Everything off: the scene as the game left it, the viewers disconnected.</summary>
    public void Shutdown()
    {
        // Both a stopped connection and OnDestroy lead here. The flag is set before any teardown,
        // so a second or nested call returns at once and Update does nothing more.
        if (_stopped) return;
        _stopped = true;
        if (_manager != null) _manager.ClientManager.OnClientConnectionState -= OnConnectionState;
        if (_feed != null)
        {
            _feed.ServerMessage -= OnServerMessage;
            _feed.ServerHint -= OnServerHint;
            _feed.ServerHintStay -= OnServerHintStay;
            _feed.Timer -= OnTimer;
            _feed.TimerHidden -= OnTimerHidden;
        }
        // Teardown runs in the reverse of Start's order, so the camera and registry are disposed
        // only after the helpers initialized with them are switched off.
        _lines.SetEnabled(false);
        _hud.SetBroadcastActive(false);
        _tags.SetBroadcastActive(false);
        _vision.SetBroadcastActive(false);
        _camera.Dispose();
        _registry.Dispose();
        _server?.Stop();
        _server = null;
    }

    private void OnConnectionState(LocalConnectionState state)
    {
        if (state == LocalConnectionState.Stopped) Shutdown();
    }

    /// <summary>Pending events go to every greeted viewer and are cleared every frame, viewers or not, so they never pile up.</summary>
    private void SendEvents(ReplayWebSocketServer.Client[] clients)
    {
        var events = _registry.PendingEvents;
        if (clients.Length > 0 && (events.Count > 0 || _driverEvents.Count > 0))
        {
            // The driver's own events go out before the registry's, so a roundStart precedes the
            // registry events of the same frame.
            foreach (var message in _driverEvents) SendToGreeted(clients, JsonHelper.ToJson(message));
            foreach (var message in events) SendToGreeted(clients, JsonHelper.ToJson(message));
        }
        _driverEvents.Clear();
        _registry.ClearEvents();
    }

    private static void SendToGreeted(ReplayWebSocketServer.Client[] clients, string text)
    {
        // Encoded once per message and shared by all receivers.
        var frame = ReplayWebSocketFrameEncoder.Text(text);
        foreach (var client in clients)
        {
            if (client.HelloSent && !client.IsClosed) client.SendFrame(frame);
        }
    }

    /// <summary>
    /// Turns changes in the replicated round counters into events. Without a NetworkHelper the
    /// remembered values stay, and the comparison resumes when one appears.
    /// </summary>
    private void TrackRounds()
    {
        if (NetworkHelper.InstanceIn(World) is not { } helper) return;
        // _lastRound starts at -1, so joining mid-match also yields a roundStart for the round in
        // progress.
        if (helper.RoundNumber != _lastRound)
        {
            _lastRound = helper.RoundNumber;
            _registry.SetRound(_lastRound);
            _driverEvents.Add(new ReplayBridgeEventMessage { @event = "roundStart", tick = PacketTick, round = _lastRound });
        }
        if (helper.RoundEndSeq == _lastRoundEndSeq) return;
        var first = _lastRoundEndSeq < 0;
        _lastRoundEndSeq = helper.RoundEndSeq;
        // A first counter of 0 means no round has ended, so it is remembered silently. A first
        // counter of 3 does produce a roundEnd with the current scores; a later jump from 3 to 5
        // produces one event, not two.
        if (first && helper.RoundEndSeq == 0) return;
        _driverEvents.Add(new ReplayBridgeEventMessage { @event = "roundEnd", tick = PacketTick, scoreCt = helper.ScoreAlpha, scoreT = helper.ScoreBeta });
    }

    /// <summary>
    /// Works only when the map name changes, as loading the picture each frame would be wasteful. A
    /// missing MapSync counts as an empty name; an empty key or missing picture gives the
    /// uncalibrated projection, under which Camera refuses u/v positions.
    /// </summary>
    private void UpdateMap()
    {
        var map = MapSync.InstanceIn(World)?.MapName ?? "";
        if (map == _map) return;
        _map = map;
        var key = ReplayBridgeMapProjection.ResolveMapKey(map);
        var picture = key.Length == 0 ? null : MapPicture.Load(World, key);
        _projection = picture != null
            ? new ReplayBridgeMapProjection(picture.offset.X, picture.offset.Y, picture.scale, calibrated: true)
            : ReplayBridgeMapProjection.Uncalibrated;
        _registry.Projection = _projection;
    }

    /// <summary>
    /// Stays 0 while there is no network manager, so events and states can still be built.
    /// </summary>
    private long PacketTick => _manager?.TimeManager.LastPacketTick ?? 0;

    private ReplayBridgeHello BuildHello()
    {
        // The assignment and the score board may each be absent; their fields then go out as null.
        // For team names the board wins and the assignment is the fallback.
        var assignment = GameMatchManager.InstanceIn(World)?.GameMatchInfo;
        var board = NetworkUIUpdater.InstanceIn(World)?.ScorePanelInfo;
        var mode = assignment?.gameMode;
        return new ReplayBridgeHello
        {
            mode = "live",
            capabilities = new ReplayBridgeCapabilities { playback = false },
            match = new ReplayBridgeMatchInfo
            {
                matchId = assignment?.matchId,
                gameMode = mode,
                gameModeName = string.IsNullOrEmpty(mode) ? null : GameMatchManager.GetGameModeShowName(mode),
                map = _map.Length == 0 ? null : _map,
                mapKey = ReplayBridgeMapProjection.ResolveMapKey(_map),
                mapOffset = new ReplayBridgePoint { x = _projection.OffsetX, y = _projection.OffsetY },
                mapScale = _projection.Scale,
                mapCalibrated = _projection.Calibrated,
                teamAlphaName = board?.teamAlphaName ?? assignment?.teamAlphaName,
                teamBetaName = board?.teamBetaName ?? assignment?.teamBetaName,
                tickRate = _registry.TickRate,
            },
            players = _registry.Roster.BuildHelloPlayers(),
        };
    }

    private ReplayBridgeState BuildState()
    {
        var helper = NetworkHelper.InstanceIn(World);
        var tick = PacketTick;
        _registry.KillFeed.CopyTo(_kills);
        _registry.ExplosionFeed.CopyTo(_explosions);
        _registry.BuildEffects(_effects);
        // Seconds from ticks: tick 640 at a rate of 64 gives 10. The lower bound of 1 keeps a rate
        // of 0 from giving infinity or NaN. A live match has no known end, so Duration repeats the
        // same value.
        var time = tick / (double)Math.Max(1, _registry.TickRate);
        return LiveBridgeStateBuilder.Build(new LiveBridgeStateInput
        {
            Roster = _registry.Roster,
            Projection = _projection,
            Seq = ++_seq,
            Tick = tick,
            Time = time,
            Duration = time,
            HudVisible = _hud.HudVisible,
            XRay = _vision.XRayRequested,
            AimLines = _lines.IsEnabled,
            TargetPlayerIndex = _camera.TargetIndex,
            RoundNumber = helper?.RoundNumber ?? 0,
            ScoreAlpha = helper?.ScoreAlpha ?? 0,
            ScoreBeta = helper?.ScoreBeta ?? 0,
            TimerSeconds = _timerSeconds,
            TimerVisible = _timerVisible,
            TimerTick = _timerTick,
            ServerMessage = _serverMessage,
            ServerHint = _serverHint,
            ServerHintStay = _serverHintStay,
            Bomb = _registry.BuildBombState(tick),
            Camera = _camera.GetSnapshot(),
            KillFeed = _kills,
            Explosions = _explosions,
            Effects = _effects,
        });
    }

    /// <summary>One viewer command carried out, or refused with nothing changed.</summary>
    private object Handle(string? text)
    {
        // Without a parsed command there is no id to echo, so this error carries only the message.
        if (!ReplayBridgeCommand.TryParse(text, out var command, out var parseError) || command == null)
            return new ReplayBridgeError { message = parseError };
        // Each arm yields null for success or the reason for refusal, which the return below turns
        // into an ack or an error with the command's id.
        var error = command.type switch
        {
            "camera" => Camera(command),
            "xray" => command.enabled is { } xray ? Apply(() => _vision.SetXRay(xray)) : "missing field: enabled",
            "hud" => command.visible is { } visible ? Apply(() => _hud.SetVisible(visible)) : "missing field: visible",
            "aimLines" => command.enabled is { } lines ? Apply(() => _lines.SetEnabled(lines)) : "missing field: enabled",
            "play" or "seek" or "speed" => "a live match has no timeline",
            _ => "unknown command: " + command.type,
        };
        return error == null
            ? new ReplayBridgeAck { id = command.id, command = command.type }
            : new ReplayBridgeError { id = command.id, command = command.type, message = error };
    }

    /// <summary>
    /// Lets a void call stand as a switch arm, with null as its success result.
    /// </summary>
    private static string? Apply(Action action)
    {
        action();
        return null;
    }

    /// <summary>Every field is checked before any is applied, so a refused command changes nothing.</summary>
    private string? Camera(ReplayBridgeCommand command)
    {
        var mode = _camera.Mode;
        if (command.mode != null && !LiveSpectatorCamera.TryParseMode(command.mode, out mode)) return "unknown camera mode: " + command.mode;
        if (command.playerIndex is { } index && (index < 0 || index >= _registry.Roster.Count)) return "player index out of range";
        if (!Finite(command.x) || !Finite(command.y) || !Finite(command.u) || !Finite(command.v) || !Finite(command.dx) || !Finite(command.dy) || !Finite(command.orthoSize))
            return "numbers must be finite";
        // Any single coordinate counts as a position request, so x without y is refused below
        // instead of being ignored.
        var position = command.x != null || command.y != null || command.u != null || command.v != null;
        if ((command.x == null) != (command.y == null) || (command.u == null) != (command.v == null)) return "a position needs both coordinates";
        // Map coordinates need a calibrated projection only when they will be used: with x and y
        // also present, the world position wins and u and v are ignored.
        if (command.u != null && command.x == null && !_projection.Calibrated) return "the map is not calibrated";
        var pan = command.dx != null || command.dy != null;
        // The checks below use the mode the command will leave behind, so one command can switch
        // to the free camera and move it.
        var next = command.mode != null ? mode : _camera.Mode;
        if ((position || pan) && next != LiveCameraMode.Free) return "moving needs the free camera";
        if (command.orthoSize != null && next == LiveCameraMode.Pov) return "zoom needs a top view";
        // The mode goes first because the moves below need it in force, and because it can still
        // fail here, before anything else has been applied.
        if (command.mode != null && !_camera.SetMode(mode)) return "no camera";
        if (command.playerIndex is { } target) _camera.SetTargetIndex(target);
        if (command.x is { } x && command.y is { } y) _camera.SetFreePosition(x, y);
        else if (command.u is { } u && command.v is { } v)
        {
            _projection.ToWorld(u, v, out var worldX, out var worldY);
            _camera.SetFreePosition(worldX, worldY);
        }
        // Panning follows positioning, so it shifts the new position when a command holds both. A
        // missing axis counts as 0.
        if (pan) _camera.Pan(command.dx ?? 0f, command.dy ?? 0f);
        if (command.orthoSize is { } size) _camera.SetOrthoSize(size);
        return null;
    }

    /// <summary>
    /// An absent field passes, as every number is optional.
    /// </summary>
    private static bool Finite(float? value) => value is not { } v || ReplayBridgeCommand.IsFinite(v);

    /// <summary>
    /// Kept for every later state as well as queued as a one-time event, so a viewer who joins
    /// afterwards still sees the latest text.
    /// </summary>
    private void OnServerMessage(string? text)
    {
        _serverMessage = text;
        _driverEvents.Add(new ReplayBridgeEventMessage { @event = "serverMessage", tick = PacketTick, text = text });
    }

    private void OnServerHint(string? text)
    {
        _serverHint = text;
        _driverEvents.Add(new ReplayBridgeEventMessage { @event = "serverHint", tick = PacketTick, text = text });
    }

    /// <summary>
    /// Reaches viewers through the state alone; no event is queued.
    /// </summary>
    private void OnServerHintStay(string? text) => _serverHintStay = text;

    private void OnTimer(int seconds, uint tick)
    {
        _timerSeconds = seconds;
        _timerVisible = true;
        // The tick is sent beside the seconds, since the seconds are stored as received and are
        // not counted down here.
        _timerTick = tick;
    }

    private void OnTimerHidden() => _timerVisible = false;
}
