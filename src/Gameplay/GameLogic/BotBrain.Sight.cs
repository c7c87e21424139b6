/*
 * Picks the bot's target and shoots at it. AcquireTarget checks each living candidate against the
 * view cone and a sight ray, records the outcome in _targets, and lets BotBrainCore.SelectTarget
 * choose an index. Step keeps the result in _target, which Engage reads to stop, turn with a
 * random error and fire once the facing is close enough.
 */
using System.Numerics;
using QEX.Engine;

namespace GameLogic;

// Seeing candidates, choosing the target, aiming and firing.
public partial class BotBrain
{
    private const float SightRayStartOffset = 0.3f;

    private readonly List<BotTarget> _targets = new();
    private readonly RaycastHit2D[] _sightHits = new RaycastHit2D[1];
    private float _aimError;
    private float _aimErrorUntil;

    /// <summary>The candidates as seen this step, in the provider's order.</summary>
    public IReadOnlyList<BotTarget> Targets => _targets;

    /// <summary>The nearest visible candidate in range, or null; none while blind or without candidates.</summary>
    public virtual GameObject? AcquireTarget(Vector2 selfPos)
    {
        if (IsBlindedByFlash || _findCandidates?.Invoke() is not { Count: > 0 } candidates) return null;
        _targets.Clear();
        var facing = Transform.Up;
        var halfFov = fovAngle / 2f;
        for (var i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (candidate == null || !candidate.IsAlive || !candidate.ActiveInHierarchy)
            {
                // An invisible placeholder keeps _targets aligned with candidates, because the
                // index from SelectTarget is used to look up candidates.
                _targets.Add(new BotTarget(Vector2.Zero, false));
                continue;
            }
            var position = candidate.Transform.Position2D;
            // A fovAngle of 110 allows 55 degrees to each side; candidates outside that cost no
            // ray.
            var visible = EngineMath.Angle(facing, position - selfPos) <= halfFov && HasLineOfSight(selfPos, position, candidate.GetComponent<Collider2D>());
            _targets.Add(new BotTarget(position, visible));
        }
        var index = BotBrainCore.SelectTarget(selfPos, _targets, engageRange);
        return index < 0 ? null : candidates[index];
    }

    /// <summary>One ray from just outside the bot: nothing in the way, or the target's own collider first.</summary>
    public bool HasLineOfSight(Vector2 from, Vector2 to, Collider2D? targetCollider)
    {
        var offset = to - from;
        var distance = offset.Length();
        if (distance < 1e-4f) return false;
        var direction = offset / distance;
        var filter = ContactFilter2D.FromLayerMask(_visionMask, useTriggers: true);
        // The start moves 0.3 forward but the length stays, so the ray ends 0.3 past the target
        // point.
        var count = World.Physics.Raycast(from + direction * SightRayStartOffset, direction, filter, _sightHits, distance);
        if (count == 0) return true;
        var hit = _sightHits[0].Collider;
        _sightHits[0] = default;
        return hit != null && ReferenceEquals(hit, targetCollider);
    }

    private void Engage(Vector2 selfPos)
    {
        if (_target == null) return;
        StandStill();
        var now = Now;
        var toTarget = _target.Transform.Position2D - selfPos;
        // One error is held for reactionTime; a draw of 0.75 with aimErrorDeg 0.5 gives 0.25
        // degrees. TurnToAngle is called directly because TurnToDirection drops small corrections
        // during a turn.
        if (now >= _aimErrorUntil)
        {
            _aimError = (float)(Random.NextDouble() * 2.0 - 1.0) * aimErrorDeg;
            _aimErrorUntil = now + reactionTime;
            TurnToAngle(AngleOfDir(EngineMath.Rotate(toTarget, _aimError)));
        }
        UpdateTurn();
        var aimed = EngineMath.Rotate(toTarget, _aimError);
        // A radius of 0.25 at distance 5 allows about 2.9 degrees.
        var allowed = BotBrainCore.MinHitAngleDeg(toTarget.Length(), targetRadius);
        if (IsBlindedByFlash) return;
        if (EngineMath.Angle(Transform.Up, aimed) <= allowed) _gun!.ServerFire();
    }
}
