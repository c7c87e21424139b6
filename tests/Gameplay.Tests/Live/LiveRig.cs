/*
 * Runs a server and an observing client in one process and steps them together, so tests can
 * change the server and look at what the observer sees. Character and Despawn act on the server
 * and then step the match until the client has caught up, which lets a test read the client's
 * state as soon as they return. The constructor adds the registry without initialising it; that is
 * left to the test or to LiveSpectator. Disposing the rig disposes the match.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Replay.Bridge;
using GameLogic;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Replay.Live;

namespace QEX.Gameplay.Tests.Live;

/// <summary>
/// A server and one observing client over UDP through the relay (100 ms round trip, 2 % loss) with the
/// shipped character, bodies, smoke and dropped items and a fire patch that does not spread; the client
/// carries a live registry.
/// </summary>
internal sealed class LiveRig : IDisposable
{
    public static readonly Prefab TBody = ShippedContent.Template("Assets/Gameplay/Prefabs/TDiedBody.prefab");
    public static readonly Prefab Smoke = ShippedContent.Template("Assets/Gameplay/Prefabs/AdaptiveSmoke.prefab");
    public static readonly Prefab Dropped = ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab");

    /// <summary>
    /// Zero spread keeps the fire to a single patch, and 30 seconds keep it burning while a test
    /// steps.
    /// </summary>
    public static readonly Prefab FirePatch = new("LiveFire", o =>
    {
        o.AddComponent<NetworkObject>();
        var fire = o.AddComponent<Fire>();
        fire.spreadTimes = 0;
        fire.duration = 30f;
    });

    public readonly MatchRig Match;
    public readonly LiveActorRegistry Registry;

    public LiveRig(double lossRate = 0.02)
    {
        // The relay delay applies one way, so 50 ms make the 100 ms round trip. Tests that count
        // exact frames pass a loss rate of 0.
        Match = new MatchRig(new MatchRigOptions
        {
            Templates = [ShippedContent.Character, TBody, Smoke, Dropped, FirePatch],
            Clients = 1,
            RelayDelayMs = 50,
            RelayLossRate = lossRate,
            ShippedContent = true,
        });
        Registry = new GameObject("Live", Client.World).AddComponent<LiveActorRegistry>();
    }

    public NetPeer Client => Match.Clients[0];

    public uint ClientTick => Client.Manager.TimeManager.Tick;

    /// <summary>A character with its name tag's player id, entered in the roster.</summary>
    public GameObject Character(long playerId, Vector2 position, float health = 100f, Team team = Team.CounterTerrorists, float rotationZ = 0f)
    {
        // Spawning takes place on the server; the returned object is the server's, and its client
        // copy has to be looked up through the match.
        var character = Match.Spawn(ShippedContent.Character, position, rotationZ: rotationZ);
        Match.OnServer(() =>
        {
            character.GetComponent<NameTagControl>()!.SetNameTag("P" + playerId, null, playerId, isBot: true);
            character.GetComponent<HealthStateManage>()!.CurrentHealth = health;
            character.GetComponent<TeamControl>()!.SetTeam(team);
        });
        // The roster belongs to the observer and is filled directly, not over the network. New ids
        // get the next index, so the order of these calls fixes the indices that tests use.
        Registry.Roster.SyncEntries([new LiveRosterEntry { playerId = playerId, nickname = "P" + playerId, playerGroup = (int)team }]);
        var tag = Match.OnClient<NameTagControl>(Client, character);
        // The player id arrives later than the spawn, and without it the observer could not tie
        // the character to its roster entry.
        Match.StepUntil(() => tag.PlayerId == playerId, "the player id reached the client");
        return character;
    }

    public void Despawn(GameObject serverObject)
    {
        // The id is taken before the despawn because the wait below looks the object up by it on
        // the client.
        var id = serverObject.GetComponent<NetworkObject>()!.ObjectId;
        Match.OnServer(() => Match.Server.Server.Despawn(serverObject.GetComponent<NetworkObject>()!));
        Match.StepUntil(() => !Client.Client.Objects.ContainsKey(id), "the despawn reached the client");
    }

    /// <summary>
    /// Returns a copied list, so later events do not change it; the pending events themselves stay
    /// queued.
    /// </summary>
    public List<ReplayBridgeEventMessage> Events(string kind) => Registry.PendingEvents.Where(e => e.@event == kind).ToList();

    public void Dispose() => Match.Dispose();
}
