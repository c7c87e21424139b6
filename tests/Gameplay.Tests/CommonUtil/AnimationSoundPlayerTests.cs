/*
 * Checks when a hand's AnimationSoundPlayer is heard, first in a world without networking and then
 * in a session with a server and one client. In the session, AddHand puts a hand with two clips on
 * the characters, HandOf finds the client's copy of a server character by network object id, and
 * PlaysLocal tries a play on it. The test then moves a PlayerBinder from one character to the
 * other and expects PlaySoundLocal to follow it.
 */
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Gameplay.Tests.Character;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil;

public class AnimationSoundPlayerTests
{
    private static readonly AudioClip Reload = new("Sounds/reload.wav", 1f);
    private static readonly AudioClip Click = new("Sounds/click.wav", 1f);

    /// <summary>A hand child under the character, as the hand objects carry their sound player.</summary>
    private static void AddHand(GameObject character)
    {
        var hand = new GameObject("Hand", character.World);
        hand.Transform.SetParent(character.Transform, worldPositionStays: false);
        hand.AddComponent<AnimationSoundPlayer>().audioClips.AddRange([Reload, Click]);
    }

    /// <summary>
    /// The server's object and the client's copy share an ObjectId, which is the link used here.
    /// The session has to step after the spawn, so that the client holds its copy before this
    /// lookup.
    /// </summary>
    private static (AnimationSoundPlayer Player, AudioSource Source) HandOf(NetPeer client, GameObject serverCharacter)
    {
        var copy = client.Client.Objects[serverCharacter.GetComponent<NetworkObject>()!.ObjectId].GameObject;
        var player = copy.GetComponentInChildren<AnimationSoundPlayer>()!;
        return (player, player.GetComponent<AudioSource>()!);
    }

    /// <summary>
    /// Stops the source first, so a sound still playing from an earlier check can't be taken for a
    /// new one.
    /// </summary>
    private static bool PlaysLocal(AnimationSoundPlayer player, AudioSource source)
    {
        source.Stop();
        player.PlaySoundLocal(0);
        return source.IsPlaying;
    }

    [Fact]
    public void WithoutANetworkClientEveryPlayIsHeardAndIndexesOutsideTheListPlayNothing()
    {
        var world = new EngineWorld("animation sounds");
        var loop = new EngineLoop(world);
        var go = new GameObject("Hand", world);
        var player = go.AddComponent<AnimationSoundPlayer>();
        player.audioClips.AddRange([Reload, Click]);
        var source = go.GetComponent<AudioSource>()!;
        loop.Step(0.02f);

        player.PlaySoundLocal(1);
        Assert.Same(Click, source.Clip);
        Assert.True(source.IsPlaying);

        source.Stop();
        // With two clips, 2 is one past the end and -1 lies below the start. The source stays
        // silent and keeps Click, so neither call touched it.
        player.PlaySound(2);
        player.PlaySound(-1);
        Assert.False(source.IsPlaying);
        Assert.Same(Click, source.Clip);
    }

    [Fact]
    public void LocalSoundsFollowTheBoundCharacter()
    {
        using var s = new CharacterSession(clients: 1, extend: AddHand);
        var client = s.Clients[0];
        var binder = new GameObject("Binder", client.World).AddComponent<PlayerBinder>();
        try
        {
            var first = s.Spawn();
            var second = s.Spawn();
            s.Session.Step(2);
            var (firstPlayer, firstSource) = HandOf(client, first);
            var (secondPlayer, secondSource) = HandOf(client, second);

            // On a client nothing is bound yet: no character is the viewed one.
            Assert.False(PlaysLocal(firstPlayer, firstSource));
            Assert.False(PlaysLocal(secondPlayer, secondSource));
            // The same unbound player is heard through PlaySound, so the binding rule holds for
            // PlaySoundLocal and not for this call.
            firstPlayer.PlaySound(0);
            Assert.Same(Reload, firstSource.Clip);
            Assert.True(firstSource.IsPlaying);

            binder.BindPlayer(first.GetComponent<NetworkObject>()!.ObjectId, bindControl: true);
            Assert.True(PlaysLocal(firstPlayer, firstSource));
            Assert.False(PlaysLocal(secondPlayer, secondSource));

            // Binding the second character without unbinding the first moves the local sounds
            // over, and bindControl false shows that control isn't needed for it.
            binder.BindPlayer(second.GetComponent<NetworkObject>()!.ObjectId, bindControl: false);
            Assert.False(PlaysLocal(firstPlayer, firstSource));
            Assert.True(PlaysLocal(secondPlayer, secondSource));

            binder.UnbindPlayer();
            Assert.False(PlaysLocal(secondPlayer, secondSource));

            // The server's copies run without a client and keep every sound.
            var serverHand = first.GetComponentInChildren<AnimationSoundPlayer>()!;
            Assert.True(PlaysLocal(serverHand, serverHand.GetComponent<AudioSource>()!));
        }
        finally
        {
            // The finally block runs before the session is disposed at the end of the method, so
            // the binder goes while its client world still exists.
            EngineObject.DestroyImmediate(binder.GameObject);
        }
    }
}
