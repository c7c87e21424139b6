/*
 * Poses characters and a dropped bomb on the server, then reads icons off the map image in a
 * client's world, so the poses asserted on have passed through replication. Each test builds a
 * MapWorldRig, gives its clients a minimap (and with it a PlayerBinder), loads Inferno and spawns
 * characters. Later moves go through Place, which also lets the clients catch up before the next
 * assertion. Icon tells one player icon from another by its place on the map, not by an id.
 * Rotations count counter-clockwise from +y, so 0 faces +y and -90 faces +x.
 */
using System.Numerics;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>The icons a client's minimap shows, on Inferno: characters and the dropped bomb, by side and sight.</summary>
public class MiniMapTests
{
    /// <summary>A server-driven character of a side, standing and facing as the test puts it.</summary>
    private static GameObject Character(MapWorldRig rig, Team team, Vector2 at, float rotationZ) =>
        rig.Match.Spawn(ShippedContent.Character, at, rotationZ: rotationZ, beforeSpawn: o =>
        {
            // Set before the spawn, so the character has its side before any client learns of it.
            o.GetComponent<TeamControl>()!.SetTeam(team);
            o.GetComponent<MovementControl>()!.serverDriven = true;
        });

    /// <summary>
    /// Moves the object on the server only; the 12 ticks carry the pose to the clients and let the
    /// minimap react, so callers can assert straight afterwards.
    /// </summary>
    private static void Place(MapWorldRig rig, GameObject obj, Vector2 at, float rotationZ)
    {
        rig.Match.OnServer(() =>
        {
            obj.Transform.Position2D = at;
            obj.Transform.RotationZ = rotationZ;
            // Colliders take over a directly written transform only on a sync, and physics queries
            // would otherwise still find the object at its old place.
            Physics2D.SyncTransforms();
        });
        rig.Match.StepTicks(12);
    }

    /// <summary>
    /// Hidden icons are found too, since they stay children of the map image. Single throws when no
    /// icon matches or two do, so characters under test must not stand on the same spot.
    /// </summary>
    private static Image Icon(MiniMap miniMap, NetPeer client, GameObject serverObject) =>
        miniMap.mapImage!.Transform.Children.Select(c => c.GetComponent<Image>()!)
            .Single(i => i.GameObject.Name.StartsWith("Player", StringComparison.Ordinal) && IsIconOf(miniMap, i, client, serverObject));

    /// <summary>
    /// Looks up the client's copy by the network id it shares with the server's object, and
    /// compares in map units with a tolerance of 0.01.
    /// </summary>
    private static bool IsIconOf(MiniMap miniMap, Image icon, NetPeer client, GameObject serverObject) =>
        Vector2.Distance(icon.RectTransform.AnchoredPosition, miniMap.WorldToMapUiPosition(client.Client.Objects[serverObject.GetComponent<QEX.Net.NetworkObject>()!.ObjectId].Transform.Position2D)) < 0.01f;

    private static int Marks(MiniMap miniMap, string name) => miniMap.mapImage!.Transform.Children.Count(c => c.GameObject.Name.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void AnEnemyShowsOnlyWhileTheSideSeesItAndLeavesAMarkWhereItWasLost()
    {
        // Without UDP there is no 50 ms relay delay each way, which is why a few ticks are enough
        // for the waits below.
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        var miniMap = rig.AddMiniMap(client);
        rig.LoadMapEverywhere("Inferno");
        // A throwaway copy in a world of its own, read only for its colours, so the expectations
        // follow the shipped template instead of repeating its values.
        var control = ShippedContent.Character.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, new EngineWorld("look")).GetComponent<PlayerMiniMapControl>()!;
        rig.Match.OnServer(() => rig.Helper.UpdateTeam(rig.Match.ConnectionOf(client), Team.CounterTerrorists));

        // In the middle lane, clear of its crate at (-1..0, -9..-8).
        var own = Character(rig, Team.CounterTerrorists, new Vector2(2f, -10f), 0f);
        // Facing -y, away from the enemy, so at first only the bound character has it in view:
        // (-3, 10) from there, about 17 degrees off its facing.
        var mate = Character(rig, Team.CounterTerrorists, new Vector2(2f, -12f), 180f);
        var enemy = Character(rig, Team.Terrorist, new Vector2(-1f, 0f), 0f);
        using (client.World.MakeCurrent()) PlayerBinder.InstanceIn(client.World)!.BindPlayer(own.GetComponent<QEX.Net.NetworkObject>()!.ObjectId, false);
        rig.Match.StepTicks(4);

        // All three are registered whether or not their icons show.
        Assert.Equal(3, miniMap.CtPlayerMiniMapControls.Count + miniMap.TPlayerMiniMapControls.Count);
        Assert.Equal((control.currentColor, true), (Icon(miniMap, client, own).Color, Icon(miniMap, client, own).GameObject.ActiveSelf));
        Assert.Equal(control.ctColor, Icon(miniMap, client, mate).Color);
        Assert.Equal((control.enemyColor, true), (Icon(miniMap, client, enemy).Color, Icon(miniMap, client, enemy).GameObject.ActiveSelf));

        // Both counter-terrorists look away: the enemy is lost and leaves a mark where it stood.
        Place(rig, own, new Vector2(2f, -10f), -90f);
        // Facing +x puts the enemy about 107 degrees off, and the teammate still faces -y, so
        // nobody on the side sees it.
        Assert.False(Icon(miniMap, client, enemy).GameObject.ActiveSelf);
        Assert.Equal(1, Marks(miniMap, "DisappearIcon"));
        // The enemy moves while unseen: the count must stay at one, with no second mark for the
        // new place.
        Place(rig, enemy, new Vector2(-3f, 2f), 0f);
        Assert.Equal(1, Marks(miniMap, "DisappearIcon"));

        // The teammate turns to it: it shows again, in the enemy colour.
        Place(rig, mate, new Vector2(2f, -12f), 0f);
        // From (2, -12) the enemy at (-3, 2) is about 20 degrees off +y, so the teammate's sight
        // alone brings the icon back.
        Assert.True(Icon(miniMap, client, enemy).GameObject.ActiveSelf);
        Assert.Equal(control.enemyColor, Icon(miniMap, client, enemy).Color);
        Assert.True(Icon(miniMap, client, mate).GameObject.ActiveSelf);
    }

    [Fact]
    public void TheMinimapTurnsWithTheBoundCharacterAndStandsUprightCentredOnTheCameraWithoutOne()
    {
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        var miniMap = rig.AddMiniMap(client);
        rig.LoadMapEverywhere("Inferno");
        var own = Character(rig, Team.CounterTerrorists, new Vector2(2f, -10f), 90f);
        var binder = PlayerBinder.InstanceIn(client.World)!;
        using (client.World.MakeCurrent()) binder.BindPlayer(own.GetComponent<QEX.Net.NetworkObject>()!.ObjectId, false);
        rig.Match.StepTicks(6);
        // The map turns against the character: facing 90 gives -90, which keeps the facing
        // pointing up on the screen.
        var turned = EngineMath.ZDegrees(miniMap.Transform.Rotation);
        Assert.Equal(-90f, turned, 1);

        using (client.World.MakeCurrent()) binder.UnbindPlayer();
        rig.Match.StepTicks(2);
        Assert.Equal(0f, EngineMath.ZDegrees(miniMap.Transform.Rotation), 3);
    }

    [Fact]
    public void AClientWithoutASideShowsNoIconUntilItsAssignmentArrivesThenEvery()
    {
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        var miniMap = rig.AddMiniMap(client);
        rig.LoadMapEverywhere("Inferno");
        var ct = Character(rig, Team.CounterTerrorists, new Vector2(0f, -10f), 0f);
        var t = Character(rig, Team.Terrorist, new Vector2(10f, -18f), 90f);
        rig.Match.StepTicks(2);
        // The icons already exist but are inactive; Icon would throw if they were missing.
        Assert.False(Icon(miniMap, client, ct).GameObject.ActiveSelf);
        Assert.False(Icon(miniMap, client, t).GameObject.ActiveSelf);

        // Being assigned Team.None differs from having no assignment yet: it reveals both sides'
        // icons.
        rig.Match.OnServer(() => rig.Helper.UpdateTeam(rig.Match.ConnectionOf(client), Team.None));
        rig.Match.StepTicks(2);
        Assert.True(Icon(miniMap, client, ct).GameObject.ActiveSelf);
        Assert.True(Icon(miniMap, client, t).GameObject.ActiveSelf);
        Assert.Equal(0, Marks(miniMap, "DisappearIcon"));
    }

    [Fact]
    public void ACounterTerroristClientShowsTheDroppedBombOnlyWhileOneOfThemFacesItWithNoWallBetween()
    {
        using var rig = new MapWorldRig(clients: 2, udp: false);
        var (ctClient, tClient) = (rig.Match.Clients[0], rig.Match.Clients[1]);
        var ctMap = rig.AddMiniMap(ctClient);
        var tMap = rig.AddMiniMap(tClient);
        rig.LoadMapEverywhere("Inferno");
        rig.Match.OnServer(() =>
        {
            rig.Helper.UpdateTeam(rig.Match.ConnectionOf(ctClient), Team.CounterTerrorists);
            rig.Helper.UpdateTeam(rig.Match.ConnectionOf(tClient), Team.Terrorist);
        });
        var watcher = Character(rig, Team.CounterTerrorists, new Vector2(2f, -10f), 0f);
        var carrier = Character(rig, Team.Terrorist, new Vector2(-3f, 0f), 0f).GetComponent<ItemManage>()!;
        rig.Match.OnServer(() => carrier.DropItem(new BombItem((BombType)ItemTypeManager.GetItemType("c4", rig.Match.Server.World)!), 0f));
        // Takes the carrier away from the bomb; the ticks also give both clients time to spawn the
        // item and its icon.
        Place(rig, carrier.GameObject, new Vector2(10f, -18f), 0f);
        var bomb = rig.Match.Server.World.FindComponents<ItemOnScene>().Single();
        var bombIcon = ctMap.mapImage!.Transform.Children.Single(c => c.GameObject.Name.StartsWith("BombIcon", StringComparison.Ordinal)).GameObject;
        // The counter-terrorist's copy of the bomb is drawn only inside a sprite mask, while the
        // terrorist's, checked at the end, is unmasked.
        Assert.Equal(QEX.Engine.Rendering.SpriteMaskInteraction.VisibleInsideMask, rig.Match.OnClient<ItemOnScene>(ctClient, bomb.GameObject).spriteRenderer!.MaskInteraction);
        Assert.True(bombIcon.ActiveSelf);

        // The bomb lies near (-3, 0), about 27 degrees off the watcher's facing before this turn
        // and about 117 degrees after it.
        Place(rig, watcher, new Vector2(2f, -10f), -90f);
        Assert.False(bombIcon.ActiveSelf);
        Place(rig, watcher, new Vector2(2f, -10f), 0f);
        Assert.True(bombIcon.ActiveSelf);
        // Beyond the corner of the block west of the lane: 45 degrees off the facing, but the block is in the way.
        Place(rig, bomb.GameObject, new Vector2(-6f, -2f), 0f);
        Assert.False(bombIcon.ActiveSelf);

        var tIcon = tMap.mapImage!.Transform.Children.Single(c => c.GameObject.Name.StartsWith("BombIcon", StringComparison.Ordinal)).GameObject;
        // Checked while the wall still hides the bomb from the watcher, so the terrorists' icon
        // does not depend on that sight.
        Assert.True(tIcon.ActiveSelf);
        Assert.Equal(QEX.Engine.Rendering.SpriteMaskInteraction.None, rig.Match.OnClient<ItemOnScene>(tClient, bomb.GameObject).spriteRenderer!.MaskInteraction);
    }
}
