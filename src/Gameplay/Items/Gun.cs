/*
 * Keeps the authoritative round counts in the gun and copies them to the character's GunFire while
 * equipped. Equip subscribes to that component's events: Fired spends a round, Reloaded moves
 * rounds from reserve to clip. Each change ends in ResetGunFireState, which writes both counts
 * back.
 */
using Character;
using Code.ItemTypes;

namespace Code.Items;

/// <summary>A gun with its own clip and reserve, so a dropped and picked-up gun keeps its rounds.</summary>
public sealed class Gun : Item
{
    public readonly GunType GunType;
    private GunFire? _gunFire;
    private int _ammoLeft;
    private int _backupAmmoLeft;
    private bool _infiniteAmmo;
    private bool _infiniteBackUpAmmo;
    private readonly Action<Item>? _onAmmoStateChanged;

    public Gun(GunType gunType) : base(gunType)
    {
        GunType = gunType;
        _ammoLeft = gunType.ammoPerClip;
        _backupAmmoLeft = gunType.backupAmmo;
        _onAmmoStateChanged += ResetGunFireState;
    }

    public int AmmoLeft => _ammoLeft;
    public int BackupAmmoLeft => _backupAmmoLeft;

    public bool InfiniteAmmo
    {
        get => _infiniteAmmo;
        set
        {
            _infiniteAmmo = value;
            if (value)
            {
                _ammoLeft = GunType.ammoPerClip;
                _backupAmmoLeft = GunType.backupAmmo;
            }
            _onAmmoStateChanged?.Invoke(this);
        }
    }

    public bool InfiniteBackUpAmmo
    {
        get => _infiniteBackUpAmmo;
        set
        {
            _infiniteBackUpAmmo = value;
            // Reload stops at an empty reserve even when it is infinite, so the reserve is filled
            // here.
            if (value) _backupAmmoLeft = GunType.backupAmmo;
            _onAmmoStateChanged?.Invoke(this);
        }
    }

    public override void Equip(ItemManage itemManage)
    {
        base.Equip(itemManage);
        _gunFire = itemManage.GetComponent<GunFire>();
        if (_gunFire != null)
        {
            _gunFire.Reloaded += Reload;
            _gunFire.Fired += Fired;
        }
        ResetGunFireState(this);
    }

    public override void UnEquip()
    {
        // Unsubscribe before the reference is dropped, or this gun would keep spending rounds on
        // shots fired with another.
        if (_gunFire != null)
        {
            _gunFire.Reloaded -= Reload;
            _gunFire.Fired -= Fired;
        }
        _gunFire = null;
        base.UnEquip();
    }

    /// <summary>The synchronised rounds of the gun behaviour follow this gun while it is in hand.</summary>
    public void ResetGunFireState(Item item)
    {
        // Not in hand: the counts stay in the fields until Equip pushes them.
        if (_gunFire == null) return;
        _gunFire.AmmoLeft.Value = _ammoLeft;
        _gunFire.BackupAmmoLeft.Value = _backupAmmoLeft;
    }

    public void Fired()
    {
        if (_ammoLeft <= 0 || InfiniteAmmo) return;
        _ammoLeft--;
        _onAmmoStateChanged?.Invoke(this);
        // The zero count is published before the reload is requested; one-shot guns do not request
        // it here.
        if (_ammoLeft == 0 && !GunType.oneShotReload) _gunFire?.Reload();
    }

    public void Reload()
    {
        // A refill reaches here without the reload's checks, so a full clip or an empty reserve stops it.
        var amount = Math.Min(GunType.oneShotReload ? 1 : int.MaxValue, GunType.ammoPerClip - _ammoLeft);
        // With a clip of 30, 10 loaded and 15 in reserve, amount is 20: the clip gets 15 and the
        // reserve clamps to 0. One-shot guns move a single round per call.
        if (_backupAmmoLeft <= 0 || amount <= 0) return;
        if (InfiniteBackUpAmmo)
        {
            _ammoLeft += amount;
        }
        else
        {
            _ammoLeft += Math.Min(amount, _backupAmmoLeft);
            _backupAmmoLeft = Math.Max(0, _backupAmmoLeft - amount);
        }
        _onAmmoStateChanged?.Invoke(this);
    }
}
