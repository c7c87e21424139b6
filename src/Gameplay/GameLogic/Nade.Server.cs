/*
 * Flies the grenade on the server by playing back a path computed before its first tick.
 * OnStartServer fills _path through the simulator, or with a straight line when that gives no
 * usable flight, then subscribes ServerTick. Each tick applies the step at _stepIndex and moves
 * the index on. The trigger callbacks keep _fireCount, which ServerTick reads to set a slow
 * grenade off early. Both that case and the end of the path lead to Explode, which swaps the
 * grenade for its effect.
 */
using System.Globalization;
using System.Numerics;
using Character;
using Code.CommonUtil;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Net;
using Replay;

namespace GameLogic;

// The server's side: the flight built once at the start, one step per tick, fire contacts and the effect.
public sealed partial class Nade
{
    /// <summary>
    /// At the default tick of 0.03125 s, 256 steps cover 8 seconds of flight.
    /// </summary>
    public const int MaxFlightSteps = 256;
    public const int FallbackSteps = 96;
    public const float FallbackStepLength = 0.12f;
    public const float DefaultDuration = 3f;

    private readonly List<NadeFlightStep> _path = new();
    private Physics2DNadeCollider? _pathCollider;
    private float _throwZ;
    private float _duration;
    /// <summary>
    /// ServerTick multiplies this stored scale by the size curve; scaling the current size instead
    /// would compound from tick to tick.
    /// </summary>
    private Vector3 _startSize = Vector3.One;
    /// <summary>
    /// A count and not a flag, because leaving one fire collider must not cancel another the
    /// grenade still touches.
    /// </summary>
    private int _fireCount;
    private bool _hasPlayedWarningSound;
    private int _stepIndex;
    private int _warningStep;

    /// <summary>The flight the server flies, start included.</summary>
    public IReadOnlyList<NadeFlightStep> Path => _path;

    /// <summary>
    /// PlayHitSound looks up the replay's clip by this id. Clients get theirs through
    /// SetItemTypeClientRpc, so setting one does not set the other.
    /// </summary>
    public void SetItemTypeServer(string? itemTypeId) => ItemTypeId = itemTypeId;

    /// <summary>The thrower's player id, -1 for none; on the server only (before the spawn too).</summary>
    public void SetThrowerPlayerServer(long playerId)
    {
        if (NetworkManager is { IsServerStarted: true }) _throwerPlayerId.Value = playerId;
    }

    /// <summary>Every observer sets its hit sound to the grenade type's.</summary>
    public void SetItemTypeClientRpc(string? itemTypeId) => _setItemTypeClientRpc(itemTypeId);

    protected override void OnStartServer()
    {
        _throwZ = Transform.Position.Z;
        // The last key's time is the longest flight; a missing or empty curve gives
        // DefaultDuration.
        _duration = speedCurve is { Length: > 0 } curve ? curve[curve.Length - 1].Time : DefaultDuration;
        _startSize = spriteRenderer != null ? spriteRenderer.Transform.LocalScale : Vector3.One;
        _pathCollider = new Physics2DNadeCollider(World.Physics);
        var tickDelta = TickDeltaOf(TimeManager);
        BuildFlightPath(tickDelta);
        // Step 0 is the start, where the grenade already is, so the first tick applies step 1.
        _stepIndex = 1;
        if (spriteRenderer != null) spriteRenderer.SortingOrder = NadeSortingOrder;
        // With 97 steps and a tick of 0.03125 s, the lead is 0.5 / 0.03125 = 16 steps and the
        // warning falls on step 81, 16 ticks before the path runs out at index 97. A path shorter
        // than the lead warns on its first tick.
        _warningStep = Math.Max(1, _path.Count - (int)MathF.Ceiling(WarningLeadTime / MathF.Max(tickDelta, 0.0001f)));
        // Subscribed last, since ServerTick needs the path, the start size and the warning step.
        TimeManager!.OnTick += ServerTick;
    }

    protected override void OnStopServer()
    {
        // Covers a grenade that is removed before it explodes; after Explode the handler is
        // already gone and this changes nothing.
        if (TimeManager != null) TimeManager.OnTick -= ServerTick;
    }

    /// <summary>
    /// An exception is logged and does not stop the start. The number of steps in _path then
    /// decides whether the fallback replaces it.
    /// </summary>
    private void BuildFlightPath(float tickDelta)
    {
        var fixedDelta = PhysicsStepOf(World, TimeManager);
        try
        {
            NadeTrajectorySimulator.BuildPath(new NadeTrajectoryInput
            {
                StartPosition = Transform.Position2D,
                Direction = Transform.Up,
                SpeedCurve = speedCurve,
                SpeedScale = speedScale,
                HeightStart = heightStart,
                InitialVerticalSpeed = heightInitialSpeed,
                Gravity = heightGravity,
                Duration = _duration,
                MinVelocity = minVelocity,
                TickDelta = tickDelta,
                MoveScale = fixedDelta,
                Radius = _collider != null ? _collider.Bounds.Extents.X : 0f,
                HitFuseReduction = timePassedWhenHit,
                MaxSteps = MaxFlightSteps,
                SampleStride = 1,
            }, _pathCollider!, _path);
        }
        catch (Exception e)
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Nade] BuildFlightPath 失败: {0}", e));
        }
        // A path holding only its start would explode on the first tick, so at least two steps are
        // required.
        if (_path.Count > 1) return;
        SDebug.LogWarning(string.Format(CultureInfo.InvariantCulture, "[Nade] 路线为空/过短 count={0} ", _path.Count)
                          + string.Format(CultureInfo.InvariantCulture, "curve={0} scale={1} ", speedCurve != null, speedScale)
                          + string.Format(CultureInfo.InvariantCulture, "minVelocity={0} tickDelta={1} ", minVelocity, tickDelta)
                          + string.Format(CultureInfo.InvariantCulture, "fixedDelta={0}", fixedDelta));
        BuildFallbackPath(tickDelta);
    }

    // A straight line along the facing, so a grenade whose flight could not be made still flies and goes off.
    private void BuildFallbackPath(float tickDelta)
    {
        _path.Clear();
        var up = Transform.Up;
        // A near-zero facing cannot be normalized without giving NaN positions, so the world's up
        // stands in.
        var direction = up.LengthSquared() > 0.000001f ? Vector2.Normalize(up) : Vector2.UnitY;
        var position = Transform.Position2D;
        var time = 0f;
        _path.Add(new NadeFlightStep(position, direction, NadeHeightBand.Middle, time, false));
        for (var i = 0; i < FallbackSteps; i++)
        {
            position += direction * FallbackStepLength;
            time += tickDelta;
            _path.Add(new NadeFlightStep(position, direction, NadeHeightBand.Middle, time, false));
        }
    }

    private void ServerTick()
    {
        // Reached one tick after the last step was applied, so the grenade spends a tick at its
        // resting place first.
        if (_stepIndex >= _path.Count)
        {
            Explode();
            return;
        }
        var step = _path[_stepIndex];
        // A fast grenade passes through fire; only below the minimum speed does contact set it
        // off. The test comes before the move, so the effect appears at the previous step's
        // position.
        if (explodeInFire && _fireCount > 0 && SpeedAt(step.Time) < explodeInFireMinVelocity)
        {
            Explode();
            return;
        }
        if (_heightBand.Value != (int)step.Band) _heightBand.Value = (int)step.Band;
        // A low throw rolls along the ground and gives a warning about half a second before it goes off.
        if (isLowThrow && !_hasPlayedWarningSound && _stepIndex >= _warningStep)
        {
            _hasPlayedWarningSound = true;
            PlayHitSound();
        }
        // The path is flat, so the depth the grenade had at the start is put back on each step.
        Transform.Position = new Vector3(step.Position, _throwZ);
        Transform.Up = step.Direction;
        if (spriteRenderer != null) spriteRenderer.Transform.LocalScale = _startSize * (sizeCurve?.Evaluate(step.Time) ?? 1f);
        // Played after the move, so the replay records the sound at the point of the bounce.
        if (step.HitWall) PlayHitSound();
        _stepIndex++;
    }

    private float SpeedAt(float time) => (speedCurve?.Evaluate(time) ?? 0f) * speedScale;

    private void PlayHitSound()
    {
        _hitSoundPlayClientRpc();
        var hitSound = (ItemTypeManager.GetItemType(ItemTypeId, World) as NadeType)?.hitSound;
        ReplayRecorder.TryRecordClip3D(hitSound, Transform.Position);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (IsServer && other.GameObject.Layer == fireLayer) _fireCount++;
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        // The test for a positive count keeps an exit whose entry was not counted from driving it
        // below zero.
        if (IsServer && other.GameObject.Layer == fireLayer && _fireCount > 0) _fireCount--;
    }

    /// <summary>The effect goes on where the grenade is, turned along its last direction; the grenade goes.</summary>
    private void Explode()
    {
        // Unsubscribing first keeps a later tick from exploding the same grenade again.
        if (TimeManager != null) TimeManager.OnTick -= ServerTick;
        var server = NetworkManager!.ServerManager;
        if (instantiateObjectPrefab == null)
        {
            SDebug.LogError("[Nade] " + (GameObject.Template?.Name ?? GameObject.Name) + " has no effect template (instantiateObjectPrefab); the grenade is removed without one.");
            server.Despawn(GameObject);
            return;
        }
        var position = Transform.Position + generatePositionOffset;
        var effect = instantiateObjectPrefab.Instantiate(position, Transform.Rotation, null, World);
        // Done before Spawn, so the effect already carries what this sets when it goes onto the
        // network.
        BotPlayerInfoHolder.Propagate(this, effect);
        server.Spawn(effect, Owner);
        ReplayRecorder.TryRecordNadeExplode(this, position);
        server.Despawn(GameObject);
    }
}
