/*
 * Plays a broadcast hit on a client in three independent steps, a sound at the character, a
 * particle at the hurt point and the event for the hit's side; a missing sound, pool or audio
 * manager skips only its own step.
 */
using System.Numerics;
using Code;
using CommonUtil;
using QEX.Engine;

namespace Character;

// What each client shows of a hit: the sound, the pooled particle and the side the hit came from.
public sealed partial class HealthStateManage
{
    private GameObjectPool? _bloodPool;
    private GameObjectPool? _sparkPool;

    private void HurtEffectClientRpc(Vector2 hurtPosition, Vector2 hurtDirection, bool spark, bool hadHelmet)
    {
        if (!IsClient) return;
        var position = Transform.Position;
        var sound = HitSound(spark, hadHelmet);
        if (sound != null) AudioManager.InstanceIn(World)?.PlaySound(sound, position);

        // Sparks need a helmet as well as a head hit; a bare head bleeds.
        var pool = spark && hadHelmet ? _sparkPool : _bloodPool;
        var particle = pool?.Get();
        if (particle != null)
        {
            particle.Transform.Position = new Vector3(hurtPosition, position.Z);
            // Turns the particle's up axis onto the hit direction: (0, 1) gives 0 degrees and (1,
            // 0) gives -90.
            particle.Transform.RotationZ = MathF.Atan2(-hurtDirection.X, hurtDirection.Y) * EngineMath.Rad2Deg;
        }

        onHurtClientEffectSide?.Invoke(hurtPosition, Utils.CalculateClockwiseAngle(Transform.Up, hurtDirection));
    }
}
