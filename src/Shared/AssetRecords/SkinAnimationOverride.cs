using QEX.Engine.Animation;

namespace Code.AssetRecords;

/// <summary>One animation clip a skin replaces, named by the base controller's clip (not its state).</summary>
public sealed class SkinAnimationOverride
{
    public string? originalClipName;

    /// <summary>The skin's own clip; none keeps the default animation.</summary>
    public AnimationClip? clip;
}
