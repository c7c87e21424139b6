/*
 * Checks which hit sound a client plays when the server hurts a character. Each case gives the
 * server's character armour, deals one hit and lets the session step, then looks in the client's
 * world for clones of the three sound prefabs, which are told apart by name. The AudioManager is
 * created in the client's world before the hit and destroyed afterwards, even when an assertion
 * fails.
 */
using Character;
using Code.Entity;
using CommonUtil;
using QEX.Engine;
using QEX.Engine.Audio;
using Xunit;

namespace QEX.Gameplay.Tests.Character;

public class HitEffectTests
{
    private static Prefab Sound(string name) => new(name, go =>
    {
        go.AddComponent<AudioSource>();
        go.AddComponent<RandomPlayAudio>().audioClips.Add(new AudioClip("Sounds/" + name, 0.1f));
    });

    private static readonly Prefab HitSound = Sound("hit");
    private static readonly Prefab HeadSound = Sound("head");
    private static readonly Prefab HelmetSound = Sound("helmet");

    /// <summary>
    /// The last case wears a helmet but has no helmet sound set, so the head sound is expected in
    /// its place.
    /// </summary>
    [Theory]
    [InlineData(HitType.Body, true, true, "hit")]
    [InlineData(HitType.Limb, true, true, "hit")]
    [InlineData(HitType.Head, false, true, "head")]
    [InlineData(HitType.Head, true, true, "helmet")]
    [InlineData(HitType.Head, true, false, "head")]
    public void ClientsPlayTheSoundOfTheHitZone(HitType hitType, bool helmet, bool helmetSoundSet, string expected)
    {
        using var s = new CharacterSession(clients: 1, extend: o =>
        {
            var health = o.GetComponent<HealthStateManage>()!;
            health.hitSoundPlayerPrefab = HitSound;
            health.hitWeaknessSoundPlayerPrefab = HeadSound;
            health.hitHelmetSoundPlayerPrefab = helmetSoundSet ? HelmetSound : null;
        });
        var client = s.Clients[0];
        var audio = new GameObject("Audio", client.World).AddComponent<AudioManager>();
        try
        {
            var character = s.Spawn();
            s.OnServer(() =>
            {
                character.GetComponent<ArmorStateManage>()!.SetArmor(100, helmet);
                character.GetComponent<HealthStateManage>()!.BeHurt(new HurtInfo { Damage = 40f, HitType = hitType });
            });
            s.Session.Step(4);
            // The expected array has one element, so a second sound played beside the right one
            // fails the case too.
            var played = new[] { "hit", "head", "helmet" }.Where(n => client.World.FindObject(n + "(Clone)") != null);
            Assert.Equal(new[] { expected }, played);
        }
        finally
        {
            EngineObject.DestroyImmediate(audio.GameObject);
        }
    }
}
