using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// Game accounts and their store bindings: "LoginWithTapTap" with a token the store issued logs a bound
/// account in ("LoginSuccess", "PlayerConfig", "UpdateEmails") or asks "BindOrRegister"; "BindWithTapTap"
/// checks a game account's password, "RegisterWithTapTap" makes a new account; "Logout" ends the socket's
/// session. Every other token or refusal is told with the push "Prompt". Each account's join token is entered
/// in the match directory's token table. The identity number of a registration is checked for presence only
/// and never kept.
/// </summary>
public sealed class GameAccounts(StoreService store, MatchDirectory matches, LobbyStore lobby)
{
    private readonly ConcurrentDictionary<string, GameAccount> _byUsername = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _usernameByOpenId = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<BackendSession, SessionState> _sessions = new();

    /// <summary>What "VersionCheck" is answered with (latest code, allowed list); nothing is pushed while unset.</summary>
    public (string? Latest, string? Allowed)? VersionAnswer { get; set; }

    public IReadOnlyCollection<string> Usernames => _byUsername.Keys.ToArray();

    /// <summary>Raised after a socket logged in, before its own answers are awaited further.</summary>
    public event Func<BackendSession, LobbyPlayer, Task>? LoggedIn;

    /// <summary>Raised when a socket logs out, with the id it was logged in as.</summary>
    public event Action<BackendSession, long>? LoggedOut;

    /// <summary>The player a socket is logged in as, or null.</summary>
    public LobbyPlayer? PlayerOf(BackendSession session) =>
        LoggedInAs(session) is { } username && _byUsername.TryGetValue(username, out var account) ? Player(account) : null;

    /// <summary>
    /// A game account that can be bound with its password; returns its join token. Its lobby profile (id, friend
    /// code, experience) is the stored one for the username, else a new one with the given id, starting at the level.
    /// </summary>
    public string AddAccount(string username, string password, string nickname, string nicknameColor = "#FFFFFF", int level = 1, string? joinToken = null, long? id = null)
    {
        long playerId;
        lock (lobby.Gate)
        {
            var known = lobby.ProfileByUsername(username) != null;
            var profile = lobby.GetOrAddProfile(username, nickname, nicknameColor, id);
            if (!known)
            {
                profile.TotalExp = LevelRules.ExpForLevel(level);
                NewAccount?.Invoke(profile);
            }
            playerId = profile.Id;
            lobby.Save();
        }
        var account = new GameAccount(playerId, username, new SaltedPassword(password), nickname, nicknameColor,
            joinToken ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        _byUsername[username] = account;
        matches.SetToken(account.JoinToken, PlayerJson(account));
        return account.JoinToken;
    }

    /// <summary>Raised under the store's lock when an account gets its first profile (the welcome mail goes out).</summary>
    public event Action<PlayerProfile>? NewAccount;

    /// <summary>Logs a socket in as the account without the store, as tests acting other players do.</summary>
    public Task SignInAsync(BackendSession session, string username) =>
        LogInAsync(session, _sessions.GetOrAdd(session, _ => new SessionState()), _byUsername[username]);

    public void Bind(string openId, string username) => _usernameByOpenId[openId] = username;

    /// <summary>The account a socket is logged in as, or null.</summary>
    public string? LoggedInAs(BackendSession session) => _sessions.TryGetValue(session, out var state) ? state.Username : null;

    /// <summary>Accounts from a JSON file: { "store": [{ "account", "password", "scopes"? }], "game": [{ "username", "password", "nickname", "level"?, "boundTo"? }] }.</summary>
    public void Load(string path)
    {
        var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException(path + " is no JSON object.");
        var openIds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var node in root["store"] as JsonArray ?? [])
            if (node is JsonObject a && Text(a, "account") is { } account)
                openIds[account] = store.AddAccount(account, Text(a, "password") ?? "", (a["scopes"] as JsonArray)?.Select(s => s?.GetValue<string>() ?? "").ToList());
        foreach (var node in root["game"] as JsonArray ?? [])
        {
            if (node is not JsonObject g || Text(g, "username") is not { } username) continue;
            AddAccount(username, Text(g, "password") ?? "", Text(g, "nickname") ?? username, level: g["level"]?.GetValue<int>() ?? 1);
            if (Text(g, "boundTo") is { } storeAccount && openIds.TryGetValue(storeAccount, out var openId)) Bind(openId, username);
        }
    }

    /// <summary>Answers the account commands and "VersionCheck"; false for any other.</summary>
    public async Task<bool> TryAnswerAsync(BackendSession session, BackendEnvelope envelope)
    {
        var parameters = envelope.Parameters ?? [];
        var state = _sessions.GetOrAdd(session, _ => new SessionState());
        switch (envelope.Command)
        {
            case "VersionCheck":
                if (VersionAnswer is { } answer) await session.PushAsync("VersionCheck", answer.Latest, answer.Allowed).ConfigureAwait(false);
                return true;
            case "LoginWithTapTap":
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                var kid = parameters.Length > 0 ? KidOf(parameters[0]) : null;
                if (store.OpenIdOf(kid) is not { } openId)
                {
                    await session.PushAsync("Prompt", "TapTap 登录凭证无效，请重新登录").ConfigureAwait(false);
                    return true;
                }
                state.OpenId = openId;
                if (_usernameByOpenId.TryGetValue(openId, out var bound)) await LogInAsync(session, state, _byUsername[bound]).ConfigureAwait(false);
                else await session.PushAsync("BindOrRegister").ConfigureAwait(false);
                return true;
            case "BindWithTapTap":
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                if (state.OpenId == null) await session.PushAsync("Prompt", "请先使用TapTap登录").ConfigureAwait(false);
                else if (parameters.Length < 2 || parameters[0] is not { } username || !_byUsername.TryGetValue(username, out var account) || !account.Password.Matches(parameters[1]))
                    await session.PushAsync("Prompt", "用户名或密码错误").ConfigureAwait(false);
                else
                {
                    Bind(state.OpenId, account.Username);
                    await LogInAsync(session, state, account).ConfigureAwait(false);
                }
                return true;
            case "RegisterWithTapTap":
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                await RegisterAsync(session, state, parameters.Length > 0 ? parameters[0] : null).ConfigureAwait(false);
                return true;
            case "Logout":
                if (state.Username != null && _byUsername.TryGetValue(state.Username, out var leaving)) LoggedOut?.Invoke(session, leaving.Id);
                state.Username = null;
                await session.ReplyAsync(envelope.Id).ConfigureAwait(false);
                return true;
            default:
                return false;
        }
    }

    private async Task RegisterAsync(BackendSession session, SessionState state, string? formJson)
    {
        JsonObject? form = null;
        try { form = formJson == null ? null : JsonNode.Parse(formJson) as JsonObject; }
        catch (JsonException) { }
        if (state.OpenId == null) await session.PushAsync("Prompt", "请先使用TapTap登录").ConfigureAwait(false);
        else if (form == null || string.IsNullOrWhiteSpace(Text(form, "realName")) || string.IsNullOrWhiteSpace(Text(form, "idCardNumber")))
            await session.PushAsync("Prompt", "实名信息不完整").ConfigureAwait(false);
        else
        {
            var digits = RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(CultureInfo.InvariantCulture);
            var username = "qex_" + digits;
            AddAccount(username, Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), "玩家" + digits[^4..]);
            Bind(state.OpenId, username);
            await LogInAsync(session, state, _byUsername[username]).ConfigureAwait(false);
        }
    }

    private async Task LogInAsync(BackendSession session, SessionState state, GameAccount account)
    {
        state.Username = account.Username;
        // The match servers' token check reads the player as it stands now, level and title included.
        var player = PlayerJson(account);
        matches.SetToken(account.JoinToken, player);
        await session.PushAsync("LoginSuccess", player).ConfigureAwait(false);
        await session.PushAsync("PlayerConfig", "{}").ConfigureAwait(false);
        await session.PushAsync("UpdateEmails", MailsJson?.Invoke(account.Id) ?? "[]").ConfigureAwait(false);
        if (LoggedIn is { } loggedIn) await loggedIn(session, Player(account)).ConfigureAwait(false);
    }

    private LobbyPlayer Player(GameAccount account)
    {
        lock (lobby.Gate)
        {
            var profile = lobby.Profile(account.Id);
            var title = profile == null ? null : EquippedTitle?.Invoke(profile);
            return new LobbyPlayer(account.Id, account.Username, account.Nickname, account.NicknameColor, LevelRules.LevelOf(profile?.TotalExp ?? 0),
                title == null ? null : JsonSerializer.Serialize(title, BackendWire.Json));
        }
    }

    /// <summary>The account as the game's PlayerMetaInfo record, with its join token, friend code and worn title.</summary>
    private string PlayerJson(GameAccount account)
    {
        lock (lobby.Gate)
        {
            var profile = lobby.Profile(account.Id);
            return JsonSerializer.Serialize(new
            {
                id = account.Id,
                username = account.Username,
                nickname = account.Nickname,
                nicknameColor = account.NicknameColor,
                token = account.JoinToken,
                level = LevelRules.LevelOf(profile?.TotalExp ?? 0),
                friendCode = profile?.FriendCode,
                equippedTitle = profile == null ? null : EquippedTitle?.Invoke(profile),
            }, BackendWire.Json);
        }
    }

    /// <summary>The player's mail as the game's list of EmailMessage records; set by the mail.</summary>
    public Func<long, string>? MailsJson { get; set; }

    /// <summary>The record of the title the player wears, or null; set by the titles.</summary>
    public Func<PlayerProfile, object?>? EquippedTitle { get; set; }

    private static string? KidOf(string? formJson)
    {
        try { return formJson == null ? null : (JsonNode.Parse(formJson) as JsonObject) is { } form ? Text(form, "kid") : null; }
        catch (JsonException) { return null; }
    }

    private static string? Text(JsonObject obj, string name) => obj[name] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    private sealed record GameAccount(long Id, string Username, SaltedPassword Password, string Nickname, string NicknameColor, string JoinToken);

    private sealed class SessionState
    {
        public string? OpenId { get; set; }
        public string? Username { get; set; }
    }
}
