namespace Code.ApiEntity;

/// <summary>The backend's record of a logged-in player; <c>token</c> is the join token for match servers.</summary>
public sealed class PlayerMetaInfo
{
    public long id;
    public string? username;
    public string? nickname;
    public string? nicknameColor;
    public string? token;
    public int level;
    public string? friendCode;
    public EquippedTitleInfo? equippedTitle;

    public int GetDisplayLevel() => level >= 2 ? level : 1;
}
