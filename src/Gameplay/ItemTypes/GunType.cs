/*
 * Holds one gun model's tuning data and connects it to the character that draws the gun. The
 * public fields store the values, and read-only properties expose them through the firing and
 * recoil interfaces. Equip hands this same object to GunFire and RecoilSimulate, so both read the
 * shared model and not a copy; per-character state does not belong here. UnEquip switches GunFire
 * off again.
 */
using System.Text.Json.Serialization;
using Character;
using Code.ScriptableObject;
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.ItemTypes;

/// <summary>A gun model: its clip, fire rate, spread, damage curve and recoil.</summary>
public sealed class GunType : ItemType, IGunFireProperty, IRecoilSimulateProperty
{
    public bool isMainWeapon;
    /// <summary>
    /// Initialisers apply wherever a gun's data leaves a field unset: such a gun has 30 rounds per
    /// clip, a 0.1 fire interval and a limb coefficient of 0.75, while its scattering values stay 0
    /// and its curves null.
    /// </summary>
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

    /// <summary>
    /// These properties compute from the fields on each read, so a changed field shows at once.
    /// JsonIgnore keeps them out of the JSON, where each would repeat a field's value under a
    /// second name.
    /// </summary>
    [JsonIgnore] public Prefab? FireSoundPlayerPrefab => fireSoundPlayerPrefab;
    [JsonIgnore] public bool FullAuto => fullAuto;
    [JsonIgnore] public float FireInterval => fireInterval;
    [JsonIgnore] public float ContinuityFireInterval => continuityFireInterval;
    [JsonIgnore] public int AmmoPerClip => ammoPerClip;
    [JsonIgnore] public int BulletPerShot => bulletPerShot;
    [JsonIgnore] public bool OneShotReload => oneShotReload;
    [JsonIgnore] public float MoveRandomScattering => moveRandomScattering;
    [JsonIgnore] public float BaseRandomScattering => baseRandomScattering;
    [JsonIgnore] public float ContinuityFireRandomScattering => continuityFireRandomScattering;
    [JsonIgnore] public float ContinuityFireRandomScatteringRecoverSpeed => continuityFireRandomScatteringRecoverSpeed;
    [JsonIgnore] public AnimationCurve? DamageAttenuationByDistanceCurve => damageAttenuationByDistanceCurve;
    [JsonIgnore] public float HeadDamageCoefficient => headDamageCoefficient;
    [JsonIgnore] public float LimbDamageCoefficient => limbDamageCoefficient;
    [JsonIgnore] public float ArmorPenetration => armorPenetration;
    [JsonIgnore] public int MaxHitPlayerNumber => maxHitPlayerNumber;
    [JsonIgnore] public bool CanScoped => canScoped;
    [JsonIgnore] public float ScopeSpeedCoefficient => scopeSpeedCoefficient;
    [JsonIgnore] public float ScopedMoveRandomScattering => scopedMoveRandomScattering;
    [JsonIgnore] public AnimationCurve? ScopedTimeRandomScatteringRangeCurve => scopedTimeRandomScatteringRangeCurve;
    [JsonIgnore] public float RecoverSpeed => recoverSpeed;
    [JsonIgnore] public AnimationCurve? RecoilAngleChangeCurve => recoilAngleChangeCurve;

    public override void Equip(ItemManage itemManage, GameObject itemGameObject)
    {
        var gunFire = itemManage.GetComponent<GunFire>();
        // A character without GunFire is left untouched, its recoil component included.
        if (gunFire == null) return;
        gunFire.gunAnimator = itemGameObject.GetComponentInChildren<Animator>();
        gunFire.GunFireProperty = this;
        // Recoil is optional: without the component the gun is still enabled.
        if (itemManage.GetComponent<RecoilSimulate>() is { } recoil) recoil.RecoilSimulateProperty = this;
        // Enabled last, so GunFire does not start with the previous gun's animator or properties.
        gunFire.Enabled = true;
    }

    public override void UnEquip(ItemManage itemManage)
    {
        var gunFire = itemManage.GetComponent<GunFire>();
        if (gunFire == null) return;
        // The scope is left before the behaviour is switched off, and only on the server;
        // elsewhere this method just disables GunFire. The animator and property references stay
        // set until the next Equip overwrites them.
        if (gunFire.IsServer) gunFire.UnScope();
        gunFire.Enabled = false;
    }
}
