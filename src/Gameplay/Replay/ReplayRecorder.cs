using Code.ApiEntity;
using Code.CommonUtil;
using Code.Replay;
using QEX.Engine;
using QEX.Net;

namespace Replay;

/// <summary>
/// Records the match on the dedicated server into one replay file: armed by <see cref="Begin"/>, it writes the
/// header on the first network tick, then a frame of every tracked object per tick and the events the hooks
/// report, and at the end the footer; the file is then compressed and uploaded. At most one per world: the
/// first recorder that wakes becomes the world's <see cref="Instance"/>, a second destroys itself.
/// </summary>
public sealed partial class ReplayRecorder : Component
{
    public const int SampleEveryTicks = 1;
    public const float FlushIntervalSeconds = 2f;
    public const int FileBufferSize = 65536;

    private GameMatchInfo? _matchInfo;
    private TimeManager? _timeManager;
    private bool _started;
    private bool _finished;

    /// <summary>The recorder of the current world (the world being stepped), or null.</summary>
    public static ReplayRecorder? Instance => InstanceIn(EngineWorld.Current);

    public static ReplayRecorder? InstanceIn(EngineWorld world) => world.GetService<ReplayRecorder>();

    /// <summary>Where the file is written; the data folder's "replays" unless set before the first tick.</summary>
    public string Directory { get; set; } = ReplayStorage.DefaultDirectory;

    /// <summary>From the first tick until the recording stopped.</summary>
    public bool IsRecording => _started && !_finished && _writer != null;

    /// <summary>The file being written; after compression, the ".gz".</summary>
    public string? CurrentPath => _rawPath;

    /// <summary>The header as it stands: the roster grows with late joiners and skins.</summary>
    internal ReplayHeader? Header => _header;

    /// <summary>Arms the recorder on the network tick, once; a second call keeps the first assignment.</summary>
    public void Begin(GameMatchInfo? matchInfo)
    {
        if (_started || _finished || !Alive(this)) return;
        _matchInfo = matchInfo;
        _timeManager = NetworkManager.Of(World)?.TimeManager;
        if (_timeManager == null)
        {
            SDebug.LogError("[Replay] TimeManager 不可用，录像未启动。");
            _finished = true;
            return;
        }
        _timeManager.OnPostTick += OnPostTick;
        _started = true;
        SDebug.LogInfo("[Replay] recorder armed, waiting for first tick.");
    }

    protected override void Awake()
    {
        if (InstanceIn(World) != null)
        {
            Destroy(GameObject);
            return;
        }
        World.SetService(this);
    }

    protected override void Update() => PollFinishTask();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(InstanceIn(World), this)) return;
        World.RemoveService(this);
        FinishAndSave();
        DropUpload("[Replay] 录像器已销毁，上传中止: ");
    }

    private void OnPostTick()
    {
        if (_timeManager != null) Step(_timeManager.Tick);
    }

    private uint CurrentTick => _timeManager?.Tick ?? _tick;

    private int TickRate => _timeManager?.TickRate ?? 32;
}
