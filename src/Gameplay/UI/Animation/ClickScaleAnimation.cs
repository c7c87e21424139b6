using System.Numerics;
using QEX.Engine.Tweening;
using QEX.Engine.UI;

namespace UI.Animation;

/// <summary>
/// A press bounce: down to 0.9 in 0.1 s and back in another 0.1 s. It always comes back to the scale the
/// element had when it woke, so a press during a bounce restarts it from where it is without shrinking it for good.
/// </summary>
public sealed class ClickScaleAnimation : UIAnimation, IPointerDownHandler
{
    public const float PressedScale = 0.9f;
    public const float HalfDuration = 0.1f;

    private Vector2 _originalScale = Vector2.One;
    private Tween? _scaleTween;

    public void OnPointerDown(PointerEventData eventData)
    {
        Stop();
        var sequence = TweenRunner.Of(World).Sequence();
        sequence.Append(TweenRunner.Of(World).To(GetScale, SetScale, new Vector2(PressedScale), HalfDuration))
            .Append(TweenRunner.Of(World).To(GetScale, SetScale, _originalScale, HalfDuration));
        _scaleTween = sequence;
    }

    protected override void Awake()
    {
        base.Awake();
        var scale = Transform.LocalScale;
        _originalScale = new Vector2(scale.X, scale.Y);
    }

    protected override void OnEnable() => SetScale(_originalScale);

    protected override void OnDisable()
    {
        Stop();
        SetScale(_originalScale);
    }

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        _scaleTween?.Kill();
        _scaleTween = null;
    }

    private Vector2 GetScale()
    {
        var scale = Transform.LocalScale;
        return new Vector2(scale.X, scale.Y);
    }

    private void SetScale(Vector2 scale)
    {
        if (GameObject != null) Transform.LocalScale = new Vector3(scale, Transform.LocalScale.Z);
    }
}
