using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace Character;

/// <summary>
/// Burns a character standing in fire, on the server: every <see cref="hurtInterval"/> seconds at most, with
/// the strongest patch it stands in, so overlapping patches burn no faster than one. The interval restarts only
/// with a burn, so a character stepping into fire after a pause burns on the next tick.
/// </summary>
public sealed class FireHurt : NetworkBehaviour, ITriggerHandler2D
{
    /// <summary>The layer of fire patches.</summary>
    public int fireLayer = GameLayers.Fire;

    public float hurtInterval = 0.4f;

    private readonly List<Fire> _fires = new();
    private float _lastHurtTime;
    private TimeManager? _subscribed;

    /// <summary>The patches the character stands in, as its trigger contacts report them.</summary>
    internal IReadOnlyList<Fire> Fires => _fires;

    protected override void Awake()
    {
        _lastHurtTime = -hurtInterval;
        base.Awake();
    }

    protected override void OnStartServer()
    {
        _subscribed = TimeManager;
        if (_subscribed != null) _subscribed.OnTick += ServerTick;
    }

    protected override void OnStopServer()
    {
        if (_subscribed != null) _subscribed.OnTick -= ServerTick;
        _subscribed = null;
        _fires.Clear();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (IsServer && other.GameObject.Layer == fireLayer && other.GetComponent<Fire>() is { } fire) _fires.Add(fire);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (IsServer && other.GameObject.Layer == fireLayer && other.GetComponent<Fire>() is { } fire) _fires.Remove(fire);
    }

    private void ServerTick()
    {
        var now = World.Time.Time;
        if (now - _lastHurtTime <= hurtInterval) return;
        // A patch that has gone no longer burns, and must not stand in the way of the live ones.
        _fires.RemoveAll(static fire => !EngineObject.Alive(fire) || !fire.IsServer);
        if (_fires.Count == 0 || GetComponent<IBeHurt>() == null) return;
        var strongest = _fires[0];
        var damage = strongest.GetDamage();
        for (var i = 1; i < _fires.Count; i++)
        {
            var candidate = _fires[i].GetDamage();
            if (candidate <= damage) continue;
            strongest = _fires[i];
            damage = candidate;
        }
        _lastHurtTime = now;
        HurtDelivery.Deliver(GameObject, new HurtInfo
        {
            FromPlayerInfo = BotPlayerInfoHolder.Resolve(strongest),
            Damage = damage,
            HurtPoint = Transform.Position2D,
            HurtDirection = System.Numerics.Vector2.Zero,
            ItemTypeId = Fire.ItemTypeId,
            HitType = HitType.Body,
            ArmorPenetration = 1f,
            KillThroughSmoke = false,
            CanBlindKill = false,
            IsSlowDown = false,
        });
    }
}
