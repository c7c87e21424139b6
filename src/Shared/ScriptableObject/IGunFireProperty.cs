/*
 * Gives gun code a read-only view of one gun type's values: the interface declares getters without
 * setters, so a reader cannot change them through it, and because the prefab and both curves are
 * nullable, a reader has to handle their absence before using them.
 */
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.ScriptableObject;

/// <summary>The statistics of a gun type that the gun behaviour reads.</summary>
public interface IGunFireProperty
{
    Prefab? FireSoundPlayerPrefab { get; }
    bool FullAuto { get; }
    float FireInterval { get; }
    float ContinuityFireInterval { get; }
    int AmmoPerClip { get; }
    int BulletPerShot { get; }
    bool OneShotReload { get; }
    float MoveRandomScattering { get; }
    float BaseRandomScattering { get; }
    float ContinuityFireRandomScattering { get; }
    float ContinuityFireRandomScatteringRecoverSpeed { get; }
    AnimationCurve? DamageAttenuationByDistanceCurve { get; }
    float HeadDamageCoefficient { get; }
    float LimbDamageCoefficient { get; }
    float ArmorPenetration { get; }
    int MaxHitPlayerNumber { get; }
    bool CanScoped { get; }
    float ScopeSpeedCoefficient { get; }
    float ScopedMoveRandomScattering { get; }
    AnimationCurve? ScopedTimeRandomScatteringRangeCurve { get; }
}
