/*
 * Tests the model behind the live bridge, from the data that comes in to the state that goes out.
 * Scoreboards and roster entries create players in a LiveBridgeRoster, live samples and
 * inventories then update them, and LiveBridgeStateBuilder joins the roster with scores and feeds
 * into one state. The order of calls matters in these tests, because a live sample changes which
 * later values are still accepted. Each test builds its own objects; only the Sample factory is
 * shared.
 */
using Code;
using Code.Entity;
using Code.Replay.Bridge;
using Xunit;

namespace QEX.Shared.Tests.Replay;

public class LiveBridgeModelTests
{
    /// <summary>
    /// The position is fixed at x 1.5 and y -2, the numbers the state and projection tests expect
    /// back.
    /// </summary>
    private static LivePlayerSample Sample(bool alive = true, int hp = 100, int armor = 0, bool scoped = false, bool hasBomb = false, int team = 0) =>
        new(team, alive, hp, armor, false, false, 30, 90, 0, 1.5f, -2f, 0.5f, "ak47", hasBomb, scoped, false, false);

    [Theory]
    [InlineData(" smoke_grenade ,, flashbang ", new[] { "smoke_grenade", "flashbang" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    public void GrenadeListIsSplitTrimmedAndWithoutEmptyParts(string? nades, string[] expected) =>
        Assert.Equal(expected, new SpectatorInventoryData { nades = nades }.ParseNades());

    [Fact]
    public void ItemsListWeaponsGrenadesBombAndKitInOrder()
    {
        // The empty primary weapon and the empty grenade name leave no gap in the list; null is
        // accepted for both the second weapon and the grenades.
        Assert.Equal(new[] { "pistol_x", "smoke_grenade", "bomb", "defuse_kit" },
            LiveEquipmentRules.BuildItems("", "pistol_x", new[] { "smoke_grenade", "" }, true, true));
        Assert.Equal(new[] { "ak47" }, LiveEquipmentRules.BuildItems("ak47", null, null, false, false));
    }

    [Fact]
    public void PlayerStateFollowsLifeAndSightings()
    {
        var player = new LiveBridgePlayer(0, 7);
        // Before the first sample, health and position read -1 and the player is inactive, so
        // unknown can be told from dead. The first argument is the target's index, and -1 targets
        // nobody.
        var unseen = player.BuildState(-1, null);
        Assert.Equal((-1, false, false, -1f, -1f), (unseen.hp, unseen.active, unseen.positionValid, unseen.x, unseen.y));

        // Zero health overrules the sample's alive flag, and the bomb and scope it reports are
        // dropped too. The target index 0 is this player's own, hence isTarget.
        player.ApplyLive(Sample(alive: true, hp: 0, scoped: true, hasBomb: true));
        var zeroHealth = player.BuildState(0, null);
        Assert.Equal((false, 0, false, false, true), (zeroHealth.alive, zeroHealth.hp, zeroHealth.hasBomb, zeroHealth.scoped, zeroHealth.isTarget));

        player.ApplyLive(Sample(hp: 64, scoped: true, hasBomb: true));
        // World coordinates are filled in, but without a projection the map coordinate stays -1.
        var living = player.BuildState(3, null);
        Assert.Equal((true, 64, true, true, 1.5f, -2f, -1f), (living.alive, living.hp, living.hasBomb, living.scoped, living.x, living.y, living.u));
        Assert.Equal(new[] { "bomb" }, living.items);

        // Despawning sets health to 0 and takes the bomb away, yet the player stays active, unlike
        // one never seen.
        player.MarkDespawned();
        var despawned = player.BuildState(-1, null);
        Assert.Equal((false, 0, true, false), (despawned.alive, despawned.hp, despawned.active, despawned.hasBomb));
    }

    [Fact]
    public void CalibratedProjectionGivesMapCoordinates()
    {
        var player = new LiveBridgePlayer(0, 7);
        player.ApplyLive(Sample());
        // The 10 works as half the map's width: u = (1.5 + 10) / 20 = 0.575 and v = (-2 + 10) / 20
        // = 0.4, so y is not flipped.
        var state = player.BuildState(-1, new ReplayBridgeMapProjection(0, 0, 10, true));
        Assert.Equal((0.575f, 0.4f), (state.u, state.v));
        Assert.Equal(-1f, player.BuildState(-1, ReplayBridgeMapProjection.Uncalibrated).u);
    }

    [Fact]
    public void ScoreboardNamesPlayersAndGivesArmourOnlyUntilTheFirstLiveSample()
    {
        var roster = new LiveBridgeRoster();
        // Indexes run on across both teams, alpha first, and the row with player id 0 is left out,
        // so ids 11 and 22 get 0 and 1. The alpha side becomes group 0 and beta group 1.
        var board = new ScorePanelInfo
        {
            TeamAlphaInfos = { new ScorePanelItemInfo { PlayerId = 11, Nickname = "甲", Armor = 50, Money = 800 }, new ScorePanelItemInfo { PlayerId = 0, Nickname = "skipped" } },
            TeamBetaInfos = { new ScorePanelItemInfo { PlayerId = 22, Nickname = "<b>乙</b>", KillCount = 2 } },
        };
        Assert.True(roster.SyncScoreboard(board));
        Assert.Equal(2, roster.Count);
        Assert.Equal((0, 1), (roster.IndexOf(11), roster.IndexOf(22)));
        Assert.Equal((0, 1, 2), (roster.GetByIndex(0)!.playerGroup, roster.GetByIndex(1)!.playerGroup, roster.GetByIndex(1)!.kills));
        Assert.Equal((50, 800), (roster.GetByIndex(0)!.armor, roster.GetByIndex(0)!.money));

        // From here the sample's armour of 20 wins over the board's 100, while kills still come
        // from the board and the blank nickname keeps the old one. The sync returns false because
        // no player was added or renamed.
        roster.GetByIndex(0)!.ApplyLive(Sample(armor: 20));
        board.TeamAlphaInfos[0] = new ScorePanelItemInfo { PlayerId = 11, Nickname = "", Armor = 100, KillCount = 1 };
        Assert.False(roster.SyncScoreboard(board));
        var first = roster.GetByIndex(0)!;
        Assert.Equal(("甲", 20, 1), (first.nickname, first.armor, first.kills));
        Assert.Null(roster.GetByIndex(2));
        Assert.Equal(-1, roster.IndexOf(0));
    }

    [Fact]
    public void EntriesAndInventoriesMergeIntoTheRoster()
    {
        var roster = new LiveBridgeRoster();
        // The null entry is skipped, and true reports that the roster changed.
        Assert.True(roster.SyncEntries(new[] { new LiveRosterEntry { playerId = 5, nickname = "bot", isBot = true, playerGroup = 1 }, null }));
        // A known id is merged, not added again: the blank nickname and the unset group leave
        // "bot" and 1 in place.
        Assert.False(roster.SyncEntries(new[] { new LiveRosterEntry { playerId = 5, nickname = "" } }));
        Assert.True(roster.TryGetById(5, out var player));
        Assert.Equal(("bot", false, 1), (player.nickname, player.isBot, player.playerGroup));

        player.ApplyLive(Sample());
        // An absent secondary weapon stays null, and the empty held value still reads as ak47. The
        // item list is rebuilt as weapons, grenades, then the bomb.
        player.ApplyInventory(new SpectatorInventoryData { primary = "ak47", held = "", nades = "smoke_grenade,flashbang", hasBomb = true });
        Assert.Equal(("ak47", null, "ak47"), (player.primary, player.secondary, player.held));
        Assert.Equal(new[] { "ak47", "smoke_grenade", "flashbang", "bomb" }, player.items);
        // An id the roster does not know is ignored and creates no player.
        roster.MarkDespawned(99);
        Assert.Single(roster.BuildHelloPlayers());
        // Compares the exact text, so renaming or reordering the fields breaks this test.
        Assert.Equal("{\"index\":0,\"id\":5,\"name\":\"bot\",\"isBot\":false,\"team\":0,\"teamName\":\"CT\",\"playerGroup\":1}", JsonHelper.ToJson(roster.BuildHelloPlayers()[0]));
    }

    [Fact]
    public void FeedsKeepTheirRoundAndTheLastEightExplosions()
    {
        var kills = new LiveKillFeed();
        kills.SetRound(2);
        kills.Add(new ReplayBridgeKill { tick = 1 });
        kills.Add(null);
        // Setting the same round again keeps the kills; only a different number clears them. The
        // null kill above was not counted.
        kills.SetRound(2);
        Assert.Equal(1, kills.Count);
        kills.SetRound(3);
        Assert.Equal(0, kills.Count);

        var explosions = new LiveExplosionFeed();
        // Nine go in and the oldest falls out, leaving ticks 2 to 9. The list passed to CopyTo
        // starts with one element that must be gone afterwards, so it is cleared before filling.
        for (var tick = 1; tick <= 9; tick++) explosions.Add(new ReplayBridgeExplosion { tick = tick });
        var copied = new List<ReplayBridgeExplosion> { new() };
        explosions.CopyTo(copied);
        Assert.Equal(Enumerable.Range(2, 8).Select(t => (long)t), copied.Select(e => e.tick));
    }

    [Fact]
    public void StateCarriesTeamScoresByTeamAndCopiesTheFeeds()
    {
        var roster = new LiveBridgeRoster();
        roster.SyncEntries(new[] { new LiveRosterEntry { playerId = 1 }, new LiveRosterEntry { playerId = 2 } });
        var kills = new List<ReplayBridgeKill> { new() { tick = 4 } };
        var state = LiveBridgeStateBuilder.Build(new LiveBridgeStateInput
        {
            Roster = roster, Seq = 9, Tick = 640, ScoreAlpha = 7, ScoreBeta = 3, RoundNumber = 11, TargetPlayerIndex = 1,
            KillFeed = kills, ServerHint = "hint",
        });
        Assert.Equal((7, 3, 11), (state.round!.scoreCt, state.round.scoreT, state.round.number));
        // The input sets neither playing nor speed; the builder reports a live game as playing at
        // speed 1.
        Assert.Equal((9L, 640L, true, 1f), (state.seq, state.tick, state.playing, state.speed));
        Assert.Equal(new[] { false, true }, state.players!.Select(p => p.isTarget));
        // The state needs its own list, so that later changes to the feed cannot alter a state
        // already built.
        Assert.NotSame(kills, state.killFeed);
        Assert.Equal(4, state.killFeed!.Single().tick);
        Assert.Equal("hint", state.hud!.serverHint);
        Assert.Empty(state.effects!);

        // Null input still gives a complete state: a locked camera, nobody planting and an empty
        // player list rather than null.
        var empty = LiveBridgeStateBuilder.Build(null);
        Assert.Equal(("lock", -1, 0), (empty.camera!.mode, empty.bomb!.plantingPlayer, empty.players!.Count));
    }
}
