using Code.ApiEntity;
using Code.WebsocketApi;
using CommonUtil;
using Framework.UI;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>
/// A mail row: its subject, gift or message icon, when it came and when it expires, white until read. A
/// click opens the mail; delete asks first, and refuses while the mail's skin waits to be received.
/// </summary>
public sealed class MessageItem : Component
{
    public const string MessagePanel = "Message";
    public const string UnreceivedSkin = "邮件中有未领取的皮肤。";
    public const string ConfirmDelete = "确定要删除邮件吗？";

    public Text? titleText;
    public Text? sendTime;
    public Text? expirationTime;
    public Image? iconImage;
    public Button? deleteButton;
    public Color readedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Sprite? giftIcon;
    public Sprite? messageIcon;
    public Image? image;

    private readonly List<Button> _wired = new();
    private EmailMessage? _message;

    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void Awake() => Wire();

    public void SetMessage(EmailMessage? message)
    {
        Wire();
        _message = message;
        if (message == null) return;
        ViewParts.SetText(titleText, EconomyText.Safe(message.subject));
        ViewParts.SetColor(image, message.readAlready ? readedColor : Color.White);
        if (Alive(iconImage)) iconImage!.Sprite = string.IsNullOrEmpty(message.skinId) ? messageIcon : giftIcon;
        ViewParts.SetText(sendTime, TimeAgoConverter.ConvertToRelativeTime(message.sendTime));
        ViewParts.SetText(expirationTime, ExpiryText(message.expirationTime, Now()));
    }

    /// <summary>How long a mail stays; one already past reads as expired, never as a negative count.</summary>
    public static string ExpiryText(DateTime expiration, DateTime now) =>
        expiration <= now ? EconomyTimeText.Expired : TimeAgoConverter.ConvertToFutureTime(expiration) + "过期";

    private void Open()
    {
        if (_message != null) _ = PanelManager.InstanceIn(World)?.ShowPanelAsync(MessagePanel, _message);
    }

    private void Delete()
    {
        if (_message is not { } message) return;
        var panels = PanelManager.InstanceIn(World);
        if (!string.IsNullOrEmpty(message.skinId) && !message.receivedSkin) panels?.ShowPanel("Prompt", UnreceivedSkin);
        else panels?.ShowPanel("Prompt", ConfirmDelete, (Action)(() => EmailMessageApi.DeleteMessage(message.id)));
    }

    private void Wire()
    {
        ViewParts.Wire(_wired, GetComponent<Button>(), Open);
        ViewParts.Wire(_wired, deleteButton, Delete);
    }
}
