using System.Numerics;
using Character;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace GameLogic;

// The server's side: the smoke test at the first pre-tick, the burn's damage, spreading and going out.
public sealed partial class Fire
{
    private readonly List<Fire> _subFires = new();
    /// <summary>Colliders looked at on a ring point: enough that a patch of another area there hides no wall or patch of this one.</summary>
    private const int RingPointSlots = 8;

    private readonly Collider2D[] _pointSlot = new Collider2D[1];
    private readonly Collider2D[] _ringPointSlots = new Collider2D[RingPointSlots];
    private Fire? _rootFire;
    private TimeManager? _subscribed;
    private float _startTime;
    private float _damage;
    private uint _startTick;
    private uint _spreadDelayTick;
    private uint _durationTick;
    private bool _exploded;

    /// <summary>The root patch of this burning area (the root itself for the root); none before the first pre-tick of a root.</summary>
    internal Fire? RootFire => _rootFire;

    /// <summary>The patches this one spread.</summary>
    internal IReadOnlyList<Fire> SubFires => _subFires;

    internal uint SpreadDelayTicks => _spreadDelayTick;
    internal uint DurationTicks => _durationTick;
    internal uint StartTick => _startTick;

    /// <summary>The patch has spread, or tried to.</summary>
    internal bool HasSpread => _exploded;

    protected override void OnStartServer()
    {
        var time = TimeManager!;
        _startTick = time.Tick;
        _spreadDelayTick = FireMath.WholeTicks(FireMath.SpreadDelaySeconds(explodeDelayCurve, spreadTimes), time.TickDelta);
        _durationTick = FireMath.WholeTicks(duration, time.TickDelta);
        _startTime = World.Time.Time;
        _damage = damageByTimeCurve?.Evaluate(0f) ?? 0f;
        _subscribed = time;
        time.OnTick += ServerTick;
        time.OnPreTick += FirstPreTick;
    }

    /// <summary>A patch that goes takes the patches it spread with it.</summary>
    protected override void OnStopServer()
    {
        Unsubscribe();
        var server = NetworkManager?.ServerManager;
        foreach (var sub in _subFires)
            if (EngineObject.Alive(sub) && sub.IsServer) server?.Despawn(sub.GameObject);
    }

    private void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.OnTick -= ServerTick;
        _subscribed.OnPreTick -= FirstPreTick;
        _subscribed = null;
    }

    /// <summary>A patch that starts in smoke goes out at once; otherwise the grenade's own patch becomes the root and ignites.</summary>
    private void FirstPreTick()
    {
        _subscribed!.OnPreTick -= FirstPreTick;
        var position = Transform.Position;
        if (World.Physics.OverlapPoint(Transform.Position2D, smokeContactFilter, _pointSlot) > 0)
        {
            _extinguishSoundPlayClientRpc();
            ReplayRecorder.TryRecordSound3D(extinguishSoundPlayerPrefab, position);
            NetworkManager!.ServerManager.Despawn(GameObject);
            return;
        }
        if (_rootFire != null) return;
        _rootFire = this;
        _fireExplodeSoundClientRpc();
        ReplayRecorder.TryRecordSound3D(fireExplodeSoundPlayerPrefab, position);
        ReplayRecorder.TryRecordLoop(fireLoopSoundPlayerPrefab, position);
    }

    private void ServerTick()
    {
        var elapsed = unchecked(_subscribed!.Tick - _startTick);
        _damage = damageByTimeCurve?.Evaluate(World.Time.Time - _startTime) ?? 0f;
        if (!_exploded && elapsed >= _spreadDelayTick) Spread();
        if (_rootFire == this && elapsed >= _durationTick) BurnOut();
    }

    /// <summary>The root's time is over: one fade-out sound, and the whole area goes with the root.</summary>
    private void BurnOut()
    {
        _fireFadeOutSoundClientRpc();
        ReplayRecorder.TryRecordSound3D(fireFadeOutSoundPlayerPrefab, Transform.Position);
        NetworkManager!.ServerManager.Despawn(GameObject);
    }

    /// <summary>
    /// Once: a new patch on every free point of the ring. A point is free when nothing blocking is there or
    /// only patches of other burning areas; a wall or a patch of this area takes it, whatever else lies there too.
    /// </summary>
    private void Spread()
    {
        _exploded = true;
        if (spreadTimes <= 0 || spreadCount <= 0 || GameObject.Template is not { } template) return;
        var radius = spreadDistancePercentage * Transform.LossyScale.X;
        var step = 360f / spreadCount;
        var up = Transform.Up;
        var centre = Transform.Position2D;
        var random = EffectRandom.Of(World);
        var server = NetworkManager!.ServerManager;
        for (var i = 0; i < spreadCount; i++)
        {
            var point = centre + radius * FireMath.RingDirection(up, step, i);
            if (!IsFree(point)) continue;
            var patch = template.Instantiate(new Vector3(point, Transform.Position.Z), Transform.Rotation, null, World);
            patch.Transform.LocalScale = Transform.LocalScale;
            var fire = patch.GetComponent<Fire>()!;
            fire.CopyContentFrom(this);
            fire._rootFire = _rootFire;
            if (random.NextDouble() < spreadTimesSubtractPercentage) fire.spreadTimes--;
            _subFires.Add(fire);
            BotPlayerInfoHolder.Propagate(this, patch);
            server.Spawn(patch, Owner);
        }
    }

    private bool IsFree(Vector2 point)
    {
        var count = World.Physics.OverlapPoint(point, contactFilter, _ringPointSlots);
        for (var i = 0; i < count; i++)
            if (_ringPointSlots[i].GetComponentInParent<Fire>() is not { } there || there._rootFire == _rootFire) return false;
        return true;
    }

    /// <summary>
    /// Despawns the networked object of every collider found (fire patches, whose own spread goes with them);
    /// whether anything was found.
    /// </summary>
    internal static bool DespawnFound(ServerManager server, Collider2D[] found, int count)
    {
        for (var i = 0; i < count; i++)
            if (found[i].GetComponentInParent<NetworkObject>() is { IsServerSpawned: true } nob) server.Despawn(nob);
        return count > 0;
    }
}
