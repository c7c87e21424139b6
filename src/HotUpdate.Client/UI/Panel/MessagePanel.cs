/*
 * Draws the mail passed as the first argument and tells the backend when it is opened and when its
 * skin is claimed. The claim button appears only for a mail with a skin not yet received; without
 * a mail the texts are blank and only closing is offered.
 */
using Code.ApiEntity;
using Code.WebsocketApi;
using CommonUtil;
using Manager;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"Message": one mail's subject and text, marked read when opened; a mail's skin is received from here.</summary>
public sealed class MessagePanel : EconomyPanel
{
    public Text? bodyText;

    protected override void Listen(SkinEconomyManager economy, bool on) { }

    protected override void Show(object?[] args)
    {
        var mail = args.Length > 0 ? args[0] as EmailMessage : null;
        if (titleText != null) titleText.Value = EconomyText.Safe(mail?.subject);
        if (bodyText != null) bodyText.Value = mail == null ? "" : EconomyText.Safe(mail.content) + "\n\n" + TimeAgoConverter.ConvertToRelativeTime(mail.sendTime);
        SetStatus(mail is { skinId.Length: > 0 } ? (mail.receivedSkin ? "皮肤已领取" : "附件：皮肤") : "");
        if (mail is { readAlready: false }) EmailMessageApi.ReadMessage(mail.id);
        if (mail is { skinId.Length: > 0, receivedSkin: false })
            Buttons(("领取皮肤", () => Receive(mail)), ("关闭", Close));
        else Buttons(("关闭", Close));
    }

    private void Receive(EmailMessage mail)
    {
        // The buttons are replaced right after the request, so the same view cannot send the claim
        // twice.
        EmailMessageApi.ReceiveSkin(mail.id);
        Buttons(("关闭", Close));
        SetStatus("已领取，皮肤将放入库存");
    }
}
