using Code.ApiEntity;

namespace Code.Entity;

/// <summary>One player of a match; compared by reference, one record per player.</summary>
public sealed class PlayerInfo
{
    public long id;
    public string? username;
    public string? nickname;
    public string? nicknameColor;
    public PlayerGroup playerGroup;
    public Dictionary<string, EquippedSkinInfo>? SkinConfig;

    public PlayerInfo(PlayerMetaInfo meta, PlayerGroup group)
    {
        ArgumentNullException.ThrowIfNull(meta);
        id = meta.id;
        username = meta.username;
        nickname = meta.nickname;
        nicknameColor = meta.nicknameColor;
        playerGroup = group;
    }
}
