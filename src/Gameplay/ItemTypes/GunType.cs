using Character;
using Code.ScriptableObject;
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.ItemTypes;

/// <summary>A gun model: its clip, fire rate, spread, damage curve and recoil.</summary>
public sealed class GunType : ItemType, IGunFireProperty, IRecoilSimulateProperty
{
    public bool isMainWeapon;
    public int ammoPerClip = 30;
    public int backupAmmo = 30;
    public bool oneShotReload;
    public bool fullAuto;
    public float fireInterval = 0.1f;
    public float continuityFireInterval = 0.2f;
    public int maxHitPlayerNumber = 2;
    public int bulletPerShot = 1;
    public Prefab? fireSoundPlayerPrefab;
    public float moveRandomScattering;
    public float baseRandomScattering;
    public float continuityFireRandomScattering;
    public float continuityFireRandomScatteringRecoverSpeed;
    public AnimationCurve? damageAttenuationByDistanceCurve;
    public float headDamageCoefficient = 4f;
    public float limbDamageCoefficient = 0.75f;
    public float armorPenetration = 0.775f;
    public AnimationCurve? recoilAngleChangeCurve;
    public float recoverSpeed = 10f;
    public bool canScoped;
    public float scopeSpeedCoefficient = 1f;
    public float scopedMoveRandomScattering;
    public AnimationCurve? scopedTimeRandomScatteringRangeCurve;

    public Prefab? FireSoundPlayerPrefab => fireSoundPlayerPrefab;
    public bool FullAuto => fullAuto;
    public float FireInterval => fireInterval;
    public float ContinuityFireInterval => continuityFireInterval;
    public int AmmoPerClip => ammoPerClip;
    public int BulletPerShot => bulletPerShot;
    public bool OneShotReload => oneShotReload;
    public float MoveRandomScattering => moveRandomScattering;
    public float BaseRandomScattering => baseRandomScattering;
    public float ContinuityFireRandomScattering => continuityFireRandomScattering;
    public float ContinuityFireRandomScatteringRecoverSpeed => continuityFireRandomScatteringRecoverSpeed;
    public AnimationCurve? DamageAttenuationByDistanceCurve => damageAttenuationByDistanceCurve;
    public float HeadDamageCoefficient => headDamageCoefficient;
    public float LimbDamageCoefficient => limbDamageCoefficient;
    public float ArmorPenetration => armorPenetration;
    public int MaxHitPlayerNumber => maxHitPlayerNumber;
    public bool CanScoped => canScoped;
    public float ScopeSpeedCoefficient => scopeSpeedCoefficient;
    public float ScopedMoveRandomScattering => scopedMoveRandomScattering;
    public AnimationCurve? ScopedTimeRandomScatteringRangeCurve => scopedTimeRandomScatteringRangeCurve;
    public float RecoverSpeed => recoverSpeed;
    public AnimationCurve? RecoilAngleChangeCurve => recoilAngleChangeCurve;

    public override void Equip(ItemManage itemManage, GameObject itemGameObject)
    {
        var gunFire = itemManage.GetComponent<GunFire>();
        if (gunFire == null) return;
        gunFire.gunAnimator = itemGameObject.GetComponentInChildren<Animator>();
        gunFire.GunFireProperty = this;
        if (itemManage.GetComponent<RecoilSimulate>() is { } recoil) recoil.RecoilSimulateProperty = this;
        gunFire.Enabled = true;
    }

    public override void UnEquip(ItemManage itemManage)
    {
        var gunFire = itemManage.GetComponent<GunFire>();
        if (gunFire == null) return;
        if (gunFire.IsServer) gunFire.UnScope();
        gunFire.Enabled = false;
    }
}
