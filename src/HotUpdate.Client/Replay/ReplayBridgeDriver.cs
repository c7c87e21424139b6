using Code;
using Code.Replay;
using Code.Replay.Bridge;

namespace Replay;

/// <summary>
/// The replay side of the bridge: the playback clock over a loaded replay's index, the viewer's commands, and
/// the texts of "hello", "state", "event", "ack" and "error". Every seek starts a new epoch and moves the event
/// cursor there, so the events in between are not replayed.
/// </summary>
public sealed class ReplayBridgeDriver
{
    public const int StatesPerSecond = 32;

    private readonly ReplayBridgeIndex _index;
    private readonly ReplayBridgeEventCursor _cursor = new();
    private readonly List<ReplayBridgeEventMessage> _events = new();
    private int _epoch;
    private long _seq;

    public ReplayBridgeDriver(ReplayDocument document, ReplayBridgeMapProjection projection)
    {
        _index = new ReplayBridgeIndex(document, projection);
        var timeline = _index.Timeline;
        Clock = new ReplayClock(timeline.FirstTick, timeline.LastTick, _index.Header.tickRate);
        _cursor.Reset(timeline.FirstTick);
    }

    public ReplayClock Clock { get; }

    public ReplayBridgeIndex Index => _index;

    public uint CurrentTick => (uint)Math.Floor(Clock.CurrentTick);

    public int Epoch => _epoch;

    public string HelloJson()
    {
        var header = _index.Header;
        var projection = _index.Projection;
        return JsonHelper.ToJson(new ReplayBridgeHello
        {
            capabilities = new ReplayBridgeCapabilities(),
            match = new ReplayBridgeMatchInfo
            {
                matchId = header.matchId,
                gameMode = header.gameMode,
                gameModeName = header.gameMode,
                map = header.map,
                mapKey = ReplayBridgeMapProjection.ResolveMapKey(header.map),
                mapOffset = new ReplayBridgePoint { x = projection.OffsetX, y = projection.OffsetY },
                mapScale = projection.Scale,
                mapCalibrated = projection.Calibrated,
                teamAlphaName = header.teamAlphaName,
                teamBetaName = header.teamBetaName,
                tickRate = Clock.TickRate,
                startTick = Clock.FirstTick,
                endTick = Clock.LastTick,
                durationSeconds = (double)(Clock.LastTick - Clock.FirstTick) / Clock.TickRate,
            },
            players = _index.BuildRoster(),
        });
    }

    /// <summary>The state at the clock's tick as sent, the next in sequence.</summary>
    public string StateJson()
    {
        var state = Snapshot();
        state.seq = ++_seq;
        return JsonHelper.ToJson(state);
    }

    /// <summary>The state at the clock's tick with the stream's fields, outside the sequence (for the window).</summary>
    public ReplayBridgeState Snapshot()
    {
        var tick = CurrentTick;
        var state = _index.BuildState(tick, -1);
        state.epoch = _epoch;
        state.tick = tick;
        state.time = Clock.CurrentTimeSeconds;
        state.duration = (double)(Clock.LastTick - Clock.FirstTick) / Clock.TickRate;
        state.playing = Clock.IsPlaying;
        state.speed = Clock.Speed;
        return state;
    }

    /// <summary>The events since the last call, up to the clock's tick, as texts stamped with the epoch.</summary>
    public List<string> TakeEventJson()
    {
        _events.Clear();
        _cursor.Advance(CurrentTick, _index, _events);
        var texts = new List<string>(_events.Count);
        foreach (var shared in _events)
        {
            var stamped = JsonHelper.FromJson<ReplayBridgeEventMessage>(JsonHelper.ToJson(shared))!;
            stamped.epoch = _epoch;
            texts.Add(JsonHelper.ToJson(stamped));
        }
        return texts;
    }

    /// <summary>One command: its "ack" or "error" text, and whether the state changed.</summary>
    public string Handle(string? text)
    {
        if (!ReplayBridgeCommand.TryParse(text, out var command, out var parseError) || command == null)
            return JsonHelper.ToJson(new ReplayBridgeError { message = parseError ?? "invalid command" });
        var error = Apply(command);
        return error == null
            ? JsonHelper.ToJson(new ReplayBridgeAck { id = command.id, command = command.type })
            : JsonHelper.ToJson(new ReplayBridgeError { id = command.id, command = command.type, message = error });
    }

    /// <summary>Carries the command out; the reason when it is refused.</summary>
    private string? Apply(ReplayBridgeCommand command)
    {
        switch (command.type)
        {
            case "play":
                if (command.playing is not { } playing) return "play needs playing";
                Play(playing);
                return null;
            case "speed":
                if (command.speed is not { } speed || !float.IsFinite(speed)) return "speed needs a finite speed";
                Clock.Speed = speed;
                return null;
            case "seek":
                if (!TrySeekTarget(command, out var tick, out var error)) return error;
                Seek(tick);
                return null;
            default:
                return "unknown command: " + command.type;
        }
    }

    private bool TrySeekTarget(ReplayBridgeCommand command, out double tick, out string? error)
    {
        error = null;
        tick = 0;
        if (command.tick is { } at) tick = at;
        else if (command.seconds is { } seconds && double.IsFinite(seconds)) tick = Clock.FirstTick + seconds * Clock.TickRate;
        else if (command.progress is { } progress && double.IsFinite(progress)) tick = Clock.FirstTick + progress * (Clock.LastTick - Clock.FirstTick);
        else
        {
            error = "seek needs a finite tick, seconds or progress";
            return false;
        }
        return true;
    }

    /// <summary>Playing from the end starts again from the beginning.</summary>
    public void Play(bool playing)
    {
        if (playing && Clock.IsFinished) Seek(Clock.FirstTick);
        Clock.IsPlaying = playing;
    }

    /// <summary>Clamped to the timeline; a new epoch, and the events in between are not replayed.</summary>
    public void Seek(double tick)
    {
        Clock.Seek(tick);
        _cursor.Reset(CurrentTick);
        _epoch++;
    }
}
