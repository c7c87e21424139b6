/*
 * Follows flash and ringing degrees from the owning client to the server, and from there to a
 * spectator's view and the kill report. Tests build a FlashArena, spawn a character, bind a view
 * where one is needed, set off a bang and step the rig until the values have crossed. Seat and
 * Overlay supply match players and a HUD. Cases about clamping and the threshold run without
 * clients and write to the server's component directly.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Flash;

public class FlashSyncTests
{
    [Fact]
    public void TheOwnerReportsItsDegreesEveryTickZerosIncluded()
    {
        using var arena = new FlashArena();
        var owner = arena.Clients[0];
        var character = arena.SpawnCharacter(Vector2.Zero, 0f, owner);
        var onServer = character.GetComponent<FlashEffect>()!;
        // Gives the spawned character time to reach its owner, whose reports the loop relies on.
        arena.Rig.StepTicks(2);
        for (var i = 0; i < 10; i++)
        {
            // Plants a false 0.7 on the server. It is back to 0 one tick later only if the owner
            // sends its degrees even while they are zero and unchanged.
            arena.Rig.OnServer(() => onServer.ApplyReportedDegrees(0.7f, 0.7f));
            arena.Rig.StepTicks(1);
            Assert.Equal((0f, 0f), (onServer.ServerFlashDegree, onServer.ServerTinnitusDegree));
        }

        arena.Bind(owner, character, control: true);
        arena.Bang(new Vector2(0f, 1f));
        arena.Rig.StepTicks(3);
        var local = arena.On(owner, character);
        Assert.Equal(1f, onServer.ServerFlashDegree);
        Assert.True(onServer.IsFlashed());
        // Compared to one decimal because the ringing keeps fading on the client after its last
        // report left.
        Assert.Equal(local.TinnitusEffectDegree, onServer.ServerTinnitusDegree, 1);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(-1f, 2f, 0f, 1f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0.3f, 0.4f)]
    [InlineData(float.NegativeInfinity, float.NaN, 0.3f, 0.4f)]
    public void ReportedDegreesAreClampedAndOnesThatAreNoNumberKeepTheLast(float flash, float tinnitus, float expectedFlash, float expectedTinnitus)
    {
        // With no clients nobody owns the character, so no owner's report can overwrite the values
        // under test.
        using var arena = new FlashArena(clients: 0);
        var bot = arena.SpawnCharacter(Vector2.Zero).GetComponent<FlashEffect>()!;
        arena.Rig.OnServer(() =>
        {
            // Sets known last values first: a NaN or infinite report must leave 0.3 and 0.4
            // standing, while -1 and 2 are clamped to 0 and 1.
            bot.ApplyReportedDegrees(0.3f, 0.4f);
            bot.ApplyReportedDegrees(flash, tinnitus);
        });
        Assert.Equal((expectedFlash, expectedTinnitus), (bot.ServerFlashDegree, bot.ServerTinnitusDegree));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.10001f, true)]
    public void AFlashedCharacterIsOneAboveTheThreshold(float degree, bool flashed)
    {
        using var arena = new FlashArena(clients: 0);
        var bot = arena.SpawnCharacter(Vector2.Zero).GetComponent<FlashEffect>()!;
        arena.Rig.OnServer(() => bot.ApplyReportedDegrees(degree, 0f));
        // The comparison is strict: exactly 0.1 does not count as flashed, 0.10001 does.
        Assert.Equal(flashed, bot.IsFlashed());
    }

    [Fact]
    public void ASpectatorMirrorsTheWatchedDegreesAndStartsTheRingingOnlyOnARise()
    {
        using var arena = new FlashArena(clients: 2);
        var (owner, spectator) = (arena.Clients[0], arena.Clients[1]);
        var character = arena.SpawnCharacter(Vector2.Zero, 0f, owner);
        arena.Bind(owner, character, control: true);
        arena.Bind(spectator, character, control: false);
        var watched = arena.On(spectator, character);
        var overlay = Overlay(spectator);

        arena.Bang(new Vector2(0f, 1.5f));
        arena.Rig.StepUntil(() => watched.TinnitusEffectDegree > 0.5f, what: "the spectator hears the ringing");
        var ring = watched.tinnitusAudioSource!;
        Assert.True(ring.IsPlaying);
        // The spectator runs no white-out or ghost image of its own. Its overlay shows the
        // mirrored flash degree only.
        Assert.Equal(0f, watched.FlashEffectRemaining);
        Assert.Equal(0f, watched.GhostEffectDegree);
        Assert.Equal(watched.ClientFlashEffectDegree, overlay.Flash.Color.A);
        Assert.Equal(0f, overlay.Ghost.Color.A);

        // Silences the source by hand. The degree stays above the threshold for the next 32 steps
        // without rising through it again, so nothing may restart the sound.
        ring.Stop();
        arena.Rig.Step(32);
        Assert.True(watched.TinnitusEffectDegree > FlashEffectSync.TinnitusEpsilon);
        Assert.False(ring.IsPlaying);
        // One decimal of tolerance, since the spectator's copy travels through the server and
        // trails the owner's.
        Assert.Equal(arena.On(owner, character).ClientFlashEffectDegree, watched.ClientFlashEffectDegree, 1);

        // Unbinding must clear the degree and both overlay images at once, with no frame stepped
        // in between.
        using (spectator.World.MakeCurrent()) PlayerBinder.InstanceIn(spectator.World)!.UnbindPlayer();
        Assert.Equal((0f, 0f, 0f), (watched.TinnitusEffectDegree, overlay.Flash.Color.A, overlay.Ghost.Color.A));
        // Binding again takes over the server's present degree immediately. The ringing was reset
        // to 0, so this counts as a new rise and the sound starts again.
        using (spectator.World.MakeCurrent()) PlayerBinder.InstanceIn(spectator.World)!.BindPlayer(character.GetComponent<QEX.Net.NetworkObject>()!.ObjectId, false);
        Assert.Equal(character.GetComponent<FlashEffect>()!.ServerFlashDegree, overlay.Flash.Color.A);
        Assert.True(ring.IsPlaying);
    }

    [Theory]
    [InlineData(0f, 0.001f, false)]
    [InlineData(0.001f, 0.0011f, true)]
    [InlineData(0f, 0.5f, true)]
    [InlineData(0.002f, 0.5f, false)]
    [InlineData(0.5f, 0f, false)]
    public void TheRingingStartsOnARiseThroughItsThreshold(float previous, float next, bool starts) =>
        Assert.Equal(starts, FlashEffectSync.ShouldTriggerTinnitusSound(previous, next));

    [Fact]
    public void AFlashedKillerKillsBlindAndAFlashedVictimCreditsItsFlasher()
    {
        using var arena = new FlashArena(clients: 3);
        var session = arena.Rig.OnServer(() => new GameObject("Match", arena.Rig.Server.World).AddComponent<ServerMatchManager>());
        // Seat takes the client's index and then the player's id. The killer is client 0, the
        // victim client 1 and the flasher client 2.
        var killer = Seat(session, arena, 0, 10);
        var flasher = Seat(session, arena, 2, 30);
        Seat(session, arena, 1, 20);
        var killerBody = arena.SpawnCharacter(Vector2.Zero, 0f, arena.Clients[0]);
        var victimBody = arena.SpawnCharacter(new Vector2(2f, 0f), 0f, arena.Clients[1]);
        arena.Bind(arena.Clients[0], killerBody, control: true);
        arena.Bind(arena.Clients[1], victimBody, control: true);
        var deaths = new List<DeadInfo>();
        var health = victimBody.GetComponent<HealthStateManage>()!;
        health.onDead += deaths.Add;

        // The point lies about 2.24 units from both bodies, which face +y, so killer and victim
        // are flashed alike.
        arena.Bang(new Vector2(1f, 2f), thrower: arena.Clients[2]);
        // The flash starts on the clients, so the server needs a few ticks to receive their
        // degrees and the flasher they name.
        arena.Rig.StepTicks(4);
        Assert.True(killerBody.GetComponent<FlashEffect>()!.IsFlashed());
        Assert.Equal(arena.Connection(arena.Clients[2]).ClientId, victimBody.GetComponent<FlashEffect>()!.lastFlashedClientIdOnServer);
        // 500 damage kills in one hit. The blind kill needs CanBlindKill on the hit as well as a
        // flashed killer.
        arena.Rig.OnServer(() => health.BeHurt(new HurtInfo { FromPlayerInfo = killer, Damage = 500f, ItemTypeId = "ak47", CanBlindKill = true }));

        var death = Assert.Single(deaths);
        Assert.True(death.BlindKill);
        // Seat returns the very object it registered, which lets this check identity and not just
        // an equal id.
        Assert.Same(flasher, death.FlashAssistInfo);
    }

    private static PlayerInfo Seat(ServerMatchManager session, FlashArena arena, int client, long id)
    {
        // Players all join TeamAlpha, so the kill and the flash assist in these tests happen
        // within one team.
        var player = new PlayerInfo(new PlayerMetaInfo { id = id, nickname = "p" + id }, PlayerGroup.TeamAlpha);
        arena.Rig.OnServer(() => session.InitializeConnection(player, arena.Connection(arena.Clients[client])));
        return player;
    }

    private static (Image Flash, Image Ghost) Overlay(NetPeer client)
    {
        using var _ = client.World.MakeCurrent();
        var hud = new GameObject("FlashOverlay", client.World);
        var flash = Prefab.Child(hud, "Flash").AddComponent<Image>();
        var ghost = Prefab.Child(hud, "Ghost").AddComponent<Image>();
        var effect = hud.AddComponent<global::UI.FlashUIEffect>();
        // Both panels are assigned before the first frame, so the effect has them when it first
        // updates.
        effect.flashPanel = flash;
        effect.ghostPanel = ghost;
        client.Step(1f / 64);
        return (flash, ghost);
    }
}
