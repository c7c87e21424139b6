using Character;
using Code.ItemTypes;

namespace GameLogic;

// What every client does: the mask by the thrower's visibility, the band tint and the hit sound.
public sealed partial class Nade
{
    protected override void OnStartClient()
    {
        if (spriteRenderer == null) return;
        var thrower = PlayerObjectUtil.GetClientPlayerObject(NetworkManager?.ClientManager, OwnerId);
        var visible = thrower?.GetComponent<VisibilityControl>()?.IsVisible() ?? false;
        spriteRenderer.MaskInteraction = CharacterRendererRules.MaskForVisibility(visible);
        spriteRenderer.SortingOrder = NadeSortingOrder;
        Tint(CurrentHeightBand);
    }

    private void Tint(NadeHeightBand band)
    {
        if (spriteRenderer != null && IsClient) spriteRenderer.Color = NadeHeightRules.ColorOf(band);
    }

    private void OnHitSoundPlay() => _audioSource?.Play();

    // A type this client's catalogue does not know leaves the sound unset.
    private void OnSetItemType(string? itemTypeId)
    {
        if (_audioSource != null && ItemTypeManager.GetItemType(itemTypeId, World) is NadeType { hitSound: { } hitSound })
            _audioSource.Clip = hitSound;
    }
}
