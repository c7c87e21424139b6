/*
 * Carries a room's state as plain data; the lists may be null, so check them before use.
 */
namespace Code.ApiEntity;

/// <summary>A lobby room with its teams and settings.</summary>
public sealed class RoomInfo
{
    public string? roomCode;
    public string? gameMode;
    public GameModeType gameModeType;
    public int teamSize;
    public List<string>? maps;
    /// <summary>
    /// Nothing here ties this to the length of maps, so check the range before indexing.
    /// </summary>
    public int mapIndex;
    public string? teamAlphaName;
    public string? teamBetaName;
    public List<PlayerMetaInfo>? teamAlphaPlayers;
    public List<PlayerMetaInfo>? teamBetaPlayers;
    public List<PlayerMetaInfo>? observers;
    /// <summary>
    /// Holds bare ids, unlike the team lists, so match them against PlayerMetaInfo.id.
    /// </summary>
    public List<long>? readyPlayers;
    public long hostId;
    public bool matching;
    public bool gaming;
    public bool isPublic;
    public string? roomName;
    public int maxPlayerCount;
    public int currentPlayerCount;
}
