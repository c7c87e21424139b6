using Character;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>
/// The flash overlay of the HUD: the white-out and the ghost image of the character the local view binds,
/// each degree the alpha of its image. It follows every bind and unbind; it is never hidden.
/// </summary>
public sealed class FlashUIEffect : Component
{
    public Image? flashPanel;
    public Image? ghostPanel;

    private FlashEffect? _flashEffect;
    private bool _subscribed;

    protected override void Start()
    {
        PlayerBindingEvents.Of(World).OnBoundPlayerChanged += OnBoundPlayerChanged;
        _subscribed = true;
        OnBoundPlayerChanged();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) PlayerBindingEvents.Of(World).OnBoundPlayerChanged -= OnBoundPlayerChanged;
        _subscribed = false;
        Unbind();
    }

    private void OnBoundPlayerChanged()
    {
        var flash = PlayerBinder.InstanceIn(World)?.BoundPlayer?.GetComponent<FlashEffect>();
        if (ReferenceEquals(flash, _flashEffect)) return;
        Unbind();
        if (flash == null) return;
        _flashEffect = flash;
        flash.onFlashEffectDegreeChanged += SetFlashAlpha;
        flash.onGhostEffectDegreeChanged += SetGhostAlpha;
        SetFlashAlpha(flash.ClientFlashEffectDegree);
        SetGhostAlpha(flash.GhostEffectDegree);
        flash.ApplySpectatorState();
    }

    private void Unbind()
    {
        var old = _flashEffect;
        _flashEffect = null;
        if (old != null && Alive(old))
        {
            old.onFlashEffectDegreeChanged -= SetFlashAlpha;
            old.onGhostEffectDegreeChanged -= SetGhostAlpha;
            old.ClearSpectatorState();
        }
        SetFlashAlpha(0f);
        SetGhostAlpha(0f);
    }

    private void SetFlashAlpha(float degree) => SetAlpha(flashPanel, degree);

    private void SetGhostAlpha(float degree) => SetAlpha(ghostPanel, degree);

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image != null) image.Color = image.Color.WithAlpha(alpha);
    }
}
