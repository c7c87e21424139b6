/*
 * Runs a Blasting match with two players and one observer, each on its own client with a
 * PlayerBinder. The test waits until the binders have targets, then sends bind requests from the
 * observer and finally one from a player. Results are read on both ends: the binder and its view
 * on the client, and the mode's BoundInfo on the server.
 */
using Code.ApiEntity;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Live;

/// <summary>
/// The spectator bind over real UDP: an observer asks the server whom it watches, the server answers with
/// the bind, and the observer's view rig, which cuts the fog, moves to the new target. A player's ask is ignored.
/// </summary>
public sealed class LiveBindTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 21, nickname = "alpha" };
    private static readonly PlayerMetaInfo Beta = new() { id = 22, nickname = "beta" };
    private static readonly PlayerMetaInfo Watcher = new() { id = 23, nickname = "watcher" };

    /// <summary>
    /// The object is inactive while the component is added, so the prefab is already assigned when
    /// activation starts the binder.
    /// </summary>
    private static void AddBinder(EngineWorld world)
    {
        var binderObject = new GameObject("PlayerBinder", world);
        binderObject.SetActive(false);
        binderObject.AddComponent<PlayerBinder>().localPlayerComponentsPrefab = LiveSpectator.ViewRig;
        binderObject.SetActive(true);
    }

    [Fact]
    public void The_server_answers_an_observer_s_bind_and_the_fog_follows_the_new_target_but_ignores_a_player_s()
    {
        using var match = new ModeMatch("Blasting", "Inferno", [Alpha, Beta, Watcher], new MatchRigOptions { Clients = 3, Udp = true }, mode =>
        {
            // The mode's config is reached by reflection and its waiting time set to 0, so the
            // match does not sit in the waiting phase.
            var config = (BlastingModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
            config.waitingForStartDuration = 0;
        }, teamBeta: [Beta], setUpClients: AddBinder, observers: [Watcher]);
        var rig = match.Rig;
        var (player, observer) = (rig.Clients[0], rig.Clients[2]);
        // These are the server's own info objects, fetched there because BoundInfo is keyed by
        // them and the checks below compare by reference.
        var (alpha, beta, watcher) = rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!, match.Session.FindPlayerInfo(Watcher.id)!));
        var binder = PlayerBinder.InstanceIn(observer.World)!;
        var playerBinder = PlayerBinder.InstanceIn(player.World)!;
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(alpha) != null && match.Mode.GetPlayerObject(beta) != null)
            && binder.BoundPlayer != null && playerBinder.BoundPlayer != null, what: "both characters, the observer bound to one");
        var characters = rig.OnServer(() => new[] { alpha, beta }.Select(p => match.Mode.GetPlayerObject(p)!.GetComponent<NetworkObject>()!).ToArray());

        // Going alpha, beta, alpha covers a switch in both directions, whichever character the
        // observer was bound to at first.
        foreach (var (target, info) in new[] { (characters[0], alpha), (characters[1], beta), (characters[0], alpha) })
        {
            // The request must be sent with the observer's world current, as several worlds live
            // in this process.
            using (observer.World.MakeCurrent()) NetworkHelper.InstanceIn(observer.World)!.BindSpectatorServerRpc(target.ObjectId);
            rig.StepUntil(() => binder.BoundPlayer?.ObjectId == target.ObjectId, what: "the bind to " + info.nickname);
            Assert.False(binder.BindControl);
            Assert.Same(info, rig.OnServer(() => match.Mode.BoundInfo[watcher]));
            // The binder's target can change before the view rig has followed, so two more steps
            // pass before its parent and position are checked.
            rig.Step(2);
            var view = binder.LocalPlayerVisibility!;
            Assert.Same(binder.BoundPlayer!.Transform, view.Transform.Parent!.Parent);
            Assert.True((view.Transform.Position2D - binder.BoundPlayer.Transform.Position2D).Length() < 0.01f, "the fog's hole stands at the target");
        }

        // A player may not choose whom it watches: its view stays on its own character, with the controls.
        var own = playerBinder.BoundPlayer!;
        using (player.World.MakeCurrent()) NetworkHelper.InstanceIn(player.World)!.BindSpectatorServerRpc(characters[1].ObjectId);
        // A refused request gives nothing to wait for, so 16 ticks pass to let a wrongly accepted
        // one take effect.
        rig.StepTicks(16);
        Assert.Equal((own, true), (playerBinder.BoundPlayer, playerBinder.BindControl));
        // The player may have no BoundInfo entry at all, hence the lookup that tolerates a missing
        // key.
        Assert.NotSame(beta, rig.OnServer(() => match.Mode.BoundInfo.GetValueOrDefault(alpha)));
    }
}
