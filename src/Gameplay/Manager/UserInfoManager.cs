using System.Text;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Code.WebSocket;

namespace Manager;

/// <summary>
/// The account session of this client. What is here so far is the current player (whose token the join
/// handshake sends) and the player configuration that the backend keeps: each "PlayerConfig" push replaces
/// it whole, and it is empty before the first. Login, compliance and logout come with the account session.
/// </summary>
public sealed class UserInfoManager : MonoSingleton<UserInfoManager>
{
    public const string PlayerConfigPush = "PlayerConfig";

    private readonly Dictionary<string, string> _userConfig = new(StringComparer.Ordinal);
    private readonly SubscriptionCollector _subscriptions = new();
    private PlayerMetaInfo? _playerMetaInfo;

    /// <summary>Raised after the current player changed; null when the session ended.</summary>
    public event Action<PlayerMetaInfo?>? onUserInfoUpdate;

    /// <summary>The current player, or null.</summary>
    public PlayerMetaInfo? PlayerMetaInfo => _playerMetaInfo;

    /// <summary>Makes the record the current player, as a login does.</summary>
    public void SetPlayerMetaInfo(PlayerMetaInfo? player)
    {
        _playerMetaInfo = player;
        onUserInfoUpdate?.Invoke(player);
    }

    /// <summary>Makes a local identity the current player, as entering LAN play does.</summary>
    public void SetLocalPlayerInfo(PlayerMetaInfo? player) => SetPlayerMetaInfo(player);

    /// <summary>Ends the current player's session, as leaving LAN play does.</summary>
    public void ClearLocalPlayerInfo()
    {
        if (_playerMetaInfo != null) SetPlayerMetaInfo(null);
    }

    /// <summary>Raised after the player configuration was replaced.</summary>
    public event Action? onUserConfigUpdate;

    /// <summary>The value under the key in the configuration last received, or <paramref name="defaultValue"/>.</summary>
    public string? GetUserConfig(string key, string? defaultValue) => _userConfig.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The handler of the push: the configuration becomes the map's entries (none for an absent map).</summary>
    public void UserConfig(Dictionary<string, string?>? config)
    {
        _userConfig.Clear();
        foreach (var (key, value) in config ?? new())
            if (value != null) _userConfig[key] = value;
        if (_userConfig.Count == 0) SDebug.LogInfo("PlayerConfig is empty");
        else
        {
            var lines = new StringBuilder("PlayerConfig: \n");
            foreach (var (key, value) in _userConfig) lines.Append(key).Append('=').Append(value).Append('\n');
            SDebug.LogInfo(lines.ToString());
        }
        onUserConfigUpdate?.Invoke();
    }

    protected override void Start()
    {
        // Without a backend connection in this world there is nothing to listen to; the configuration stays empty.
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        _subscriptions.Track(connection.Subscribe<Dictionary<string, string?>?>(PlayerConfigPush, UserConfig));
    }

    protected override void OnSingletonDestroy() => _subscriptions.Dispose();
}
