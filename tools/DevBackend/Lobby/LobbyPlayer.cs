using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>A logged-in player as rooms and matches show it; the join token stays with the account.</summary>
public sealed record LobbyPlayer(long Id, string Username, string Nickname, string NicknameColor, int Level, string? EquippedTitleJson = null)
{
    /// <summary>The player as the game's PlayerMetaInfo record, without its token.</summary>
    public JsonObject ToJson() => new()
    {
        ["id"] = Id,
        ["username"] = Username,
        ["nickname"] = Nickname,
        ["nicknameColor"] = NicknameColor,
        ["level"] = Level,
        ["equippedTitle"] = EquippedTitleJson == null ? null : JsonNode.Parse(EquippedTitleJson),
    };
}
