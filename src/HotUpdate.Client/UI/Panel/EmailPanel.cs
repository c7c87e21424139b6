/*
 * Lists the player's mail in reused rows. The first show that finds the account manager subscribes
 * OnEmails to it, and that lasts until the panel is destroyed, so rows are also updated while the
 * panel is hidden. Each show draws the mails the manager already holds and asks for none itself.
 */
using System.Globalization;
using System.Numerics;
using Code.ApiEntity;
using Manager;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>"Email": the player's mail, newest as the backend sends it; a row opens the mail, its button deletes it.</summary>
public sealed class EmailPanel : EconomyPanel
{
    public const int MaxShown = 10;
    public static readonly Vector2 RowSize = new(1500f, 66f);
    public const string GiftIcon = "textures/lobby/mail_gift.png";
    public const string MessageIcon = "textures/lobby/mail_message.png";

    private readonly List<MessageItem> _rows = new();
    private UserInfoManager? _account;

    protected override void Listen(SkinEconomyManager economy, bool on) { }

    protected override void Show(object?[] args)
    {
        if (titleText != null) titleText.Value = "邮件";
        Buttons(("关闭", Close));
        // The stored manager marks that the handler is added, so showing again doesn't add it
        // twice.
        if (_account == null && UserInfoManager.InstanceIn(World) is { } account)
        {
            _account = account;
            account.onEmailsUpdate += OnEmails;
        }
        OnEmails(_account?.Emails ?? []);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Taken off the same manager it was added to.
        if (_account != null) _account.onEmailsUpdate -= OnEmails;
    }

    private void OnEmails(List<EmailMessage> emails)
    {
        if (content == null) return;
        // Nulls are dropped before the cut, so they don't use up one of the ten places.
        var shown = emails.Where(e => e != null).Take(MaxShown).ToList();
        while (_rows.Count < shown.Count)
        {
            var row = EconomyCards.MailRow(content, "Mail" + _rows.Count.ToString(CultureInfo.InvariantCulture), RowSize,
                Sprite.Create(new Texture2D(GiftIcon, 32, 32)), Sprite.Create(new Texture2D(MessageIcon, 32, 32)));
            // Rows step down by 74: index 2 sits at y -148.
            RectTransform.Of(row.GameObject).AnchoredPosition = new Vector2(0f, -_rows.Count * (RowSize.Y + 8f));
            _rows.Add(row);
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            _rows[i].GameObject.SetActive(i < shown.Count);
            if (i < shown.Count) _rows[i].SetMessage(shown[i]);
        }
        SetStatus(shown.Count == 0 ? "没有邮件" : "");
    }
}
