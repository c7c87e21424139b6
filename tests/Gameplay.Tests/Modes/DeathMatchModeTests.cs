/*
 * Plays a two-player deathmatch through its whole course: waiting, spawning on opposite sides, a
 * kill, a respawn and the end by time. A second test leaves the match one player short and expects
 * it to close without a result. Both pass Shorten to ModeMatch as the configure step and then step
 * the rig until the server's state shows the next stage, with a step limit so that a stalled match
 * fails.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameMode.Config;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Modes;

/// <summary>The players-only deathmatch from its shipped template, with its clock shortened and its spawn draws seeded.</summary>
public sealed class DeathMatchModeTests
{
    private static readonly PlayerMetaInfo Alpha = new() { id = 7, nickname = "a7" };
    private static readonly PlayerMetaInfo Beta = new() { id = 8, nickname = "b8" };

    /// <summary>
    /// The mode's config and Random are reached by reflection, so renaming either member breaks
    /// these tests at run time and not at compile time.
    /// </summary>
    private static void Shorten(global::GameMode.GameMode mode)
    {
        var config = (DeathMatchModeConfig)mode.GetType().GetField("config")!.GetValue(mode)!;
        config.waitingForPlayersDuration = 3;
        config.waitingForStartDuration = 1;
        config.gameMaxTime = 20;
        mode.GetType().GetProperty("Random")!.SetValue(mode, new Random(7));
    }

    [Fact]
    public void TwoPlayersFightOnOppositeSidesRespawnAndTheMatchEndsAtItsTimeWithEachTeamsKills()
    {
        using var match = new ModeMatch("DeathMatch", "Inferno", [Alpha, Beta], new MatchRigOptions { Clients = 2 }, Shorten, teamBeta: [Beta]);
        var rig = match.Rig;
        var mode = match.Mode;
        var (alpha, beta) = rig.OnServer(() => (match.Session.FindPlayerInfo(Alpha.id)!, match.Session.FindPlayerInfo(Beta.id)!));
        // Players are known to the session from the start but have no character until the waiting
        // stage is over.
        Assert.Null(rig.OnServer(() => mode.GetPlayerObject(alpha)));
        rig.StepUntil(() => rig.OnServer(() => mode.GetPlayerObject(alpha) != null && mode.GetPlayerObject(beta) != null), what: "both stand", maxSteps: 64 * 3);
        Assert.Equal((Team.CounterTerrorists, Team.Terrorist), rig.OnServer(() =>
            (mode.GetPlayerObject(alpha)!.GetComponent<TeamControl>()!.GetTeam(), mode.GetPlayerObject(beta)!.GetComponent<TeamControl>()!.GetTeam())));

        rig.OnServer(() => mode.GetPlayerObject(beta)!.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { FromPlayerInfo = alpha, Damage = 500, ItemTypeId = "ak47" }));
        rig.StepTicks(4);
        // The dead character is gone after four ticks, so the next wait can only be satisfied by a
        // new one.
        Assert.Null(rig.OnServer(() => mode.GetPlayerObject(beta)));
        rig.StepUntil(() => rig.OnServer(() => mode.GetPlayerObject(beta)) != null, what: "the fallen player stood again", maxSteps: 64 * 3);

        rig.StepUntil(() => rig.OnServer(() => match.Session.Result) != null, what: "the match's end", maxSteps: 64 * 25);
        var result = rig.OnServer(() => match.Session.Result!);
        // The win counts hold kills here: Alpha's single kill gives 1:0.
        Assert.Equal((1, 0), (result.teamAlphaWinCount, result.teamBetaWinCount));
        Assert.Equal("Over", mode.GetType().GetProperty("CurrentPhase")!.GetValue(mode)!.ToString());
    }

    [Fact]
    public void WithTooFewPlayersTheMatchIsClosedOnceTheWaitIsOver()
    {
        using var match = new ModeMatch("DeathMatch", "Inferno", [Alpha], configure: Shorten);
        match.Rig.StepUntil(() => match.Rig.OnServer(() => match.Session.IsClosed), what: "the match closed", maxSteps: 64 * 5);
        // The player never received a character, so the match closed without having started play.
        Assert.Null(match.Rig.OnServer(() => match.Mode.GetPlayerObject(match.Session.FindPlayerInfo(Alpha.id))));
        Assert.Null(match.Session.Result);
    }
}
