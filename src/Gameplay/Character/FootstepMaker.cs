using System.Numerics;
using CommonUtil;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace Character;

/// <summary>
/// Server: each time a running character has covered one step length, every observer plays a footstep
/// chosen by the floor under the character, and the step is recorded for the replay.
/// </summary>
public sealed class FootstepMaker : NetworkBehaviour
{
    public float minMakeSoundSpeed = 2f;
    public float stepLength = 0.4f;
    public int floorLayerMask;
    /// <summary>The character's sound player; the character's own when not set.</summary>
    public RandomPlayAudio? randomPlayAudio;

    private Vector2 _lastMakePosition;
    private MovementControl? _movementControl;
    private Action _sendFootstep = null!;

    /// <summary>Raised wherever a footstep actually sounds.</summary>
    internal event Action? onFootstepPlayed;

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        randomPlayAudio ??= GetComponent<RandomPlayAudio>();
        // The character's own sound player is not pooled: recycling it after each step would only warn.
        if (randomPlayAudio != null) randomPlayAudio.recycleAfterPlay = false;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    // The server half of a host already played the step, so its own client is skipped; the steps of a
    // running character come eight a second, so they ride in the tick's state.
    protected override void OnNetworkInitializeEarly() =>
        _sendFootstep = RegisterObserversRpc(MakeFootstepClientRpc, ObserversRpcOptions.ExcludeServer | ObserversRpcOptions.WithTickState);

    protected override void OnStartServer()
    {
        _lastMakePosition = Transform.Position2D;
        TimeManager!.OnTick += OnTick;
    }

    protected override void OnStopServer() => TimeManager!.OnTick -= OnTick;

    private void OnTick()
    {
        var position = Transform.Position2D;
        var speed = _movementControl?.Speed ?? 0f;
        if (speed < minMakeSoundSpeed) _lastMakePosition = position;
        if (Vector2.Distance(_lastMakePosition, position) < stepLength) return;

        _lastMakePosition = position;
        _sendFootstep();
        PlayFootstep();
        ReplayRecorder.TryRecordFootstep(this, Transform.Position);
    }

    private void MakeFootstepClientRpc() => PlayFootstep();

    private void PlayFootstep()
    {
        if (randomPlayAudio == null) return;
        Collider2D? floor;
        using (World.MakeCurrent()) floor = Physics2D.OverlapPoint(Transform.Position2D, floorLayerMask);
        var clips = floor?.GetComponent<AudioClipsStore>();
        if (clips == null || clips.audioClips.Count == 0) return;
        randomPlayAudio.audioClips = clips.audioClips;
        randomPlayAudio.PlayRandomAudio();
        onFootstepPlayed?.Invoke();
    }
}
