using System.Text.Json.Serialization;
using Code.ApiEntity;
using Code.AssetRecords;
using Code.CommonUtil;
using Code.Items;
using Code.ItemTypes;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Engine.Rendering;
using QEX.Net;
using UI;

namespace Character;

/// <summary>
/// The inventory of one character. The server alone keeps the items and decides the item in hand; every
/// peer, the server included, builds the hand object from the synchronised hand id, skins it and runs the
/// type's <see cref="ItemType.Equip"/>, since the gun, knife and bomb rules read the hand object's animator.
/// </summary>
public sealed class ItemManage : NetworkBehaviour
{
    public const int MaxNadeCount = 4;
    public static readonly int MoveSpeedParameter = Animator.StringToHash("MovingSpeed");

    [JsonConverter(typeof(PrefabReference))] public Prefab? itemOnScenePrefab;
    public float itemDropForce = 1000f;

    /// <summary>Parent of the hand object; the child "Hand" when not set.</summary>
    public Transform? hand;

    public SpriteRenderer? backBombSpriteRenderer;
    public bool infiniteNade;
    public bool infiniteAmmo;
    public bool infiniteBackUpAmmo;
    public bool canDropItem = true;
    public bool ctCarryBomb;

    public readonly SyncDictionary<string, EquippedSkinInfo?> SkinConfig = new();
    private readonly SyncList<string> _nadeIdList = new();
    private readonly SyncVar<int> _currentNadeIndex = new(-1);
    private readonly SyncVar<string?> _itemIdInHand = new(null);
    private readonly SyncVar<bool> _hasDefuseKitSync = new(false);
    private readonly SyncVar<bool> _showBackBomb = new(false);

    private Gun? _mainWeapon;
    private Gun? _secondWeapon;
    private ColdWeapon? _coldWeapon;
    private BombItem? _bomb;
    private DefuseKitItem? _defuseKit;
    private readonly List<Nade> _nades = new();
    private readonly Dictionary<NadeType, int> _nadeTypeCountLimit = new();
    private Item? _itemInHand;

    private ItemType? _itemTypeInHand;
    private string? _builtItemId;
    private GameObject? _itemInHandGameObject;
    private Animator? _itemAnimator;
    private RuntimeAnimatorController? _itemBaseAnimatorController;
    private AnimatorOverrideController? _itemOverrideController;
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> _clipOverrideBuffer = new();
    private SpriteMaskInteraction _itemSpriteMaskInteraction = SpriteMaskInteraction.VisibleInsideMask;
    private MovementControl? _movementControl;
    private TeamControl? _teamControl;

    private Action _equipMainWeaponServerRpc = null!;
    private Action _equipSecondWeaponServerRpc = null!;
    private Action _equipColdWeaponServerRpc = null!;
    private Action _equipBombServerRpc = null!;
    private Action _equipNextNadeServerRpc = null!;
    private Action<int> _equipNadeServerRpc = null!;
    private Action _dropItemInHandServerRpc = null!;

    public event Action<List<NadeType?>, int>? onNadesChanged;
    public event Action<GameObject>? onItemGameObjectChange;
    public event Action? onEquipmentChanged;
    public event Action<bool>? onDefuseKitChanged;

    public bool HasDefuseKit => _hasDefuseKitSync.Value;
    public string? ItemIdInHand => _itemIdInHand.Value;
    public bool ShowBackBomb => _showBackBomb.Value;
    public bool HasBomb => _bomb != null;
    public Item? ItemInHand => _itemInHand;
    public ItemType? ItemTypeInHand => _itemTypeInHand;
    public GameObject? ItemInHandGameObject => _itemInHandGameObject;
    public string? MainWeaponTypeId => _mainWeapon?.ItemType.typeId;
    public string? SecondWeaponTypeId => _secondWeapon?.ItemType.typeId;
    public int CurrentNadeIndex => _currentNadeIndex.Value;

    public List<string> GetSyncedNadeTypeIds() => new(_nadeIdList);
    public List<string?> GetNadeTypeIds() => _nades.Select(n => n.ItemType.typeId).ToList();
    public int GetNadeCount(NadeType? type) => type == null ? _nades.Count : _nades.Count(n => n.NadeType == type);

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        _teamControl = GetComponent<TeamControl>();
        if (GetComponent<VisibilityControl>() is { } visibility) visibility.onVisibleChange += UpdateVisibility;
        hand ??= Transform.Find("Hand");
        _showBackBomb.OnChange += (_, show, _) =>
        {
            if (backBombSpriteRenderer != null) backBombSpriteRenderer.Enabled = show;
        };
        _hasDefuseKitSync.OnChange += (_, has, asServer) =>
        {
            if (asServer || !IsServer) onDefuseKitChanged?.Invoke(has);
        };
        _currentNadeIndex.OnChange += (_, _, asServer) => FollowChange(asServer, InvokeNadesChanged);
        _nadeIdList.OnChange += (_, _, _, _, asServer) => FollowChange(asServer, InvokeNadesChanged);
        SkinConfig.OnChange += (_, _, _, asServer) => FollowChange(asServer, UpdateItemSkinInHand);
        _itemIdInHand.OnChange += (_, id, asServer) => FollowChange(asServer, () => BuildHandFor(id));
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _equipMainWeaponServerRpc = RegisterServerRpc(_ => EquipMainWeaponServer());
        _equipSecondWeaponServerRpc = RegisterServerRpc(_ => EquipIfPresent(_secondWeapon));
        _equipColdWeaponServerRpc = RegisterServerRpc(_ => EquipIfPresent(_coldWeapon));
        _equipBombServerRpc = RegisterServerRpc(_ => EquipBombServer());
        _equipNextNadeServerRpc = RegisterServerRpc(_ => EquipNextNade());
        _equipNadeServerRpc = RegisterServerRpc<int>((index, _) => EquipNadeAt(index));
        _dropItemInHandServerRpc = RegisterServerRpc(_ => DropItemInHand());
    }

    // Items added before the spawn set the hand id without a change callback, so every peer builds the
    // hand it starts with; the server needs it too, since the gun rules read the hand's animator.
    protected override void OnStartNetwork()
    {
        TimeManager!.OnPostTick += OnPostTick;
        BuildHandFor(_itemIdInHand.Value);
    }

    protected override void OnStopNetwork()
    {
        if (TimeManager != null) TimeManager.OnPostTick -= OnPostTick;
    }

    // A host sees each change twice (server, then its client); the hand follows the server's call only.
    private void FollowChange(bool asServer, Action action)
    {
        if (!asServer && IsServer) return;
        action();
    }

    private void BuildHandFor(string? id)
    {
        if (id == _builtItemId) return;
        if (string.IsNullOrEmpty(id))
        {
            ClearHand();
            return;
        }
        var type = ItemTypeManager.GetItemType(id, World);
        if (type == null)
        {
            SDebug.LogError("[ItemManage] Unknown item type in hand: " + id);
            return;
        }
        _builtItemId = id;
        UpdateItemInHand(type);
    }

    private void OnPostTick()
    {
        if (_itemAnimator != null && _movementControl != null && _itemAnimator.HasParameter("MovingSpeed"))
            _itemAnimator.SetFloat(MoveSpeedParameter, _movementControl.Speed);
    }

    // ----- owner requests -----

    public void EquipMainWeaponServerRpc() => _equipMainWeaponServerRpc();
    public void EquipSecondWeaponServerRpc() => _equipSecondWeaponServerRpc();
    public void EquipColdWeaponServerRpc() => _equipColdWeaponServerRpc();
    public void EquipBombServerRpc() => _equipBombServerRpc();
    public void EquipNadeServerRpc() => _equipNextNadeServerRpc();
    public void EquipNadeServerRpc(int nadeIndex) => _equipNadeServerRpc(nadeIndex);
    public void DropItemInHandServerRpc() => _dropItemInHandServerRpc();

    // ----- server -----

    public void EquipMainWeaponServer() => EquipIfPresent(_mainWeapon);

    public void EquipBombServer() => EquipIfPresent(_bomb);

    private void EquipIfPresent(Item? item)
    {
        if (item != null) EquipItem(item);
    }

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
                _showBackBomb.Value = true;
                break;
            default:
                return false;
        }
        if (item is not DefuseKitItem && _itemInHand == null) EquipItem(item);
        onEquipmentChanged?.Invoke();
        return true;
    }

    private Code.Entity.Team CharacterTeam() => _teamControl?.GetTeam() ?? Code.Entity.Team.None;

    public void EquipItem(Item item)
    {
        if (ReferenceEquals(item, _itemInHand)) return;
        if (item is Gun gun)
        {
            gun.InfiniteAmmo = infiniteAmmo;
            gun.InfiniteBackUpAmmo = infiniteBackUpAmmo;
        }
        if (item is not Nade) _currentNadeIndex.Value = -1;
        _itemInHand?.UnEquip();
        _itemInHand = item;
        item.Equip(this);
        _showBackBomb.Value = _bomb != null && !ReferenceEquals(item, _bomb);
        _itemIdInHand.Value = item.ItemType.typeId;
    }

    private void EquipNextNade()
    {
        if (_nades.Count == 0) return;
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
        var index = _currentNadeIndex.Value;
        if (index >= _nadeIdList.Count) index = _nadeIdList.Count - 1;
        if (position < index) index--;
        _currentNadeIndex.Value = index;
        _nadeIdList.RemoveAt(position);
        if (!ReferenceEquals(nade, _itemInHand)) return;
        nade.UnEquip();
        _itemInHand = null;
        DrawFallback();
        onEquipmentChanged?.Invoke();
    }

    // With nothing to fall back on the hand empties, so a thrown last grenade cannot be thrown again.
    private void DrawFallback()
    {
        var fallback = (Item?)_mainWeapon ?? (Item?)_secondWeapon ?? _coldWeapon;
        if (fallback != null)
        {
            EquipItem(fallback);
            return;
        }
        _currentNadeIndex.Value = -1;
        _showBackBomb.Value = _bomb != null;
        _itemIdInHand.Value = null;
    }

    public void UpdateNadeTypeCountLimit(NadeType nadeType, int count)
    {
        if (count < 0 && _nadeTypeCountLimit.ContainsKey(nadeType)) _nadeTypeCountLimit.Remove(nadeType);
        else _nadeTypeCountLimit[nadeType] = count;
    }

    public bool CanAddNadeType(NadeType nadeType) =>
        _nades.Count < MaxNadeCount && (!_nadeTypeCountLimit.TryGetValue(nadeType, out var limit) || GetNadeCount(nadeType) < limit);

    public void SwitchGun(Item? item) => SwitchGun(item, dropOld: false);

    public void SwitchGunAndDropOld(Item? item) => SwitchGun(item, dropOld: true);

    private void SwitchGun(Item? item, bool dropOld)
    {
        if (item is not Gun gun) return;
        var old = gun.GunType.isMainWeapon ? _mainWeapon : _secondWeapon;
        if (ReferenceEquals(old, _itemInHand) && old != null) old.UnEquip();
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
        var item = _itemInHand;
        if (item is Nade nade)
        {
            RemoveNade(nade);
            // With endless grenades the inventory keeps its own and a fresh one goes to the ground.
            if (infiniteNade) item = new Nade(nade.NadeType);
        }
        else
        {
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
        var random = Random.Shared;
        float Force() => (float)random.NextDouble() * itemDropForce;
        var gun = _mainWeapon ?? _secondWeapon;
        if (gun != null)
        {
            if (ReferenceEquals(gun, _itemInHand)) { gun.UnEquip(); _itemInHand = null; }
            EmptySlotOf(gun);
            DropItem(gun, Force());
        }
        if (_nades.Count > 0)
        {
            var nade = _nades[0];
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
        if (_coldWeapon != null) EquipItem(_coldWeapon);
        else if (_itemInHand == null) _itemIdInHand.Value = null;
    }

    /// <summary>Puts a copy of the dropped-item template at the character, pushed along its facing, on the network.</summary>
    public void DropItem(Item item, float force)
    {
        if (itemOnScenePrefab == null || !IsServer) return;
        var dropped = itemOnScenePrefab.Instantiate(Transform.Position, Transform.Rotation, null, World);
        if (dropped.GetComponent<Rigidbody2D>() is { } body) body.AddForce(Transform.Up * force);
        ItemDropped?.Invoke(item, dropped);
        NetworkManager?.ServerManager.Spawn(dropped);
    }

    /// <summary>The dropped object before it is spawned, for the map's dropped-item logic to take the item.</summary>
    public event Action<Item, GameObject>? ItemDropped;

    public void OnBombPlanted(Bomb? bomb)
    {
        if (_itemInHand is not BombItem)
        {
            SDebug.LogError("Bomb planted but item in hand is not a BombItem.");
            SDebug.LogError("Current item in hand: " + (_itemInHand?.ItemType.typeId ?? ""));
        }
        if (_itemInHand is BombItem held) { held.UnEquip(); _itemInHand = null; }
        _bomb = null;
        DrawFallback();
        _showBackBomb.Value = false;
    }

    // ----- every peer -----

    public void InvokeNadesChanged()
    {
        var types = _nadeIdList.Select(id => ItemTypeManager.GetItemType(id, World) as NadeType).ToList();
        onNadesChanged?.Invoke(types, _currentNadeIndex.Value);
    }

    /// <summary>Nothing in hand: the type's behaviour goes off and the hand object goes.</summary>
    private void ClearHand()
    {
        _builtItemId = null;
        _itemTypeInHand?.UnEquip(this);
        _itemTypeInHand = null;
        if (_itemInHandGameObject != null) EngineObject.Destroy(_itemInHandGameObject);
        _itemInHandGameObject = null;
        _itemAnimator = null;
        _itemBaseAnimatorController = null;
        _itemOverrideController = null;
    }

    public void UpdateItemInHand(ItemType type)
    {
        _itemTypeInHand?.UnEquip(this);
        _itemTypeInHand = type;
        if (_itemInHandGameObject != null) EngineObject.Destroy(_itemInHandGameObject);
        _itemInHandGameObject = null;
        _itemAnimator = null;
        _itemBaseAnimatorController = null;
        _itemOverrideController = null;
        if (type.itemPrefab != null)
        {
            var parent = hand ?? Transform;
            _itemInHandGameObject = type.itemPrefab.Instantiate(parent.Position, parent.Rotation, parent, World);
            _itemAnimator = _itemInHandGameObject.GetComponentInChildren<Animator>();
            _itemBaseAnimatorController = _itemAnimator?.RuntimeAnimatorController;
        }
        ApplySkin(type.typeId);
        type.Equip(this, _itemInHandGameObject ?? GameObject);
        ApplyMask();
        if (_itemInHandGameObject != null) onItemGameObjectChange?.Invoke(_itemInHandGameObject);
    }

    public ItemSkin? GetSkinConfig(string? typeId)
    {
        if (typeId != null && SkinConfig.TryGetValue(typeId, out var entry) && entry != null)
        {
            var skin = !string.IsNullOrEmpty(entry.clientId) ? ItemSkinManager.GetItemSkin(entry.clientId, World) : ItemSkinManager.GetItemSkin(entry.itemUniqueId, World);
            if (skin != null) return skin;
        }
        return typeId != null ? ItemTypeManager.GetItemType(typeId, World)?.defaultItemSkin : null;
    }

    public void ApplySkin(string? typeId)
    {
        var skin = GetSkinConfig(typeId);
        if (_itemInHandGameObject?.GetComponentInChildren<SpriteRenderer>() is { } renderer && skin?.sprite != null) renderer.Sprite = skin.sprite;
        ApplySkinAnimator(skin);
        if (_itemInHandGameObject?.GetComponentInChildren<WearMaskApplierSprite>() is not { } wear) return;
        if (typeId != null && SkinConfig.TryGetValue(typeId, out var entry) && entry != null) wear.SetWearParams(entry.itemUniqueId, entry.wearValue);
        else wear.ClearWear();
    }

    public void ApplySkinAnimator(ItemSkin? skin)
    {
        if (_itemAnimator == null || _itemBaseAnimatorController == null) return;
        if (skin?.animatorController != null)
        {
            if (!ReferenceEquals(_itemAnimator.RuntimeAnimatorController, skin.animatorController)) _itemAnimator.RuntimeAnimatorController = skin.animatorController;
            return;
        }
        var source = ItemSkinManager.GetSkinAnimatorController(skin, _itemBaseAnimatorController, World);
        if (source == null) return;
        _itemOverrideController ??= new AnimatorOverrideController(_itemBaseAnimatorController);
        _clipOverrideBuffer.Clear();
        foreach (var clip in _itemBaseAnimatorController.AnimationClips) _clipOverrideBuffer.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, null));
        _itemOverrideController.ApplyOverrides(_clipOverrideBuffer);
        if (source is AnimatorOverrideController overrides)
        {
            _clipOverrideBuffer.Clear();
            overrides.GetOverrides(_clipOverrideBuffer);
            _itemOverrideController.ApplyOverrides(_clipOverrideBuffer);
        }
        if (!ReferenceEquals(_itemAnimator.RuntimeAnimatorController, _itemOverrideController)) _itemAnimator.RuntimeAnimatorController = _itemOverrideController;
    }

    public void UpdateItemSkinInHand()
    {
        if (_itemInHandGameObject != null && _itemTypeInHand != null) ApplySkin(_itemTypeInHand.typeId);
    }

    public void UpdateVisibility(bool visible)
    {
        _itemSpriteMaskInteraction = visible ? SpriteMaskInteraction.None : SpriteMaskInteraction.VisibleInsideMask;
        ApplyMask();
    }

    private void ApplyMask()
    {
        if (backBombSpriteRenderer != null) backBombSpriteRenderer.MaskInteraction = _itemSpriteMaskInteraction;
        if (_itemInHandGameObject == null) return;
        foreach (var renderer in _itemInHandGameObject.GetComponentsInChildren<SpriteRenderer>()) renderer.MaskInteraction = _itemSpriteMaskInteraction;
    }
}
