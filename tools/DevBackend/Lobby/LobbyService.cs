using System.Globalization;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// Rooms and matchmaking of the local backend. Rooms: "CreateRoom"(mode, type), "JoinRoom"(code), "LeftRoom",
/// "KickPlayer"(username), "SwitchReady", "MoveToTeam"(0 Alpha, 1 Beta, 2 observers), "ChatInRoom"(text),
/// "StartMatch" and "StopMatch"; the room goes to its members as "JoinRoom", "UpdateRoomInfo" or "LeftRoom"
/// before the command is acknowledged, and a refusal is told with "Prompt" and changes nothing. A started
/// matchmaking room waits in its mode's queue until a match forms (a custom room starts at once with its teams
/// and observers); the match is entered in the match directory and handed to the server launcher, when there
/// is one. Once its server says "ServerReady", every listed player gets "GameMatchInfo" with the server's
/// address and port; a server that fails to start clears the assignment ("GameMatchInfoClear", "Prompt") and
/// takes its rooms out of matchmaking. Logged-in players get "AvailableGameModes".
/// </summary>
public sealed class LobbyService
{
    public const string CodeAlphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const string ServerFailed = "对局服务器启动失败，请重新匹配";
    public const string ServerLost = "对局服务器已断开，对局结束";

    private readonly object _gate = new();
    private readonly MatchDirectory _directory;
    private readonly Dictionary<string, LobbyMode> _modes;
    private readonly PlayerSessions _sessions;
    private readonly Dictionary<string, LobbyRoom> _rooms = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<long, LobbyRoom> _roomOf = new();
    private readonly Dictionary<string, LobbyMatch> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<BackendSession, string> _serverMatch = new();
    private readonly MatchmakingQueue _queue = new();
    private readonly HashSet<(long Player, string RoomCode)> _invites = new();
    private readonly Random _random;
    private int _matchCount;

    public LobbyService(GameAccounts accounts, MatchDirectory directory, PlayerSessions sessions, int seed = 1, IReadOnlyList<LobbyMode>? modes = null)
    {
        _sessions = sessions;
        Accounts = accounts;
        _directory = directory;
        _random = new Random(seed);
        _modes = (modes ?? LobbyMode.Defaults).ToDictionary(m => m.Name, StringComparer.Ordinal);
        accounts.LoggedIn += OnLoggedInAsync;
    }

    public GameAccounts Accounts { get; }

    /// <summary>Starts a match server for a formed match; without one, matches wait for a server started by hand.</summary>
    public IMatchServerLauncher? Launcher { get; set; }

    /// <summary>Refusals for the backend's console.</summary>
    public event Action<string>? Log;

    /// <summary>The address players are sent to.</summary>
    public string PublicAddress { get; set; } = "127.0.0.1";

    public IReadOnlyList<LobbyMatch> FormedMatches
    {
        get { lock (_gate) return _matches.Values.ToArray(); }
    }

    public LobbyRoom? RoomOf(long playerId)
    {
        lock (_gate) return _roomOf.GetValueOrDefault(playerId);
    }

    /// <summary>Answers the room and matchmaking commands of a logged-in socket; false for any other command.</summary>
    public async Task<bool> TryAnswerAsync(BackendSession session, BackendEnvelope envelope)
    {
        if (envelope.Command is not ("CreateRoom" or "JoinRoom" or "LeftRoom" or "KickPlayer" or "SwitchReady" or "MoveToTeam" or "ChatInRoom"
            or "StartMatch" or "StopMatch" or "ChangeRoomSettings" or "GetPublicRooms" or "AcceptRoomInvite"))
            return false;
        var pushes = new PushBatch();
        if (Accounts.PlayerOf(session) is not { } player)
        {
            pushes.Add(session, "Prompt", LobbyCommandHost.NotLoggedIn);
            Log?.Invoke("Refused " + envelope.Command + " from a socket that is not logged in");
        }
        else
        {
            LobbyMatch? formed;
            lock (_gate)
            {
                _sessions.Set(player.Id, session);
                formed = Handle(player, envelope.Command, envelope.Parameters ?? [], pushes);
            }
            if (formed != null) Launch(formed);
        }
        // The pushes go before the acknowledgement, so a caller that has the reply has what it caused to itself.
        await pushes.SendAsync().ConfigureAwait(false);
        await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
        return true;
    }

    /// <summary>Whether the player plays in a match that has not ended.</summary>
    public bool IsInMatch(long playerId)
    {
        lock (_gate) return _roomOf.GetValueOrDefault(playerId)?.Gaming == true;
    }

    /// <summary>Invites the target to the inviter's room: the RoomInviteInfo record, or the refusal.</summary>
    public string? Invite(long inviterId, long targetId, out string? invite)
    {
        invite = null;
        lock (_gate)
        {
            if (_roomOf.GetValueOrDefault(inviterId) is not { } room) return LobbyRoomRules.NotMember;
            if (room.TeamOf(targetId) != null) return "对方已在房间中";
            if (_roomOf.GetValueOrDefault(targetId)?.Gaming == true) return "好友正在游戏中";
            if (room.Matching || room.Gaming) return LobbyRoomRules.Busy;
            var inviter = room.Members.First(p => p.Id == inviterId);
            _invites.Add((targetId, room.Code));
            invite = new JsonObject
            {
                ["inviterId"] = inviterId,
                ["inviterNickname"] = inviter.Nickname,
                ["roomCode"] = room.Code,
                ["gameMode"] = room.GameMode,
                ["currentPlayerCount"] = room.MemberCount,
                ["maxPlayerCount"] = room.MaxPlayerCount,
            }.ToJsonString();
            return null;
        }
    }

    /// <summary>The formed match whose server speaks on the socket, while it has not ended.</summary>
    public LobbyMatch? MatchOfServer(BackendSession session)
    {
        lock (_gate) return _serverMatch.TryGetValue(session, out var id) ? _matches.GetValueOrDefault(id) : null;
    }

    /// <summary>The match id the socket's server registered with, even after its match ended.</summary>
    public string? MatchIdOfServer(BackendSession session)
    {
        lock (_gate) return _serverMatch.GetValueOrDefault(session);
    }

    /// <summary>The match is over: it is forgotten and its rooms are idle again, their members told.</summary>
    public void EndMatch(string matchId, PushBatch pushes)
    {
        lock (_gate)
        {
            if (!_matches.Remove(matchId, out var match)) return;
            foreach (var room in match.Rooms)
            {
                (room.Matching, room.Gaming, room.GameStartTime) = (false, false, null);
                room.Ready.Clear();
                if (_rooms.ContainsKey(room.Code)) PushRoom(pushes, room);
            }
        }
    }

    /// <summary>
    /// A match server's "ServerStarted": the socket belongs to that match from now on. Should the socket close
    /// before the match's close report, the match fails, so no room stays in a match that nobody plays.
    /// </summary>
    public void ServerStarted(BackendSession session, string? matchId)
    {
        if (matchId == null) return;
        lock (_gate) _serverMatch[session] = matchId;
        _ = session.Closed.ContinueWith(_ => FailMatchAsync(matchId), TaskScheduler.Default).Unwrap();
    }

    /// <summary>A match server's "ServerReady": its players are sent to it.</summary>
    public async Task ServerReadyAsync(BackendSession session)
    {
        var pushes = new PushBatch();
        string? matchId;
        lock (_gate)
        {
            if (!_serverMatch.TryGetValue(session, out matchId) || !_matches.TryGetValue(matchId, out var match) || match.Ready) return;
            match.Ready = true;
            var assignment = match.ToJson();
            assignment["serverIp"] = PublicAddress;
            assignment["serverPort"] = _directory.ServerPorts.GetValueOrDefault(matchId);
            foreach (var player in match.Players) PushTo(pushes, player.Id, "GameMatchInfo", assignment.ToJsonString());
        }
        Launcher?.MarkReady(session, matchId);
        await pushes.SendAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The match's server never came up, or went away before its close report: its players lose the assignment
    /// and their rooms leave matchmaking. A match that already ended is left alone.
    /// </summary>
    public async Task FailMatchAsync(string matchId)
    {
        var pushes = new PushBatch();
        lock (_gate)
        {
            if (!_matches.Remove(matchId, out var match)) return;
            foreach (var player in match.Players)
            {
                PushTo(pushes, player.Id, "GameMatchInfoClear");
                PushTo(pushes, player.Id, "Prompt", match.Ready ? ServerLost : ServerFailed);
            }
            foreach (var room in match.Rooms)
            {
                (room.Matching, room.Gaming, room.GameStartTime) = (false, false, null);
                PushRoom(pushes, room);
            }
        }
        await pushes.SendAsync().ConfigureAwait(false);
    }

    private Task OnLoggedInAsync(BackendSession session, LobbyPlayer player)
    {
        _sessions.Set(player.Id, session);
        var names = new JsonArray(_modes.Keys.Select(m => (JsonNode)m).ToArray());
        return session.PushAsync("AvailableGameModes", names.ToJsonString(), "[1,2]");
    }

    private LobbyMatch? Handle(LobbyPlayer player, string command, string?[] parameters, PushBatch pushes)
    {
        var first = parameters.Length > 0 ? parameters[0] : null;
        var room = _roomOf.GetValueOrDefault(player.Id);
        string? refusal;
        switch (command)
        {
            case "CreateRoom":
                refusal = CreateRoom(player, first, parameters.Length > 1 ? parameters[1] : null, pushes);
                break;
            case "JoinRoom":
                refusal = JoinRoom(player, first, pushes);
                break;
            case "LeftRoom":
                if (room == null) refusal = LobbyRoomRules.NotMember;
                else
                {
                    Leave(room, player.Id, pushes);
                    refusal = null;
                }
                break;
            case "AcceptRoomInvite":
                var code = first?.Trim() ?? "";
                refusal = _invites.Remove((player.Id, code.ToUpperInvariant())) ? JoinRoom(player, code, pushes) : "邀请已失效";
                break;
            case "ChangeRoomSettings":
                refusal = room == null ? LobbyRoomRules.NotMember : ChangeSettings(room, player.Id, parameters);
                break;
            case "GetPublicRooms":
                var rows = _rooms.Values.Where(r => r.IsPublic).OrderBy(r => r.Code, StringComparer.Ordinal).Select(r => (JsonNode)r.ToListItemJson()).ToArray();
                PushTo(pushes, player.Id, "ResponsePublicRooms", new JsonArray(rows).ToJsonString());
                refusal = null;
                break;
            case "KickPlayer":
                refusal = Kick(player, room, first, pushes);
                break;
            case "SwitchReady":
                refusal = room == null ? LobbyRoomRules.NotMember : LobbyRoomRules.SwitchReady(room, player.Id);
                break;
            case "MoveToTeam":
                refusal = room == null ? LobbyRoomRules.NotMember
                    : int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var team) ? LobbyRoomRules.MoveToTeam(room, player.Id, team) : LobbyRoomRules.UnknownTeam;
                break;
            case "ChatInRoom":
                refusal = Chat(player, room, first, pushes);
                break;
            case "StartMatch":
                refusal = room == null ? LobbyRoomRules.NotMember : LobbyRoomRules.CanStart(room, player.Id);
                if (refusal == null) return StartMatch(room!, pushes);
                break;
            case "StopMatch":
                refusal = room == null ? LobbyRoomRules.NotMember : LobbyRoomRules.CanStop(room, player.Id);
                if (refusal == null)
                {
                    room!.Matching = false;
                    _queue.Remove(room);
                }
                break;
            default:
                return null;
        }
        if (refusal != null)
        {
            PushTo(pushes, player.Id, "Prompt", refusal);
            Log?.Invoke("Refused " + command + " from " + player.Username + ": " + refusal);
        }
        else if (command is "SwitchReady" or "MoveToTeam" or "StopMatch" or "ChangeRoomSettings") PushRoom(pushes, room!);
        return null;
    }

    private string? CreateRoom(LobbyPlayer player, string? mode, string? type, PushBatch pushes)
    {
        if (mode == null || !_modes.TryGetValue(mode, out var lobbyMode)) return "不支持的游戏模式";
        var roomType = int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        if (roomType is not (LobbyRoom.MatchType or LobbyRoom.CustomType)) return "不支持的房间类型";
        if (_roomOf.TryGetValue(player.Id, out var old)) Leave(old, player.Id, pushes);
        var room = new LobbyRoom(NewRoomCode(), lobbyMode.Name, roomType, lobbyMode.TeamSize, lobbyMode.Maps);
        LobbyRoomRules.Join(room, player);
        _rooms[room.Code] = room;
        _roomOf[player.Id] = room;
        PushTo(pushes, player.Id, "JoinRoom", room.ToJson().ToJsonString());
        return null;
    }

    private string? ChangeSettings(LobbyRoom room, long playerId, string?[] parameters)
    {
        var args = new ParameterReader(parameters);
        var names = new[] { args.Text(1), args.Text(2) }.Select(n => n?.Trim()).ToArray();
        if (LobbyRoomRules.CanChangeSettings(room, playerId, args.Int(0), names[0], names[1], args.Bool(3)) is { } refusal) return refusal;
        if (names.Any(n => !_directory.IsSafe(n))) return "队伍名包含敏感词";
        room.MapIndex = args.Int(0)!.Value;
        // Markup in a team name would restyle every member's room panel; the brackets are shown full-width.
        room.TeamAlphaName = LobbyRoomRules.Neutralise(names[0]!);
        room.TeamBetaName = LobbyRoomRules.Neutralise(names[1]!);
        room.IsPublic = args.Bool(3)!.Value;
        return null;
    }

    private string? JoinRoom(LobbyPlayer player, string? code, PushBatch pushes)
    {
        if (code == null || !_rooms.TryGetValue(code.Trim(), out var room)) return "房间不存在";
        if (room.Kicked.Contains(player.Id)) return "你已被踢出该房间";
        if (room.TeamOf(player.Id) != null) return null;
        if (LobbyRoomRules.Join(room, player) is { } refusal) return refusal;
        if (_roomOf.TryGetValue(player.Id, out var old)) Leave(old, player.Id, pushes);
        _roomOf[player.Id] = room;
        PushTo(pushes, player.Id, "JoinRoom", room.ToJson().ToJsonString());
        PushRoom(pushes, room, except: player.Id);
        return null;
    }

    private string? Kick(LobbyPlayer host, LobbyRoom? room, string? username, PushBatch pushes)
    {
        if (room == null) return LobbyRoomRules.NotMember;
        if (room.HostId != host.Id) return LobbyRoomRules.NotHost;
        if (room.Members.FirstOrDefault(p => p.Username == username) is not { } kicked || kicked.Id == host.Id) return "玩家不在房间中";
        if (room.Matching || room.Gaming) return LobbyRoomRules.Busy;
        room.Kicked.Add(kicked.Id);
        Leave(room, kicked.Id, pushes);
        PushTo(pushes, kicked.Id, "Prompt", "你已被房主踢出房间");
        return null;
    }

    private string? Chat(LobbyPlayer player, LobbyRoom? room, string? text, PushBatch pushes)
    {
        if (room == null) return LobbyRoomRules.NotMember;
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!_directory.IsSafe(text)) return "消息包含敏感词";
        // Markup in a line would restyle everyone's chat; the angle brackets are shown as full-width ones.
        var line = LobbyRoomRules.Neutralise(player.Nickname) + ": " + LobbyRoomRules.Neutralise(text.Trim());
        foreach (var member in room.Members) PushTo(pushes, member.Id, "ChatInRoom", line);
        return null;
    }

    private void Leave(LobbyRoom room, long playerId, PushBatch pushes)
    {
        LobbyRoomRules.Leave(room, playerId);
        _roomOf.Remove(playerId);
        PushTo(pushes, playerId, "LeftRoom");
        if (room.MemberCount == 0)
        {
            _rooms.Remove(room.Code);
            _queue.Remove(room);
            return;
        }
        if (room.Matching && !room.Gaming)
        {
            // A room that changed while queued leaves the queue; its host starts again.
            room.Matching = false;
            _queue.Remove(room);
        }
        PushRoom(pushes, room);
    }

    private LobbyMatch? StartMatch(LobbyRoom room, PushBatch pushes)
    {
        var mode = _modes[room.GameMode];
        LobbyMatch? match = null;
        if (room.GameModeType == LobbyRoom.CustomType) match = Form(room.GameMode, [room], [], room.Observers.ToList(), customRoom: room);
        else
        {
            room.Matching = true;
            _queue.Enqueue(room);
            if (_queue.TryForm(room.GameMode, mode.TeamSize, mode.ServerSeats) is { } sides)
                match = Form(room.GameMode, sides.Alpha, sides.Beta, [], customRoom: null);
        }
        PushRoom(pushes, room);
        if (match != null)
            foreach (var matched in match.Rooms.Where(r => r != room)) PushRoom(pushes, matched);
        return match;
    }

    private LobbyMatch Form(string mode, List<LobbyRoom> alpha, List<LobbyRoom> beta, List<LobbyPlayer> observers, LobbyRoom? customRoom)
    {
        var id = "dev-" + (++_matchCount).ToString(CultureInfo.InvariantCulture) + "-" + _random.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        var first = alpha.Concat(beta).First();
        var match = customRoom != null
            ? new LobbyMatch(id, mode, LobbyRoom.CustomType, first.Maps[first.MapIndex], customRoom.TeamAlphaName, customRoom.TeamBetaName,
                customRoom.Alpha.ToList(), customRoom.Beta.ToList(), observers, [customRoom])
            : new LobbyMatch(id, mode, LobbyRoom.MatchType, first.Maps[first.MapIndex], "Alpha", "Beta",
                alpha.SelectMany(r => r.Members).ToList(), beta.SelectMany(r => r.Members).ToList(), observers, alpha.Concat(beta).ToList());
        foreach (var room in match.Rooms) (room.Matching, room.Gaming, room.GameStartTime) = (true, true, match.StartTime);
        _matches[id] = match;
        _directory.SetMatch(id, match.ToJson().ToJsonString());
        return match;
    }

    private void Launch(LobbyMatch match)
    {
        if (Launcher is not { } launcher) return;
        launcher.Launch(match.Id, () => _ = FailMatchAsync(match.Id));
    }

    private string NewRoomCode()
    {
        while (true)
        {
            var code = string.Create(6, _random, (chars, random) =>
            {
                for (var i = 0; i < chars.Length; i++) chars[i] = CodeAlphabet[random.Next(CodeAlphabet.Length)];
            });
            if (!_rooms.ContainsKey(code)) return code;
        }
    }

    private void PushRoom(PushBatch pushes, LobbyRoom room, long except = 0)
    {
        var json = room.ToJson().ToJsonString();
        foreach (var member in room.Members)
            if (member.Id != except) PushTo(pushes, member.Id, "UpdateRoomInfo", json);
    }

    private void PushTo(PushBatch pushes, long playerId, string command, params string?[] parameters) => _sessions.PushTo(pushes, playerId, command, parameters);
}
