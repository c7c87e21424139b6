using QEX.Engine.Animation;

namespace Code.AssetRecords;

/// <summary>One hand animation a skin replaces: the base controller's clip name and the skin's own clip.</summary>
public sealed class SkinAnimationOverride
{
    public string? originalClipName;

    /// <summary>Empty keeps the default animation.</summary>
    public AnimationClip? clip;
}
