using Code.ApiEntity;

namespace Code.Replay;

/// <summary>One roster entry of a replay header; a player's index is its position in the roster.</summary>
public class ReplayPlayerInfo
{
    /// <summary>0 marks an empty slot.</summary>
    public long playerId;
    public string? nickname;
    public string? nicknameColor;
    /// <summary>0 counter-terrorists, 1 terrorists, 2 none.</summary>
    public int team;
    /// <summary>-1 unknown, else 0 team Alpha, 1 team Beta, 2 observer.</summary>
    public int playerGroup = -1;
    public bool isBot;
    public Dictionary<string, EquippedSkinInfo>? skins;
}
