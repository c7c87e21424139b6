using Character;
using QEX.Engine.UI;
using QEX.Net;

namespace UI;

/// <summary>
/// The flash overlay of the HUD: the white-out and the ghost image of the character the local view binds,
/// each degree the alpha of its image. It follows every bind and unbind; it is never hidden.
/// </summary>
public sealed class FlashUIEffect : BindingFollower
{
    public Image? flashPanel;
    public Image? ghostPanel;

    private FlashEffect? _flashEffect;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Unbind();
    }

    protected override void Follow(NetworkObject? character)
    {
        var flash = character?.GetComponent<FlashEffect>();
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
