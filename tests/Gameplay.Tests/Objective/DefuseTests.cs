/*
 * Checks who can defuse a planted bomb, how long it takes and what ends it early. BombDefusing on
 * the character and isDefusing on the bomb have to agree throughout, and the character's movement
 * is frozen just as long as the defuse runs. Calls are made on the server through the rig, which
 * is then stepped by ticks to let the defuse finish, lose its reach or be overtaken by the launch.
 * StartDefuse also works switches, whereas StartDefuseServer is used here for the bomb.
 */
using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using Xunit;

namespace QEX.Gameplay.Tests.Objective;

public class DefuseTests
{
    /// <summary>
    /// The kit alone decides the duration, and the client shows it through the kit sprite on its
    /// copy of the character.
    /// </summary>
    [Theory]
    [InlineData(true, 4f)]
    [InlineData(false, 10f)]
    public void ACounterTerroristDefusesInFourSecondsWithAKitAndTenWithout(bool kit, float seconds)
    {
        using var arena = new BombArena(clients: 2);
        var bomb = arena.PlantAt(BombArena.SiteA);
        var defuser = arena.SpawnCharacter(BombArena.SiteA + new Vector2(1f, 0f), Team.CounterTerrorists);
        if (kit) arena.GiveKit(defuser);
        var defusing = defuser.GetComponent<BombDefusing>()!;
        var (completed, defused) = (0, 0);
        defusing.onDefusedComplete += () => completed++;
        bomb.onDefused += () => defused++;
        Assert.True(defusing.CanDefuse);
        Assert.Equal(kit, arena.OnClient<BombDefusing>(arena.Clients[0], defuser).defuseKitSpriteRenderer!.Enabled);

        arena.Rig.OnServer(defusing.StartDefuseServer);
        var started = arena.Server.World.Time.TimeAsDouble;
        Assert.True(defusing.IsDefusing);
        Assert.Equal(seconds, defusing.DefuseTime);
        Assert.True(bomb.isDefusing);
        // A defuser can neither move, slash nor shoot; the same three flags are checked again
        // after the end, since one left set would cripple the character.
        Assert.True(defuser.GetComponent<MovementControl>()!.FreezingMove.Value);
        Assert.False(defuser.GetComponent<ColdWeaponControl>()!.canAttack);
        Assert.False(defuser.GetComponent<GunFire>()!.CanFire.Value);
        // Stops four ticks short of the full time, so a defuse that ends early is caught here and
        // not hidden by the wait below.
        arena.Rig.StepTicks(BombArena.Ticks(seconds) - 4);
        Assert.True(defusing.IsDefusing);
        Assert.Equal(0, completed);

        arena.Rig.StepUntil(() => !defusing.IsDefusing, what: "the defuse done");
        // The end is noticed on a tick, so up to one tick of 1/32 s may be added: with a kit the
        // range is 4 to about 4.04 s.
        Assert.InRange(arena.Server.World.Time.TimeAsDouble - started, seconds, seconds + 1.0 / 32 + 0.01);
        // A defused bomb goes back to Start, the stage that neither counts down nor can be
        // defused; the 64 ticks at the end confirm that it stays there.
        Assert.Equal((1, 1, Bomb.Stage.Start, false), (completed, defused, bomb.stage, bomb.isDefusing));
        Assert.False(defuser.GetComponent<MovementControl>()!.FreezingMove.Value);
        Assert.True(defuser.GetComponent<ColdWeaponControl>()!.canAttack);
        Assert.True(defuser.GetComponent<GunFire>()!.CanFire.Value);
        Assert.InRange(defusing.DefusedTime, seconds, seconds + 0.1f);
        arena.Rig.StepTicks(8);
        Assert.All(arena.RadioHeard, heard => Assert.Equal(["bombpl", "bombdef"], heard));
        Assert.Equal((1, 1, 1), (arena.Recorded.Count("TryRecordSound3D", "BombDefuse"), arena.Recorded.Count("TryRecordSound3D", "BombDefused"),
            arena.Recorded.Count("TryRecordSound2DClip", "Radio/bombdef")));
        arena.Rig.StepTicks(64);
        Assert.Equal(Bomb.Stage.Start, bomb.stage);
        Assert.False(defusing.CanDefuse);
    }

    [Fact]
    public void ATerroristOnTheBombFindsNothingToDefuseButStillStartsASwitch()
    {
        using var arena = new BombArena();
        var bomb = arena.PlantAt(BombArena.ShutterSwitch);
        var terrorist = arena.SpawnCharacter(BombArena.ShutterSwitch + new Vector2(-0.3f, 0f), Team.Terrorist);
        var counter = arena.SpawnCharacter(BombArena.ShutterSwitch + new Vector2(0f, -0.3f), Team.CounterTerrorists);
        // Single throws unless the map holds exactly one toggleable object, so the switch under
        // test cannot be mistaken for another.
        var wall = arena.Map.GetComponentsInChildren<DestructibleObject>().Single(d => d.IsToggleable);
        var (tDefusing, ctDefusing) = (terrorist.GetComponent<BombDefusing>()!, counter.GetComponent<BombDefusing>()!);
        // CanDefuse is true here for a terrorist too, because the switch is in reach; it does not
        // promise that a bomb can be defused.
        Assert.True(tDefusing.CanDefuse);

        // With bomb and switch both in reach, the counter-terrorist gets the bomb and the wall
        // stays as it is.
        arena.Rig.OnServer(ctDefusing.StartDefuse);
        Assert.True(ctDefusing.IsDefusing);
        Assert.False(wall.IsToggling);
        // Lets go of the bomb first, so that the terrorist's refusal below comes from the team and
        // not from a bomb already in use.
        arena.Rig.OnServer(ctDefusing.StopDefuse);

        arena.Rig.OnServer(tDefusing.StartDefuse);
        Assert.False(tDefusing.IsDefusing);
        Assert.False(bomb.isDefusing);
        Assert.True(wall.IsToggling);
        Assert.False(terrorist.GetComponent<MovementControl>()!.FreezingMove.Value);
        arena.Rig.OnServer(tDefusing.StartDefuseServer);
        Assert.False(tDefusing.IsDefusing);
    }

    /// <summary>
    /// A refused request is not queued: the second defuser still has nothing after 32 ticks and has
    /// to ask again once the first has stopped.
    /// </summary>
    [Fact]
    public void ASecondDefuserWaitsUntilTheFirstLetsGoAndOneWithNothingInReachGetsNothing()
    {
        using var arena = new BombArena();
        var bomb = arena.PlantAt(BombArena.SiteA);
        var first = arena.SpawnCharacter(BombArena.SiteA + new Vector2(1f, 0f), Team.CounterTerrorists).GetComponent<BombDefusing>()!;
        var second = arena.SpawnCharacter(BombArena.SiteA + new Vector2(-1f, 0f), Team.CounterTerrorists).GetComponent<BombDefusing>()!;
        var away = arena.SpawnCharacter(BombArena.Outside, Team.CounterTerrorists).GetComponent<BombDefusing>()!;
        Assert.False(away.CanDefuse);
        arena.Rig.OnServer(away.StartDefuse);
        Assert.False(away.IsDefusing);
        Assert.False(bomb.isDefusing);

        arena.Rig.OnServer(first.StartDefuse);
        arena.Rig.OnServer(second.StartDefuse);
        Assert.Equal((true, false), (first.IsDefusing, second.IsDefusing));
        arena.Rig.StepTicks(32);
        Assert.False(second.IsDefusing);

        arena.Rig.OnServer(first.StopDefuse);
        Assert.False(bomb.isDefusing);
        arena.Rig.OnServer(second.StartDefuse);
        Assert.True(second.IsDefusing);
        Assert.True(bomb.isDefusing);
    }

    /// <summary>
    /// The reach ends between 1.9 and 2.1 from the bomb. The defuse starts at 1, well inside, and
    /// losing it must also clear the bomb's flag and unfreeze the character.
    /// </summary>
    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void ADefuserPushedOutOfReachLosesTheDefuse(float pushedTo, bool keeps)
    {
        using var arena = new BombArena();
        var bomb = arena.PlantAt(BombArena.SiteA);
        var character = arena.SpawnCharacter(BombArena.SiteA + new Vector2(0f, 1f), Team.CounterTerrorists);
        var defusing = character.GetComponent<BombDefusing>()!;
        arena.Rig.OnServer(defusing.StartDefuse);
        arena.Rig.StepTicks(16);

        arena.Move(character, BombArena.SiteA + new Vector2(0f, pushedTo));
        arena.Rig.StepTicks(2);
        Assert.Equal(keeps, defusing.IsDefusing);
        Assert.Equal(keeps, bomb.isDefusing);
        Assert.Equal(keeps, character.GetComponent<MovementControl>()!.FreezingMove.Value);
    }

    [Fact]
    public void ADefuseStillRunningAtTheLaunchStopsAndTheBombBlowsUpASecondLater()
    {
        using var arena = new BombArena();
        var bomb = arena.PlantAt(BombArena.SiteA);
        var character = arena.SpawnCharacter(BombArena.SiteA + new Vector2(1f, 0f), Team.CounterTerrorists);
        var defusing = character.GetComponent<BombDefusing>()!;
        var exploded = 0;
        bomb.onExplode += () => exploded++;
        // Without a kit a defuse begun at 40 s would end at 50 s, but the launch comes at 45 s, so
        // it is cut off about halfway.
        arena.Rig.StepTicks(BombArena.Ticks(40));
        arena.Rig.OnServer(defusing.StartDefuse);
        Assert.True(defusing.IsDefusing);

        arena.Rig.StepUntil(() => bomb.stage == Bomb.Stage.Launched, what: "the launch", maxSteps: 1000);
        Assert.False(defusing.IsDefusing);
        Assert.False(bomb.isDefusing);
        Assert.False(character.GetComponent<MovementControl>()!.FreezingMove.Value);
        arena.Rig.StepUntil(() => exploded == 1, what: "the blast");
        // The defuser stands 1 from the bomb and takes a single hit.
        Assert.Single(character.GetComponent<Combat.DamageLog>()!.Hits);
    }
}
