using QEX.Engine.Animation;
using QEX.Engine.Rendering;

namespace Code.AssetRecords;

/// <summary>One cosmetic variant of an item type: its picture and, optionally, its own hand animations.</summary>
public sealed class ItemSkin
{
    public string? typeId;
    public string? skinId;
    public string? skinName;

    public Sprite? sprite;

    public string? description;

    /// <summary>A complete controller for the hand item, optional.</summary>
    public RuntimeAnimatorController? animatorController;

    public List<SkinAnimationOverride> animationOverrides = new();

    public bool HasAnimationOverride =>
        animatorController != null || animationOverrides.Any(o => !string.IsNullOrEmpty(o.originalClipName) && o.clip != null);
}
