using Code;
using Code.ApiEntity;
using Framework.UI;
using GameLogic;
using GameMode.Factory;
using LAN;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;

namespace QEX.Gameplay.Tests.Session;

/// <summary>
/// A match session as a match server runs it, in one process: the server world with its backend connection
/// to a local backend in the test, the join check and the session with a test mode; remote clients with
/// their logged-in player, their half of the join check and a HUD. The test starts the match (the
/// description) and connects the clients; the backend's replies arrive while the rig pumps.
/// </summary>
public sealed class SessionRig : IDisposable
{
    public const string Key = "session-test-key";
    public const string ModeName = "SessionTest";

    /// <summary>The network helper object of these tests: the spawn report and the channels.</summary>
    public static readonly Prefab Helper = new("NetworkHelper", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<ClientSpawnedNotify>();
        o.AddComponent<NetworkHelper>();
        o.AddComponent<NetworkUIUpdater>();
    });

    public static readonly Prefab ModeTemplate = new(ModeName, o => o.AddComponent<SessionTestMode>());

    /// <summary>
    /// Without <paramref name="clientHalf"/> the clients send no token of their own; the test sends what it wants. With
    /// <paramref name="reportsToBackend"/> the session reports and records as the dedicated server's does. A
    /// <paramref name="host"/> runs its own client, player 0 (nickname "P0"), which connects once the server is up.
    /// </summary>
    public SessionRig(int clients, double? relayDelayMs = null, double lossRate = 0, Func<int, PlayerMetaInfo?>? player = null, bool clientHalf = true, bool reportsToBackend = false,
        SessionHost host = SessionHost.None)
    {
        RulesAssembly.EnsureLoaded();
        Backend = DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key }).GetAwaiter().GetResult();
        Rig = new MatchRig(new MatchRigOptions
        {
            Clients = clients,
            Host = host != SessionHost.None,
            Templates = [Helper],
            Manual = true,
            RelayDelayMs = relayDelayMs,
            RelayLossRate = lossRate,
            SetUpServer = world =>
            {
                GameModeFactory.Register(ModeName, ModeTemplate);
                var backend = new GameObject("WebSocketConnection", world);
                backend.SetActive(false);
                var connection = backend.AddComponent<WebSocketConnection>();
                connection.websocketUri = Backend.WebSocketUri;
                connection.secretKey = Key;
                backend.SetActive(true);
                var starterObject = new GameObject("Starter", world);
                if (host == SessionHost.None) Authenticator = starterObject.AddComponent<ServerAuthenticator>();
                else if (host == SessionHost.Practice)
                {
                    new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>().SetPlayerMetaInfo(DefaultPlayer(0));
                    starterObject.AddComponent<HostAuthenticator>();
                }
                else
                {
                    LanIdentity(world, 0);
                    starterObject.AddComponent<LanAuthenticator>();
                }
                Starter = starterObject.AddComponent<TestServerStarter>();
                Starter.reportsToBackend = reportsToBackend;
                Starter.host = host != SessionHost.None;
                Session = new GameObject("ServerMatchManager", world).AddComponent<ServerMatchManager>();
                Session.networkHelperPrefab = Helper;
            },
            SetUpClient = (world, i) =>
            {
                new GameObject("UserInfoManager", world).AddComponent<UserInfoManager>().SetPlayerMetaInfo((player ?? DefaultPlayer)(i));
                new GameObject("PanelManager", world).AddComponent<PanelManager>();
                if (!clientHalf) return;
                var authenticatorObject = new GameObject("Authenticator", world);
                Authenticator half;
                if (host == SessionHost.Lan)
                {
                    LanIdentity(world, i + 1);
                    half = authenticatorObject.AddComponent<LanAuthenticator>();
                }
                else half = authenticatorObject.AddComponent<ServerAuthenticator>();
                NetworkManager.Of(world)!.ServerManager.SetAuthenticator(half);
            },
        });
        Rig.OnServer(() => WebSocketConnection.Instance!.Open());
        Rig.PumpUntil(() => Rig.OnServer(() => WebSocketConnection.Instance!.IsCertified), "the server's backend connection certified");
    }

    /// <summary>A LAN identity for this world, player i's id and nickname, so ids never hang on the clock's ticks.</summary>
    private static void LanIdentity(EngineWorld world, int i)
    {
        var lan = new GameObject("LanManager", world).AddComponent<LanManager>();
        lan.CreateLocalPlayer("P" + i).id = DefaultPlayer(i).id;
        lan.EnterLanMode();
    }

    public DevBackendServer Backend { get; }
    public MatchRig Rig { get; }
    public ServerMatchManager Session { get; private set; } = null!;
    /// <summary>The server's join check; a host has its own instead.</summary>
    public ServerAuthenticator Authenticator { get; private set; } = null!;
    public TestServerStarter Starter { get; private set; } = null!;
    public IReadOnlyList<NetPeer> Clients => Rig.Clients;
    public SessionTestMode Mode => (SessionTestMode)Session.GameMode!;

    /// <summary>Player i has id 100 + i, nickname "P" + i and token "token-" + i.</summary>
    public static PlayerMetaInfo DefaultPlayer(int i) => new() { id = 100 + i, username = "user" + i, nickname = "P" + i, nicknameColor = "#FF8800", token = "token-" + i };

    /// <summary>Makes the backend know the tokens of these players.</summary>
    public void KnowTokens(params PlayerMetaInfo[] players)
    {
        foreach (var player in players) Backend.Matches.SetToken(player.token!, JsonHelper.ToJson(player));
    }

    /// <summary>The match described: its mode is the test mode; the server starts listening.</summary>
    public void Describe(GameMatchInfo info)
    {
        info.gameMode ??= ModeName;
        Rig.OnServer(() => Session.OnGameMatchInfo(info));
    }

    public void Connect(NetPeer client) => Rig.ConnectClient(client);

    /// <summary>
    /// Steps until the condition holds, holding the match's clock while the server waits on the backend, as
    /// if the backend answered within a step: its replies take wall-clock time, which the stepped deadlines
    /// would otherwise race.
    /// </summary>
    public void StepWithBackendUntil(Func<bool> condition, string what, int maxSteps = 2000)
    {
        bool Waiting() => Rig.OnServer(() => WebSocketConnection.Instance!.PendingRequests > 0);
        Rig.StepUntil(() =>
        {
            if (Waiting()) Rig.PumpUntil(() => !Waiting(), "the backend's answers");
            return condition();
        }, what, maxSteps);
    }

    public GamePlayPanel Hud(NetPeer client) => client.World.GetService<PanelManager>()!.GetPanel<GamePlayPanel>()!;

    public NetworkUIUpdater ClientChannel(NetPeer client) => NetworkUIUpdater.InstanceIn(client.World)!;

    public void Dispose()
    {
        Rig.Dispose();
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
