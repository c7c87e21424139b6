using System.Numerics;
using QEX.Engine.Tweening;
using QEX.Engine.UI;

namespace UI.Animation;

/// <summary>
/// A slide-in: each time the element is enabled it comes from one screen away to where it rests, and its group
/// fades in, both in 0.3 s; <see cref="PlayHide"/> slides it back out. Where it rests is where it stood when it woke.
/// </summary>
public abstract class SlideEnableAnimation : UIAnimation
{
    public const float Duration = 0.3f;

    private CanvasGroup? _canvasGroup;
    private Vector2 _startPosition;
    private Vector2 _endPosition;
    private Tween? _move;
    private Tween? _fade;

    /// <summary>Slides out to the off-screen place and then calls <paramref name="onFinish"/>; the group's alpha stays as it is.</summary>
    public void PlayHide(Action? onFinish)
    {
        if (rectTransform is not { } rect) return;
        Stop();
        rect.AnchoredPosition = _startPosition;
        _move = TweenRunner.Of(World).To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, _endPosition, Duration).SetEase(Ease.OutCubic)
            .OnComplete(() => onFinish?.Invoke());
    }

    /// <summary>Where the off-screen place lies from the resting one, for a screen of that size (canvas units).</summary>
    protected abstract Vector2 OffScreenOffset(Vector2 screen);

    protected override void Awake()
    {
        base.Awake();
        _canvasGroup = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _startPosition = rectTransform!.AnchoredPosition;
        var screen = GetComponentInParent<Canvas>(includeInactive: true)?.RootCanvas.RectTransform.Size ?? UiSystem.Of(World).ScreenSize;
        _endPosition = _startPosition + OffScreenOffset(screen);
    }

    protected override void OnEnable()
    {
        if (rectTransform is not { } rect || _canvasGroup is not { } group) return;
        Stop();
        rect.AnchoredPosition = _endPosition;
        _move = TweenRunner.Of(World).To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, _startPosition, Duration).SetEase(Ease.OutCubic);
        group.Alpha = 0f;
        _fade = TweenRunner.Of(World).To(() => group.Alpha, a => group.Alpha = a, 1f, Duration).SetEase(Ease.OutCubic);
    }

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        _move?.Kill();
        _fade?.Kill();
    }
}
