using System.Numerics;
using Character;
using Code.Items;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Net;

namespace GameLogic;

/// <summary>
/// An item lying on the ground. The server holds the item itself and hands it to the first character that
/// walks over it (its dropper only after <see cref="dropperPickInterval"/>); every client shows the item
/// type's picture.
/// </summary>
public sealed partial class ItemOnScene : NetworkBehaviour
{
    /// <summary>Most characters' colliders looked at per pick-up test.</summary>
    public const int PickUpCandidates = 4;

    public SpriteRenderer? spriteRenderer;

    /// <summary>Seconds during which the dropper cannot take its own drop back.</summary>
    public float dropperPickInterval = 1f;

    /// <summary>Layers of the characters that pick items up (their solid colliders).</summary>
    public int playerLayerMask;

    /// <summary>Layers that block the dropped bomb's sight test.</summary>
    public int wallLayerMask;

    /// <summary>Full field of view, in degrees, of the dropped bomb's sight test.</summary>
    public float viewAngle = 110f;

    private readonly SyncVar<string> _itemTypeId = new("");
    private readonly Collider2D[] _candidates = new Collider2D[PickUpCandidates];
    private Item? _item;
    private ItemManage? _dropper;
    private double _dropTime;
    private Collider2D? _collider2D;
    private Rigidbody2D? _rigidbody2D;

    public string ItemTypeId => _itemTypeId.Value ?? "";

    /// <summary>Server: whether the item is the bomb.</summary>
    public bool IsBomb => _item is BombItem;

    /// <summary>Server: the item lying here.</summary>
    internal Item? Item => _item;

    protected override void Awake()
    {
        _collider2D = GetComponent<Collider2D>();
        _rigidbody2D = GetComponent<Rigidbody2D>();
        NetworkInitializeEarly();
        NetworkInitializeLate();
    }

    /// <summary>Server, before the spawn: the item, who dropped it and when; the body takes the type's mass.</summary>
    public void Init(Item item, ItemManage dropper)
    {
        _item = item;
        _dropper = dropper;
        _dropTime = World.Time.FixedTime;
        _itemTypeId.Value = item.ItemType.typeId ?? "";
        if (_rigidbody2D != null) _rigidbody2D.Mass = item.ItemType.mass;
    }

    /// <summary>Pushes the item; a lying bomb moves only when <paramref name="foreOnBomb"/> is set, so no blast moves it.</summary>
    public void AddForce(Vector2 force, bool foreOnBomb)
    {
        if (IsBomb && !foreOnBomb) return;
        _rigidbody2D?.AddForce(force);
    }

    protected override void OnStartServer() => TimeManager!.OnTick += OnServerTick;

    protected override void OnStopServer()
    {
        if (TimeManager != null) TimeManager.OnTick -= OnServerTick;
    }

    /// <summary>The first character over the item whose inventory takes it gets it; the dropper waits its interval.</summary>
    private void OnServerTick()
    {
        if (!IsServer || _collider2D == null || _item == null) return;
        var count = _collider2D.Overlap(ContactFilter2D.FromLayerMask(playerLayerMask, useTriggers: false), _candidates);
        for (var i = 0; i < count; i++)
        {
            var inventory = _candidates[i].GetComponentInParent<ItemManage>();
            if (inventory == null) continue;
            if (inventory == _dropper && World.Time.FixedTime - _dropTime < dropperPickInterval) continue;
            if (!inventory.AddItem(_item)) continue;
            _item = null;
            NetworkManager!.ServerManager.Despawn(GameObject);
            return;
        }
    }
}
