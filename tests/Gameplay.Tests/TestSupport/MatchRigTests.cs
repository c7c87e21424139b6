/*
 * Checks the match rig that other gameplay tests stand on: that its peers see the same spawned
 * character, content and map, that its stepping moves the server by whole ticks, and that two
 * matches in one process keep separate mode configurations. Each test builds its own rig or match,
 * and disposal at the end of the test takes it down.
 */
using System.Numerics;
using Character;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.TestSupport;

public class MatchRigTests
{
    [Fact]
    public void AHostAndRemoteClientsThroughTheRelayShareTheShippedCharacterAndContent()
    {
        using var rig = new MatchRig(new MatchRigOptions { Host = true, Clients = 2, RelayDelayMs = 40, ShippedContent = true });
        var owner = rig.Clients[1];
        var character = rig.Spawn(ShippedContent.Character, new Vector2(1f, 2f), rig.ConnectionOf(owner));

        foreach (var client in rig.Clients)
        {
            var copy = rig.OnClient<GunFire>(client, character);
            Assert.Equal(character.Transform.Position2D, copy.Transform.Position2D);
            Assert.NotNull(copy.tracerPrefab);
            Assert.IsType<GunType>(ItemTypeManager.GetItemType("ak47", client.World));
        }
        // Ownership went to the second client's connection at the spawn, so the first client's
        // copy is the counterexample.
        Assert.True(rig.OnClient<MovementControl>(owner, character).IsOwner);
        Assert.False(rig.OnClient<MovementControl>(rig.Clients[0], character).IsOwner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepsWholeServerTicksAndEveryPeerLoadsTheMap(bool udp)
    {
        using var rig = new MatchRig(new MatchRigOptions { Udp = udp, Map = WallArena.Template });
        var before = rig.ServerTime.Tick;
        rig.StepTicks(5);

        Assert.Equal(before + 5, rig.ServerTime.Tick);
        Assert.Equal(2, rig.Maps.Count);
        Assert.All(rig.Peers, p => Assert.Equal(WallArena.OneWayWallCount, OneWayWallRegistry.Of(p.World).ActiveCount));
        // Shipped content was not requested here, so the weapon that the relay test finds on its
        // clients is absent on this server.
        Assert.Null(rig.OnServer(() => ItemTypeManager.GetItemType("ak47")));
    }

    [Fact]
    public void AModeConfigurationOneMatchChangesIsNeverAnotherMatchs()
    {
        // Reads the field by reflection, which finds it by name and only while it is public; a
        // rename compiles and fails here at run time.
        static PartnerBotModeConfig ConfigOf(global::GameMode.GameMode mode) => (PartnerBotModeConfig)mode.GetType().GetField("partnerConfig")!.GetValue(mode)!;
        // Both matches are alive together and the change is made before the second is built, so a
        // shared configuration would show 0.5 in both.
        using var changed = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions { Clients = 0 }, configure: mode => ConfigOf(mode).roundEndDelay = 0.5f);
        using var shipped = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions { Clients = 0 });
        Assert.Equal(0.5f, ConfigOf(changed.Mode).roundEndDelay);
        Assert.Equal(3f, ConfigOf(shipped.Mode).roundEndDelay);
    }
}
