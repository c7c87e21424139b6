/*
 * Tracks LAN mode as a small state machine whose transitions are the public methods. EnterLanMode
 * moves Idle to Scanning, StartHosting and MarkConnected move on to Hosting and Connected,
 * StopHosting and DisconnectClient fall back to Scanning, and ExitLanMode undoes everything down
 * to Idle. The transition methods write PlayerRole before they call SetState, so a listener of
 * OnStateChanged already sees the role that goes with the new state. Opening a server or a
 * connection is not done here; callers do that and report the result.
 */
using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Framework.Singleton;
using Manager;
using QEX.Engine;

namespace LAN;

/// <summary>
/// LAN mode for the whole process: its state machine (idle, scanning, hosting, connected) with the role,
/// the local self-declared identity and the lobby's choices for a hosted game, and the discovery service
/// on the same object, stepped every frame. It survives scene changes; destroying it leaves LAN mode.
/// </summary>
public sealed class LanManager : MonoSingleton<LanManager>
{
    private const string LogPrefix = "[LanManager] ";

    public ushort gamePort = LanConfig.GamePortSetting;
    public bool enableDebugLog = true;

    public LanModeState State { get; private set; } = LanModeState.Idle;
    public LanPlayerRole PlayerRole { get; private set; } = LanPlayerRole.None;
    public PlayerMetaInfo? LocalPlayerMetaInfo { get; private set; }

    public string? LanServerName { get; set; }
    public int LanMaxPlayers { get; set; } = LanConfig.DefaultMaxPlayers;
    public string? LanGameMode { get; set; }
    public string? LanMapName { get; set; }
    public string? TargetServerIp { get; set; }
    public ushort TargetServerPort { get; set; }

    public bool IsLanMode => State != LanModeState.Idle;

    public LanDiscoveryService Discovery { get; private set; } = null!;

    public event Action<LanModeState>? OnStateChanged;

    /// <summary>Whether the world's LAN manager exists and is in LAN mode.</summary>
    public static bool IsLanModeIn(EngineWorld world) => InstanceIn(world) is { IsLanMode: true };

    protected override void OnAwake()
    {
        // Reuses a discovery component already on the object; Update and the transition methods
        // rely on this having run, as Discovery is null until then.
        Discovery = GetComponent<LanDiscoveryService>() ?? GameObject.AddComponent<LanDiscoveryService>();
        Discovery.Initialize(this);
    }

    protected override void Update() => Discovery.UpdateDiscovery(World.Time.DeltaTime);

    protected override void OnSingletonDestroy() => ExitLanMode();

    /// <summary>A new identity for this device: the id from the UTC clock's ticks, white, a random token that never leaves it.</summary>
    public PlayerMetaInfo CreateLocalPlayer(string displayName)
    {
        // Ticks are positive, so the id meets the rule in LanIdentityRules.Accept that refuses 0
        // and below. The display name is stored as given, without trimming or a length limit.
        LocalPlayerMetaInfo = new PlayerMetaInfo
        {
            id = DateTime.UtcNow.Ticks,
            username = displayName,
            nickname = displayName,
            nicknameColor = "#FFFFFF",
            token = Guid.NewGuid().ToString("N"),
        };
        SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "本地玩家身份已创建: {0} (id={1})", displayName, LocalPlayerMetaInfo.id));
        return LocalPlayerMetaInfo;
    }

    public void EnterLanMode()
    {
        if (State != LanModeState.Idle)
        {
            SDebug.LogWarning(LogPrefix + "已在 LAN 模式中");
            return;
        }
        if (WebSocketConnection.InstanceIn(World) is { } connection)
        {
            connection.openOnAwake = false;
            Info("WebSocket 连接已禁用");
        }
        PlayerRole = LanPlayerRole.None;
        SetState(LanModeState.Scanning);
        Info("已进入 LAN 模式");
    }

    /// <summary>
    /// Needs EnterLanMode and CreateLocalPlayer first; without either it logs an error and leaves
    /// role and state as they were. ExitLanMode drops the identity, so hosting again after an exit
    /// needs a new one.
    /// </summary>
    public void StartHosting()
    {
        if (State == LanModeState.Idle)
        {
            SDebug.LogError(LogPrefix + "请先进入 LAN 模式");
            return;
        }
        if (LocalPlayerMetaInfo == null)
        {
            SDebug.LogError(LogPrefix + "请先创建本地玩家身份");
            return;
        }
        PlayerRole = LanPlayerRole.Host;
        SetState(LanModeState.Hosting);
        Info(string.Format(CultureInfo.InvariantCulture, "开始作为 LAN 主机运行，端口: {0}", gamePort));
    }

    /// <summary>
    /// The two guards keep this from disturbing another role: called while connected as a client,
    /// it stops broadcasting but leaves Client and Connected in place.
    /// </summary>
    public void StopHosting()
    {
        Discovery.StopBroadcasting();
        if (PlayerRole == LanPlayerRole.Host) PlayerRole = LanPlayerRole.None;
        if (State == LanModeState.Hosting) SetState(LanModeState.Scanning);
        Info("已停止 LAN 主机");
    }

    public void MarkConnected()
    {
        PlayerRole = LanPlayerRole.Client;
        SetState(LanModeState.Connected);
        Discovery.StopScanning();
        Info("已连接到 LAN 服务器");
    }

    /// <summary>
    /// ClientNetworkStarter calls this whenever its connection stops, even one that never came up
    /// or one that ends after ExitLanMode. The state guard matters there: a late stop finds Idle,
    /// not Connected, and so cannot put LAN mode back into Scanning.
    /// </summary>
    public void DisconnectClient()
    {
        if (PlayerRole == LanPlayerRole.Client) PlayerRole = LanPlayerRole.None;
        if (State == LanModeState.Connected) SetState(LanModeState.Scanning);
        Info("已断开 LAN 服务器连接");
    }

    /// <summary>
    /// Leaves through the normal transitions first, so listeners of a hosted game see Scanning and
    /// then Idle. Also runs when the singleton is destroyed, whatever the state, which is why the
    /// user info manager may be missing.
    /// </summary>
    public void ExitLanMode()
    {
        if (State == LanModeState.Hosting) StopHosting();
        if (State == LanModeState.Connected) DisconnectClient();
        Discovery.StopScanning();
        Discovery.StopBroadcasting();
        LocalPlayerMetaInfo = null;
        PlayerRole = LanPlayerRole.None;
        UserInfoManager.InstanceIn(World)?.ClearLocalPlayerInfo();
        SetState(LanModeState.Idle);
        Info("已退出 LAN 模式");
    }

    /// <summary>
    /// Assigns before raising, so handlers read the new State. Equal states are not filtered:
    /// leaving while already Idle still raises the event with Idle.
    /// </summary>
    public void SetState(LanModeState state)
    {
        State = state;
        OnStateChanged?.Invoke(state);
    }

    private void Info(string message)
    {
        if (enableDebugLog) SDebug.LogInfo(LogPrefix + message);
    }
}
