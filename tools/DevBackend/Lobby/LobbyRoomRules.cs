namespace QEX.DevBackend;

/// <summary>
/// What members may do to a room. Each operation either changes the room and returns null, or changes nothing
/// and returns the refusal the player is told.
/// </summary>
public static class LobbyRoomRules
{
    public const string Busy = "房间正在匹配或游戏中";
    public const string Full = "房间已满";
    public const string NotMember = "你不在房间中";
    public const string NotHost = "只有房主可以进行此操作";
    public const string HostNeedsNoReady = "房主无需准备";
    public const string UnknownTeam = "队伍无效";
    public const string ReadyCannotMove = "请先取消准备";
    public const string TeamFull = "该队伍已满";
    public const string NotAllReady = "还有玩家未准备";
    public const string AlreadyMatching = "已在匹配中";
    public const string NotMatching = "当前未在匹配";

    public const string BadSettings = "房间设置无效";
    public const int MaxTeamName = 16;

    /// <summary>Angle brackets shown as full-width ones, so a player's text cannot carry rich-text tags.</summary>
    public static string Neutralise(string text) => text.Replace('<', '＜').Replace('>', '＞');

    /// <summary>The host's settings of an idle room: a map of its list and team names of 1 to 16 characters.</summary>
    public static string? CanChangeSettings(LobbyRoom room, long playerId, int? mapIndex, string? alphaName, string? betaName, bool? isPublic)
    {
        if (room.TeamOf(playerId) == null) return NotMember;
        if (room.HostId != playerId) return NotHost;
        if (room.Matching || room.Gaming) return Busy;
        if (mapIndex is not { } map || map < 0 || map >= room.Maps.Count || isPublic == null) return BadSettings;
        return new[] { alphaName, betaName }.Any(n => string.IsNullOrEmpty(n) || n.Length > MaxTeamName) ? BadSettings : null;
    }

    /// <summary>Seats the player in the first team with room; a member joining again changes nothing.</summary>
    public static string? Join(LobbyRoom room, LobbyPlayer player)
    {
        if (room.TeamOf(player.Id) != null) return null;
        if (room.Matching || room.Gaming) return Busy;
        foreach (var team in new[] { LobbyTeam.Alpha, LobbyTeam.Beta, LobbyTeam.Observers })
        {
            if (room.Team(team).Count >= room.Capacity(team)) continue;
            room.Team(team).Add(player);
            if (room.MemberCount == 1) room.HostId = player.Id;
            return null;
        }
        return Full;
    }

    /// <summary>Takes the player out; a leaving host hands the room to the first member left. True when it was a member.</summary>
    public static bool Leave(LobbyRoom room, long playerId)
    {
        if (room.TeamOf(playerId) is not { } team) return false;
        room.Team(team).RemoveAll(p => p.Id == playerId);
        room.Ready.Remove(playerId);
        if (room.HostId == playerId)
        {
            room.HostId = room.Members.FirstOrDefault()?.Id ?? 0;
            room.Ready.Remove(room.HostId);
        }
        return true;
    }

    public static string? SwitchReady(LobbyRoom room, long playerId)
    {
        if (room.TeamOf(playerId) == null) return NotMember;
        if (room.HostId == playerId) return HostNeedsNoReady;
        if (room.Matching || room.Gaming) return Busy;
        if (!room.Ready.Remove(playerId)) room.Ready.Add(playerId);
        return null;
    }

    public static string? MoveToTeam(LobbyRoom room, long playerId, int team)
    {
        if (room.TeamOf(playerId) is not { } current) return NotMember;
        if (!Enum.IsDefined((LobbyTeam)team)) return UnknownTeam;
        var target = (LobbyTeam)team;
        if (target == current) return null;
        if (room.Ready.Contains(playerId)) return ReadyCannotMove;
        if (room.Matching || room.Gaming) return Busy;
        if (room.Team(target).Count >= room.Capacity(target)) return TeamFull;
        var player = room.Team(current).First(p => p.Id == playerId);
        room.Team(current).Remove(player);
        room.Team(target).Add(player);
        return null;
    }

    /// <summary>The host's start: a custom room needs every other member ready.</summary>
    public static string? CanStart(LobbyRoom room, long playerId)
    {
        if (room.TeamOf(playerId) == null) return NotMember;
        if (room.HostId != playerId) return NotHost;
        if (room.Matching || room.Gaming) return AlreadyMatching;
        if (room.GameModeType == LobbyRoom.CustomType && room.Members.Any(p => p.Id != room.HostId && !room.Ready.Contains(p.Id))) return NotAllReady;
        return null;
    }

    public static string? CanStop(LobbyRoom room, long playerId)
    {
        if (room.TeamOf(playerId) == null) return NotMember;
        if (room.HostId != playerId) return NotHost;
        return room.Matching && !room.Gaming ? null : NotMatching;
    }
}
