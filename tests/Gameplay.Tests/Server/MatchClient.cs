using System.Diagnostics;
using Code.ApiEntity;
using Code.Entity;
using Code.Resource;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;

namespace QEX.Gameplay.Tests.Server;

/// <summary>
/// A client in the test process that joins a match server of another process over UDP on 127.0.0.1: the
/// shipped content and templates in their order, its logged-in player, its half of the join check and a HUD.
/// Its loop runs on the wall clock, since the server does.
/// </summary>
public sealed class MatchClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;

    /// <summary>Without <paramref name="clientHalf"/> the client sends no token of its own; the test sends what it wants.</summary>
    public MatchClient(PlayerMetaInfo player, string name = "client", bool clientHalf = true)
    {
        Peer = new NetPeer(name, []);
        Peer.Manager.Transport.ManualTime = false;
        using var _ = Peer.World.MakeCurrent();
        Peer.World.SetService(PreferenceStore.InMemory());
        ShippedContent.InstallInto(Peer.World);
        new GameObject("UserInfoManager").AddComponent<UserInfoManager>().SetPlayerMetaInfo(player);
        new GameObject("PanelManager").AddComponent<PanelManager>();
        if (clientHalf) Peer.Server.SetAuthenticator(new GameObject("Authenticator").AddComponent<ServerAuthenticator>());
        var target = new NetworkManagerPrefabTarget(Peer.Manager);
        if (!GameplayPrefabRegistry.RegisterAll(target) || !NetworkHelperTemplate.Register(target))
            throw new InvalidOperationException("The client's templates did not register.");
    }

    public NetPeer Peer { get; }

    public GamePlayPanel Hud => Peer.World.GetService<PanelManager>()!.GetPanel<GamePlayPanel>()!;

    public NetworkUIUpdater? Channel => NetworkUIUpdater.InstanceIn(Peer.World);

    public void Connect(int port)
    {
        Peer.Manager.Transport.ClientAddress = "127.0.0.1";
        Peer.Manager.Transport.Port = (ushort)port;
        if (!Peer.Client.StartConnection()) throw new InvalidOperationException("The client did not start.");
    }

    /// <summary>Runs the client's frames on the wall clock until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, string what, TimeSpan? limit = null)
    {
        var deadline = _clock.Elapsed + (limit ?? Limit);
        while (!condition())
        {
            if (_clock.Elapsed > deadline) throw new TimeoutException("The client did not see: " + what);
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        Peer.Step((float)(now - _last));
        _last = now;
    }

    /// <summary>What the client saw of its join: the reply and the end of its connection, in order.</summary>
    public List<string> WatchJoin()
    {
        var seen = new List<string>();
        Peer.Client.RegisterBroadcast<AuthResponseBroadcast>(r => seen.Add(r.Authenticated ? "accepted" : "refused: " + r.Reason));
        Peer.Client.OnClientConnectionState += s =>
        {
            if (s == LocalConnectionState.Stopped) seen.Add("disconnected");
        };
        return seen;
    }

    /// <summary>The character this client owns, once spawned.</summary>
    public NetworkObject? OwnCharacter => Peer.Client.Objects.Values.FirstOrDefault(o => o.IsOwner && o.GetComponent<global::Character.MovementControl>() != null);

    public void Dispose() => Peer.Client.StopConnection();
}
