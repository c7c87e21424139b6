/*
 * Shows the first pending gifts as a grid of reused cards, each able to accept or refuse its gift.
 * Show fills the cards at once from the list the economy manager already holds, then asks it for a
 * refresh; an update raised through the event hooked in Listen runs the same OnGifts. Answer sends
 * the player's choice and hides that card without waiting for a reply.
 */
using System.Globalization;
using System.Numerics;
using Code.ApiEntity;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"Gift": the gifts waiting for the player's answer, each accepted or refused.</summary>
public sealed class GiftPanel : EconomyPanel
{
    public const int MaxShown = 12;
    public static readonly Vector2 CardSize = new(260f, 380f);

    private readonly List<GiftItem> _cards = new();

    protected override void Listen(SkinEconomyManager economy, bool on)
    {
        if (on) economy.onPendingGiftsUpdate += OnGifts;
        else economy.onPendingGiftsUpdate -= OnGifts;
    }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "收到的礼物";
        Buttons(("关闭", Close));
        if (Economy is { } economy)
        {
            OnGifts(economy.PendingGifts);
            economy.RefreshPendingGifts();
        }
    }

    private void OnGifts(List<GiftInfo> gifts)
    {
        if (content == null) return;
        var shown = gifts.Where(g => g != null).Take(MaxShown).ToList();
        // Cards are added only when the list outgrows them and are kept afterwards; the loop below
        // hides the surplus.
        while (_cards.Count < shown.Count)
        {
            var card = EconomyCards.GiftCard(content, "Gift" + _cards.Count.ToString(CultureInfo.InvariantCulture), CardSize);
            // Six cards to a row, rows running downwards: index 7 is column 1, row 1, at (276,
            // -396).
            RectTransform.Of(card.GameObject).AnchoredPosition = new Vector2(_cards.Count % 6 * (CardSize.X + 16f), -(_cards.Count / 6) * (CardSize.Y + 16f));
            _cards.Add(card);
        }
        for (var i = 0; i < _cards.Count; i++)
        {
            _cards[i].GameObject.SetActive(i < shown.Count);
            if (i < shown.Count) _cards[i].SetData(shown[i], g => Answer(g, true), g => Answer(g, false));
        }
        SetStatus(shown.Count == 0 ? "没有待处理的礼物" : "");
    }

    private void Answer(GiftInfo gift, bool accept)
    {
        Economy?.GiftResolve(gift.giftTransactionId, accept);
        // The answered card goes at once; the backend's next list confirms it.
        var card = _cards.FirstOrDefault(c => c.GameObject.ActiveSelf && ReferenceEquals(c.Gift, gift));
        // Matched by reference among visible cards, so a card that has since taken another gift
        // stays shown.
        card?.GameObject.SetActive(false);
    }
}
