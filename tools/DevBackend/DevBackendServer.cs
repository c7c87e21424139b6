using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace QEX.DevBackend;

/// <summary>
/// A local stand-in for the online backend on 127.0.0.1: the WebSocket remote calls on "/ws" (certification,
/// replies, pushes, heartbeat, close) and the plain HTTP endpoints. Replies and pushes can be scripted. It
/// keeps one player configuration in memory for its lifetime, as the backend keeps a player's: every
/// "UpdatePlayerConfig" and "RemovePlayerConfig" is acknowledged and followed by the whole configuration as
/// the push "PlayerConfig", which a newly certified socket also gets when the configuration is not empty.
/// </summary>
public sealed class DevBackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly DevBackendOptions _options;
    private readonly List<BackendSession> _sessions = new();
    private readonly ConcurrentDictionary<string, Func<BackendEnvelope, string?[]?>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ScriptedHttpResponse> _httpResponses = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<HttpRequestRecord> _httpRequests = new();
    private readonly Dictionary<string, string> _playerConfig = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stopping = new();
    private const string GameSocketPath = "/api/ws/game";
    private TaskCompletionSource _sessionAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private DevBackendServer(WebApplication app, DevBackendOptions options)
    {
        _app = app;
        _options = options;
        Replays = new ReplayService(options.SecretKey);
        Store = new StoreOpenApi(options.StoreUploadSecret);
        StoreAccounts = new StoreService { ClientId = options.StoreClientId ?? "", ClientToken = options.StoreClientToken ?? "" };
        State = new LobbyStore(options.Seed, options.Clock, options.StatePath);
        Accounts = new GameAccounts(StoreAccounts, Matches, State);
        Lobby = new LobbyService(Accounts, Matches, PlayerSessions, options.Seed);
        Commands = new LobbyCommandHost(Accounts, State, PlayerSessions);
        Economy = new EconomyCommands(new EconomyRules(State, options.Economy));
        Economy.Register(Commands);
        Friends = new FriendCommands(new FriendRules(State), Lobby, Accounts);
        Friends.Register(Commands);
        Accounts.LoggedOut += (session, id) => PlayerSessions.Remove(id, session);
        Progress = new ProgressCommands(Economy.Rules);
        Progress.Register(Commands);
        MatchEnd = new MatchEndService(State, PlayerSessions, Lobby, Accounts, Economy);
        Accounts.NewAccount += profile => ProgressCommands.SendWelcomeMail(State, profile);
        Accounts.EquippedTitle = TitleRules.Equipped;
        Accounts.MailsJson = id =>
        {
            lock (State.Gate) return State.Profile(id) is { } profile ? ProgressCommands.MailsJson(profile) : "[]";
        };
        Economy.Unboxed += ProgressCommands.PushTitles;
        AdRewards = new AdRewardEndpoint(options.AdRewards, State, PlayerSessions, Economy);
        Commands.Log += WriteLog;
        State.Log += WriteLog;
        Lobby.Log += WriteLog;
        AdRewards.Log += WriteLog;
        AdRewards.DoubleExperience = MatchEnd.DoubleExperience;
    }

    /// <summary>Refusals and other lines for the backend's console.</summary>
    public event Action<string>? Log;

    /// <summary>The lobby's profiles, friends, items and results.</summary>
    public LobbyStore State { get; }

    /// <summary>Which socket each logged-in player is on.</summary>
    public PlayerSessions PlayerSessions { get; } = new();

    /// <summary>The lobby's commands of logged-in players.</summary>
    public LobbyCommandHost Commands { get; }

    /// <summary>Coins, cases, items, gifts and the market.</summary>
    public EconomyCommands Economy { get; }

    /// <summary>Friends, requests, relations, the search by friend code and room invites.</summary>
    public FriendCommands Friends { get; }

    /// <summary>Levels, titles, mail, the battle pass and the match history.</summary>
    public ProgressCommands Progress { get; }

    /// <summary>Match results, rewards and the double-experience ad.</summary>
    public MatchEndService MatchEnd { get; }

    /// <summary>The ad network's reward reports.</summary>
    public AdRewardEndpoint AdRewards { get; }

    private void WriteLog(string line) => Log?.Invoke(line);

    /// <summary>e.g. http://127.0.0.1:41234</summary>
    public string HttpAddress { get; private set; } = "";

    public string WebSocketUri => "ws" + HttpAddress["http".Length..] + "/ws";

    /// <summary>The same socket under a path holding "/ws/", as a deployed backend has, so uploads land beside it.</summary>
    public string GameSocketUri => "ws" + HttpAddress["http".Length..] + GameSocketPath;

    /// <summary>Uploaded replays, the clients' status and ticket answers and the downloads.</summary>
    public ReplayService Replays { get; }

    public List<BackendAnnouncement> Announcements { get; } = new();

    /// <summary>The store's accounts, logins and compliance answers.</summary>
    public StoreService StoreAccounts { get; }

    /// <summary>Game accounts, store bindings and the account commands.</summary>
    public GameAccounts Accounts { get; }

    /// <summary>Rooms, matchmaking and the matches they form.</summary>
    public LobbyService Lobby { get; }

    /// <summary>The store's open API for package uploads.</summary>
    public StoreOpenApi Store { get; }

    /// <summary>Match descriptions, join tokens and the text check's words.</summary>
    public MatchDirectory Matches { get; } = new();

    public IReadOnlyList<HttpRequestRecord> HttpRequests => _httpRequests.ToArray();

    /// <summary>A copy of the player configuration as it stands.</summary>
    public IReadOnlyDictionary<string, string> PlayerConfig
    {
        get { lock (_playerConfig) return new Dictionary<string, string>(_playerConfig, StringComparer.Ordinal); }
    }

    public IReadOnlyList<BackendSession> Sessions
    {
        get { lock (_sessions) return _sessions.ToArray(); }
    }

    public static async Task<DevBackendServer> StartAsync(DevBackendOptions? options = null)
    {
        options ??= new DevBackendOptions();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + options.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var app = builder.Build();
        var server = new DevBackendServer(app, options);
        app.UseWebSockets();
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        server.HttpAddress = addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>
    /// How the backend answers a request with this command: the reply's parameters, or null to hold the
    /// reply (send it later with <see cref="BackendSession.ReplyAsync"/>). A script replaces the built-in handling
    /// of the player configuration's requests; other unscripted requests get an empty reply.
    /// </summary>
    public void SetReply(string command, Func<BackendEnvelope, string?[]?> reply) => _replies[command] = reply;

    public void HoldReplies(string command) => SetReply(command, _ => null);

    /// <summary>A fixed HTTP answer for one path and query, e.g. "/announcement/queryAvailable?type=2".</summary>
    public void SetHttpResponse(string pathAndQuery, ScriptedHttpResponse response) => _httpResponses[pathAndQuery] = response;

    public async Task<BackendSession> WaitForSessionAsync(int index, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (true)
        {
            Task added;
            lock (_sessions)
            {
                if (_sessions.Count > index) return _sessions[index];
                added = _sessionAdded.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || await Task.WhenAny(added, Task.Delay(left)).ConfigureAwait(false) != added)
                throw new TimeoutException($"No client socket number {index} reached the backend.");
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        if (context.Request.Path == "/ws" || context.Request.Path == GameSocketPath)
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            await RunSessionAsync(await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false)).ConfigureAwait(false);
            return;
        }
        if (AdRewardEndpoint.Handles(context.Request)) await AdRewards.HandleAsync(context).ConfigureAwait(false);
        else if (ReplayService.IsUpload(context.Request)) await Replays.HandleUploadAsync(context).ConfigureAwait(false);
        else if (ReplayService.IsDownload(context.Request)) await Replays.HandleDownloadAsync(context).ConfigureAwait(false);
        else if (StoreService.Handles(context.Request)) await StoreAccounts.HandleAsync(context).ConfigureAwait(false);
        else if (StoreOpenApi.Handles(context.Request)) await Store.HandleAsync(context, HttpAddress).ConfigureAwait(false);
        else await HandleHttpAsync(context).ConfigureAwait(false);
    }

    private async Task RunSessionAsync(System.Net.WebSockets.WebSocket socket)
    {
        BackendSession session;
        lock (_sessions)
        {
            session = new BackendSession(socket, _sessions.Count, _options.Challenge ?? Random.Shared.Next(int.MinValue, int.MaxValue));
            _sessions.Add(session);
            var added = _sessionAdded;
            _sessionAdded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            added.SetResult();
        }
        try
        {
            if (_options.ChallengeOnConnect) await session.ChallengeAsync(session.Challenge).ConfigureAwait(false);
            while (await session.ReceiveTextAsync(_stopping.Token, _options.IgnoreClientClose).ConfigureAwait(false) is { } text)
            {
                BackendEnvelope? envelope;
                try { envelope = BackendWire.Read(text); }
                catch (JsonException) { envelope = null; }
                if (envelope == null) continue;
                session.Record(envelope);
                await AnswerAsync(session, envelope).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away or the server is stopping.
        }
        finally
        {
            session.MarkClosed();
        }
    }

    private async Task AnswerAsync(BackendSession session, BackendEnvelope envelope)
    {
        switch (envelope.Command)
        {
            case "HeartBeat":
                return;
            case "ResponseCertification":
                var answer = envelope.Parameters is [var given, ..] ? given : null;
                if (answer == BackendWire.ExpectedAnswer(_options.SecretKey, session.Challenge) && _options.SecretKey.Length > 0)
                {
                    session.IsCertified = true;
                    await session.PushAsync("CertificationSuccess").ConfigureAwait(false);
                    if (PlayerConfig.Count > 0) await PushPlayerConfigAsync(session).ConfigureAwait(false);
                }
                else
                {
                    await session.CloseAsync(WebSocketCloseStatus.PolicyViolation, "certification failed").ConfigureAwait(false);
                }
                return;
        }
        if (envelope.Command == "VersionCheck")
        {
            await Accounts.TryAnswerAsync(session, envelope).ConfigureAwait(false);
            return;
        }
        if (envelope.Id == null || envelope.Command == null) return;
        if (_replies.TryGetValue(envelope.Command, out var script))
        {
            if (script(envelope) is { } scripted) await session.ReplyAsync(envelope.Id, scripted).ConfigureAwait(false);
            return;
        }
        if (await Accounts.TryAnswerAsync(session, envelope).ConfigureAwait(false)) return;
        if (await Lobby.TryAnswerAsync(session, envelope).ConfigureAwait(false)) return;
        if (await Commands.TryAnswerAsync(session, envelope).ConfigureAwait(false)) return;
        if (await AnswerMatchServerAsync(session, envelope).ConfigureAwait(false)) return;
        var changed = ChangePlayerConfig(envelope);
        await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
        if (changed) await PushPlayerConfigAsync(session).ConfigureAwait(false);
    }

    /// <summary>
    /// A match server's conversation: "ServerStarted"(match id, port) is answered and followed by the match's
    /// "ServerGameMatchInfo"; "AuthToken"(token) is answered with the player record, or with nothing for an
    /// unknown token; "CheckTextSafety"(text) with whether no blocked word is in it; a client's "GetReplayStatus" and
    /// "GetReplayTicket"(match id) with the replay service's records. False for other commands.
    /// </summary>
    private async Task<bool> AnswerMatchServerAsync(BackendSession session, BackendEnvelope envelope)
    {
        var parameters = envelope.Parameters ?? [];
        var first = parameters.Length > 0 ? parameters[0] : null;
        switch (envelope.Command)
        {
            case "ServerStarted":
                Matches.RecordPort(first, parameters.Length > 1 ? parameters[1] : null);
                Lobby.ServerStarted(session, first);
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                if (Matches.MatchInfo(first) is { } match) await session.PushAsync("ServerGameMatchInfo", match).ConfigureAwait(false);
                if (Lobby.MatchOfServer(session) is { } formed) await session.PushAsync("ServerSkinConfig", SkinConfigs(formed)).ConfigureAwait(false);
                return true;
            case "ServerReady":
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                await Lobby.ServerReadyAsync(session).ConfigureAwait(false);
                return true;
            case "AuthToken":
                if (Matches.PlayerOf(first) is { } player) await session.ReplyAsync(envelope.Id, player).ConfigureAwait(false);
                else await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                return true;
            case "GameSet":
                MatchEnd.GameSet(session, first);
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                return true;
            case "MatchClose":
                await MatchEnd.MatchCloseAsync(session, first).ConfigureAwait(false);
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                return true;
            case "ReplayUploadFinished":
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                if (_options.ShutDownAfterUpload)
                {
                    await session.PushAsync("ShutDown").ConfigureAwait(false);
                    if (Lobby.MatchIdOfServer(session) is { } ended) Lobby.Launcher?.ExpectExit(ended);
                }
                return true;
            case "CheckTextSafety":
                await session.ReplyAsync(envelope.Id, Matches.IsSafe(first) ? "True" : "False").ConfigureAwait(false);
                return true;
            case "GetReplayStatus":
                await session.ReplyAsync(envelope.Id, Replays.StatusOf(first)).ConfigureAwait(false);
                return true;
            case "GetReplayTicket":
                if (Replays.TicketOf(first, HttpAddress) is { } ticket) await session.ReplyAsync(envelope.Id, ticket).ConfigureAwait(false);
                else await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The equipped skins of every player of the match, by player id, as "ServerSkinConfig" carries them.</summary>
    private string SkinConfigs(LobbyMatch match)
    {
        lock (State.Gate)
            return JsonSerializer.Serialize(match.Players.Select(p => State.Profile(p.Id)).OfType<PlayerProfile>()
                .ToDictionary(p => p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), p => (object)EconomyViews.SkinConfig(p)), BackendWire.Json);
    }

    /// <summary>"UpdatePlayerConfig"(key, value) and "RemovePlayerConfig"(key); false for any other request or one without a key.</summary>
    private bool ChangePlayerConfig(BackendEnvelope envelope)
    {
        var parameters = envelope.Parameters ?? [];
        if (parameters.Length == 0 || parameters[0] is not { } key) return false;
        lock (_playerConfig)
        {
            switch (envelope.Command)
            {
                case "UpdatePlayerConfig":
                    _playerConfig[key] = parameters.Length > 1 ? parameters[1] ?? "" : "";
                    return true;
                case "RemovePlayerConfig":
                    _playerConfig.Remove(key);
                    return true;
                default:
                    return false;
            }
        }
    }

    private Task PushPlayerConfigAsync(BackendSession session) =>
        session.PushAsync("PlayerConfig", JsonSerializer.Serialize(PlayerConfig, BackendWire.Json));

    private async Task HandleHttpAsync(HttpContext context)
    {
        var request = context.Request;
        var pathAndQuery = request.Path + request.QueryString;
        string body;
        using (var reader = new StreamReader(request.Body)) body = await reader.ReadToEndAsync().ConfigureAwait(false);
        _httpRequests.Enqueue(new HttpRequestRecord(request.Method, pathAndQuery, request.ContentType, body));

        if (_httpResponses.TryGetValue(pathAndQuery, out var scripted))
        {
            context.Response.StatusCode = scripted.StatusCode;
            context.Response.ContentType = scripted.ContentType;
            await context.Response.WriteAsync(scripted.Body).ConfigureAwait(false);
            return;
        }
        if (request.Path == "/announcement/queryAvailable" && int.TryParse(request.Query["type"], out var type))
        {
            List<BackendAnnouncement> items;
            lock (Announcements) items = Announcements.Where(a => a.Type == type).ToList();
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(new { code = 200, msg = "success", data = items }, BackendWire.Json)).ConfigureAwait(false);
            return;
        }
        context.Response.StatusCode = StatusCodes.Status404NotFound;
    }
}
