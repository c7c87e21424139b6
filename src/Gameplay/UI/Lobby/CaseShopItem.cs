/*
 * Fills a shop row from a CaseInfo and stores the case with its callback; the click handler reads
 * both at click time, so a refilled row hands over its newest case.
 */
using Code.ApiEntity;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A case on sale: its closed icon, name and price; a click hands the case to the shop.</summary>
public sealed class CaseShopItem : Component
{
    public Image? iconImage;
    public Text? nameText;
    public Text? priceText;
    public Button? clickButton;

    private readonly List<Button> _wired = new();
    private CaseInfo? _case;
    private Action<CaseInfo>? _onClick;

    protected override void Awake() => Wire();

    public void SetData(CaseInfo? caseInfo, Action<CaseInfo>? onClick)
    {
        Wire();
        (_case, _onClick) = (caseInfo, onClick);
        // A null case leaves the earlier texts and icon standing, but clicks then do nothing
        // because _case is already null.
        if (caseInfo == null) return;
        ViewParts.SetText(nameText, EconomyText.Safe(caseInfo.name));
        ViewParts.SetText(priceText, EconomyText.Number(caseInfo.price));
        // With no client id or no loaded icon, the picture already on the image stays.
        if (!string.IsNullOrEmpty(caseInfo.clientId) && CaseIconLoader.Load(caseInfo.clientId, opened: false) is { } icon && Alive(iconImage))
            iconImage!.Sprite = icon;
    }

    private void Wire() => ViewParts.Wire(_wired, clickButton, () =>
    {
        if (_case != null) _onClick?.Invoke(_case);
    });
}
