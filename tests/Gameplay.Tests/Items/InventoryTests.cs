/*
 * Covers what a character's ItemManage accepts, holds, draws and drops. The server's inventory is
 * changed directly with AddItem, OnThrown and DropItems, while requests from the owning player go
 * through server RPCs on its client copy and must be awaited by stepping the session. Checks
 * compare the item in hand, the synced grenade ids and the items dropped in the scene. Types have
 * to be registered with the rig before peers can resolve them by id, which the Rig helper does for
 * the shared grenades and knife.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Gameplay.Tests.Combat;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Items;

public class InventoryTests
{
    private static readonly NadeType Flash = new() { typeId = "test_flashbang", itemPrefab = CombatRig.HandTemplate };
    private static readonly NadeType Smoke = new() { typeId = "test_smoke", itemPrefab = CombatRig.HandTemplate };
    private static readonly NadeType He = new() { typeId = "test_he", itemPrefab = CombatRig.HandTemplate };
    private static readonly ColdWeaponType Knife = new() { typeId = "test_knife", itemPrefab = CombatRig.HandTemplate };

    /// <summary>A rig whose peers know the test's grenades and knife.</summary>
    private static CombatRig Rig(int clients = 1)
    {
        var rig = new CombatRig(clients);
        rig.Register(Flash, Smoke, He, Knife);
        return rig;
    }

    [Fact]
    public void GrenadesAreLimitedToFourAndToEachTypesLimit()
    {
        using var rig = Rig(clients: 0);
        var inventory = rig.SpawnCharacter(Vector2.Zero, null).GetComponent<ItemManage>()!;
        inventory.UpdateNadeTypeCountLimit(Flash, 2);
        inventory.UpdateNadeTypeCountLimit(Smoke, 1);

        Assert.True(inventory.AddItem(new Nade(Flash)));
        Assert.True(inventory.AddItem(new Nade(Flash)));
        Assert.False(inventory.AddItem(new Nade(Flash)));
        Assert.True(inventory.AddItem(new Nade(Smoke)));
        // Refused by Smoke's own limit of 1, as only three grenades are held so far.
        Assert.False(inventory.AddItem(new Nade(Smoke)));
        Assert.True(inventory.AddItem(new Nade(He)));
        // He was given no limit of its own; this one is refused because two Flash, one Smoke and
        // one He already make four.
        Assert.False(inventory.AddItem(new Nade(He)));
        Assert.Equal(new[] { "test_flashbang", "test_flashbang", "test_smoke", "test_he" }, inventory.GetSyncedNadeTypeIds());

        inventory.UpdateNadeTypeCountLimit(Flash, -1);
        inventory.UpdateNadeTypeCountLimit(He, -1);
        // Four grenades are still held, so the total refuses another Flash whatever its own limit
        // now is.
        Assert.False(inventory.CanAddNadeType(Flash));
    }

    [Fact]
    public void FirstDrawableItemIsDrawnAndAThrownGrenadeFallsBackToTheGun()
    {
        using var rig = Rig(clients: 0);
        var inventory = rig.SpawnCharacter(Vector2.Zero, null).GetComponent<ItemManage>()!;
        var nade = new Nade(He);
        Assert.True(inventory.AddItem(nade));
        // The hand was empty, so the first item added is drawn. The gun added later does not
        // replace it.
        Assert.Same(nade, inventory.ItemInHand);
        Assert.Equal("test_he", inventory.ItemIdInHand);
        Assert.NotNull(inventory.ItemInHandGameObject);
        var rifle = CombatRig.Rifle("test_inventory_rifle");
        rig.Register(rifle);
        var gun = new Gun(rifle);
        Assert.True(inventory.AddItem(gun));
        Assert.Same(nade, inventory.ItemInHand);

        // Throwing takes the grenade out of the inventory and draws what remains, here the gun,
        // which also leaves GunFire enabled.
        nade.OnThrown();
        Assert.Same(gun, inventory.ItemInHand);
        Assert.Empty(inventory.GetSyncedNadeTypeIds());
        Assert.True(inventory.GetComponent<GunFire>()!.Enabled);
    }

    [Fact]
    public void DefuseKitAndBombFollowTheSide()
    {
        using var rig = Rig(clients: 0);
        var character = rig.SpawnCharacter(Vector2.Zero, null);
        var inventory = character.GetComponent<ItemManage>()!;
        var team = character.GetComponent<TeamControl>()!;
        team.SetTeam(Team.Terrorist);
        var kit = new DefuseKitType { typeId = "test_kit" };
        var bomb = new BombType { typeId = "test_c4", itemPrefab = CombatRig.HandTemplate };
        rig.Register(bomb);

        // A Terrorist cannot take a defuse kit, but can take one bomb; the second bomb is refused.
        Assert.False(inventory.AddItem(new DefuseKitItem(kit)));
        Assert.True(inventory.AddItem(new BombItem(bomb)));
        Assert.False(inventory.AddItem(new BombItem(bomb)));

        team.SetTeam(Team.CounterTerrorists);
        Assert.True(inventory.AddItem(new DefuseKitItem(kit)));
        Assert.False(inventory.AddItem(new DefuseKitItem(kit)));
        Assert.True(inventory.HasDefuseKit);
        // Changing sides does not take the bomb away, and the kit does not displace it from the
        // hand.
        Assert.Equal("test_c4", inventory.ItemIdInHand);
    }

    [Fact]
    public void OwnerCyclesGrenadesAndAnInvalidIndexDrawsTheFirst()
    {
        using var rig = Rig();
        var client = rig.Clients[0];
        var character = rig.SpawnCharacter(Vector2.Zero, client);
        var inventory = character.GetComponent<ItemManage>()!;
        // Added first, the knife takes the hand, so the grenades that follow are only drawn on
        // request.
        Assert.True(inventory.AddItem(new ColdWeapon(Knife)));
        foreach (var type in new[] { Flash, Smoke, He }) Assert.True(inventory.AddItem(new Nade(type)));
        var onClient = rig.OnClient<ItemManage>(client, character);
        var seen = new List<int>();
        onClient.onNadesChanged += (_, index) => seen.Add(index);
        using var capture = new LogCapture();

        onClient.EquipNadeServerRpc();
        rig.Session.StepUntil(() => inventory.CurrentNadeIndex == 0, what: "first grenade");
        onClient.EquipNadeServerRpc(2);
        rig.Session.StepUntil(() => inventory.CurrentNadeIndex == 2, what: "third grenade");
        // Without an index the request moves on to the next grenade; from index 2, the last of
        // three, it wraps to 0.
        onClient.EquipNadeServerRpc();
        rig.Session.StepUntil(() => inventory.CurrentNadeIndex == 0, what: "wrapped");
        onClient.EquipNadeServerRpc(7);
        // Index 7 leads to 0, which is already current, so there is no change to wait for. A fixed
        // number of steps lets the request arrive, and the warning proves that it did.
        rig.Session.Step(8);
        Assert.Equal(0, inventory.CurrentNadeIndex);
        Assert.Contains(capture.At(LogLevel.Warning), t => t.EndsWith("Invalid nade index: 7. Using default index 0.", StringComparison.Ordinal));
        rig.Session.StepUntil(() => onClient.ItemIdInHand == "test_flashbang" && onClient.ItemTypeInHand == Flash, what: "client hand");
        // The client's own event must have reported index 2, not just the server's state.
        Assert.Contains(2, seen);
    }

    [Fact]
    public void DroppingTheMainGunDrawsTheSecondAndDeathDropsOneGunAndTheFirstGrenade()
    {
        using var rig = Rig();
        var client = rig.Clients[0];
        var character = rig.SpawnCharacter(Vector2.Zero, client);
        var inventory = character.GetComponent<ItemManage>()!;
        var mainType = CombatRig.Rifle("test_drop_main");
        var secondType = CombatRig.Rifle("test_drop_second", t => t.isMainWeapon = false);
        rig.Register(mainType, secondType);
        var main = new Gun(mainType);
        var second = new Gun(secondType);
        // The scene object a dropped item is placed in is made from this template.
        inventory.itemOnScenePrefab = CombatRig.DroppedItemTemplate;
        Assert.True(inventory.AddItem(main));
        Assert.True(inventory.AddItem(second));
        Assert.True(inventory.AddItem(new ColdWeapon(Knife)));

        rig.OnClient<ItemManage>(client, character).DropItemInHandServerRpc();
        // The second gun is preferred to the knife, which is also held.
        rig.Session.StepUntil(() => ReferenceEquals(inventory.ItemInHand, second), what: "second gun drawn");
        // The scene holds the very gun that was dropped, not a copy of its type, so it can be
        // added again below.
        Assert.Equal(new Item[] { main }, rig.Dropped());
        Assert.Null(inventory.MainWeaponTypeId);

        foreach (var type in new[] { Flash, Smoke, He }) Assert.True(inventory.AddItem(new Nade(type)));
        Assert.True(inventory.AddItem(main));
        // With both guns held, only the main one is dropped, along with Flash, the first grenade.
        inventory.DropItems();
        Assert.Equal(new[] { "test_smoke", "test_he" }, inventory.GetSyncedNadeTypeIds());
        Assert.Equal("test_drop_second", inventory.SecondWeaponTypeId);
        Assert.Null(inventory.MainWeaponTypeId);
        // The main gun dropped on request, the same gun dropped again here, and the Flash grenade.
        Assert.Equal(3, rig.Dropped().Count);
        // The second gun stays in the inventory, yet the knife is what ends up in hand.
        Assert.Equal("test_knife", inventory.ItemIdInHand);
    }

    [Fact]
    public void ThrowingTheLastGrenadeWithNothingElseEmptiesTheHandAndEndlessGrenadesStay()
    {
        using var rig = Rig();
        var character = rig.SpawnCharacter(Vector2.Zero, rig.Clients[0]);
        var inventory = character.GetComponent<ItemManage>()!;
        var nade = new Nade(Flash);
        Assert.True(inventory.AddItem(nade));
        var onClient = rig.OnClient<ItemManage>(rig.Clients[0], character);
        rig.Session.StepUntil(() => onClient.ItemTypeInHand == Flash, what: "grenade drawn");

        nade.OnThrown();
        Assert.Null(inventory.ItemInHand);
        Assert.Null(inventory.ItemIdInHand);
        Assert.Null(inventory.ItemInHandGameObject);
        // The client learns of the empty hand through the network, so both its item type and its
        // hand object are awaited.
        rig.Session.StepUntil(() => onClient.ItemTypeInHand == null && onClient.ItemInHandGameObject == null, what: "client hand empty");

        // Set only now, so that the first grenade was used up normally. From here on, a throw
        // leaves the grenade in hand and in the synced list.
        inventory.infiniteNade = true;
        var endless = new Nade(Smoke);
        Assert.True(inventory.AddItem(endless));
        endless.OnThrown();
        Assert.Same(endless, inventory.ItemInHand);
        Assert.Equal(new[] { "test_smoke" }, inventory.GetSyncedNadeTypeIds());
    }

    [Fact]
    public void EndlessGrenadesDropAFreshItemWhileTheInventoryKeepsItsOwn()
    {
        using var rig = Rig();
        var client = rig.Clients[0];
        var character = rig.SpawnCharacter(Vector2.Zero, client);
        var inventory = character.GetComponent<ItemManage>()!;
        inventory.infiniteNade = true;
        inventory.itemOnScenePrefab = CombatRig.DroppedItemTemplate;
        var own = new Nade(Flash);
        Assert.True(inventory.AddItem(own));

        rig.OnClient<ItemManage>(client, character).DropItemInHandServerRpc();
        // The requested drop has to arrive before DropItems runs, so that each way of dropping
        // adds exactly one item.
        rig.Session.StepUntil(() => rig.Dropped().Count == 1, what: "dropped on request");
        inventory.DropItems();
        var dropped = rig.Dropped();

        Assert.Equal(2, dropped.Count);
        Assert.All(dropped, d => Assert.Equal(Flash, Assert.IsType<Nade>(d).NadeType));
        // Each dropped item has the same type as the held grenade but is a separate instance. If
        // the held one were shared, the item in the scene and the one in hand would be the same
        // object.
        Assert.DoesNotContain(dropped, d => ReferenceEquals(d, own));
        Assert.Same(own, inventory.ItemInHand);
        Assert.Equal(new[] { "test_flashbang" }, inventory.GetSyncedNadeTypeIds());
    }
}
