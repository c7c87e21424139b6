/*
 * Installs the shipped packages and then checks that the item content in them fits together. The
 * install must come first, because the item types, prefabs and sounds are loaded after it through
 * ItemTypeManager and ResLoader. The test then walks from the item types to their hand objects,
 * guns and grenades, and ends with the player prefab and the knife. Prefabs are instantiated so
 * that the checks see real components and references.
 */
using Code.HotUpdate;
using Code.ItemTypes;
using Code.Resource;
using CommonUtil;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Content.Tests;

[Collection(CollectionsByName.Downloads)]
public sealed class ItemContentTests
{
    [Fact]
    public async Task ShippedItemTypesLoadWithSkinsHandObjectsAndSounds()
    {
        await using var env = await ContentEnvironment.StartAsync();
        using var driver = new RoutineDriver();
        // The folder is a static setting, so the old value is kept and put back in the finally
        // block, even when an assertion fails.
        var previous = ShippedPackages.Folder;
        ShippedPackages.Folder = env.Build.ShippedPackagesFolder;
        try
        {
            // Starts as null so that a callback that never arrives fails the assertion just as a
            // reported failure does.
            bool? ok = null;
            var error = "";
            driver.Run(ShippedPackages.Install((s, e) => (ok, error) = (s, e)));
            Assert.True(ok, error);

            using var capture = new LogCapture();
            var types = ItemTypeManager.GetAllItemTypes();
            Assert.True(types.Count > 0, string.Join("\n", capture.Lines));
            // The complete list in ordinal order: adding or removing a shipped item type means
            // changing it here.
            Assert.Equal(
                new[] { "ak47", "awp", "c4", "defuse_kit", "flashbang", "glock", "hegrenade", "incgrenade", "knife", "m4a1", "nova", "smoke_grenade", "usp" },
                types.Select(t => t.typeId).Order(StringComparer.Ordinal));
            var nova = Assert.IsType<GunType>(ItemTypeManager.GetItemType("nova"));
            Assert.Equal((8, true, 1), (nova.bulletPerShot, nova.oneShotReload, nova.maxHitPlayerNumber));
            Assert.True(Assert.IsType<GunType>(ItemTypeManager.GetItemType("awp")).canScoped);
            Assert.NotNull(Assert.IsType<NadeType>(ItemTypeManager.GetItemType("smoke_grenade")).nadePrefab);

            foreach (var type in types)
            {
                Assert.NotNull(type.defaultItemSkin?.sprite);
                var hand = type.itemPrefab!.Instantiate();
                var animator = hand.GetComponent<Animator>()!;
                Assert.True(animator.HasController, type.typeId);
                // Other items need only a skin and an animated hand here; grenades and the knife
                // get their own checks further down.
                if (type is not GunType gun) continue;
                // No frame has been stepped since Instantiate, so CanFire must already be true in
                // a fresh hand object.
                Assert.True(animator.GetBool("CanFire"), type.typeId);
                Assert.True(animator.HasParameter("Reloading") && animator.HasParameter("Reloaded"), type.typeId);
                Assert.NotEmpty(gun.fireSoundPlayerPrefab!.Instantiate().GetComponent<RandomPlayAudio>()!.audioClips);
                Assert.True(gun.damageAttenuationByDistanceCurve!.Length > 0);
            }
            foreach (var nadeType in types.OfType<NadeType>())
            {
                var hand = nadeType.itemPrefab!.Instantiate().GetComponent<Animator>()!;
                Assert.True(hand.HasParameter("PinPull") && hand.HasParameter("Throw"), nadeType.typeId);
                Assert.Equal("sounds/grenade_bounce.wav", nadeType.hitSound?.Location);
                var thrown = nadeType.nadePrefab!.Instantiate();
                var nade = thrown.GetComponent<Nade>()!;
                Assert.True(nade.minVelocity > 0f && nade.timePassedWhenHit > 0f && nade.speedCurve!.Length > 0, nadeType.typeId);
                Assert.NotNull(nade.instantiateObjectPrefab);
                // The pattern also fails when the collider is missing, since null does not match
                // it.
                Assert.True(thrown.GetComponent<CircleCollider2D>() is { IsTrigger: true, Radius: > 0f }, nadeType.typeId);
                Assert.NotNull(thrown.GetComponent<QEX.Net.NetworkTransform>());
                Assert.Equal("textures/items/" + nadeType.typeId + ".png", nade.spriteRenderer!.Sprite!.Texture!.Location);
                // Variants are numbered from 1 up to and including the count. A count of 0 skips
                // the loop, so a team without voice lines for a grenade passes.
                foreach (var team in new[] { Code.Entity.Team.Terrorist, Code.Entity.Team.CounterTerrorists })
                    for (var variant = 1; variant <= VoiceResolver.GetVariantCount(team, nadeType.typeId); variant++)
                        Assert.NotNull(ResLoader.LoadSync<QEX.Engine.Audio.AudioClip>(ResourceLocationMapper.Sound(VoiceResolver.GetVoicePath(team, nadeType.typeId, variant))));
            }
            var throwMethods = ResLoader.LoadSync<Prefab>("Assets/Gameplay/Prefabs/Player.prefab")!.Instantiate().GetComponent<Character.NadeThrow>()!.throwMethods;
            Assert.Equal(2, throwMethods.Count);
            Assert.All(throwMethods, m => Assert.True(m.speedCurve!.Length > 0));
            Assert.NotNull(ResLoader.LoadSync<Prefab>("Assets/Gameplay/Effects/Tracer.prefab")!.Instantiate().GetComponent<Character.Trancer>());
            // Loading the player as a ContentTemplate lets the test ask for components by name,
            // without instantiating it.
            var character = ResLoader.LoadSync<ContentTemplate>("Assets/Gameplay/Prefabs/Player.prefab")!;
            foreach (var component in new[] { "GunFire", "ItemManage", "HealthStateManage", "ArmorStateManage", "TeamControl", "VisibilityControl", "FlashEffect", "CharacterSpeedModifier", "FootstepMaker", "ColdWeaponControl" })
                Assert.True(character.HasComponent(component), component);
            var player = ResLoader.LoadSync<Prefab>("Assets/Gameplay/Prefabs/Player.prefab")!.Instantiate();
            Assert.NotNull(player.GetComponent<Character.HealthStateManage>()!.hitSoundPlayerPrefab);
            // Same compares identity: the footsteps must use the player's own audio component, and
            // another one with equal clips would fail.
            Assert.Same(player.GetComponent<RandomPlayAudio>(), player.GetComponent<Character.FootstepMaker>()!.randomPlayAudio);
            Assert.Equal(3.2f, player.GetComponent<Character.CharacterSpeedModifier>()!.runSpeed);
            var knife = player.GetComponent<Character.ColdWeaponControl>()!;
            // The knife component has to start disabled in the prefab.
            Assert.False(knife.Enabled);
            Assert.All(new[] { knife.hitAirSoundPlayerPrefab, knife.hitWallSoundPlayerPrefab, knife.hitPlayerSoundPlayerPrefab, knife.hardAttackHitPlayerSoundPlayerPrefab },
                sound => Assert.NotEmpty(sound!.Instantiate().GetComponent<RandomPlayAudio>()!.audioClips));
            // The knife's contact filter must include both layers, or one kind of target would be
            // left out of its hits.
            Assert.True(knife.contactFilter.LayerMask.Contains(GameLayers.Player) && knife.contactFilter.LayerMask.Contains(GameLayers.Destructible));
            var knifeHand = ItemTypeManager.GetItemType("knife")!.itemPrefab!.Instantiate().GetComponent<Animator>();
            // The validator compares the hand's animator with the knife component and must report
            // nothing, so the two assets have to be changed together.
            Assert.Equal(Array.Empty<string>(), Character.ColdWeaponHandValidator.Missing(knifeHand, knife));
        }
        finally
        {
            ShippedPackages.Folder = previous;
        }
    }
}
