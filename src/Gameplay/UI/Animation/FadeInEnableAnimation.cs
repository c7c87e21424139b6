/*
 * Restarts one alpha tween at each enabling, on a canvas group that Awake finds or adds.
 */
using QEX.Engine;
using QEX.Engine.Tweening;
using QEX.Engine.UI;

namespace UI.Animation;

/// <summary>Each time its object is enabled, its group fades in from nothing in 0.3 s.</summary>
public sealed class FadeInEnableAnimation : Component
{
    public const float Duration = 0.3f;

    private CanvasGroup? _canvasGroup;
    private Tween? _fade;

    protected override void Awake() => _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected override void OnEnable()
    {
        if (_canvasGroup is not { } group) return;
        // An earlier fade may still run when the object is enabled again within 0.3 s; two tweens
        // would both write the alpha.
        _fade?.Kill();
        group.Alpha = 0f;
        _fade = TweenRunner.Of(World).To(() => group.Alpha, a => group.Alpha = a, 1f, Duration).SetEase(Ease.OutCubic);
    }

    protected override void OnDestroy() => _fade?.Kill();
}
