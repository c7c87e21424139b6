using QEX.Engine.Animation;
using QEX.Engine.Rendering;

namespace Code.AssetRecords;

/// <summary>One skin of one item type; tagged "itemskin" in the content and indexed by skin id.</summary>
public sealed class ItemSkin
{
    public string? typeId;
    public string? skinId;
    public string? skinName;
    public Sprite? sprite;
    public string? description;

    /// <summary>A complete animator controller for the hand item, optional.</summary>
    public RuntimeAnimatorController? animatorController;

    /// <summary>Content may leave the list or its entries out; both count as no override.</summary>
    public List<SkinAnimationOverride?>? animationOverrides = new();

    public bool HasAnimationOverride =>
        animatorController != null
        || (animationOverrides?.Any(o => o != null && !string.IsNullOrEmpty(o.originalClipName) && o.clip != null) ?? false);
}
