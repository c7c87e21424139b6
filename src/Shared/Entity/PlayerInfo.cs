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

    /// <summary>
    /// The player's network connection on the server (a <c>QEX.Net.NetworkConnection</c>; this library does
    /// not reference the network layer); null for a bot and until the player connects.
    /// </summary>
    public object? CurrentConnection;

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
