using System.Numerics;
using Code.CommonUtil;
using Code.ItemTypes;

namespace GameLogic;

public sealed partial class ItemOnScene
{
    private ItemType? _itemType;
    private string? _shownTypeId;

    protected override void OnStartNetwork() => _itemTypeId.OnChange += (_, id, asServer) =>
    {
        if (!asServer) ShowType(id);
    };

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
    }
}
