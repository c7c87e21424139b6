using Code.ApiEntity;
using Code.Framework.Singleton;
using Code.WebSocket;
using Code.WebsocketApi;

namespace Manager;

/// <summary>
/// The logged-in player's level and experience as the backend reports them: asked for when a player logs in,
/// replaced by each "UpdatePlayerLevel", forgotten when the player goes; "PlayerLevelUp" is passed on.
/// </summary>
public sealed class PlayerLevelManager : MonoSingleton<PlayerLevelManager>
{
    private readonly SubscriptionCollector _subscriptions = new();
    private UserInfoManager? _account;

    public PlayerLevelInfo? LevelInfo { get; private set; }

    public event Action<PlayerLevelInfo>? onLevelInfoUpdate;

    public event Action<int>? onLevelUp;

    /// <summary>The reported level; before any report the logged-in player's shown level; 1 without a player.</summary>
    public int Level => LevelInfo?.level ?? UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.GetDisplayLevel() ?? 1;

    public void RefreshPlayerLevel() => PlayerLevelApi.GetPlayerLevel(Apply);

    /// <summary>A report replaces the info and is raised; a missing one is ignored.</summary>
    public void Apply(PlayerLevelInfo? info)
    {
        if (info == null) return;
        LevelInfo = info;
        onLevelInfoUpdate?.Invoke(info);
    }

    protected override void Start()
    {
        _account = UserInfoManager.InstanceIn(World);
        if (_account != null) _account.onUserInfoUpdate += OnUserInfoUpdate;
        if (WebSocketConnection.InstanceIn(World) is not { IsConfigured: true } connection) return;
        _subscriptions.Track(connection.Subscribe<PlayerLevelInfo?>("UpdatePlayerLevel", Apply));
        _subscriptions.Track(connection.Subscribe<int>("PlayerLevelUp", level => onLevelUp?.Invoke(level)));
    }

    protected override void OnSingletonDestroy()
    {
        if (_account != null) _account.onUserInfoUpdate -= OnUserInfoUpdate;
        _subscriptions.Dispose();
    }

    private void OnUserInfoUpdate(PlayerMetaInfo? player)
    {
        if (player == null) LevelInfo = null;
        else if (WebSocketConnection.InstanceIn(World) is { IsCertified: true }) RefreshPlayerLevel();
    }
}
