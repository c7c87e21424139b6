/*
 * Keeps a position history for each registered transform and casts shots against where those
 * transforms stood at an earlier tick. Once a target is added, the time manager's post-tick event
 * appends its position to the history. Casting then handles one pellet at a time: targets are
 * moved back, the ray is cast, targets are restored, and only then are the stored hits turned into
 * damage. The position cache is shared by all rewinds and refilled by each, so a rewind must not
 * start inside another.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.ScriptableObject;
using QEX.Engine;
using QEX.Net;

namespace QEX.Bench.Gameplay;

/// <summary>
/// The server shot's pellets as they were before, kept as the reference the shot benchmark measures against
/// in the same run: a history of its own, recorded after every tick as the lag compensation did; every
/// pellet rewinds every registered player, syncs the physics, casts into two fresh arrays through a
/// closure, moves everyone back and syncs again, then walks its hits.
/// </summary>
internal sealed class ReferenceShotPellets
{
    /// <summary>
    /// Size of both per-pellet buffers, so a pellet handles at most ten hits.
    /// </summary>
    private const int MaxHitsPerPellet = 10;

    private readonly TimeManager _time;
    private readonly uint _maxLagTick;
    private readonly List<Transform> _lagCompensationTransforms = new();
    /// <summary>
    /// Holds the same ticks as the list below, which keeps them in recording order so the oldest
    /// can be dropped first.
    /// </summary>
    private readonly Dictionary<Transform, Dictionary<uint, Vector3>> _positionDataDictionary = new();
    private readonly Dictionary<Transform, List<uint>> _dataTickList = new();
    private readonly Dictionary<Transform, Vector3> _originPositionCache = new();

    public ReferenceShotPellets(TimeManager time, uint maxLagTick)
    {
        _time = time;
        _maxLagTick = maxLagTick;
        time.OnPostTick += RecordHistory;
    }

    public void Add(Transform target)
    {
        _lagCompensationTransforms.Add(target);
        _positionDataDictionary[target] = new Dictionary<uint, Vector3>();
        _dataTickList[target] = new List<uint>();
    }

    private void RecordHistory()
    {
        var tick = _time.Tick;
        foreach (var target in _lagCompensationTransforms)
        {
            var history = _positionDataDictionary[target];
            var ticks = _dataTickList[target];
            // A tick recorded twice is listed once and its position overwritten; a duplicate entry
            // would make the trimming remove live history.
            if (!history.ContainsKey(tick)) ticks.Add(tick);
            history[tick] = target.Position;
            // With a limit of 3 and ticks 5, 6, 7, 8 recorded, tick 5 is dropped.
            while (ticks.Count > _maxLagTick)
            {
                history.Remove(ticks[0]);
                ticks.RemoveAt(0);
            }
        }
    }

    private void RunInBacktrack(EngineWorld world, Action action, uint clientTick)
    {
        // A claim at or ahead of the current tick has nothing to rewind to, so it is cast against
        // present positions.
        if (clientTick >= _time.Tick)
        {
            action();
            return;
        }
        _originPositionCache.Clear();
        foreach (var target in _lagCompensationTransforms)
        {
            var ticks = _dataTickList[target];
            // A target without history stays where it is and out of the cache, so it is not
            // restored either.
            if (ticks.Count == 0) continue;
            var history = _positionDataDictionary[target];
            // A tick missing from the history, such as one already trimmed, falls back to the
            // oldest position kept.
            if (!history.TryGetValue(clientTick, out var position)) position = history[ticks[0]];
            _originPositionCache[target] = target.Position;
            target.Position = position;
        }
        world.Physics.SyncTransforms();
        try
        {
            action();
        }
        finally
        {
            // Runs even if the action throws, so no target is left in the past.
            foreach (var (target, position) in _originPositionCache) target.Position = position;
            world.Physics.SyncTransforms();
        }
    }

    /// <summary>The old pellet loop of a shot from <paramref name="gunFire"/>'s character along the given directions.</summary>
    public void Cast(GunFire gunFire, IGunFireProperty property, Vector2 position, Vector2[] pellets, uint fireTick)
    {
        var world = gunFire.World;
        var curve = property.DamageAttenuationByDistanceCurve;
        // The last key's time is the reach: a curve running from 0 to 30 gives a ray of 30, and a
        // null or empty one gives 0.
        var range = curve is { Length: > 0 } ? curve[curve.Length - 1].Time : 0f;
        var filter = ContactFilter2D.FromLayerMask(gunFire.hitLayerMask, useTriggers: true);
        foreach (var pellet in pellets)
        {
            var hits = new RaycastHit2D[MaxHitsPerPellet];
            var centres = new Vector2[MaxHitsPerPellet];
            var count = 0;
            void Cast()
            {
                count = world.Physics.Raycast(position, pellet, filter, hits, range);
                // Centres are read while targets are still rewound, because the hits are walked
                // after everyone has moved back.
                for (var i = 0; i < count; i++) centres[i] = hits[i].Transform?.Position2D ?? hits[i].Point;
            }
            RunInBacktrack(world, Cast, fireTick);
            WalkHits(gunFire, property, pellet, hits, centres, count);
        }
    }

    private static void WalkHits(GunFire gunFire, IGunFireProperty property, Vector2 pellet, RaycastHit2D[] hits, Vector2[] centres, int count)
    {
        var damaged = 0;
        var throughSmoke = false;
        var smokeLayer = LayerMask.NameToLayer(GameObjectTags.Smoke);
        // The shooter's own collider is skipped, so it neither stops the pellet nor counts as a
        // hit.
        var own = gunFire.GetComponent<Collider2D>();
        for (var i = 0; i < count; i++)
        {
            // Checked before each hit: with a limit of 1, whatever lies behind the first damaged
            // target is left alone, stoppers included.
            if (damaged >= property.MaxHitPlayerNumber) return;
            var hit = hits[i];
            if (hit.Collider == null || ReferenceEquals(hit.Collider, own)) continue;
            var target = hit.Collider.GameObject;
            var action = BulletHitRule.Resolve(smokeLayer >= 0 && target.Layer == smokeLayer, target.GetComponent<IBeHurt>() != null,
                target.GetComponent<IBulletStopper>() != null);
            if (action == BulletHitAction.Ignore)
            {
                // Stays set for the rest of this pellet, so later hits are marked, but earlier
                // ones are not.
                throughSmoke = true;
                continue;
            }
            if (action == BulletHitAction.Stop) return;

            var stopper = action == BulletHitAction.DamageAndStop;
            // A stopper takes the curve's damage unscaled, as a body hit; other targets are
            // classified against their rewound centre.
            var (hitType, factor) = stopper ? (HitType.Body, 1f) : gunFire.Classify(pellet, hit.Point, centres[i], property);
            HurtDelivery.Deliver(target, new HurtInfo
            {
                FromPlayerInfo = BotPlayerInfoHolder.Resolve(gunFire),
                Damage = factor * (property.DamageAttenuationByDistanceCurve?.Evaluate(Vector2.Distance(gunFire.Transform.Position2D, hit.Point)) ?? 0f),
                HurtPoint = hit.Point,
                HurtDirection = pellet,
                ItemTypeId = gunFire.GetComponent<ItemManage>()?.ItemTypeInHand?.typeId,
                HitType = hitType,
                DamageMultiplier = factor,
                ArmorPenetration = property.ArmorPenetration,
                KillThroughSmoke = throughSmoke,
                CanBlindKill = true,
                IsSlowDown = true,
                NoScope = property.CanScoped && !gunFire.IsScoped,
            });
            // The pellet ends here, so a stopper never reaches the count of damaged targets.
            if (stopper) return;
            damaged++;
        }
    }
}
