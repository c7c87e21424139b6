/*
 * Hits the wall switch and the weapon switch on a match rig's server and checks what changes. The
 * prefabs are built in code, the wall test compares server and client after the ticks that carry
 * the state over, and the weapon test runs on a server alone with a player registered to a
 * character by hand.
 */
using Character;
using Code.ApiEntity;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.GameMode;
using QEX.Net;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public sealed class SwitchTests
{
    private static readonly Prefab WallSwitcher = new("WallSwitcher", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<WallSwitch>().walls = [Prefab.Child(o, "Gate")];
    });

    private static readonly Prefab AwpSwitcher = WeaponSwitcher("awp");
    private static readonly Prefab BombSwitcher = WeaponSwitcher("c4");

    /// <summary>
    /// The key is set while the prefab is built, so each spawned switch already has it.
    /// </summary>
    private static Prefab WeaponSwitcher(string key) => new("WeaponSwitcher", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<WeaponSwitch>().weaponKey = key;
    });

    [Fact]
    public void Every_hit_flips_a_wall_switch_so_two_in_one_tick_leave_it_as_it_was_on_every_peer()
    {
        using var rig = new MatchRig(new MatchRigOptions { Clients = 1, Templates = [WallSwitcher] });
        var server = rig.Spawn(WallSwitcher, default);
        var client = rig.OnClient<WallSwitch>(rig.Clients[0], server);
        // No damage is dealt, which shows that the hit alone flips the switch.
        var hit = new HurtInfo { Damage = 0f };
        // Checks the gate on both peers and the client's switch state together, so a peer that
        // lags behind fails.
        void Gates(bool shown)
        {
            Assert.Equal(shown, server.Transform.Find("Gate")!.GameObject.ActiveSelf);
            Assert.Equal(shown, client.Transform.Find("Gate")!.GameObject.ActiveSelf);
            Assert.Equal(shown, client.IsOn);
        }
        Gates(false);

        rig.OnServer(() => server.GetComponent<WallSwitch>()!.BeHurt(hit));
        rig.StepTicks(2);
        Gates(true);

        // Both hits fall in one server call with no tick between them: on goes to off and back to
        // on. Handling only one hit per tick would leave the gates hidden.
        rig.OnServer(() =>
        {
            server.GetComponent<WallSwitch>()!.BeHurt(hit);
            server.GetComponent<WallSwitch>()!.BeHurt(hit);
        });
        rig.StepTicks(2);
        Gates(true);
    }

    [Fact]
    public void A_weapon_switch_swaps_the_hitter_s_gun_in_its_slot_without_dropping_and_ignores_hitters_without_a_character()
    {
        // Opened before the rig so that it also captures what the switches log while they spawn.
        using var log = new LogCapture();
        using var rig = new MatchRig(new MatchRigOptions
        {
            Clients = 0, ShippedContent = true,
            Templates = [ShippedContent.Character, AwpSwitcher, BombSwitcher, ShippedContent.Template("Assets/Gameplay/Prefabs/ItemOnScene.prefab")],
        });
        var player = new PlayerInfo(new PlayerMetaInfo { id = 1 }, PlayerGroup.TeamAlpha);
        var character = rig.Spawn(ShippedContent.Character, default);
        var inventory = character.GetComponent<ItemManage>()!;
        var (awpSwitch, badSwitch) = rig.OnServer(() =>
        {
            var mode = new GameObject("Mode", rig.Server.World).AddComponent<HostTestMode>();
            new GameObject("Session", rig.Server.World).AddComponent<ServerMatchManager>().GameMode = mode;
            // This entry ties the player to a character. The hitter with id 2 below has none, so
            // its hit must be ignored.
            mode.PlayerObjectDictionary[player] = character.GetComponent<NetworkObject>()!;
            inventory.AddItem(new Gun((GunType)ItemTypeManager.GetItemType("ak47")!));
            inventory.AddItem(new Gun((GunType)ItemTypeManager.GetItemType("glock")!));
            return (rig.Spawn(AwpSwitcher, default).GetComponent<WeaponSwitch>()!, rig.Spawn(BombSwitcher, default).GetComponent<WeaponSwitch>()!);
        });
        // Only the "c4" switch complains, since that key is not a gun type; "awp" is accepted
        // silently.
        Assert.Equal(1, log.Count("names no gun type"));

        // Three hits that must change nothing: a player without a character, no player at all, and
        // a switch without a gun to give.
        rig.OnServer(() =>
        {
            awpSwitch.BeHurt(new HurtInfo { FromPlayerInfo = new PlayerInfo(new PlayerMetaInfo { id = 2 }, PlayerGroup.TeamBeta) });
            awpSwitch.BeHurt(new HurtInfo());
            badSwitch.BeHurt(new HurtInfo { FromPlayerInfo = player });
        });
        Assert.Equal(("ak47", "glock"), (inventory.MainWeaponTypeId, inventory.SecondWeaponTypeId));

        rig.OnServer(() => awpSwitch.BeHurt(new HurtInfo { FromPlayerInfo = player }));
        rig.StepTicks(2);
        // The awp takes the ak47's main slot and goes into the hand, while the glock keeps its own
        // slot.
        Assert.Equal(("awp", "glock", "awp"), (inventory.MainWeaponTypeId, inventory.SecondWeaponTypeId, inventory.ItemIdInHand));
        // The item prefab is among the rig's templates, so an ak47 dropped by the swap would be
        // found here.
        Assert.Empty(rig.OnServer(() => rig.Server.World.FindComponents<ItemOnScene>()));
    }
}
