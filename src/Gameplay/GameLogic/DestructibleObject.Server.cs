using Code.Entity;
using QEX.Engine;
using Replay;

namespace GameLogic;

public sealed partial class DestructibleObject
{
    private DestructibleHealth? _healthCore;

    /// <summary>The destructibles started on the server of the current world, in start order.</summary>
    public static IReadOnlyList<DestructibleObject> ServerInstances => ServerList.Of(EngineWorld.Current).Walls;

    /// <summary>Server: every wall flagged <see cref="resetOnRoundStart"/> back to full health (and off); gone ones are forgotten.</summary>
    public static void ResetAllForNewRound()
    {
        var walls = ServerList.Of(EngineWorld.Current).Walls;
        for (var i = walls.Count - 1; i >= 0; i--)
        {
            var wall = walls[i];
            if (!Alive(wall))
            {
                walls.RemoveAt(i);
                continue;
            }
            if (wall.resetOnRoundStart) wall.ServerReset();
        }
    }

    protected override void OnStartServer()
    {
        var walls = ServerList.Of(World).Walls;
        if (!walls.Contains(this)) walls.Add(this);
        _healthCore = new DestructibleHealth(maxHealth);
        if (toggleable)
        {
            _isOn.Value = false;
            _isToggling.Value = false;
        }
        _health.Value = _healthCore.Health;
        TimeManager!.OnTick += OnTick;
    }

    protected override void OnStopServer()
    {
        if (TimeManager != null) TimeManager.OnTick -= OnTick;
        ServerList.Of(World).Walls.Remove(this);
    }

    /// <summary>Server: takes the hit's damage times <see cref="damageMultiplier"/>; the record itself is left as it is.</summary>
    public void BeHurt(HurtInfo? hurtInfo)
    {
        if (hurtInfo == null || !IsServer || _healthCore == null || IsDestroyed) return;
        var damage = MathF.Max(hurtInfo.Damage, 0f) * MathF.Max(damageMultiplier, 0f);
        var result = _healthCore.ApplyDamage(damage);
        if (result.DamageApplied) _health.Value = result.Health;
        if (!result.DestroyedNow) return;
        StopToggling();
        _destroyEffectObserversRpc();
        ReplayRecorder.TryRecordSound3D(destroySoundPlayerPrefab, Transform.Position);
    }

    /// <summary>Server: starts switching the wall to the other state; false while it cannot be switched.</summary>
    public bool ServerBeginToggle()
    {
        if (!CanServerSwitch()) return false;
        _toggleTargetOn.Value = !IsOn;
        _toggleStartTick.Value = TimeManager!.Tick;
        _isToggling.Value = true;
        var sound = ToggleSound(_toggleTargetOn.Value);
        if (sound == null) return true;
        _startToggleSoundObserversRpc(_toggleTargetOn.Value);
        ReplayRecorder.TryRecordSoundLoopTimed(sound, SoundPosition.Position, ToggleDuration);
        return true;
    }

    /// <summary>Server: sets the state at once, under the same refusals as a switch.</summary>
    public void ServerSetOn(bool on)
    {
        if (CanServerSwitch()) _isOn.Value = on;
    }

    /// <summary>Server: full health again, and a toggleable wall off and still.</summary>
    public void ServerReset()
    {
        if (!IsServer || _healthCore == null) return;
        if (toggleable)
        {
            StopToggling();
            _isOn.Value = false;
        }
        _healthCore.Reset();
        _health.Value = _healthCore.Health;
    }

    private bool CanServerSwitch() => IsServer && toggleable && _healthCore != null && !IsDestroyed && !_isToggling.Value;

    private void StopToggling()
    {
        if (!_isToggling.Value) return;
        _isToggling.Value = false;
        _stopToggleSoundObserversRpc();
    }

    private void OnTick()
    {
        if (!_isToggling.Value) return;
        var elapsed = (TimeManager!.Tick - _toggleStartTick.Value) * TimeManager.TickDelta;
        if (elapsed < ToggleDuration) return;
        _isOn.Value = _toggleTargetOn.Value;
        _isToggling.Value = false;
        _stopToggleSoundObserversRpc();
    }

    /// <summary>The sound toward a state; the other direction's when that one is missing.</summary>
    private Prefab? ToggleSound(bool towardOn) => towardOn ? openSoundPlayerPrefab ?? closeSoundPlayerPrefab : closeSoundPlayerPrefab ?? openSoundPlayerPrefab;

    private Transform SoundPosition => toggleSoundPosition ?? Transform;

    /// <summary>The destructibles a world's server has started.</summary>
    private sealed class ServerList
    {
        public readonly List<DestructibleObject> Walls = new();

        public static ServerList Of(EngineWorld world) => world.GetOrAddService(_ => new ServerList());
    }
}
