/*
 * Turns an owner's button request into a stab in two stages. OnAttackServer stores the request's
 * tick and arrival time, sets the animator's bool and passes it on to observers and the replay.
 * When the animation later raises its "attacked" bool, ServerTick consumes it and calls Stab,
 * which works out the tick to rewind to, casts the ray through CastHit and delivers sound and
 * damage. CastHit hands its result back through the _hit field.
 */
using System.Numerics;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using Replay;

namespace Character;

// The server's side: the owner's requests, the hit poll on each tick and the stab itself.
public sealed partial class ColdWeaponControl
{
    /// <summary>
    /// Client tick and arrival time form a pair, kept apart for the two attacks so that a request
    /// for one does not shift the other's rewind.
    /// </summary>
    private uint _attackClientTick;
    private uint _hardAttackClientTick;
    private double _attackStartTime;
    private double _hardAttackStartTime;
    private readonly RaycastHit2D[] _hitBuffer = new RaycastHit2D[1];
    private RaycastHit2D _hit;
    private readonly Vector2[] _stabDirection = new Vector2[1];
    /// <summary>
    /// Set in Awake before any tick can use it; being an Action it returns nothing, hence _hit.
    /// </summary>
    private Action _castHit = null!;

    private void OnAttackServer(bool attackState, uint clientTick, bool hard)
    {
        if (!Enabled || !canAttack) return;
        if (hard)
        {
            _hardAttackClientTick = clientTick;
            _hardAttackStartTime = Now;
        }
        else
        {
            _attackClientTick = clientTick;
            _attackStartTime = Now;
        }
        animator?.SetBool(hard ? hardAttackParameterName : attackParameterName, attackState);
        if (hard) _hardAttackClientRpc(attackState);
        else _attackClientRpc(attackState);
        ReplayRecorder.TryRecordMelee(this, hard, attackState);
    }

    private void OnLookAtServer()
    {
        // A request during the inspect is dropped, so the clip is not queued to play again.
        if (!Enabled || animator == null || IsLookAtPlaying()) return;
        animator.SetTrigger(lookAtParameterName);
        _lookAtClientRpc();
        ReplayRecorder.TryRecordLookAt(this);
    }

    /// <summary>At most one stab a tick: the attack's hit moment first, the hard attack's on the next tick.</summary>
    private void ServerTick()
    {
        if (!Enabled || animator == null) return;
        bool hard;
        if (animator.GetBool(attackedParameterName)) hard = false;
        else if (animator.GetBool(hardAttackedParameterName)) hard = true;
        else return;
        // Lowered before the stab, so one raise gives one stab. If both bools are up, the hard one
        // stays up for the next tick.
        animator.SetBool(hard ? hardAttackedParameterName : attackedParameterName, false);
        Stab(hard);
    }

    private void Stab(bool hard)
    {
        // The blade lands some time after the request, so the client's tick is moved on by the
        // time passed. Client tick 100 and 0.2 s at 0.02 s a tick give 110; with the present at
        // 115 and the earliest tick at 112, the stab rewinds to 112.
        var elapsed = ColdWeaponRules.ElapsedTicks(Now, hard ? _hardAttackStartTime : _attackStartTime, TickDelta);
        var earliest = FireOriginValidator.EarliestFireTick(CurrentTick, Owner?.RoundTripTicks ?? 0f, GunFire.FireTickDelay);
        var tick = ColdWeaponRules.RewindTick(hard ? _hardAttackClientTick : _attackClientTick, elapsed, CurrentTick, earliest);
        // Cleared first, so an earlier stab's hit cannot be taken for this one's.
        _hit = default;
        var lag = LagCompensation.InstanceIn(World);
        if (lag != null)
        {
            // The rewind moves the attacker too, so the blade starts where the attacker stood at that tick.
            var moved = lag.PositionAt(Transform, tick) - Transform.Position;
            _stabDirection[0] = Transform.Up;
            lag.RunInBacktrack(_castHit, tick, BladeOrigin + new Vector2(moved.X, moved.Y), _stabDirection, hitDistance);
        }
        else
        {
            CastHit();
        }
        var hit = _hit;
        _hit = default;

        if (hit.Collider == null)
        {
            PlayEverywhere(_hitAirSoundClientRpc, hitAirSoundPlayerPrefab);
            return;
        }
        var target = hit.Collider.GameObject;
        // Something that cannot be hurt, such as a wall, gets the sound and no damage.
        if (target.GetComponent<IBeHurt>() == null)
        {
            PlayEverywhere(_hitWallSoundClientRpc, hitWallSoundPlayerPrefab);
            return;
        }
        bool back;
        // A target that can be hurt but also stops bullets sounds like a wall and takes the
        // frontal damage, whichever way it faces.
        if (target.GetComponent<IBulletStopper>() != null)
        {
            PlayEverywhere(_hitWallSoundClientRpc, hitWallSoundPlayerPrefab);
            back = false;
        }
        else
        {
            if (hard) PlayEverywhere(_hardAttackHitPlayerSoundClientRpc, hardAttackHitPlayerSoundPlayerPrefab);
            else PlayEverywhere(_hitPlayerSoundClientRpc, hitPlayerSoundPlayerPrefab);
            // Judged by the target's transform after the backtrack call has returned, not inside
            // the cast.
            back = IsBackAttack(target.Transform);
        }
        HurtDelivery.Deliver(target, new HurtInfo
        {
            FromPlayerInfo = BotPlayerInfoHolder.Resolve(this),
            Damage = hard ? back ? backHardAttackDamage : hardAttackDamage : back ? backAttackDamage : attackDamage,
            ArmorPenetration = ArmorPenetration,
            HurtPoint = hit.Point,
            HurtDirection = Transform.Up,
            ItemTypeId = _itemManage?.ItemTypeInHand?.typeId,
            KillThroughSmoke = false,
            CanBlindKill = false,
            HitType = HitType.Body,
            IsSlowDown = true,
        });
    }

    /// <summary>The stab's ray, run with the players where the attacker saw them: the first hit only.</summary>
    private void CastHit()
    {
        var count = _selfCollider != null
            ? _selfCollider.Raycast(Transform.Up, contactFilter, _hitBuffer, hitDistance)
            : World.Physics.Raycast(Transform.Position2D, Transform.Up, contactFilter, _hitBuffer, hitDistance);
        _hit = count > 0 ? _hitBuffer[0] : default;
    }

    /// <summary>Where the stab's ray starts: the attacker's own collider's centre, or its position without one.</summary>
    private Vector2 BladeOrigin => _selfCollider?.WorldCenter ?? Transform.Position2D;

    /// <summary>
    /// The call carries no prefab: clients play the one bound to it at registration, and the
    /// template goes to the replay only. The two arguments must therefore name the same sound.
    /// </summary>
    private void PlayEverywhere(Action clientRpc, Prefab? template)
    {
        clientRpc();
        ReplayRecorder.TryRecordSound3D(template, Transform.Position);
    }
}
