/*
 * Presents one pending gift and routes its accept and reject clicks. SetData wires the buttons,
 * stores the gift with its callbacks, then fills the texts and lets EconomyItemFace draw the item.
 * A click later reads those stored fields, so the latest SetData decides which gift is answered.
 */
using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A gift waiting for an answer: who sent it, how long it waits, the item's face, accept and reject.</summary>
public sealed class GiftItem : Component
{
    public Image? caseIconImage;
    public Image? skinIconImage;
    public Image? rarityBgImage;
    public Text? itemNameText;
    public Text? weaponTypeText;
    public Text? wearText;
    public Text? wearValueText;
    public WearMaskApplier? wearMaskApplier;
    public Text? senderText;
    public Text? expireText;
    public Button? acceptButton;
    public Button? rejectButton;

    private readonly List<Button> _wired = new();
    private GiftInfo? _gift;
    private Action<GiftInfo>? _onAccept;
    private Action<GiftInfo>? _onReject;

    public GiftInfo? Gift => _gift;

    /// <summary>
    /// Replaceable clock; SetData reads it once per call, so the expiry text stays as computed
    /// until the next SetData.
    /// </summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void Awake() => Wire();

    public void SetData(GiftInfo? giftInfo, Action<GiftInfo>? onAccept, Action<GiftInfo>? onReject)
    {
        Wire();
        (_gift, _onAccept, _onReject) = (giftInfo, onAccept, onReject);
        // A null gift leaves the old texts in place, but _gift is already null, so Call ignores
        // clicks.
        if (giftInfo == null) return;
        ViewParts.SetText(senderText, "来自" + EconomyText.Safe(giftInfo.senderNickname) + "的");
        ViewParts.SetText(expireText, EconomyTimeText.FormatExpireTime(giftInfo.expireAt, Now()));
        if (giftInfo.item != null)
            new EconomyItemFace(caseIconImage, skinIconImage, rarityBgImage, itemNameText, weaponTypeText, wearText, wearValueText, wearMaskApplier).Apply(giftInfo.item, World);
    }

    private void Wire()
    {
        ViewParts.Wire(_wired, acceptButton, () => Call(_onAccept));
        ViewParts.Wire(_wired, rejectButton, () => Call(_onReject));
    }

    private void Call(Action<GiftInfo>? callback)
    {
        if (_gift != null) callback?.Invoke(_gift);
    }
}
