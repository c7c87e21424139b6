namespace Code.ApiEntity;

/// <summary>One page of the friend list.</summary>
public sealed class FriendListPage
{
    public FriendInfo[]? items;
    public int page;
    public int size;
    public long total;
    public int totalPages;
    public bool hasMore;
}
