/*
 * Keeps a character's carried items and turns the synchronised hand id into a visible, skinned
 * hand object. Awake hooks the synchronised values to local reactions. A new hand id goes through
 * FollowChange and BuildHandFor to UpdateItemInHand, which replaces the object, skins it, equips
 * the type and sets the mask. A skin change takes the shorter way through UpdateItemSkinInHand and
 * keeps the object. Requests to equip or drop go through the delegates registered in
 * OnNetworkInitializeEarly, so that call must come before the first request.
 */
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
using Nade = Code.Items.Nade;

namespace Character;

/// <summary>
/// The inventory of one character. The server alone keeps the items and decides the item in hand; every
/// peer, the server included, builds the hand object from the synchronised hand id, skins it and runs the
/// type's <see cref="ItemType.Equip"/>, since the gun, knife and bomb rules read the hand object's animator.
/// </summary>
public sealed partial class ItemManage : NetworkBehaviour
{
    public const int MaxNadeCount = 4;
    /// <summary>
    /// Must be the hash of the same name that OnPostTick passes to HasParameter, or the check and
    /// the write would concern different parameters.
    /// </summary>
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

    /// <summary>
    /// Keyed by item type id. A missing key and a null entry mean the same: GetSkinConfig falls
    /// back to the type's default skin.
    /// </summary>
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
    /// <summary>
    /// The id the present hand was built for, null when the hand is empty. BuildHandFor compares
    /// against it, so a repeated id does not destroy and rebuild the object.
    /// </summary>
    private string? _builtItemId;
    private GameObject? _itemInHandGameObject;
    private Animator? _itemAnimator;
    /// <summary>
    /// The controller the hand prefab came with, kept because ApplySkinAnimator replaces the one on
    /// the animator and still needs this one's clips for the next skin.
    /// </summary>
    private RuntimeAnimatorController? _itemBaseAnimatorController;
    /// <summary>
    /// Created at the first need and reused for later skins of the same hand object. It wraps that
    /// object's base controller, so it is dropped whenever the object is.
    /// </summary>
    private AnimatorOverrideController? _itemOverrideController;
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> _clipOverrideBuffer = new();
    /// <summary>
    /// Kept in a field so that a hand object built later takes over the last known visibility;
    /// until the first visibility change the sprites show only inside a mask.
    /// </summary>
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

    /// <summary>The carried grenades' type ids in slot order, without a copy (the recorder reads them every few ticks).</summary>
    internal IReadOnlyList<string> SyncedNadeTypeIds => _nadeIdList;
    public List<string?> GetNadeTypeIds() => _nades.Select(n => n.ItemType.typeId).ToList();
    /// <summary>
    /// A null type counts all carried grenades, not those without a type.
    /// </summary>
    public int GetNadeCount(NadeType? type) => type == null ? _nades.Count : _nades.Count(n => n.NadeType == type);

    protected override void Awake()
    {
        _movementControl = GetComponent<MovementControl>();
        _teamControl = GetComponent<TeamControl>();
        if (GetComponent<BombPlanting>() is { } planting) planting.onPlanted += OnBombPlanted;
        if (GetComponent<VisibilityControl>() is { } visibility) visibility.onVisibleChange += UpdateVisibility;
        hand ??= Transform.Find("Hand");
        // On a host this runs for both calls, which only sets the same value again; the spectator
        // flag belongs to the server's call alone.
        _showBackBomb.OnChange += (_, show, asServer) =>
        {
            if (backBombSpriteRenderer != null) backBombSpriteRenderer.Enabled = show;
            if (asServer) _spectatorInventoryDirty = true;
        };
        _hasDefuseKitSync.OnChange += (_, has, asServer) =>
        {
            // The same rule as FollowChange, so a host raises the event once.
            if (asServer || !IsServer) onDefuseKitChanged?.Invoke(has);
        };
        _currentNadeIndex.OnChange += (_, _, asServer) => FollowChange(asServer, InvokeNadesChanged);
        _nadeIdList.OnChange += (_, _, _, _, asServer) =>
        {
            FollowChange(asServer, InvokeNadesChanged);
            if (asServer) _spectatorInventoryDirty = true;
        };
        SkinConfig.OnChange += (_, _, _, asServer) => FollowChange(asServer, UpdateItemSkinInHand);
        _itemIdInHand.OnChange += (_, id, asServer) =>
        {
            FollowChange(asServer, () => BuildHandFor(id));
            if (asServer) _spectatorInventoryDirty = true;
        };
        onEquipmentChanged += () => _spectatorInventoryDirty = true;
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    protected override void OnNetworkInitializeEarly()
    {
        _equipMainWeaponServerRpc = RegisterServerRpc(_ => EquipMainWeaponServer());
        // The lambda reads the field when the request runs, not when it is registered, so a weapon
        // picked up later is found.
        _equipSecondWeaponServerRpc = RegisterServerRpc(_ => EquipIfPresent(_secondWeapon));
        _equipColdWeaponServerRpc = RegisterServerRpc(_ => EquipIfPresent(_coldWeapon));
        _equipBombServerRpc = RegisterServerRpc(_ => EquipBombServer());
        _equipNextNadeServerRpc = RegisterServerRpc(_ => EquipNextNade());
        // The only request that carries a value, the slot index; the others are bare signals, and
        // what they equip or drop is settled on the receiving side.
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
        // Undoes the subscription of OnStartNetwork; without it the ticks would go on calling this
        // component, and a second start would subscribe it twice.
        if (TimeManager != null) TimeManager.OnPostTick -= OnPostTick;
    }

    // A host sees each change twice (server, then its client); the hand follows the server's call only.
    private void FollowChange(bool asServer, Action action)
    {
        // A host's server call (true) passes and its client call (false) stops here; on a pure
        // client IsServer is false, so its call passes.
        if (!asServer && IsServer) return;
        action();
    }

    private void BuildHandFor(string? id)
    {
        // Makes the call repeatable: when the change callback and OnStartNetwork bring the same
        // id, only the first builds. A null id on an empty hand also ends here.
        if (id == _builtItemId) return;
        if (string.IsNullOrEmpty(id))
        {
            ClearHand();
            return;
        }
        var type = ItemTypeManager.GetItemType(id, World);
        // An unknown id leaves the present hand as it is, and since the id is not recorded, a
        // later call with it looks the type up again.
        if (type == null)
        {
            SDebug.LogError("[ItemManage] Unknown item type in hand: " + id);
            return;
        }
        // Recorded before the build, so a call with the same id made while Equip runs stops at the
        // check above.
        _builtItemId = id;
        UpdateItemInHand(type);
    }

    private void OnPostTick()
    {
        // Checked at each tick rather than once, since a skin can exchange the controller while
        // the object stays.
        if (_itemAnimator != null && _movementControl != null && _itemAnimator.HasParameter("MovingSpeed"))
            _itemAnimator.SetFloat(MoveSpeedParameter, _movementControl.Speed);
    }

    public void InvokeNadesChanged()
    {
        // An id that is unknown or no grenade becomes null instead of being left out, so positions
        // still match the index: with three ids and the second unknown, index 2 still means the
        // third.
        var types = _nadeIdList.Select(id => ItemTypeManager.GetItemType(id, World) as NadeType).ToList();
        onNadesChanged?.Invoke(types, _currentNadeIndex.Value);
    }

    /// <summary>Nothing in hand: the type's behaviour goes off and the hand object goes.</summary>
    private void ClearHand()
    {
        _builtItemId = null;
        // Runs while the hand object and animator are still set, so UnEquip can reach them through
        // this component; the fields are cleared afterwards.
        _itemTypeInHand?.UnEquip(this);
        _itemTypeInHand = null;
        if (_itemInHandGameObject != null) EngineObject.Destroy(_itemInHandGameObject);
        _itemInHandGameObject = null;
        _itemAnimator = null;
        _itemBaseAnimatorController = null;
        _itemOverrideController = null;
    }

    /// <summary>
    /// Rebuilds without comparing, even for the type already in hand. It does not touch
    /// _builtItemId; BuildHandFor sets that before calling.
    /// </summary>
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
            // Must be read before ApplySkin, which may put a skin's controller on the animator.
            _itemBaseAnimatorController = _itemAnimator?.RuntimeAnimatorController;
        }
        ApplySkin(type.typeId);
        // Comes after the skin, so Equip meets the final controller, and before the mask, so
        // renderers it adds under the hand object are masked too. A type without a prefab gets the
        // character's own object.
        type.Equip(this, _itemInHandGameObject ?? GameObject);
        ApplyMask();
        // Raised last, so listeners receive an object that is already skinned, equipped and
        // masked. An empty hand raises nothing.
        if (_itemInHandGameObject != null) onItemGameObjectChange?.Invoke(_itemInHandGameObject);
    }

    public ItemSkin? GetSkinConfig(string? typeId)
    {
        if (typeId != null && SkinConfig.TryGetValue(typeId, out var entry) && entry != null)
        {
            // A filled clientId takes precedence over itemUniqueId. If the chosen one finds no
            // skin, the type's default below is used, not the other id.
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
        // A skin with its own controller replaces the whole controller; otherwise only single
        // clips are exchanged on top of the base controller.
        if (skin?.animatorController != null)
        {
            if (!ReferenceEquals(_itemAnimator.RuntimeAnimatorController, skin.animatorController)) _itemAnimator.RuntimeAnimatorController = skin.animatorController;
            return;
        }
        var source = ItemSkinManager.GetSkinAnimatorController(skin, _itemBaseAnimatorController, World);
        if (source == null) return;
        _itemOverrideController ??= new AnimatorOverrideController(_itemBaseAnimatorController);
        _clipOverrideBuffer.Clear();
        // Pairs each base clip with null, which means no replacement. If the last skin replaced
        // clips A and B and the new one only A, B returns to the base clip instead of keeping the
        // old skin's.
        foreach (var clip in _itemBaseAnimatorController.AnimationClips) _clipOverrideBuffer.Add(new KeyValuePair<AnimationClip, AnimationClip?>(clip, null));
        _itemOverrideController.ApplyOverrides(_clipOverrideBuffer);
        // Any other kind of controller brings no clip pairs, so the base clips set above stay in
        // force.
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
        // Skin entries can change while the hand is empty or the type has no hand object; the next
        // build then reads the new entry.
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
        // Covers all sprites of the hand object, whereas ApplySkin changes only the first one
        // found.
        foreach (var renderer in _itemInHandGameObject.GetComponentsInChildren<SpriteRenderer>()) renderer.MaskInteraction = _itemSpriteMaskInteraction;
    }
}
