/*
 * Plays two modes end to end with clients joined over UDP, checking that what the server decides
 * reaches each client and that a client's requests take effect on the server. Requests go out
 * through the client's NetworkUIUpdater while that client's world is current. The rig is then
 * stepped, and the server's session and characters, read mostly through rig.OnServer, are compared
 * with the client's panel. Each request needs those steps before its outcome is asserted.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using Framework.UI;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The modes with remote clients over real UDP on 127.0.0.1, each client its own world with a HUD and a binder.</summary>
public sealed class ModesOverUdpTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 11, nickname = "alpha" };
    private static readonly PlayerMetaInfo Beta = new() { id = 12, nickname = "beta" };

    /// <summary>
    /// Passed as setUpClients so that a client's world holds the two services the tests look up;
    /// without it the null-forgiving lookups in PanelOf and the binding waits would fail.
    /// </summary>
    private static void Hud(EngineWorld world)
    {
        new GameObject("PanelManager", world).AddComponent<PanelManager>();
        new GameObject("PlayerBinder", world).AddComponent<PlayerBinder>();
    }

    /// <summary>
    /// The index follows the order of the player list: client 0 is alpha and client 1 is beta.
    /// </summary>
    private static GamePlayPanel PanelOf(ModeMatch match, int client) => match.Rig.Clients[client].World.GetService<PanelManager>()!.GetPanel<GamePlayPanel>()!;

    [Fact]
    public void Bomb_mode_clients_get_their_side_their_character_the_countdown_and_money_and_buy_only_in_the_freeze()
    {
        using var match = new ModeMatch("Blasting", "Inferno", [Alpha, Beta], new MatchRigOptions { Clients = 2, Udp = true }, mode =>
        {
            // Reflection finds the field by name and only while it is public, so renaming or
            // hiding it breaks this at run time, not at compile time.
            var config = (BlastingModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
            config.waitingForStartDuration = 0;
            config.freezeDuration = 4;
        }, teamBeta: [Beta], setUpClients: Hud);
        var rig = match.Rig;
        var (alpha, beta) = rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!));
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(alpha) != null && match.Mode.GetPlayerObject(beta) != null), what: "both characters stand");
        // A bound player is not enough: the panel's Money must also have reached zero or more
        // before the loop below reads 800 from it.
        rig.StepUntil(() => Enumerable.Range(0, 2).All(i => rig.Clients[i].World.GetService<PlayerBinder>()!.BoundPlayer != null && PanelOf(match, i).Money >= 0),
            what: "both clients bound, with their money");

        for (var i = 0; i < 2; i++)
        {
            var player = i == 0 ? alpha : beta;
            var helper = rig.Clients[i].World.FindComponent<NetworkHelper>()!;
            // Beta is listed in teamBeta and so comes out as the terrorist; alpha is left on the
            // counter-terrorist side.
            Assert.Equal(i == 0 ? Team.CounterTerrorists : Team.Terrorist, helper.ClientTeam);
            var bound = rig.Clients[i].World.GetService<PlayerBinder>()!.BoundPlayer!;
            // Server and client hold separate objects for one character, so they are matched by
            // network id, not by reference.
            Assert.Equal(rig.OnServer(() => match.Mode.GetPlayerObject(player)!.GetComponent<QEX.Net.NetworkObject>()!.ObjectId), bound.ObjectId);
            Assert.Equal(800, PanelOf(match, i).Money);
            // The steps taken so far use up part of the 4 second freeze, so any value from 00:04
            // down to 00:01 passes, while 00:00 fails.
            Assert.Matches("^00:0[1-4]$", PanelOf(match, i).TimerText!);
        }

        var alphaClient = rig.Clients[0].World.FindComponent<NetworkUIUpdater>()!;
        var inventory = rig.OnServer(() => match.Mode.GetPlayerObject(alpha)!.GetComponent<ItemManage>()!);
        using (rig.Clients[0].World.MakeCurrent())
        {
            alphaClient.BuyItem("flashbang");
            alphaClient.BuyItem("no_such_item");
            alphaClient.BuyItem("defuse_kit");
        }
        // From 800 to 200, the flashbang and the kit cost 600 together. The unknown id sent
        // between them must cost nothing and must not stop the request after it.
        rig.StepUntil(() => PanelOf(match, 0).Money == 200, what: "the purchases' money on the client");
        Assert.Equal(["flashbang"], rig.OnServer(() => inventory.GetNadeTypeIds()));
        Assert.True(inventory.HasDefuseKit);
        Assert.Equal(200, rig.OnServer(() => match.Session.GetScorePanelItemInfo(alpha.id)!.Money));

        // After the freeze the shop is shut: nothing changes.
        rig.StepUntil(() => rig.OnServer(() => !inventory.GetComponent<MovementControl>()!.FreezingMove.Value), what: "the freeze's end");
        using (rig.Clients[0].World.MakeCurrent()) alphaClient.BuyItem("flashbang");
        // A refused purchase changes no money to wait for, so a fixed number of ticks gives the
        // request time to arrive and the answer time to return.
        rig.StepTicks(8);
        Assert.Equal(200, rig.OnServer(() => match.Session.GetScorePanelItemInfo(alpha.id)!.Money));
        Assert.Single(rig.OnServer(() => inventory.GetNadeTypeIds()));
        // The message, "cannot buy now", shows that the request was answered, so the unchanged
        // money is not just a request that never arrived.
        Assert.Contains(PanelOf(match, 0).Messages, m => m.Contains("现在不能购买", StringComparison.Ordinal));
    }

    [Fact]
    public void A_deathmatch_loadout_submitted_by_a_client_is_what_its_next_spawn_carries()
    {
        using var match = new ModeMatch("BotDeathMatch", "Inferno", [Alpha], new MatchRigOptions { Clients = 1, Udp = true }, setUpClients: Hud);
        var rig = match.Rig;
        var player = rig.OnServer(() => match.Session.FindPlayerInfo(Alpha.id)!);
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(player)) != null, what: "the player's character");
        // Kept so that the respawned character can be told from this one by reference.
        var first = rig.OnServer(() => match.Mode.GetPlayerObject(player)!);
        Assert.Equal("ak47", first.GetComponent<ItemManage>()!.MainWeaponTypeId);   // the catalogue's first gun

        using (rig.Clients[0].World.MakeCurrent())
            rig.Clients[0].World.FindComponent<NetworkUIUpdater>()!.SubmitWeaponSelect(new ShopSelectionData
            {
                primary = ["awp"], secondary = ["usp"], nade = [], armor = ["armor_full"],
            });
        // The loadout has to reach the server before the kill below, or the respawn could still
        // use the old one.
        rig.StepTicks(8);
        rig.OnServer(() => first.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 500, ItemTypeId = "knife" }));
        // The pattern rejects both the gap with no character and the old character while it is
        // still registered.
        rig.StepUntil(() => rig.OnServer(() => match.Mode.GetPlayerObject(player)) is { } next && next != first, what: "the respawn", maxSteps: 400);

        var second = rig.OnServer(() => match.Mode.GetPlayerObject(player)!);
        Assert.Equal(("awp", "usp"), (second.GetComponent<ItemManage>()!.MainWeaponTypeId, second.GetComponent<ItemManage>()!.SecondWeaponTypeId));
        Assert.Equal((100, true), (second.GetComponent<ArmorStateManage>()!.Armor, second.GetComponent<ArmorStateManage>()!.HasHelmet));
    }
}
