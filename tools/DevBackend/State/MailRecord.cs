namespace QEX.DevBackend;

/// <summary>One mail of a player, perhaps with a skin (by its client id) to receive.</summary>
public sealed class MailRecord
{
    public long Id { get; set; }
    public string Subject { get; set; } = "";
    public string Content { get; set; } = "";
    public bool Read { get; set; }
    public string? SkinId { get; set; }
    public bool ReceivedSkin { get; set; }
    public DateTime SendTime { get; set; }
    public DateTime ExpirationTime { get; set; }
}
