using System.Numerics;
using QEX.Engine;
using QEX.Engine.Navigation;

namespace GameLogic;

// Wandering: random destinations (around the strategic goal when there is one), paths over the
// navigation graph, following them and giving up on a path that makes no progress.
public partial class BotBrain
{
    /// <summary>
    /// A waypoint within the reach radius counts as reached only once the way on to the next one is clear
    /// for the body (a cast this much narrower than the clearance the mesh keeps), or within
    /// <see cref="WaypointCloseRadius"/>. Corner waypoints lie exactly the clearance from the wall, so a bot
    /// that turned early would walk into the corner, and against a wall face the body stops dead.
    /// </summary>
    private const float PassCastRadius = 0.24f;

    private const float WaypointCloseRadius = 0.1f;

    /// <summary>Centres of other characters this near count as bodies in the way: touching, with some slack.</summary>
    private const float JamRadius = 0.75f;

    /// <summary>How far a bot jammed among other characters steps aside before it plans again.</summary>
    private const float SidestepDistance = 1f;

    /// <summary>The sidestep leaves at most this far off straight away from the bodies, so two jammed bots part at different angles.</summary>
    private const float SidestepJitterDeg = 60f;

    private static readonly ContactFilter2D CharacterFilter = ContactFilter2D.FromLayerMask(1 << GameLayers.Player, useTriggers: false);

    // Everything a character bumps into: not the characters themselves, items on the ground or triggers.
    private static readonly ContactFilter2D PassFilter =
        ContactFilter2D.FromLayerMask(~((1 << GameLayers.Player) | (1 << GameLayers.DroppedItem)), useTriggers: false);

    private readonly List<Vector2> _path = new();
    private readonly RaycastHit2D[] _passHits = new RaycastHit2D[1];
    private readonly Collider2D[] _nearBodies = new Collider2D[8];
    private Action<PathResult> _onPathReady = null!;
    private int _waypointIndex;
    private float _lastPickTime = -999f;
    private bool _pathPending;
    private bool _arrivalReported = true;
    private Vector2 _pendingDestination;
    private Vector2 _progressPosition;
    private float _progressTime;

    /// <summary>The path being walked and the index of its next waypoint.</summary>
    public IReadOnlyList<Vector2> Path => _path;

    public int WaypointIndex => _waypointIndex;

    /// <summary>A path request of this bot waits for its answer.</summary>
    public bool PathPending => _pathPending;

    private void Wander(Vector2 selfPos)
    {
        if (ShouldStandStill())
        {
            StandStill();
            return;
        }
        var now = Now;
        if (now - _progressTime > pathTimeout)
        {
            _path.Clear();
            _waypointIndex = 0;
            _lastPickTime = -999f;
            _arrivalReported = true;
            // A new path around the same goal runs into the same bodies: step out of the crowd first.
            if (TrySidestep(selfPos)) return;
        }
        else if (_waypointIndex < _path.Count)
        {
            if (AdvanceIfReached(selfPos)) return;
            UpdateMovementProgress(selfPos);
            WanderTurn(selfPos);
            MoveToward(_path[_waypointIndex]);
            return;
        }
        else if (!_arrivalReported)
        {
            _arrivalReported = true;
            OnWanderArrived();
            if (ShouldStandStill())
            {
                StandStill();
                return;
            }
        }
        TryPickNewDestination();
    }

    /// <summary>The reaction window's walk: on along the path, without turning.</summary>
    private void MoveAlongPath(Vector2 selfPos)
    {
        if (_waypointIndex >= _path.Count || AdvanceIfReached(selfPos)) return;
        UpdateMovementProgress(selfPos);
        MoveToward(_path[_waypointIndex]);
    }

    private bool AdvanceIfReached(Vector2 selfPos)
    {
        var distance = Vector2.Distance(selfPos, _path[_waypointIndex]);
        if (distance > waypointReachRadius) return false;
        if (distance > WaypointCloseRadius && _waypointIndex + 1 < _path.Count && !IsPassClear(selfPos, _path[_waypointIndex + 1])) return false;
        _waypointIndex++;
        return true;
    }

    private bool IsPassClear(Vector2 from, Vector2 to)
    {
        var offset = to - from;
        var distance = offset.Length();
        if (distance < 1e-4f) return true;
        var count = World.Physics.CircleCast(from, PassCastRadius, offset / distance, PassFilter, _passHits, distance);
        _passHits[0] = default;
        return count == 0;
    }

    /// <summary>
    /// With other characters in the way, walks a short straight step away from them, into the first
    /// direction clear of walls; the timeout then counts from here. False when no body is near.
    /// </summary>
    private bool TrySidestep(Vector2 selfPos)
    {
        var away = Vector2.Zero;
        var blocked = false;
        var count = World.Physics.OverlapCircle(selfPos, JamRadius, CharacterFilter, _nearBodies);
        for (var i = 0; i < count; i++)
        {
            var body = _nearBodies[i];
            _nearBodies[i] = null!;
            if (body.GameObject == GameObject) continue;
            blocked = true;
            away += EngineMath.NormalizedOrZero(selfPos - body.Transform.Position2D);
        }
        if (!blocked) return false;
        var start = (away.LengthSquared() > 1e-6f ? AngleOfDir(away) : (float)Random.NextDouble() * 360f)
            + ((float)Random.NextDouble() * 2f - 1f) * SidestepJitterDeg;
        // From straight away outward to either side in turn, never straight back into the bodies.
        for (var turn = 0; turn < 7; turn++)
        {
            var angle = (start + (turn % 2 == 0 ? 1 : -1) * ((turn + 1) / 2) * 45f) * EngineMath.Deg2Rad;
            var direction = new Vector2(-MathF.Sin(angle), MathF.Cos(angle));
            if (World.Physics.CircleCast(selfPos, PassCastRadius, direction, PassFilter, _passHits, SidestepDistance) > 0)
            {
                _passHits[0] = default;
                continue;
            }
            SetPath(selfPos + direction * SidestepDistance);
            // Reaching the step is no arrival at a destination of the strategy's.
            _arrivalReported = true;
            _progressPosition = selfPos;
            _progressTime = Now;
            MoveToward(_path[0]);
            return true;
        }
        return false;
    }

    private void UpdateMovementProgress(Vector2 selfPos)
    {
        if (Vector2.Distance(selfPos, _progressPosition) <= StuckMoveThreshold) return;
        _progressPosition = selfPos;
        _progressTime = Now;
    }

    /// <summary>Faces between the next waypoint and the one after it, so the turn starts before the corner.</summary>
    private void WanderTurn(Vector2 selfPos)
    {
        var toNext = _path[_waypointIndex] - selfPos;
        var aim = toNext;
        if (_waypointIndex + 1 < _path.Count)
        {
            var sum = EngineMath.NormalizedOrZero(toNext) + EngineMath.NormalizedOrZero(_path[_waypointIndex + 1] - selfPos);
            if (sum.Length() > 0.001f) aim = Vector2.Normalize(sum);
        }
        TurnToDirection(aim);
        UpdateTurnWander();
    }

    private void TryPickNewDestination()
    {
        if (_pathPending) return;
        if (Now - _lastPickTime < wanderReplanInterval)
        {
            StandStill();
            return;
        }
        PickWanderDestination();
    }

    /// <summary>A random point around the strategic goal, or around the bot, and a path to it.</summary>
    public virtual void PickWanderDestination()
    {
        var now = Now;
        var self = SelfPosition;
        _lastPickTime = now;
        _progressPosition = self;
        _progressTime = now;
        var (centre, radius) = StrategicGoalPosition is { } goal && float.IsFinite(goal.X) && float.IsFinite(goal.Y)
            ? (goal, StrategicGoalRadius)
            : (self, wanderRange);
        if (!float.IsFinite(radius)) radius = 0f;
        var destination = centre + radius * RandomInUnitDisc();
        if (_pathFinding != null && _pathFinding.GetNearest(destination) is { Found: true } nearest)
        {
            _pendingDestination = nearest.Point;
            _pathPending = true;
            _pathFinding.StartPath(self, nearest.Point, _onPathReady);
            return;
        }
        SetPath(destination);
    }

    private void OnPathReady(PathResult result)
    {
        _pathPending = false;
        if (!IsAlive) return;
        _path.Clear();
        _waypointIndex = 0;
        _arrivalReported = false;
        if (result.Error || result.Waypoints.Count == 0)
        {
            _path.Add(_pendingDestination);
            return;
        }
        var waypoints = result.Waypoints;
        for (var i = 0; i < waypoints.Count; i++) _path.Add(waypoints[i]);
        if (Vector2.DistanceSquared(_path[0], SelfPosition) < 0.01f) _waypointIndex = 1;
    }

    private void SetPath(Vector2 point)
    {
        _path.Clear();
        _path.Add(point);
        _waypointIndex = 0;
        _arrivalReported = false;
    }

    private Vector2 RandomInUnitDisc()
    {
        var angle = Random.NextDouble() * Math.Tau;
        var distance = Math.Sqrt(Random.NextDouble());
        return new Vector2((float)(Math.Cos(angle) * distance), (float)(Math.Sin(angle) * distance));
    }
}
