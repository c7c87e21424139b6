namespace Code.ApiEntity;

/// <summary>One announcement; <c>type</c> is an AnnouncementType number.</summary>
public sealed class Announcement
{
    public long id;
    public int type;
    public string? title;
    public string? content;
    public bool deleted;
    public string? createTime;
    public string? createdByNickname;
    public string? createdByUsername;
}
