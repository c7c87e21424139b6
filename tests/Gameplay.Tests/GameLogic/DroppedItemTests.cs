/*
 * Checks who takes an item lying on the ground, when they may take it, how forces move it, and
 * what a client shows of it. Each test builds a fresh MapWorldRig, spawns characters through
 * Character, puts a gun or bomb on the ground, steps the match, then reads the inventories or the
 * ItemOnScene that Lying finds. Direct server drops and moves run inside OnServer. A player's own
 * drop goes through the client's copy of the character, which therefore has to be spawned with
 * that client as owner.
 */
using System.Numerics;
using Character;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>Items on the ground, dropped by the shipped characters through the shipped dropped-item template, over UDP.</summary>
public class DroppedItemTests
{
    private static ItemType Type(MapWorldRig rig, string id) => ItemTypeManager.GetItemType(id, rig.Match.Server.World)!;

    /// <summary>A character standing still where it is put; items it drops fall at its feet.</summary>
    private static ItemManage Character(MapWorldRig rig, Vector2 at, QEX.TestSupport.NetPeer? owner = null)
    {
        // Without an owner the character has no connection, so only server code acts for it; a
        // test that sends the drop RPC passes the client here.
        var obj = rig.Match.Spawn(ShippedContent.Character, at, owner == null ? null : rig.Match.ConnectionOf(owner));
        var inventory = obj.GetComponent<ItemManage>()!;
        // With no throwing force the item stays where the dropper stood, so the distances chosen
        // in each test decide who can reach it.
        inventory.itemDropForce = 0f;
        return inventory;
    }

    /// <summary>
    /// Single throws when no item or more than one of this type lies in the server world, so each
    /// lookup also checks that there is exactly one.
    /// </summary>
    private static ItemOnScene Lying(MapWorldRig rig, string typeId) =>
        rig.Match.Server.World.FindComponents<ItemOnScene>().Single(i => i.ItemTypeId == typeId);

    private static void MoveTo(MapWorldRig rig, ItemManage character, Vector2 at) => rig.Match.OnServer(() =>
    {
        character.Transform.Position2D = at;
        // Hands the new position to physics at once, so that the next tick's overlap tests find
        // the character at its new place and not at the old one.
        Physics2D.SyncTransforms();
    });

    [Fact]
    public void TheDropperTakesItsDropBackOnlyAfterASecondWhileAnotherCharacterTakesItAtOnce()
    {
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var dropper = Character(rig, Vector2.Zero, client);
        Assert.True(dropper.AddItem(new Gun((GunType)Type(rig, "ak47"))));
        rig.Match.OnClient<ItemManage>(client, dropper.GameObject).DropItemInHandServerRpc();
        rig.Match.StepUntil(() => dropper.MainWeaponTypeId == null, what: "the rifle left the hand");
        var dropTime = rig.Match.Server.World.Time.FixedTime;

        // The dropper stands on the rifle with its hand free and nobody else is near, so only its
        // own waiting time keeps the rifle on the ground.
        rig.Match.StepUntil(() => dropper.MainWeaponTypeId == "ak47", what: "the dropper took it back");
        // The lower bound proves the one-second wait. The upper one leaves 0.1 s, about three
        // ticks, for the pick-up to be noticed.
        Assert.InRange(rig.Match.Server.World.Time.FixedTime - dropTime, 1.0, 1.1);

        // Starts six units away, out of reach, so that the rifle is surely on the ground before
        // this character is moved to it.
        var other = Character(rig, new Vector2(6f, 0f));
        rig.Match.OnClient<ItemManage>(client, dropper.GameObject).DropItemInHandServerRpc();
        rig.Match.StepUntil(() => dropper.MainWeaponTypeId == null, what: "dropped again");
        MoveTo(rig, other, new Vector2(0.3f, 0f));
        // One tick is far less than the dropper's second, so the pick-up here shows that the wait
        // binds the dropper alone.
        rig.Match.StepTicks(1);
        Assert.Equal("ak47", other.MainWeaponTypeId);
        Assert.Empty(rig.Match.Server.World.FindComponents<ItemOnScene>());
    }

    [Fact]
    public void AFullInventoryLeavesTheItemLyingUntilASlotFrees()
    {
        using var rig = new MapWorldRig(clients: 2);
        var dropper = Character(rig, Vector2.Zero);
        var taker = Character(rig, new Vector2(6f, 0f), rig.Match.Clients[1]);
        var rifle = new Gun((GunType)Type(rig, "ak47"));
        Assert.True(taker.AddItem(new Gun((GunType)Type(rig, "m4a1"))));
        rig.Match.OnServer(() => dropper.DropItem(rifle, 0f));
        // Takes the dropper out of reach, otherwise it could pick the rifle up again once its
        // second is over and the taker would prove nothing.
        MoveTo(rig, dropper, new Vector2(-6f, 0f));
        MoveTo(rig, taker, new Vector2(0.3f, 0f));
        rig.Match.StepTicks(5);
        Assert.Equal("m4a1", taker.MainWeaponTypeId);
        Assert.Same(rifle, Lying(rig, "ak47").Item);

        // Dropping the m4a1 frees the slot. The m4a1 is now the taker's own drop and barred to it
        // for a second, while the ak47 is not, so the two guns change places.
        rig.Match.OnClient<ItemManage>(rig.Match.Clients[1], taker.GameObject).DropItemInHandServerRpc();
        rig.Match.StepUntil(() => taker.MainWeaponTypeId == "ak47", what: "the freed slot took the rifle");
        Assert.Same(rifle, taker.ItemInHand);
        Assert.Equal("m4a1", Assert.Single(rig.Match.Server.World.FindComponents<ItemOnScene>()).ItemTypeId);
    }

    /// <summary>
    /// All three characters are within reach of the rifle, but the dropper is inside its interval
    /// and the second has its main slot filled. The pick-up has to pass over both and still reach
    /// the third in the same tick.
    /// </summary>
    [Fact]
    public void APickUpSkipsTheDropperWithinItsIntervalAndTheOthersThatCannotTakeIt()
    {
        using var rig = new MapWorldRig(udp: false);
        var dropper = Character(rig, Vector2.Zero);
        var full = Character(rig, new Vector2(0f, 0.3f));
        var taker = Character(rig, new Vector2(0.3f, 0f));
        Assert.True(full.AddItem(new Gun((GunType)Type(rig, "m4a1"))));
        rig.Match.OnServer(() => dropper.DropItem(new Gun((GunType)Type(rig, "ak47")), 0f));
        rig.Match.StepTicks(1);
        Assert.Equal((null, "m4a1", "ak47"), (dropper.MainWeaponTypeId, full.MainWeaponTypeId, taker.MainWeaponTypeId));
    }

    [Fact]
    public void ABlastPushesARifleButNeverALyingBombWhileADropThrowsTheBombToo()
    {
        using var rig = new MapWorldRig(udp: false);
        var dropper = Character(rig, new Vector2(0f, -5f));
        rig.Match.OnServer(() =>
        {
            // The dropper moves between the two drops, so the rifle lies at (0, -5) and the bomb
            // at (0, 5), too far apart to push each other.
            dropper.DropItem(new Gun((GunType)Type(rig, "ak47")), 0f);
            dropper.Transform.Position2D = new Vector2(0f, 5f);
            dropper.DropItem(new BombItem((BombType)Type(rig, "c4")), 0f);
        });
        var rifle = Lying(rig, "ak47");
        var bomb = Lying(rig, "c4");
        Assert.True(bomb.IsBomb);
        var (rifleAt, bombAt) = (rifle.Transform.Position2D, bomb.Transform.Position2D);

        rig.Match.OnServer(() =>
        {
            rifle.AddForce(new Vector2(2000f, 0f), foreOnBomb: false);
            bomb.AddForce(new Vector2(2000f, 0f), foreOnBomb: false);
        });
        rig.Match.StepTicks(10);
        Assert.True(rifle.Transform.Position2D.X - rifleAt.X > 0.5f, rifle.Transform.Position2D.ToString());
        // Compared exactly: without foreOnBomb the bomb must not shift at all, while the same
        // force moves the rifle by more than half a unit.
        Assert.Equal(bombAt, bomb.Transform.Position2D);

        // The same force with the flag set moves the bomb, so its rest above came from the flag
        // and not from its weight.
        rig.Match.OnServer(() => bomb.AddForce(new Vector2(2000f, 0f), foreOnBomb: true));
        rig.Match.StepTicks(10);
        Assert.True(bomb.Transform.Position2D.X - bombAt.X > 0.5f, bomb.Transform.Position2D.ToString());
    }

    [Fact]
    public void AClientShowsTheTypesPictureOrSaysTheTypeIsUnknown()
    {
        using var log = new LogCapture();
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var dropper = Character(rig, Vector2.Zero);
        // This type goes into the server's catalogue only. The server can drop it with the
        // borrowed ak47 prefab, but the client receives a type id that it cannot resolve.
        var ghost = new GunType { typeId = "test_ghost", itemPrefab = ((GunType)Type(rig, "ak47")).itemPrefab, sizeOnScene = 2f };
        ItemTypeManager.Catalog(rig.Match.Server.World).Add(ghost);
        rig.Match.OnServer(() =>
        {
            dropper.DropItem(new Gun((GunType)Type(rig, "ak47")), 0f);
            dropper.DropItem(new Gun(ghost), 0f);
        });
        var rifle = Lying(rig, "ak47");
        rig.Match.StepUntil(() => client.Client.Objects.ContainsKey(Lying(rig, "test_ghost").ObjectId), what: "both drops reached the client");

        var shown = rig.Match.OnClient<ItemOnScene>(client, rifle.GameObject).spriteRenderer!;
        Assert.NotNull(shown.Sprite);
        // The picture has to come from the client world's own catalogue, which is separate from
        // the server's.
        Assert.Same(ItemTypeManager.GetItemType("ak47", client.World)!.sprite, shown.Sprite);
        Assert.Equal(Vector3.One * Type(rig, "ak47").sizeOnScene, shown.Transform.LocalScale);
        Assert.True(log.HasLineEnding(LogLevel.Error, "ItemType not found for typeId: test_ghost"));
    }
}
