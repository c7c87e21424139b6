using Code.ApiEntity;
using Code.Resource;
using GameLogic;
using GameMode.Factory;
using GameMode.Services;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace QEX.TestSupport;

/// <summary>
/// A match of a shipped game mode on a match rig, started as a server starts one: the gameplay rules
/// assembly loaded from the built server package's bytes, the modes preloaded from the shipped content,
/// the services reset, the game's networked templates and the network helper registered on every peer,
/// then the match description, from which the session makes the mode (through the factory), starts it,
/// spawns the helper, loads the map and seats each client as the player the test listed for it.
/// </summary>
public sealed class ModeMatch : IDisposable
{
    public const string NetworkHelperLocation = "Assets/Gameplay/" + NetworkHelperTemplate.ResourcePath + ".prefab";

    /// <summary>The game's 28 networked templates in their fixed order, then the network helper.</summary>
    public static IReadOnlyList<Prefab> Templates { get; } = Enumerable.Range(0, GameplayPrefabRegistry.TotalCount)
        .Select(i => ShippedContent.Template("Assets/Gameplay/" + GameplayPrefabRegistry.LocationAt(i) + ".prefab"))
        .Append(ShippedContent.Template(NetworkHelperLocation))
        .ToList();

    /// <param name="clientPlayers">The player each remote client joins as, in client order; the host's own client, when there is one, joins as the first.</param>
    /// <param name="configure">Runs on the mode right after it is made, before it hears that the server starts.</param>
    /// <param name="teamBeta">Those of the client players that are listed in TeamBeta; the others play in TeamAlpha.</param>
    /// <param name="setUpClients">Runs on each remote client's world before the match is described (its HUD, its binder).</param>
    /// <param name="observers">Those of the client players that are listed as the match's observers.</param>
    public ModeMatch(string modeName, string mapName, IReadOnlyList<PlayerMetaInfo>? clientPlayers = null, MatchRigOptions? rig = null,
        Action<global::GameMode.GameMode>? configure = null, IReadOnlyList<PlayerMetaInfo>? teamBeta = null, Action<EngineWorld>? setUpClients = null,
        IReadOnlyList<PlayerMetaInfo>? observers = null)
    {
        RulesAssembly.EnsureLoaded();
        var players = clientPlayers ?? [];
        var options = rig ?? new MatchRigOptions();
        Rig = new MatchRig(new MatchRigOptions
        {
            Templates = Templates,
            Clients = options.Clients,
            Host = options.Host,
            Udp = options.Udp,
            RelayDelayMs = options.RelayDelayMs,
            RelayLossRate = options.RelayLossRate,
            RelaySeed = options.RelaySeed,
            ShippedContent = true,
            SetUpServer = world =>
            {
                new GameObject("LagCompensation", world) { Tag = Code.Entity.GameObjectTags.LagCompensation }.AddComponent<LagCompensation>();
                options.SetUpServer?.Invoke(world);
            },
        });
        foreach (var client in Rig.Clients)
            using (client.World.MakeCurrent()) setUpClients?.Invoke(client.World);
        Rig.OnServer(() =>
        {
            GameModeFactory.Preload();
            GameServices.Reset();
            Starter = new GameObject("Starter", Rig.Server.World).AddComponent<RigStarter>();
            var connections = Rig.Server.Server.Clients.Values.OrderBy(c => c.IsLocalClient ? -1 : c.ClientId).ToList();
            for (var i = 0; i < players.Count && i < connections.Count; i++) Starter.Players[connections[i].ClientId] = players[i];
            Session = new GameObject("ServerMatchManager", Rig.Server.World).AddComponent<ServerMatchManager>();
            Session.networkHelperPrefab = Templates[^1];
            var info = new GameMatchInfo
            {
                matchId = "test",
                gameMode = modeName,
                gameModeType = GameModeType.Custom,
                map = mapName,
                teamAlphaName = "Alpha",
                teamBetaName = "Beta",
                teamAlphaPlayers = players.Except(teamBeta ?? []).Except(observers ?? []).ToList(),
                teamBetaPlayers = (teamBeta ?? []).ToList(),
                observers = (observers ?? []).ToList(),
            };
            if (configure != null) RegisterConfigured(modeName, configure);
            Session.OnGameMatchInfo(info);
        });
        Rig.StepUntil(() => Rig.OnServer(() => players.All(p => Session.FindPlayerInfo(p.id) is { } seated && Session.IsInitialized(seated))),
            what: "every listed client joined the match");
    }

    public MatchRig Rig { get; }
    public ServerMatchManager Session { get; private set; } = null!;
    public RigStarter Starter { get; private set; } = null!;

    public global::GameMode.GameMode Mode => (global::GameMode.GameMode)Session.GameMode!;

    public T ModeAs<T>() where T : class => Session.GameMode as T ?? throw new InvalidOperationException("The mode is " + Session.GameMode?.GetType().Name + ".");

    /// <summary>The server's connection of a remote client.</summary>
    public NetworkConnection ConnectionOf(int client) => Rig.ConnectionOf(Rig.Clients[client]);

    public void Dispose() => Rig.Dispose();

    /// <summary>The shipped template, with the test's changes made to each mode it builds before anything reads them.</summary>
    private static void RegisterConfigured(string modeName, Action<global::GameMode.GameMode> configure)
    {
        var shipped = ContentTemplate.SourceOf(ShippedContent.Template("Assets/Gameplay/" + GameModeFactory.TemplateFolder + modeName + ".prefab"))
            ?? throw new InvalidOperationException("No shipped template of " + modeName + ".");
        GameModeFactory.Register(modeName, new Prefab(modeName, root =>
        {
            shipped.BuildInto(root);
            configure(root.GetComponent<global::GameMode.GameMode>()!);
        }));
    }
}
