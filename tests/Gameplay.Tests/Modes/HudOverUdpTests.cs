/*
 * Follows values from the server to the HUD of a remote client: money, countdown, score rows, the
 * kill line and the counts. The server acts through rig.OnServer, while the assertions read the
 * panel in the first client's own world. Updates need time to cross the network, so each expected
 * change is awaited with StepUntil before anything that depends on it is checked.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using Framework.UI;
using GameLogic;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The shipped HUD of remote clients in a bomb round over real UDP on 127.0.0.1.</summary>
public sealed class HudOverUdpTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 11, nickname = "alpha" };
    private static readonly PlayerMetaInfo Beta = new() { id = 12, nickname = "beta" };

    /// <summary>
    /// Runs for each client's world as the setUpClients step, so the panel exists before the test
    /// looks it up.
    /// </summary>
    private static void ShowHud(EngineWorld world)
    {
        new GameObject("PlayerBinder", world).AddComponent<PlayerBinder>();
        new GameObject("PanelManager", world).AddComponent<PanelManager>().ShowPanel("GamePlay");
    }

    [Fact]
    public void A_remote_hud_shows_its_money_the_countdown_its_row_and_after_a_kill_the_line_and_the_counts()
    {
        using var match = new ModeMatch("Blasting", "Inferno", [Alpha, Beta], new MatchRigOptions { Clients = 2, Udp = true }, mode =>
        {
            var config = (BlastingModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
            config.waitingForStartDuration = 0;
            config.freezeDuration = 4;
        }, teamBeta: [Beta], setUpClients: ShowHud);
        var rig = match.Rig;
        var hud = rig.Clients[0].World.GetService<PanelManager>()!.GetPanel<GamePlayPanel>()!;
        var (alpha, beta) = rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!));
        // Waits for the binding as well as the text, so the amount belongs to the player's own
        // character.
        rig.StepUntil(() => hud.BoundControl && hud.moneyText!.Value == "$800", what: "the own character with its money");

        var first = hud.serverTimer!.Value;
        Assert.True(hud.serverTimer.GameObject.ActiveSelf);
        rig.StepUntil(() => hud.serverTimer.Value != first, what: "the countdown");
        // An ordinal comparison goes character by character, so a lower time sorts first as long
        // as both texts have the same layout.
        Assert.True(string.CompareOrdinal(hud.serverTimer.Value, first) < 0, hud.serverTimer.Value + " after " + first);
        rig.StepUntil(() => hud.scoreInfoPanel!.ItemOf(Alpha.id) != null && hud.scoreInfoPanel.ItemOf(Beta.id) != null, what: "both rows");
        Assert.Equal("alpha", hud.scoreInfoPanel!.ItemOf(Alpha.id)!.nicknameText!.Value);

        rig.OnServer(() => match.Mode.GetPlayerObject(beta)!.GetComponent<HealthStateManage>()!
            .BeHurt(new HurtInfo { FromPlayerInfo = alpha, Damage = 500, ItemTypeId = "ak47" }));
        // The pattern skips children without a KillInfo, and the victim's name picks out the right
        // line.
        rig.StepUntil(() => hud.killFeedUI!.killInfos!.Children.Any(c => c.GameObject.GetComponent<KillInfo>() is { } k && k.killedText!.Value == "beta"),
            what: "the kill line");
        var line = hud.killFeedUI!.killInfos!.Children.Select(c => c.GameObject.GetComponent<KillInfo>()).First(k => k != null && k.killedText!.Value == "beta")!;
        Assert.Equal(("alpha", true), (line.killerText!.Value, line.border!.ActiveSelf));
        rig.StepUntil(() => hud.scoreInfoPanel.ItemOf(Alpha.id)!.killCountText!.Value == "1" && hud.scoreInfoPanel.ItemOf(Beta.id)!.deathCountText!.Value == "1",
            what: "the new counts");
        // Read without another wait, so the icon has to be showing by the time the death count has
        // arrived.
        Assert.True(hud.scoreInfoPanel.ItemOf(Beta.id)!.deadIcon!.GameObject.ActiveSelf);
    }
}
