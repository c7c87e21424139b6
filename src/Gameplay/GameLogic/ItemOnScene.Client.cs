/*
 * Shows a dropped item on clients and drives the bomb's minimap icon. The synchronised type id
 * reaches ShowType both from its change callback and from the client start, and ShowType acts once
 * per new id. For a bomb it goes on to ShowBomb, which registers the icon that Update then
 * switches on and off by what counter-terrorists see.
 */
using System.Numerics;
using Code.CommonUtil;
using Code.Entity;
using Code.ItemTypes;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI;

namespace GameLogic;

public sealed partial class ItemOnScene
{
    public const string BombIconType = "Bomb";

    private ItemType? _itemType;
    /// <summary>
    /// Last id handed to ShowType, kept even when showing it failed, so the same id is neither
    /// retried nor logged again.
    /// </summary>
    private string? _shownTypeId;
    private Image? _miniMapImage;

    protected override void OnStartNetwork() => _itemTypeId.OnChange += (_, id, asServer) =>
    {
        if (!asServer) ShowType(id);
    };

    /// <summary>
    /// Covers an id that was already set when the client starts; if the change callback showed it
    /// first, the repeat check in ShowType makes this call do nothing.
    /// </summary>
    protected override void OnStartClient() => ShowType(_itemTypeId.Value);

    /// <summary>Shows the item type's picture at its size on the ground.</summary>
    private void ShowType(string? id)
    {
        if (string.IsNullOrEmpty(id) || id == _shownTypeId) return;
        _shownTypeId = id;
        if (spriteRenderer == null)
        {
            SDebug.LogError("ItemOnScene: spriteRenderer is null");
            return;
        }
        _itemType = ItemTypeManager.GetItemType(id, World);
        if (_itemType == null)
        {
            SDebug.LogError("ItemType not found for typeId: " + id);
            return;
        }
        spriteRenderer.Sprite = _itemType.sprite;
        spriteRenderer.Transform.LocalScale = Vector3.One * _itemType.sizeOnScene;
        if (_itemType is BombType) ShowBomb(spriteRenderer);
    }

    /// <summary>A dropped bomb is on the minimap; counter-terrorists see it only inside their own view.</summary>
    private void ShowBomb(SpriteRenderer sprite)
    {
        if (MiniMap.InstanceIn(World) is not { } miniMap)
        {
            SDebug.LogError("ItemOnScene: MiniMap.Instance is null");
            return;
        }
        // Registered before the team is looked up, so the icon exists even when the helper is
        // missing.
        _miniMapImage = miniMap.RegisterEntity(BombIconType, Transform);
        if (NetworkHelper.InstanceIn(World) is not { } helper)
        {
            SDebug.LogError("ItemOnScene: NetworkHelper.Instance is null");
            return;
        }
        sprite.MaskInteraction = helper.ClientTeam == Team.CounterTerrorists ? SpriteMaskInteraction.VisibleInsideMask : SpriteMaskInteraction.None;
    }

    /// <summary>On a counter-terrorist client the bomb's icon shows exactly while one of them sees the bomb.</summary>
    protected override void Update()
    {
        // On a client of another team this returns early, so the icon stays as registration left
        // it.
        if (!IsClient || !Alive(_miniMapImage) || NetworkHelper.InstanceIn(World) is not { ClientTeam: Team.CounterTerrorists }
            || MiniMap.InstanceIn(World) is not { } miniMap) return;
        // One seeing watcher is enough; with no live watcher the icon is hidden.
        var seen = false;
        foreach (var watcher in miniMap.CtPlayerMiniMapControls)
        {
            if (!Alive(watcher) || !watcher.Sees(Transform.Position2D, viewAngle, wallLayerMask)) continue;
            seen = true;
            break;
        }
        _miniMapImage!.GameObject.SetActive(seen);
    }
}
