using System.Numerics;
using Character;
using Code.Entity;
using QEX.Engine;
using Replay;

namespace GameLogic;

// The server's side: the countdown, the launch and the blast, and the defuse's end.
public sealed partial class Bomb
{
    private Collider2D[]? _playerBuffer;
    private GameObject?[]? _hurtObjects;
    private readonly Collider2D[] _itemBuffer = new Collider2D[ItemBufferSize];
    private Action _explode = null!;
    private bool _exploded;

    protected override void OnStartServer()
    {
        _playerBuffer = new Collider2D[Math.Max(0, playerBufferSize)];
        _hurtObjects = new GameObject?[_playerBuffer.Length];
        TimeManager!.OnTick += ServerTick;
    }

    // A bomb removed before its blast (a round's clean-up) never blows up into what comes next.
    protected override void OnStopServer()
    {
        if (TimeManager != null) TimeManager.OnTick -= ServerTick;
        CancelInvoke(_explode);
    }

    /// <summary>Starts the countdown, from a bomb just spawned only; every client hears the radio line.</summary>
    public void Plant()
    {
        if (_stage.Value != Stage.Start || !IsServer) return;
        _plantTick.Value = CurrentTick;
        _stage.Value = Stage.Planted;
        NetworkSoundPlayer.InstanceIn(World)?.PlaySoundClientRpc(bombPlantedSoundPath);
        ReplayRecorder.TryRecordSound2DClip(bombPlantedSoundPath);
        onPlanted?.Invoke();
    }

    /// <summary>A completed defuse: the countdown stops and every client hears the radio line; the bomb stays.</summary>
    public void Defused()
    {
        if (_stage.Value != Stage.Planted) return;
        StopTimer();
        NetworkSoundPlayer.InstanceIn(World)?.PlaySoundClientRpc(bombDefusedSoundPath);
        ReplayRecorder.TryRecordSound2DClip(bombDefusedSoundPath);
        onDefused?.Invoke();
    }

    public void StopTimer() => _stage.Value = Stage.Start;

    public void Launch()
    {
        if (_stage.Value != Stage.Planted) return;
        _stage.Value = Stage.Launched;
        onLaunched?.Invoke();
        Invoke(_explode, launchDelay);
    }

    /// <summary>The blast: once, and only from a launched bomb.</summary>
    public void Explode()
    {
        if (_stage.Value != Stage.Launched || _exploded || !IsServer) return;
        _exploded = true;
        _explodeSoundPlayClientRpc();
        ReplayRecorder.TryRecordSound3D(explodeSoundPlayerPrefab, Transform.Position);
        HurtInReach();
        PushLyingItems();
        onExplode?.Invoke();
    }

    private void ServerTick()
    {
        if (_stage.Value != Stage.Planted) return;
        var t = BombMath.ElapsedSeconds(CurrentTick, _plantTick.Value, TickDelta);
        if (t > countDownTime)
        {
            Launch();
            return;
        }
        if (BombMath.BeepInterval(t) >= Now - _replayLastBeepTime) return;
        ReplayRecorder.TryRecordClip3D(beepSound, Transform.Position);
        _replayLastBeepTime = Now;
    }

    // Each object is hurt once, however many of its colliders the circle finds; each of its receivers gets
    // its own copy of the record.
    private void HurtInReach()
    {
        if (_playerBuffer == null || _hurtObjects == null) return;
        var center = Transform.Position2D;
        var count = World.Physics.OverlapCircle(center, explodeDistance, playerContactFilter, _playerBuffer);
        var hurt = 0;
        for (var i = 0; i < count; i++)
        {
            var collider = _playerBuffer[i];
            _playerBuffer[i] = null!;
            if (!Alive(collider)) continue;
            var target = collider.GameObject;
            if (Array.IndexOf(_hurtObjects, target, 0, hurt) >= 0) continue;
            _hurtObjects[hurt++] = target;
            if (target.GetComponent<IBeHurt>() == null) continue;
            var offset = target.Transform.Position2D - center;
            var distance = offset.Length();
            HurtDelivery.Deliver(target, new HurtInfo
            {
                FromPlayerInfo = null,
                Damage = explodeDamageByDistance?.Evaluate(distance / explodeDistance) ?? 0f,
                HurtPoint = target.Transform.Position2D,
                HurtDirection = Direction(offset, distance),
                ItemTypeId = BombItemTypeId,
                HitType = HitType.Body,
                ArmorPenetration = 1f,
                KillThroughSmoke = false,
                CanBlindKill = false,
                IsSlowDown = true,
            });
        }
        Array.Clear(_hurtObjects, 0, hurt);
    }

    /// <summary>Lying items are thrown from the blast; a lying bomb is not.</summary>
    private void PushLyingItems()
    {
        var center = Transform.Position2D;
        var count = World.Physics.OverlapCircle(center, explodeDistance, itemOnSceneContactFilter, _itemBuffer);
        for (var i = 0; i < count; i++)
        {
            var collider = _itemBuffer[i];
            _itemBuffer[i] = null!;
            if (!Alive(collider) || collider.GetComponent<ItemOnScene>() is not { } item) continue;
            var offset = collider.Transform.Position2D - center;
            var distance = offset.Length();
            var force = explodeForceCurve?.Evaluate(distance / explodeDistance) ?? 0f;
            item.AddForce(Direction(offset, distance) * force, foreOnBomb: false);
        }
    }

    private static Vector2 Direction(Vector2 offset, float distance) => distance < 0.00001f ? Vector2.Zero : offset / distance;
}
