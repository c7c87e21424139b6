namespace QEX.Engine.Animation;

/// <summary>A clip that a layer is playing and its share of the blend.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
