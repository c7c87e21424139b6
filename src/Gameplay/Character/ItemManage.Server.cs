/*
 * Keeps a character's slots and its one item in hand. Drawing goes through EquipItem, which puts
 * the old item away and updates the synchronised values; an item that leaves the hand is first
 * taken out of its slot, then DrawFallback picks a weapon. The grenades sit in two parallel lists,
 * _nades and the synchronised _nadeIdList, which must change at the same position, and
 * _currentNadeIndex points into them. Dropping turns an item into a networked scene object only
 * after the inventory has decided which item goes.
 */
using Code.CommonUtil;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using Nade = Code.Items.Nade;

namespace Character;

/// <summary>What only the server does: it keeps the items and decides the item in hand.</summary>
public sealed partial class ItemManage
{
    /// <summary>What spectators see of the inventory changed this frame; sent once, at the end of it.</summary>
    private bool _spectatorInventoryDirty;

    public void EquipMainWeaponServer() => EquipIfPresent(_mainWeapon);

    /// <summary>Server: the weapons, hand, grenades or back bomb changed: the observers get the new snapshot.</summary>
    public void NotifySpectatorInventoryChanged()
    {
        if (IsServer && BotPlayerInfoHolder.Resolve(this) is { } player) NetworkUIUpdater.InstanceIn(World)?.PushSpectatorInventory(player);
    }

    protected override void LateUpdate()
    {
        if (!_spectatorInventoryDirty) return;
        // Cleared before sending, so a change marked during the send is kept for the next frame.
        _spectatorInventoryDirty = false;
        NotifySpectatorInventoryChanged();
    }

    public void EquipBombServer() => EquipIfPresent(_bomb);

    public void EquipSecondWeaponServer() => EquipIfPresent(_secondWeapon);

    private void EquipIfPresent(Item? item)
    {
        // Asking for an empty slot leaves the current item in hand.
        if (item != null) EquipItem(item);
    }

    /// <summary>
    /// Returns false before anything is changed when the slot is taken, the limit is reached or the
    /// team may not carry the item, so the caller still holds it.
    /// </summary>
    public bool AddItem(Item? item)
    {
        switch (item)
        {
            case null:
                return false;
            case Gun gun:
                if (gun.GunType.isMainWeapon)
                {
                    if (_mainWeapon != null) return false;
                    _mainWeapon = gun;
                }
                else
                {
                    if (_secondWeapon != null) return false;
                    _secondWeapon = gun;
                }
                break;
            case ColdWeapon knife:
                if (_coldWeapon != null) return false;
                _coldWeapon = knife;
                break;
            case Nade nade:
                if (!CanAddNadeType(nade.NadeType)) return false;
                _nades.Add(nade);
                _nadeIdList.Add(nade.ItemType.typeId ?? "");
                break;
            case DefuseKitItem kit:
                if (CharacterTeam() != Code.Entity.Team.CounterTerrorists || _defuseKit != null) return false;
                _defuseKit = kit;
                _hasDefuseKitSync.Value = true;
                break;
            case BombItem bomb:
                if ((CharacterTeam() == Code.Entity.Team.CounterTerrorists && !ctCarryBomb) || _bomb != null) return false;
                _bomb = bomb;
                // Set before the draw below: if the hand is empty, EquipItem takes the bomb in
                // hand and turns this off again.
                _showBackBomb.Value = true;
                break;
            default:
                return false;
        }
        // The kit is never held; anything else is drawn only into an empty hand, so a pickup does
        // not replace the current item.
        if (item is not DefuseKitItem && _itemInHand == null) EquipItem(item);
        onEquipmentChanged?.Invoke();
        return true;
    }

    /// <summary>
    /// Without a team control the team is None, which is refused a kit but may carry the bomb.
    /// </summary>
    private Code.Entity.Team CharacterTeam() => _teamControl?.GetTeam() ?? Code.Entity.Team.None;

    public void EquipItem(Item item)
    {
        // Equipping the held item again does nothing, so it is not put away and drawn anew.
        if (ReferenceEquals(item, _itemInHand)) return;
        if (item is Gun gun)
        {
            gun.InfiniteAmmo = infiniteAmmo;
            gun.InfiniteBackUpAmmo = infiniteBackUpAmmo;
        }
        // Grenade callers set the index before calling, so only other items reset it.
        if (item is not Nade) _currentNadeIndex.Value = -1;
        // The old item is put away while it is still the one in hand, before the new one is
        // equipped, so two are never equipped at once.
        _itemInHand?.UnEquip();
        _itemInHand = item;
        item.Equip(this);
        // The bomb shows on the back only while it is carried and not held.
        _showBackBomb.Value = _bomb != null && !ReferenceEquals(item, _bomb);
        _itemIdInHand.Value = item.ItemType.typeId;
    }

    private void EquipNextNade()
    {
        if (_nades.Count == 0) return;
        // Starts at the first grenade when another item is held and wraps at the end: with three
        // grenades, index 2 goes to 3 and then to 0.
        var index = _itemInHand is Nade ? _currentNadeIndex.Value + 1 : 0;
        if (index >= _nades.Count) index = 0;
        _currentNadeIndex.Value = index;
        EquipItem(_nades[index]);
    }

    private void EquipNadeAt(int nadeIndex)
    {
        if (_nades.Count == 0) return;
        if (nadeIndex < 0 || nadeIndex >= _nades.Count)
        {
            SDebug.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Invalid nade index: {0}. Using default index 0.", nadeIndex));
            nadeIndex = 0;
        }
        _currentNadeIndex.Value = nadeIndex;
        EquipItem(_nades[nadeIndex]);
    }

    public void RemoveNade(Nade nade)
    {
        if (infiniteNade) return;
        var position = _nades.IndexOf(nade);
        if (position < 0) return;
        _nades.RemoveAt(position);
        // Keeps the index on the same grenade after the list closes up: with index 2, removing
        // position 0 gives 1. The id list still has its old length here, and its entry goes last.
        var index = _currentNadeIndex.Value;
        if (index >= _nadeIdList.Count) index = _nadeIdList.Count - 1;
        if (position < index) index--;
        _currentNadeIndex.Value = index;
        _nadeIdList.RemoveAt(position);
        if (!ReferenceEquals(nade, _itemInHand)) return;
        // The hand is emptied before the fallback is drawn; otherwise EquipItem would put the
        // grenade away a second time.
        nade.UnEquip();
        _itemInHand = null;
        DrawFallback();
        onEquipmentChanged?.Invoke();
    }

    // With nothing to fall back on the hand empties, so a thrown last grenade cannot be thrown again.
    private void DrawFallback()
    {
        // Callers must have cleared the hand and the lost item's slot, or the item that is leaving
        // could be drawn again.
        var fallback = (Item?)_mainWeapon ?? (Item?)_secondWeapon ?? _coldWeapon;
        if (fallback != null)
        {
            EquipItem(fallback);
            return;
        }
        // EquipItem does not run on this path, so the synchronised values are set here by hand.
        _currentNadeIndex.Value = -1;
        _showBackBomb.Value = _bomb != null;
        _itemIdInHand.Value = null;
    }

    public void UpdateNadeTypeCountLimit(NadeType nadeType, int count)
    {
        if (count < 0 && _nadeTypeCountLimit.ContainsKey(nadeType)) _nadeTypeCountLimit.Remove(nadeType);
        else _nadeTypeCountLimit[nadeType] = count;
    }

    /// <summary>
    /// A type without a limit is bound only by the total. A limit of 1 refuses the second grenade
    /// of its type because 1 &lt; 1 is false, and 0 refuses the first.
    /// </summary>
    public bool CanAddNadeType(NadeType nadeType) =>
        _nades.Count < MaxNadeCount && (!_nadeTypeCountLimit.TryGetValue(nadeType, out var limit) || GetNadeCount(nadeType) < limit);

    public void SwitchGun(Item? item) => SwitchGun(item, dropOld: false);

    public void SwitchGunAndDropOld(Item? item) => SwitchGun(item, dropOld: true);

    private void SwitchGun(Item? item, bool dropOld)
    {
        if (item is not Gun gun) return;
        var old = gun.GunType.isMainWeapon ? _mainWeapon : _secondWeapon;
        if (ReferenceEquals(old, _itemInHand) && old != null) old.UnEquip();
        // With the hand emptied, EquipItem below does not put the old gun away twice, and
        // switching to the very same gun equips it again instead of returning early.
        if (ReferenceEquals(old, _itemInHand)) _itemInHand = null;
        if (dropOld && old != null && !ReferenceEquals(old, gun)) DropItem(old, itemDropForce);
        if (gun.GunType.isMainWeapon) _mainWeapon = gun;
        else _secondWeapon = gun;
        EquipItem(gun);
        onEquipmentChanged?.Invoke();
    }

    private void DropItemInHand()
    {
        if (!canDropItem || _itemInHand == null || _itemInHand is ColdWeapon) return;
        // Kept in a local because the steps below clear the hand before the item is dropped.
        var item = _itemInHand;
        if (item is Nade nade)
        {
            RemoveNade(nade);
            // With endless grenades the inventory keeps its own and a fresh one goes to the ground.
            if (infiniteNade) item = new Nade(nade.NadeType);
        }
        else
        {
            // The slot is emptied before the fallback is drawn, or the gun being dropped would be
            // chosen again.
            EmptySlotOf(item);
            item.UnEquip();
            _itemInHand = null;
            DrawFallback();
            onEquipmentChanged?.Invoke();
        }
        DropItem(item, itemDropForce);
    }

    private void EmptySlotOf(Item item)
    {
        if (ReferenceEquals(item, _mainWeapon)) _mainWeapon = null;
        else if (ReferenceEquals(item, _secondWeapon)) _secondWeapon = null;
        else if (ReferenceEquals(item, _bomb))
        {
            _bomb = null;
            _showBackBomb.Value = false;
        }
    }

    /// <summary>Drops every droppable item on death or despawn: one gun, the first grenade, the bomb and the kit.</summary>
    public void DropItems()
    {
        var random = EffectRandom.Of(World);
        // Each item rolls its own force between 0 and itemDropForce, so the drops land at
        // different distances.
        float Force() => (float)random.NextDouble() * itemDropForce;
        var gun = _mainWeapon ?? _secondWeapon;
        if (gun != null)
        {
            // The hand is cleared along with the gun, so a later draw does not put away an item
            // already on the ground.
            if (ReferenceEquals(gun, _itemInHand)) { gun.UnEquip(); _itemInHand = null; }
            EmptySlotOf(gun);
            DropItem(gun, Force());
        }
        if (_nades.Count > 0)
        {
            var nade = _nades[0];
            // With endless grenades a fresh copy is dropped and RemoveNade returns at once,
            // leaving the carried one in place.
            DropItem(infiniteNade ? new Nade(nade.NadeType) : nade, Force());
            RemoveNade(nade);
        }
        if (_bomb != null)
        {
            var bomb = _bomb;
            if (ReferenceEquals(bomb, _itemInHand)) { bomb.UnEquip(); _itemInHand = null; }
            DropItem(bomb, Force());
            _bomb = null;
            _showBackBomb.Value = false;
        }
        if (_defuseKit != null)
        {
            DropItem(_defuseKit, Force());
            _defuseKit = null;
            _hasDefuseKitSync.Value = false;
        }
        // Ends with the knife drawn; without one, an empty hand also clears the synchronised item
        // id.
        if (_coldWeapon != null) EquipItem(_coldWeapon);
        else if (_itemInHand == null) _itemIdInHand.Value = null;
    }

    /// <summary>Puts a copy of the dropped-item template at the character, holding the item, pushed along its facing, on the network.</summary>
    public void DropItem(Item item, float force)
    {
        if (itemOnScenePrefab == null || !IsServer) return;
        var dropped = itemOnScenePrefab.Instantiate(Transform.Position, Transform.Rotation, null, World);
        if (dropped.GetComponent<ItemOnScene>() is not { } onScene)
        {
            SDebug.LogError("The dropped-item template " + itemOnScenePrefab.Name + " has no ItemOnScene; " + item.ItemType.typeId + " is not dropped.");
            DestroyImmediate(dropped);
            return;
        }
        // The item and the push are set before Spawn, so the object is complete when it goes onto
        // the network.
        onScene.Init(item, this);
        onScene.AddForce(Transform.Up * force, foreOnBomb: true);
        NetworkManager!.ServerManager.Spawn(dropped);
    }

    public void OnBombPlanted(Bomb? bomb)
    {
        // A mismatch is only logged: the bomb still leaves the inventory and a weapon is drawn.
        if (_itemInHand is not BombItem)
        {
            SDebug.LogError("Bomb planted but item in hand is not a BombItem.");
            SDebug.LogError("Current item in hand: " + (_itemInHand?.ItemType.typeId ?? ""));
        }
        if (_itemInHand is BombItem held) { held.UnEquip(); _itemInHand = null; }
        // Cleared before the fallback, because EquipItem works out the back bomb from this slot.
        _bomb = null;
        DrawFallback();
        _showBackBomb.Value = false;
    }
}
