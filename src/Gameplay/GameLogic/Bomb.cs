using System.Text.Json.Serialization;
using Code.Resource;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Audio;
using QEX.Engine.Rendering;
using QEX.Net;
using Replay;

namespace GameLogic;

/// <summary>
/// The planted bomb: the server counts it down from the plant, launches it after <see cref="countDownTime"/>
/// and blows it up <see cref="launchDelay"/> later, hurting what stands in reach and pushing lying items,
/// unless a defuse stops the countdown first. Every client beeps and flickers faster as the end nears, on
/// its own clock. The server's side is in Bomb.Server.cs, what the clients play in Bomb.Client.cs.
/// </summary>
public sealed partial class Bomb : NetworkBehaviour
{
    /// <summary>The item a death by the blast names, since the blast has no attacker.</summary>
    public const string BombItemTypeId = "c4";

    /// <summary>Most lying items one blast pushes.</summary>
    public const int ItemBufferSize = 64;

    public float countDownTime = 45f;
    public float launchDelay = 1f;
    public float explodeDistance = 30f;

    /// <summary>Damage over the distance's share of <see cref="explodeDistance"/> (0 at the bomb, 1 at the edge).</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? explodeDamageByDistance;

    /// <summary>Push on lying items over the distance's share of <see cref="explodeDistance"/>.</summary>
    [JsonConverter(typeof(CurveKeys))] public AnimationCurve? explodeForceCurve;

    public ContactFilter2D playerContactFilter;
    public int playerBufferSize = 16;
    public ContactFilter2D itemOnSceneContactFilter;
    public AudioClip? beepSound;
    public AudioClip? launchSound;
    [JsonConverter(typeof(PrefabReference))] public Prefab? explodeSoundPlayerPrefab;
    public string bombPlantedSoundPath = "Radio/bombpl";
    public string bombDefusedSoundPath = "Radio/bombdef";
    public string flickerParameterName = "Flicker";

    /// <summary>The light shown while the animator plays its blink (the state named as the trigger).</summary>
    public SpriteRenderer? flickerLight;

    /// <summary>Server: a character is defusing this bomb; one defuser at a time.</summary>
    public bool isDefusing;

    private readonly SyncVar<Stage> _stage = new(Stage.Start);
    private readonly SyncVar<uint> _plantTick = new(0u);

    private Animator? _animator;
    private AudioSource? _audioSource;
    private double _lastBeepTime;
    private double _replayLastBeepTime;
    private Action _explodeSoundPlayClientRpc = null!;

    public event Action? onPlanted;
    public event Action? onLaunched;
    public event Action? onExplode;
    public event Action? onDefused;

    public Stage stage => _stage.Value;
    public uint PlantTick => _plantTick.Value;

    private double Now => World.Time.TimeAsDouble;
    private uint CurrentTick => TimeManager?.Tick ?? 0;
    private double TickDelta => TimeManager?.TickDelta ?? 1.0 / 32;

    protected override void Awake()
    {
        _animator = GetComponentInChildren<Animator>();
        _audioSource = GetComponent<AudioSource>();
        _explode = Explode;
        _stage.OnChange += OnStageChanged;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _explodeSoundPlayClientRpc = RegisterObserversRpc(PlayExplodeSound);
    }

    private void OnStageChanged(Stage previous, Stage next, bool asServer)
    {
        if (next == Stage.Planted)
        {
            _lastBeepTime = Now;
            _replayLastBeepTime = Now;
        }
        else if (next == Stage.Launched)
        {
            if (asServer) ReplayRecorder.TryRecordClip3D(launchSound, Transform.Position);
            else if (launchSound != null) _audioSource?.PlayOneShot(launchSound);
        }
    }
}
