/*
 * Checks when holding the plant action yields a bomb, when it is refused and what it leaves on the
 * character. StartPlantServer notes the tick, and 128 ticks later a bomb appears at the planter's
 * position and leaves the inventory, unless StopPlantServer came first. The planter must stand in
 * a site with the bomb in hand. The arena supplies the characters, items and map, and what the
 * recorder and the clients' radios received shows the side effects.
 */
using Character;
using Code.Entity;
using GameLogic;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Objective;

public class PlantTests
{
    [Fact]
    public void HoldingFireShortOfThePlantTimePlantsNothingAndLetsTheCharacterGo()
    {
        using var arena = new BombArena();
        var planter = arena.SpawnCharacter(BombArena.SiteA, Team.Terrorist);
        var planting = arena.GiveBomb(planter);
        var movement = planter.GetComponent<MovementControl>()!;

        arena.Rig.OnServer(planting.StartPlantServer);
        Assert.True(planting.IsPlanting);
        Assert.True(movement.FreezingMove.Value);
        // Stops at tick 124 of 128; the 8 ticks after the release reach 132, past the moment at
        // which a plant still running would have finished.
        arena.Rig.StepTicks(124);
        arena.Rig.OnServer(planting.StopPlantServer);
        arena.Rig.StepTicks(8);

        Assert.Empty(arena.Bombs());
        Assert.False(planting.IsPlanting);
        Assert.False(movement.FreezingMove.Value);
        Assert.True(planter.GetComponent<ItemManage>()!.HasBomb);
    }

    [Fact]
    public void FourSecondsInASitePlantTheBombOnTheHundredAndTwentyEighthTick()
    {
        using var arena = new BombArena(clients: 2);
        var planter = arena.SpawnCharacter(BombArena.SiteB, Team.Terrorist);
        // The rifle is what the planter falls back to: once the bomb has left the hand, the gun is
        // in it and BombPlanting is disabled.
        arena.GiveRifle(planter);
        var planting = arena.GiveBomb(planter);
        var inventory = planter.GetComponent<ItemManage>()!;
        var planted = new List<Bomb>();
        planting.onPlanted += planted.Add;

        arena.Rig.OnServer(planting.StartPlantServer);
        var start = planting.StartPlantTick;
        Assert.Equal(arena.Time.Tick, start);
        // Splitting the wait into 127 and 1 pins the plant to its exact tick; one tick early or
        // late fails.
        arena.Rig.StepTicks(127);
        Assert.Empty(arena.Bombs());
        arena.Rig.StepTicks(1);

        var bomb = Assert.Single(planted);
        Assert.Same(bomb, Assert.Single(arena.Bombs()));
        Assert.Equal((Bomb.Stage.Planted, start + 128), (bomb.stage, bomb.PlantTick));
        // The planted bomb belongs to no client, although a character placed it.
        Assert.False(bomb.HasOwner);
        Assert.Equal(planter.Transform.Position2D, bomb.Transform.Position2D);
        Assert.False(inventory.HasBomb);
        Assert.Equal("ak47", inventory.ItemIdInHand);
        Assert.False(planting.Enabled);
        Assert.False(planter.GetComponent<MovementControl>()!.FreezingMove.Value);
        arena.Rig.StepTicks(8);
        Assert.All(arena.RadioHeard, heard => Assert.Equal(["bombpl"], heard));
        Assert.Equal(1, arena.Recorded.Count("TryRecordSound3D", "BombPlant"));
        Assert.Equal(1, arena.Recorded.Count("TryRecordSound2DClip", "Radio/bombpl"));
        // Far longer than another plant would take, so one that restarted by itself would add a
        // second entry.
        arena.Rig.StepTicks(200);
        Assert.Single(planted);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("gun in hand")]
    [InlineData("already planting")]
    public void APlantIsRefusedOutsideEverySiteWithoutTheBombInHandOrWhileOneRuns(string refusal)
    {
        using var arena = new BombArena();
        var planter = arena.SpawnCharacter(refusal == "outside" ? BombArena.Outside : BombArena.SiteA, Team.Terrorist);
        var planting = arena.GiveBomb(planter);
        if (refusal == "gun in hand")
        {
            arena.GiveRifle(planter);
            arena.Rig.OnServer(planter.GetComponent<ItemManage>()!.EquipMainWeaponServer);
            arena.Rig.StepTicks(2);
            Assert.False(planting.Enabled);
        }
        if (refusal == "already planting")
        {
            arena.Rig.OnServer(planting.StartPlantServer);
            arena.Rig.StepTicks(64);
        }
        // Tick and flag are kept together because a restart of a running plant would leave
        // IsPlanting true and change just StartPlantTick.
        var before = (planting.IsPlanting, planting.StartPlantTick);

        arena.Rig.OnServer(planting.StartPlantServer);
        arena.Rig.StepTicks(1);
        Assert.Equal(before, (planting.IsPlanting, planting.StartPlantTick));
        // For the plant already running this makes 64 + 1 + 70 = 135 ticks, enough for its 128.
        // Had the second call restarted it, the bomb would be due at 192 and the count would be 0.
        arena.Rig.StepTicks(70);
        var plants = refusal == "already planting" ? 1 : 0;
        Assert.Equal(plants, arena.Bombs().Count);
        Assert.Equal(plants, arena.Recorded.Count("TryRecordSound3D", "BombPlant"));
    }

    [Fact]
    public void AMapLoadedAgainKeepsPlantingPossible()
    {
        using var arena = new BombArena();
        var planter = arena.SpawnCharacter(BombArena.SiteA, Team.Terrorist);
        var planting = arena.GiveBomb(planter);
        Assert.True(arena.Rig.OnServer(planting.InBombSite));

        // The planter stays where it stood, so the site check has to work with the newly loaded
        // map without the character entering a site again.
        arena.Map = arena.LoadMap(BombArena.MapName);
        arena.Rig.Step(2);
        Assert.True(arena.Rig.OnServer(planting.InBombSite));
        arena.Rig.OnServer(planting.StartPlantServer);
        arena.Rig.StepTicks(128);
        Assert.Single(arena.Bombs());
    }

    [Fact]
    public void AMissingRadioLineOrPlantSoundPlaysNothingAndThePlantGoesOn()
    {
        using var arena = new BombArena(clients: 2);
        var planter = arena.SpawnCharacter(BombArena.SiteA, Team.Terrorist);
        var planting = arena.GiveBomb(planter);
        // Cleared on one client's copy alone; the other client still sounds, which shows that the
        // gap stays local.
        arena.OnClient<BombPlanting>(arena.Clients[0], planter).plantSoundPlayerPrefab = null;
        arena.Rig.OnServer(planting.StartPlantServer);
        arena.Rig.StepTicks(4);
        Assert.Equal(0, Sounding(arena.Clients[0], "BombPlant"));
        Assert.Equal(1, Sounding(arena.Clients[1], "BombPlant"));

        // This bomb is planted directly, without a character. The planter's own plant is at most
        // about 12 ticks along by the radio check, so its line cannot be among those heard.
        var bomb = arena.Rig.Spawn(BombArena.C4, BombArena.SiteB).GetComponent<Bomb>()!;
        bomb.bombPlantedSoundPath = "Radio/none";
        arena.Rig.OnServer(bomb.Plant);
        arena.Rig.StepTicks(8);
        Assert.All(arena.RadioHeard, Assert.Empty);
        Assert.Equal(Bomb.Stage.Planted, bomb.stage);
    }

    /// <summary>
    /// Counts the playing copies of a sound template in one peer's world. Instances are found by
    /// the "(Clone)" suffix on their name, and one without an audio source is not counted.
    /// </summary>
    private static int Sounding(NetPeer peer, string template) =>
        peer.World.FindComponents<global::CommonUtil.RandomPlayAudio>().Count(a => a.Name == template + "(Clone)" && a.AudioSource is { IsPlaying: true });
}
