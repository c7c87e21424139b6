using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Animation;

namespace Code.Resource;

/// <summary>Gives the object's animator the controller graph stored at <see cref="controller"/> when it wakes.</summary>
public sealed class AnimatorControllerBinding : Component
{
    public string? controller;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(controller) || GetComponent<Animator>() is not { } animator) return;
        ContentRecordJson.Register();
        animator.RuntimeAnimatorController = ResLoader.IsReady
            ? ResLoader.LoadSync<RuntimeAnimatorController>(controller)
            : BuiltInResources.Load<RuntimeAnimatorController>(controller);
    }
}
