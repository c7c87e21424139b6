/*
 * Sets off the shipped flashbang near characters and checks who is whitened, for how long, and
 * what is heard or recorded. Expected durations come from FlashArena.WhiteOutSeconds, which reads
 * the bang's own curves, so tuning the content does not break them. The owner's client works out
 * the flash for a character it controls, a dedicated server flashes nobody, and a host plays the
 * white-out for characters it does not own. Bang itself lets some time pass, which is why
 * remaining times are compared with a small margin.
 */
using System.Numerics;
using Character;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Flash;

public class FlashTests
{
    // The character stands at the origin facing +y; the bang goes off straight ahead.
    [Theory]
    [InlineData(2f, false, true, true)]
    [InlineData(10f, false, true, false)]
    [InlineData(10.05f, false, false, false)]
    [InlineData(2f, true, false, false)]
    public void TheBangReachesWithinItsRangeUnlessAWallStandsBetween(float distance, bool wall, bool flashed, bool rings)
    {
        using var arena = new FlashArena(clients: 2);
        var owner = arena.Clients[0];
        var victim = arena.SpawnCharacter(Vector2.Zero, 0f, owner);
        // Must come before Bind, because binding hands the binder's ghost camera to the
        // character's FlashEffect.
        var ghostCamera = GhostCamera(owner);
        arena.Bind(owner, victim, control: true);
        // The wall is put only in the owner's world, halfway to the bang, as that client decides
        // whether the flash is blocked.
        if (wall) FlashArena.Wall(owner, new Vector2(0f, distance / 2f), new Vector2(4f, 0.3f));
        var local = arena.On(owner, victim);
        Assert.Same(ghostCamera, local.cameraSpriteRender);

        var bang = arena.Bang(new Vector2(0f, distance), thrower: arena.Clients[1]).GetComponent<FlashbangExplode>()!;
        // Read before the further steps so that little of the white-out has run down. The range
        // check below allows 0.1 s.
        var remaining = local.FlashEffectRemaining;
        arena.Rig.Step(8);

        var flasher = arena.Connection(arena.Clients[1]).ClientId;
        // -1 means no flasher. A bang out of range or behind a wall must leave it untouched.
        Assert.Equal(flashed ? flasher : -1, victim.GetComponent<FlashEffect>()!.lastFlashedClientIdOnServer);
        if (flashed) Assert.InRange(remaining, FlashArena.WhiteOutSeconds(bang, distance, 0f) - 0.1f, FlashArena.WhiteOutSeconds(bang, distance, 0f));
        else Assert.Equal(0f, remaining);
        Assert.Equal(flashed, local.ClientFlashEffectDegree > 0f);
        Assert.Equal(flashed, local.GhostEffectDegree > 0f);
        Assert.Equal(flashed, ghostCamera.renderCamera!.RenderRequested);
        // The ringing has a shorter reach than the flash: at distance 10 the character is still
        // whitened but hears nothing.
        Assert.Equal(rings, local.TinnitusEffectDegree > 0f);
        Assert.Equal(rings, local.tinnitusAudioSource!.IsPlaying);
        // The ringing needs a source of its own, apart from the one GetComponent finds on the
        // character.
        Assert.NotSame(victim.GetComponent<QEX.Engine.Audio.AudioSource>(), victim.GetComponent<FlashEffect>()!.tinnitusAudioSource);
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(90f)]
    public void ACharacterOnTheBangCountsAsFacingIt(float rotation)
    {
        using var arena = new FlashArena();
        var owner = arena.Clients[0];
        var victim = arena.SpawnCharacter(new Vector2(3f, 1f), rotation, owner);
        arena.Bind(owner, victim, control: true);
        var bang = arena.Bang(new Vector2(3f, 1f)).GetComponent<FlashbangExplode>()!;
        // At zero distance there is no direction to the bang, so the angle counts as 0 and the
        // full duration applies whichever way the character is turned.
        var full = FlashArena.WhiteOutSeconds(bang, 0f, 0f);
        Assert.InRange(arena.On(owner, victim).FlashEffectRemaining, full - 0.05f, full);
    }

    [Fact]
    public void AWeakerSecondBangKeepsWhatRemainsAndAStrongerOneLengthensIt()
    {
        using var arena = new FlashArena();
        var owner = arena.Clients[0];
        var victim = arena.SpawnCharacter(Vector2.Zero, 0f, owner);
        arena.Bind(owner, victim, control: true);
        var local = arena.On(owner, victim);

        arena.Bang(new Vector2(0f, 6f));
        arena.Rig.Step(16);
        var before = local.FlashEffectRemaining;
        arena.Bang(new Vector2(0f, 9.5f));
        // The bang at 9.5 is worth less than what remains of the one at 6, so it may neither
        // restart nor extend the white-out. The value is strictly smaller because time went by
        // during the spawn.
        Assert.True(local.FlashEffectRemaining < before, "a weaker bang left the white-out running down");

        var strong = arena.Bang(new Vector2(0f, 1f)).GetComponent<FlashbangExplode>()!;
        Assert.True(local.FlashEffectRemaining > before);
        // A stronger bang replaces the remaining time and is not added to it, so the result stays
        // within that bang's own duration.
        Assert.InRange(local.FlashEffectRemaining, FlashArena.WhiteOutSeconds(strong, 1f, 0f) - 0.1f, FlashArena.WhiteOutSeconds(strong, 1f, 0f));
    }

    [Fact]
    public void ADedicatedServerFlashesNobodyAndOnlyRecordsTheBang()
    {
        using var arena = new FlashArena();
        // No owner is given, so there is no client to work out or report a flash for this
        // character.
        var bot = arena.SpawnCharacter(Vector2.Zero);
        arena.Bang(new Vector2(0f, 1f));
        arena.Rig.Step(32);

        var flash = bot.GetComponent<FlashEffect>()!;
        Assert.Equal((0f, 0f, 0f), (flash.ServerFlashDegree, flash.ServerTinnitusDegree, flash.FlashEffectRemaining));
        Assert.Equal([("TryRecordSound3D", "FlashbangBang")], arena.Recorded.Sounds);
        // The server writes the sound to the replay but creates no playing object for it, while
        // the client creates one.
        Assert.Equal(0, BangsSounding(arena.Rig.Server));
        Assert.Equal(1, BangsSounding(arena.Clients[0]));
    }

    [Fact]
    public void AHostPlaysTheWhiteOutOfWhatItDoesNotOwnAsTheServersDegree()
    {
        using var arena = new FlashArena(host: true);
        var bot = arena.SpawnCharacter(Vector2.Zero);
        var remote = arena.SpawnCharacter(new Vector2(2f, 0f), 0f, arena.Clients[0]);
        // The host's own character stands 40 units away, out of range, so it must stay unflashed
        // while the other two are hit.
        var own = arena.SpawnCharacter(new Vector2(40f, 0f), 0f, arena.Rig.Server);
        arena.Bind(arena.Rig.Server, own, control: true);
        arena.Bang(new Vector2(1f, 3f));
        var flash = bot.GetComponent<FlashEffect>()!;
        arena.Rig.StepUntil(() => flash.FlashEffectRemaining > 0f, what: "the host's client flashed the bot");
        Assert.True(remote.GetComponent<FlashEffect>()!.FlashEffectRemaining > 0f);

        var curve = flash.flashEffectDegreeCurve!;
        var end = curve[curve.Length - 1].Time;
        var seen = new List<float>();
        while (flash.FlashEffectRemaining > 0f)
        {
            arena.Rig.Step();
            // The curve is read by elapsed time, its last key's time minus what remains. With 0.5
            // s left it is read half a second before its end.
            Assert.Equal(curve.Evaluate(end - flash.FlashEffectRemaining), flash.ServerFlashDegree, 3);
            seen.Add(flash.ServerFlashDegree);
        }
        Assert.Equal(1f, seen.Max());
        // The step that ends the white-out must still write the curve's final 0, or the character
        // would stay flashed on the server.
        Assert.Equal(0f, seen[^1]);
        // Besides the white-out nothing else of a flash reaches the bot: no ghost image, no
        // ringing and no flasher named.
        Assert.Equal((0f, 0f, -1), (flash.GhostEffectDegree, flash.TinnitusEffectDegree, flash.lastFlashedClientIdOnServer));
        Assert.False(flash.tinnitusAudioSource!.IsPlaying);
        Assert.Equal(0f, own.GetComponent<FlashEffect>()!.FlashEffectRemaining);
    }

    private static int BangsSounding(NetPeer peer) =>
        peer.World.FindComponents<RandomPlayAudio>().Count(a => a.Name == "FlashbangBang(Clone)");

    private static CameraSpriteRender GhostCamera(NetPeer client)
    {
        using var _ = client.World.MakeCurrent();
        var camera = new GameObject("FlashGhostCamera", client.World);
        camera.AddComponent<Camera>();
        var render = camera.AddComponent<CameraSpriteRender>();
        render.distanceToSpriteSurface = 1f;
        // Bind reads the camera from the binder, so a view bound earlier would not have it.
        PlayerBinder.InstanceIn(client.World)!.flashGhostCameraSpriteRender = render;
        client.Step(1f / 64);
        // Clears any request left by the first frame, so that a later true can only come from a
        // flash.
        render.renderCamera!.RenderRequested = false;
        return render;
    }
}
