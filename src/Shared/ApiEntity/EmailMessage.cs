/*
 * Carries one mail as plain data; the two times are not nullable, so one that is never set holds
 * DateTime's default, year 1, rather than null.
 */
namespace Code.ApiEntity;

/// <summary>One mail, possibly carrying a skin.</summary>
public sealed class EmailMessage
{
    public long id;
    public string? subject;
    public string? content;
    public bool readAlready;
    public string? skinId;
    public bool receivedSkin;
    public DateTime sendTime;
    public DateTime expirationTime;
}
