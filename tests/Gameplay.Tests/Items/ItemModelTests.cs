/*
 * Exercises the item model through its public surface: a gun's ammunition, the item type catalog,
 * the JSON readers for item types and animator graphs, and the choice of a skin's animator
 * controller. The tests share no fields, and each builds its own input and compares the results.
 * The catalog test alone makes a world current, since the static lookup takes no world argument.
 * The JSON tests pass a file name with UTF-8 bytes held in the test, so no asset is opened.
 */
using System.Text;
using Code.AssetRecords;
using Code.Items;
using Code.ItemTypes;
using Code.Resource;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Items;

public class ItemModelTests
{
    /// <summary>
    /// A gun starts with a full clip, and one reload moves at most what the clip lacks and the
    /// reserve holds. With 30 per clip, 20 shots leave 10: a reserve of 12 gives 22 and 0, while a
    /// reserve of 25 gives 30 and 5. A one-shot reload moves a single round, so 3 and 5 become 4
    /// and 4. A full clip takes nothing, and a negative reserve stays as it is without draining the
    /// clip.
    /// </summary>
    [Theory]
    [InlineData(true, 8, 5, 5, 4, 4)]
    [InlineData(false, 30, 12, 20, 22, 0)]
    [InlineData(false, 30, 25, 20, 30, 5)]
    [InlineData(true, 8, 5, 0, 8, 5)]
    [InlineData(false, 30, 12, 0, 30, 12)]
    [InlineData(false, 30, -5, 10, 20, -5)]
    public void OneReloadMovesRoundsFromTheReserve(bool oneShot, int perClip, int reserve, int shots, int clipAfter, int reserveAfter)
    {
        var gun = new Gun(new GunType { ammoPerClip = perClip, backupAmmo = reserve, oneShotReload = oneShot });
        for (var i = 0; i < shots; i++) gun.Fired();
        gun.Reload();
        Assert.Equal((clipAfter, reserveAfter), (gun.AmmoLeft, gun.BackupAmmoLeft));
    }

    [Fact]
    public void InfiniteAmmoRefillsAndKeepsTheClip()
    {
        var gun = new Gun(new GunType { ammoPerClip = 30, backupAmmo = 12 });
        for (var i = 0; i < 10; i++) gun.Fired();
        gun.Reload();
        gun.InfiniteAmmo = true;
        // The reload had brought the gun to 30 and 2, so the reserve of 12 shows that setting the
        // flag itself refills; no further reload is made.
        Assert.Equal((30, 12), (gun.AmmoLeft, gun.BackupAmmoLeft));
        gun.Fired();
        Assert.Equal(30, gun.AmmoLeft);

        // With only the reserve infinite, shots still empty the clip, and the reload fills it from
        // 0 to 30 without charging the 12.
        var reserveOnly = new Gun(new GunType { ammoPerClip = 30, backupAmmo = 12 }) { InfiniteBackUpAmmo = true };
        for (var i = 0; i < 30; i++) reserveOnly.Fired();
        reserveOnly.Reload();
        Assert.Equal((30, 12), (reserveOnly.AmmoLeft, reserveOnly.BackupAmmoLeft));
    }

    [Fact]
    public void CatalogKeepsTheFirstTypeOfAnIdAndRefusesEmptyIds()
    {
        using var capture = new LogCapture();
        var world = new EngineWorld("catalog");
        using var _ = world.MakeCurrent();
        var first = new BombType { typeId = "test_dup" };
        ItemTypeManager.Catalog(world).Add(first);
        // A second type with the same id is dropped with a warning, so references to the first
        // stay valid.
        ItemTypeManager.Catalog(world).Add(new BombType { typeId = "test_dup" });

        Assert.Same(first, ItemTypeManager.GetItemType("test_dup"));
        // The expected text has no space between "on" and the id, because it must match the logged
        // message exactly.
        Assert.Single(capture.At(LogLevel.Warning), t => t.EndsWith("repeated type id ontest_dup", StringComparison.Ordinal));
        Assert.Null(ItemTypeManager.GetItemType(""));
        Assert.Null(ItemTypeManager.GetItemType(null));
        // One error comes from the empty id and one from null. The lookup of an unknown id follows
        // this count, which therefore says nothing about whether it logs.
        Assert.Equal(2, capture.At(LogLevel.Error).Count(t => t.EndsWith("GetItemType called with null or empty itemTypeId", StringComparison.Ordinal)));
        Assert.Null(ItemTypeManager.GetItemType("test_unknown"));
    }

    [Fact]
    public void ItemTypeRecordNamesItsKindAndReadsCurvesAndDefaults()
    {
        // The "kind" member selects the class to build. A curve key may have two numbers or four,
        // and the first is its time, so key 1 lies at 20.
        const string json = """
            { "kind": "GunType", "typeId": "ak47", "ammoPerClip": 30, "fullAuto": true,
              "damageAttenuationByDistanceCurve": [[0, 36], [20, 30, 0, 0]] }
            """;
        var type = Assert.IsType<GunType>(ContentRecordJson.ReadItemType("ak47.asset", Encoding.UTF8.GetBytes(json)));
        Assert.True(type.fullAuto);
        Assert.Equal(20f, type.damageAttenuationByDistanceCurve![1].Time);
        // None of these members is in the JSON, so the values are the defaults a record gets by
        // leaving them out.
        Assert.Equal((4f, 0.75f, 0.775f, 1, 10f), (type.headDamageCoefficient, type.limbDamageCoefficient, type.armorPenetration, type.maxCount, type.mass));

        var error = Assert.Throws<InvalidDataException>(() => ContentRecordJson.ReadItemType("x.asset", Encoding.UTF8.GetBytes("""{ "kind": "Banana" }""")));
        Assert.Contains("Banana", error.Message);
    }

    [Fact]
    public void SkinControllerFallsBackToTheBaseAndIsBuiltOnce()
    {
        var baseController = new AnimatorController("KnifeBase");
        var equip = new AnimationClip("Equip", 1f);
        baseController.StateMachine.AddState("Equip", equip);
        var plain = new ItemSkin { skinId = "test_plain_skin", typeId = "knife" };
        // This override names a clip to replace but supplies no replacement, so it counts as no
        // override and the base controller is returned.
        var emptyOverride = new ItemSkin { skinId = "test_empty_override", typeId = "knife", animationOverrides = [new SkinAnimationOverride { originalClipName = "Equip" }] };
        var ownClip = new AnimationClip("FancyEquip", 1f);
        var replaced = new ItemSkin { skinId = "test_replaced", typeId = "knife", animationOverrides = [new SkinAnimationOverride { originalClipName = "Equip", clip = ownClip }] };

        Assert.Same(baseController, ItemSkinManager.GetSkinAnimatorController(plain, baseController));
        Assert.Same(baseController, ItemSkinManager.GetSkinAnimatorController(emptyOverride, baseController));
        Assert.Same(baseController, ItemSkinManager.GetSkinAnimatorController(null, baseController));
        Assert.Null(ItemSkinManager.GetSkinAnimatorController(plain, null));
        var built = Assert.IsType<AnimatorOverrideController>(ItemSkinManager.GetSkinAnimatorController(replaced, baseController));
        Assert.Same(ownClip, built[equip]);
        // The same instance must come back on a second request; an equal but newly built
        // controller would fail here.
        Assert.Same(built, ItemSkinManager.GetSkinAnimatorController(replaced, baseController));

        var leftOut = new ItemSkin { skinId = "test_no_overrides", typeId = "knife", animationOverrides = null };
        // A null list and a null entry inside a list are both tolerated and read as having no
        // override.
        var nullEntry = new ItemSkin { skinId = "test_null_override", typeId = "knife", animationOverrides = [null] };
        Assert.Same(baseController, ItemSkinManager.GetSkinAnimatorController(leftOut, baseController));
        Assert.Same(baseController, ItemSkinManager.GetSkinAnimatorController(nullEntry, baseController));
        Assert.False(leftOut.HasAnimationOverride || nullEntry.HasAnimationOverride);
    }

    [Fact]
    public void AnimatorGraphWithLeftOutListsBuildsAndABrokenOneIsRefusedByName()
    {
        // Null is accepted for the parameters, for a clip's events, for a transition's conditions
        // and for an entry in the clip list. The state must still find its clip "Idle" beside that
        // null entry.
        var graph = AnimatorGraphJson.Read("hand.json", Encoding.UTF8.GetBytes("""
            { "name": "Sparse", "parameters": null, "clips": [ { "name": "Idle", "length": 1, "events": null }, null ],
              "states": [ { "name": "Idle", "clip": "Idle" } ], "transitions": [ { "from": "Idle", "to": "Idle", "conditions": null } ] }
            """));
        Assert.Equal("Idle", graph.StateMachine.FindState("Idle")?.Name);
        Assert.Empty(graph.Parameters);

        var noLists = AnimatorGraphJson.Read("bare.json", Encoding.UTF8.GetBytes("""{ "parameters": null, "clips": null, "states": null, "transitions": null }"""));
        Assert.Empty(noLists.AnimationClips);

        // A state that refers to an undeclared clip stops the read, and the message carries the
        // file name so that the faulty asset can be found.
        var error = Assert.Throws<InvalidDataException>(() => AnimatorGraphJson.Read("broken.json", Encoding.UTF8.GetBytes("""{ "states": [ { "name": "A", "clip": "Missing" } ] }""")));
        Assert.Contains("broken.json", error.Message);
    }
}
