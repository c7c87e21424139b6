/*
 * Runs defusing on the server, one step a tick: while no defuse runs, Search refreshes the bomb or
 * switch in reach, and while one runs, ProgressDefuse checks the distance and the time.
 * StartDefuse acts only on what the last search stored. Searching pauses during a defuse, so
 * _targetBomb stays the same bomb until StopDefuse releases it. Completion, distance, the bomb's
 * launch, a stop call and the server's stop all end the defuse through StopDefuse.
 */
using System.Numerics;
using Code.Entity;
using QEX.Engine;
using Replay;

namespace GameLogic;

// The server's side: the search on each tick, the defuse channel and the switches.
public sealed partial class BombDefusing
{
    private readonly Collider2D[] _interactableBuffer = new Collider2D[InteractableBufferSize];
    private Bomb? _targetBomb;
    private WallToggleSwitch? _targetSwitch;
    private double _startDefuseTime;
    private Action? _stopDefuse;

    private double Now => World.Time.TimeAsDouble;

    protected override void OnStartServer()
    {
        ShowDefuseKit(_itemManage?.HasDefuseKit ?? false);
        TimeManager!.OnTick += ServerTick;
    }

    protected override void OnStopServer()
    {
        // Without the tick handler nothing would time the defuse any more, so the bomb and the
        // character are released here.
        StopDefuse();
        if (TimeManager != null) TimeManager.OnTick -= ServerTick;
    }

    /// <summary>The bots' entry: a counter-terrorist's defuse action.</summary>
    public void StartDefuseServer()
    {
        if (_teamControl?.GetTeam() == Team.CounterTerrorists) StartDefuse();
    }

    public void StopDefuseServer() => StopDefuse();

    /// <summary>
    /// The defuse action on the last search's target: the timed defuse of a bomb nobody else defuses, or a
    /// switch's start. Anything else is refused silently.
    /// </summary>
    public void StartDefuse()
    {
        // A repeated press returns here, so it neither restarts the clock nor subscribes to
        // onLaunched twice.
        if (!IsServer || _isDefusing.Value) return;
        if (_targetBomb != null && Exists(_targetBomb))
        {
            if (_targetBomb.isDefusing || _targetBomb.stage != Bomb.Stage.Planted) return;
            _targetBomb.isDefusing = true;
            // The kit is read once, so gaining or losing it during the defuse leaves the length
            // unchanged.
            var duration = _itemManage?.HasDefuseKit == true ? defuseTimeWithKit : defuseTimeWithoutKit;
            _stopDefuse ??= StopDefuse;
            // A launch during the defuse ends it at once, so the character is not left frozen.
            _targetBomb.onLaunched += _stopDefuse;
            BeginInteractionChannel(duration, _targetBomb.Transform.Position);
            return;
        }
        // The switch is checked again, since it or the character may have changed since the last
        // search.
        if (_targetSwitch != null && Alive(_targetSwitch) && _targetSwitch.CanInteract && _targetSwitch.IsPlayerInRange(Transform.Position2D))
            _targetSwitch.TryStartToggle();
    }

    /// <summary>Ends a running defuse: the bomb is free for another, the character moves and fights again.</summary>
    public void StopDefuse()
    {
        // Without a running defuse the target may be claimed by another character, whose claim
        // must not be cleared here.
        if (!_isDefusing.Value) return;
        if (_targetBomb != null && Alive(_targetBomb))
        {
            _targetBomb.isDefusing = false;
            _targetBomb.onLaunched -= _stopDefuse;
        }
        _isDefusing.Value = false;
        HoldStill(false);
    }

    private void BeginInteractionChannel(float duration, Vector3 soundPosition)
    {
        _defuseTime.Value = duration;
        _startDefuseTime = Now;
        _isDefusing.Value = true;
        _defuseSoundPlayClientRpc(soundPosition);
        ReplayRecorder.TryRecordSound3D(defuseSoundPlayerPrefab, soundPosition);
        HoldStill(true);
    }

    private void HoldStill(bool still)
    {
        if (_movementControl != null) _movementControl.FreezingMove.Value = still;
        if (_coldWeapon != null) _coldWeapon.canAttack = !still;
        if (_gunFire != null) _gunFire.CanFire.Value = !still;
    }

    private void ServerTick()
    {
        if (_isDefusing.Value) ProgressDefuse();
        else Search();
    }

    private void ProgressDefuse()
    {
        var bomb = _targetBomb;
        // With the default distance the defuse breaks off beyond 1.5 + 0.5 = 2 units, or when the
        // bomb is gone.
        if (bomb == null || !Exists(bomb) || Vector2.Distance(Transform.Position2D, bomb.Transform.Position2D) > defuseDistance + DefuseLeash)
        {
            StopDefuse();
            return;
        }
        _defusedTime.Value = (float)(Now - _startDefuseTime);
        // With a kit and the default times, 3.9 s returns here and 4 s completes.
        if (_defusedTime.Value < _defuseTime.Value) return;
        // Listeners run while the bomb is still claimed and IsDefusing still true.
        onDefusedComplete?.Invoke();
        bomb.Defused();
        StopDefuse();
        var position = bomb.Transform.Position;
        _defusedSoundPlayClientRpc(position);
        ReplayRecorder.TryRecordSound3D(defusedSoundPlayerPrefab, position);
    }

    /// <summary>
    /// What the defuse action would act on: a planted bomb in reach (never for a terrorist), which wins,
    /// else the nearest usable switch whose range holds the character.
    /// </summary>
    private void Search()
    {
        var position = Transform.Position2D;
        var count = World.Physics.OverlapCircle(position, defuseDistance, _interactableContactFilter, _interactableBuffer);
        var mayDefuse = _teamControl?.GetTeam() != Team.Terrorist;
        Bomb? bomb = null;
        WallToggleSwitch? nearestSwitch = null;
        var nearest = float.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var collider = _interactableBuffer[i];
            // Emptying each slot keeps the buffer from holding on to colliders between ticks,
            // which is why the loop runs on after a bomb is found.
            _interactableBuffer[i] = null!;
            if (bomb != null || !Alive(collider)) continue;
            if (mayDefuse && collider.GetComponent<Bomb>() is { stage: Bomb.Stage.Planted } planted)
            {
                bomb = planted;
                continue;
            }
            if (collider.GetComponent<WallToggleSwitch>() is not { CanInteract: true } candidate || !candidate.IsPlayerInRange(position)) continue;
            // Squares keep the order of distances: switches at 1.2 and 0.8 give 1.44 and 0.64, so
            // the second wins. On a tie the first found stays.
            var squared = Vector2.DistanceSquared(collider.Transform.Position2D, position);
            if (squared >= nearest) continue;
            nearest = squared;
            nearestSwitch = candidate;
        }
        _targetBomb = bomb;
        _targetSwitch = bomb == null ? nearestSwitch : null;
        _canDefuse.Value = bomb != null || nearestSwitch != null;
    }

    private static bool Exists(Bomb bomb) => Alive(bomb) && bomb.IsServer;
}
