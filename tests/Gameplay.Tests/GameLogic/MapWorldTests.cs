/*
 * Checks that a map's colliders, destructible walls and switches behave the same on the server and
 * on its clients. Each test loads Inferno on a MapWorldRig, takes the server's copy of a wall and,
 * where needed, the client's copy through MapOn and Child, changes the server's copy inside
 * OnServer, and steps until the client follows. The Boards wall serves for plain damage and the
 * Shutter for switching, with its lamp and sound loops. Switch times are counted in server ticks,
 * at 32 ticks a second. Tests that do not depend on network delay run without UDP.
 */
using System.Numerics;
using Code;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

/// <summary>The map and its walls as server and clients see them, over UDP with a 100 ms round trip.</summary>
public class MapWorldTests
{
    /// <summary>
    /// The head hit and the multiplier of 3 are there to be ignored by walls: 30 damage leaves a
    /// ratio of 0.7, where a multiplied 90 would leave 0.1.
    /// </summary>
    private static HurtInfo Hit(float damage) => new() { Damage = damage, DamageMultiplier = 3f, HitType = HitType.Head };

    /// <summary>Every collider of a map: where it lies below the map, its kind, layer, trigger flag, state and world outline.</summary>
    private static List<string> Colliders(GameObject map) => map.GetComponentsInChildren<Collider2D>(includeInactive: true).Select(c =>
        string.Join(" ", PathOf(c.Transform, map.Transform), c.GetType().Name, c.GameObject.Layer, c.IsTrigger, c.Enabled,
            string.Join(";", Segment2DUtils.GetWorldPoints(c).Select(p => p.ToString("F4", System.Globalization.CultureInfo.InvariantCulture))))).ToList();

    /// <summary>
    /// Builds the path from the root down, each name followed by its sibling index, so that
    /// children with the same name stay distinct. A child Boards at index 2 below Destructibles at
    /// index 0 would give /Destructibles0/Boards2.
    /// </summary>
    private static string PathOf(Transform t, Transform root) => t == root ? "" : PathOf(t.Parent!, root) + "/" + t.GameObject.Name + t.GetSiblingIndex();

    [Fact]
    public void TheServerLoadsTheMapAndEveryClientGetsItsNameItsNoticeAndTheSameColliders()
    {
        using var log = new LogCapture();
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var notices = new List<string>();
        // Both subscriptions come before the load, as each world raises its notice during it; one
        // entry in each list shows that it came only once.
        MapChangeEvents.Of(client.World).OnMapChanged += notices.Add;
        var serverNotices = new List<string>();
        MapChangeEvents.Of(rig.Match.Server.World).OnMapChanged += serverNotices.Add;

        var map = rig.LoadMapEverywhere("Inferno");

        Assert.True(log.HasLineEnding(LogLevel.Info, "Load Map Inferno."));
        Assert.Equal(Vector3.Zero, map.Transform.Position);
        Assert.Same(map, rig.Sync.MapObject);
        Assert.Equal(["Inferno"], notices);
        Assert.Equal(["Inferno"], serverNotices);
        var onClient = rig.MapOn(client, map);
        Assert.Equal(Colliders(map), Colliders(onClient));
        Assert.Contains(Colliders(onClient), c => c.Contains("Shutter") && c.Contains(" False "));
    }

    [Fact]
    public void AWallDarkensWithDamageAndGoesOnceWithItsCollidersAndALateJoinerSeesItGone()
    {
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        // Both worlds get an audio manager before the wall breaks, since the sound of the break is
        // counted on the client at the end.
        rig.Match.OnServer(() => new GameObject("Audio", rig.Match.Server.World).AddComponent<global::CommonUtil.AudioManager>());
        using (client.World.MakeCurrent()) new GameObject("Audio", client.World).AddComponent<global::CommonUtil.AudioManager>();
        var map = rig.LoadMapEverywhere("Inferno");
        var wall = MapWorldRig.Child(map, "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        var seen = MapWorldRig.Child(rig.MapOn(client, map), "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        var look = seen.GetComponent<SpriteShapeRenderer>()!;
        var occluders = VisibilityVersions.Of(client.World);
        // The version on the client is the reference for the whole test: mere damage must leave it
        // alone and the destruction must raise it by exactly one.
        var before = occluders.OccluderVersion;

        rig.Match.OnServer(() => wall.BeHurt(Hit(30f)));
        rig.Match.StepUntil(() => seen.HealthRatio < 1f, what: "damage reached the client");
        Assert.Equal(0.7f, seen.HealthRatio, 5);
        Assert.Equal(Color.Lerp(wall.destroyedColor, wall.fullHealthColor, 0.7f), look.Color);
        Assert.Equal(before, occluders.OccluderVersion);
        // Negative damage must not heal the wall. The eight ticks, 0.25 s, outlast the 100 ms
        // round trip, so a wrong change would have reached the client.
        rig.Match.OnServer(() => wall.BeHurt(Hit(-10f)));
        rig.Match.StepTicks(8);
        Assert.Equal(0.7f, seen.HealthRatio, 5);

        rig.Match.OnServer(() => wall.BeHurt(Hit(150f)));
        rig.Match.StepUntil(() => seen.IsDestroyed && !look.Enabled, what: "destruction reached the client");
        // Hits a wall that is already gone; a second destruction would show as another step of the
        // occluder version or another break sound.
        rig.Match.OnServer(() => wall.BeHurt(Hit(150f)));
        rig.Match.StepTicks(8);
        foreach (var copy in new[] { wall, seen })
        {
            Assert.True(copy.IsDestroyed);
            Assert.All(copy.GetComponents<Collider2D>(), c => Assert.False(c.Enabled));
            Assert.False(copy.GetComponent<SpriteShapeRenderer>()!.Enabled);
        }
        Assert.Equal(before + 1, occluders.OccluderVersion);
        // Inactive objects are included, so a break sound that has finished and been switched off
        // still counts.
        Assert.Equal(1, client.World.FindComponents<global::CommonUtil.RandomPlayAudio>(includeInactive: true).Count(a => a.GameObject.Name.StartsWith("WallBreak", StringComparison.Ordinal)));

        // This client joins after the destruction and saw none of the hits, so it can know the
        // wall's condition only from what it receives with the map.
        var late = rig.JoinLate();
        rig.Match.StepUntil(() => late.Client.Objects.ContainsKey(map.GetComponent<QEX.Net.NetworkObject>()!.ObjectId), what: "the map reached the late client");
        var lateWall = MapWorldRig.Child(rig.MapOn(late, map), "Destructibles/Boards");
        Assert.True(lateWall.GetComponent<DestructibleObject>()!.IsDestroyed);
        Assert.False(lateWall.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(lateWall.GetComponent<SpriteShapeRenderer>()!.Enabled);
    }

    /// <summary>The shutter of a map on the server and on a client, with the client's lamp.</summary>
    private static (DestructibleObject Server, DestructibleObject Client, SpriteRenderer Lamp, WallToggleSwitch Switch) Shutter(MapWorldRig rig, GameObject map)
    {
        // Mixes the two sides on purpose: the first wall and the switch are the server's, where
        // switching is started, while the second wall and the lamp are the client's, where the
        // result is seen.
        var server = MapWorldRig.Child(map, "Destructibles/Shutter").GetComponent<DestructibleObject>()!;
        var client = MapWorldRig.Child(rig.MapOn(rig.Match.Clients[0], map), "Destructibles/Shutter");
        return (server, client.GetComponent<DestructibleObject>()!, MapWorldRig.Child(client, "Switch/Lamp").GetComponent<SpriteRenderer>()!,
            MapWorldRig.Child(map, "Destructibles/Shutter/Switch").GetComponent<WallToggleSwitch>()!);
    }

    /// <summary>
    /// Counts looping sources by the name an instantiated prefab gets, so 1 means that the loop is
    /// playing and 0 that it has ended.
    /// </summary>
    private static int Loops(QEX.TestSupport.NetPeer client, string name) =>
        client.World.FindComponents<QEX.Engine.Audio.AudioSource>().Count(a => a.GameObject.Name == name + "(Clone)" && a.Loop);

    [Fact]
    public void AToggleableWallStartsOffAndOpensOnTheClientAfterItsDurationWithTheLampFading()
    {
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var map = rig.LoadMapEverywhere("Inferno");
        var (wall, seen, lamp, button) = Shutter(rig, map);
        var at = seen.Transform.Position2D;
        rig.Match.Step();

        Assert.True(wall.IsToggleable);
        Assert.False(seen.IsOn);
        Assert.False(seen.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(seen.GetComponent<SpriteShapeRenderer>()!.Enabled);
        // Asks the client's physics as well, because a wall that is off must let queries through
        // and not just report a disabled collider.
        using (client.World.MakeCurrent()) Assert.Null(Physics2D.OverlapPoint(at, 1 << GameLayers.Destructible));
        Assert.Equal(MapWorldRig.Child(map, "Destructibles/Shutter/Switch").GetComponent<WallToggleSwitch>()!.offColor, lamp.Color);

        Assert.True(rig.Match.OnServer(button.TryStartToggle));
        // All later times are counted from this tick, whatever the waits in between have used up.
        var start = rig.Match.ServerTime.Tick;
        // While a switch is running a second one is refused, both through the button and on the
        // wall itself.
        Assert.False(rig.Match.OnServer(button.TryStartToggle));
        Assert.False(rig.Match.OnServer(wall.ServerBeginToggle));
        rig.Match.StepUntil(() => seen.IsToggling, what: "the switch reached the client");
        Assert.Equal(1, Loops(client, "WallOpen"));

        // A whole switch takes 128 ticks, 4 s, so 64 is half way. Ticks already spent are
        // subtracted: if 5 have passed, 59 are stepped.
        rig.Match.StepTicks((int)(start + 64 - rig.Match.ServerTime.Tick));
        // The client's clock is awaited on its own, as the lamp fades by the client's tick and
        // that may differ from the server's.
        rig.Match.StepUntil(() => client.Manager.TimeManager.Tick >= start + 64, what: "half way on the client");
        var half = Color.Lerp(button.offColor, button.onColor, 0.5f);
        // One tick moves the fade by 1/128, about 0.008 at most, so the margin of 0.03 allows for
        // at least three ticks.
        Assert.True(MathF.Abs(lamp.Color.R - half.R) < 0.03f, $"lamp {lamp.Color} half way is {half}");
        Assert.False(seen.IsOn);

        // Stops one tick short of the end, where the wall must still be off; the single tick after
        // it must turn it on.
        rig.Match.StepTicks((int)(start + 127 - rig.Match.ServerTime.Tick));
        Assert.False(wall.IsOn);
        rig.Match.StepTicks(1);
        Assert.True(wall.IsOn);
        rig.Match.StepUntil(() => seen.IsOn && !seen.IsToggling, what: "the wall stood on the client");
        rig.Match.Step();
        Assert.True(seen.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(button.onColor, lamp.Color);
        Assert.Equal(0, Loops(client, "WallOpen"));
        using (client.World.MakeCurrent()) Assert.NotNull(Physics2D.OverlapPoint(at, 1 << GameLayers.Destructible));
    }

    [Fact]
    public void AWallDestroyedMidSwitchNeverReachesItsTargetAndRefusesSwitchesTillTheRoundResets()
    {
        using var rig = new MapWorldRig();
        var client = rig.Match.Clients[0];
        var map = rig.LoadMapEverywhere("Inferno");
        var (wall, seen, lamp, button) = Shutter(rig, map);
        var boards = MapWorldRig.Child(map, "Destructibles/Boards").GetComponent<DestructibleObject>()!;

        Assert.True(rig.Match.OnServer(wall.ServerBeginToggle));
        // Waits for the loop so that the wall is destroyed while the client is in the middle of
        // the switch and has a sound to stop.
        rig.Match.StepUntil(() => Loops(client, "WallOpen") == 1, what: "the switching sound started");
        rig.Match.OnServer(() => wall.BeHurt(Hit(1000f)));
        rig.Match.StepUntil(() => seen.IsDestroyed && !seen.IsToggling, what: "destroyed on the client");
        Assert.Equal(0, Loops(client, "WallOpen"));
        // Longer than the 128 ticks of a whole switch, so one that had not been cancelled would
        // have turned the wall on by now.
        rig.Match.StepTicks(140);
        Assert.False(wall.IsOn);
        Assert.False(rig.Match.OnServer(wall.ServerBeginToggle));
        Assert.False(button.CanInteract);
        Assert.Equal(button.offColor, lamp.Color);

        // Breaks a plain wall too, so the reset is seen on both kinds: the boards stand again,
        // while the shutter returns to its starting state, which is off.
        rig.Match.OnServer(() => boards.BeHurt(Hit(1000f)));
        rig.Match.OnServer(DestructibleObject.ResetAllForNewRound);
        rig.Match.StepUntil(() => !seen.IsDestroyed && MapWorldRig.Child(rig.MapOn(client, map), "Destructibles/Boards").GetComponent<DestructibleObject>()!.HealthRatio == 1f,
            what: "the walls came back on the client");
        Assert.False(seen.IsOn);
        Assert.False(seen.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(boards.GetComponent<BoxCollider2D>()!.Enabled);
        // A switch is accepted again, so the reset also lifted the refusal that came with the
        // destruction.
        Assert.True(rig.Match.OnServer(button.TryStartToggle));
    }

    /// <summary>
    /// Durations round up to whole ticks of 1/32 s after a minimum of 0.1 s is applied. 0.1 s is
    /// 3.2 ticks and gives 4; 0.05 s is raised to 0.1 s and gives 4 instead of 2; 0.25 s is exactly
    /// 8.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 4)]
    [InlineData(0.1f, 4)]
    [InlineData(0.25f, 8)]
    public void ASwitchLastsItsDurationInWholeTicksAndNeverLessThanATenth(float duration, int ticks)
    {
        using var rig = new MapWorldRig(udp: false);
        var map = rig.LoadMapEverywhere("Inferno");
        var (wall, seen, _, _) = Shutter(rig, map);
        // The duration is changed after the map has spawned, so it is set on both copies by hand
        // to keep them in agreement.
        wall.toggleDuration = seen.toggleDuration = duration;
        Assert.True(rig.Match.OnServer(wall.ServerBeginToggle));
        rig.Match.StepTicks(ticks - 1);
        Assert.False(wall.IsOn);
        rig.Match.StepTicks(1);
        Assert.True(wall.IsOn);
    }

    [Fact]
    public void ASwitchPlaysTheOtherDirectionsLoopWhenItsOwnIsMissingAndRunsSilentWithoutAny()
    {
        using var rig = new MapWorldRig(udp: false);
        var client = rig.Match.Clients[0];
        var map = rig.LoadMapEverywhere("Inferno");
        var (wall, seen, _, _) = Shutter(rig, map);
        // Cleared on the client's copy as well, since that is the side where the loops are
        // counted.
        wall.openSoundPlayerPrefab = seen.openSoundPlayerPrefab = null;

        Assert.True(rig.Match.OnServer(wall.ServerBeginToggle));
        // The wall is turning on and its opening loop is missing, so the closing one takes its
        // place.
        rig.Match.StepUntil(() => Loops(client, "WallClose") == 1, what: "the closing loop plays toward on");
        rig.Match.StepUntil(() => seen.IsOn && Loops(client, "WallClose") == 0, what: "the switch ended");

        wall.closeSoundPlayerPrefab = seen.closeSoundPlayerPrefab = null;
        Assert.True(rig.Match.OnServer(wall.ServerBeginToggle));
        // Gives the switch time to start on the client, so that zero loops means silence and not
        // that nothing has arrived yet.
        rig.Match.StepTicks(4);
        Assert.Equal(0, Loops(client, "WallClose") + Loops(client, "WallOpen"));
        rig.Match.StepUntil(() => !wall.IsToggling && !seen.IsOn, what: "the silent switch ended off");
    }

    [Fact]
    public void AResetForgetsDespawnedWallsAndLeavesThoseNotFlagged()
    {
        using var rig = new MapWorldRig(udp: false);
        var map = rig.LoadMapEverywhere("Inferno");
        // A wall of its own, spawned apart from the map, so that it can be despawned while the map
        // stays.
        var standalone = rig.Match.Spawn(ShippedContent.Template("Assets/Gameplay/Prefabs/DestructibleObject.prefab"), new Vector2(40f, 40f)).GetComponent<DestructibleObject>()!;
        var boards = MapWorldRig.Child(map, "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        boards.resetOnRoundStart = false;
        // Everything runs in one server call: no tick passes between the despawn and the reset, so
        // the reset meets a wall that has only just gone.
        rig.Match.OnServer(() =>
        {
            Assert.Contains(standalone, DestructibleObject.ServerInstances);
            boards.BeHurt(Hit(1000f));
            rig.Match.Server.Server.Despawn(standalone.GameObject);
            DestructibleObject.ResetAllForNewRound();
            Assert.DoesNotContain(standalone, DestructibleObject.ServerInstances);
            Assert.True(boards.IsDestroyed);
        });
    }

    /// <summary>
    /// The radius itself still counts as in range: 0.9 is accepted and 0.91 is not. The distance is
    /// measured from the centre of the switch's circle collider.
    /// </summary>
    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(0.91f, false)]
    public void APlayerAtTheSwitchsRadiusIsInRange(float distance, bool inRange)
    {
        using var rig = new MapWorldRig(udp: false);
        var map = rig.LoadMapEverywhere("Inferno");
        var button = MapWorldRig.Child(map, "Destructibles/Shutter/Switch").GetComponent<WallToggleSwitch>()!;
        var centre = button.GetComponent<CircleCollider2D>()!.Bounds.Center;
        Assert.Equal(inRange, button.IsPlayerInRange(centre + new Vector2(0f, distance)));
    }

    [Fact]
    public void AShotStopsAtADestructibleWallAndDamagesItWhileTheCharacterBehindIsSpared()
    {
        using var rig = new MapWorldRig(udp: false);
        var map = rig.LoadMapEverywhere("Inferno");
        var wall = MapWorldRig.Child(map, "Destructibles/Boards").GetComponent<DestructibleObject>()!;
        Assert.True(wall.GetComponent<BoxCollider2D>()!.IncludeLayers.Contains(GameLayers.Player));
        // West along the corridor, above its crate, into the boards that close the long lane; someone stands in the lane behind them.
        var shooter = rig.Match.Spawn(ShippedContent.Character, new Vector2(-14f, 0.5f), rotationZ: 90f,
            beforeSpawn: o => o.GetComponent<global::Character.MovementControl>()!.serverDriven = true);
        // Stands at the same height as the shooter and further along the line of fire, so a shot
        // that passed the boards would hit it.
        var behind = rig.Match.Spawn(ShippedContent.Character, new Vector2(-20f, 0.5f),
            beforeSpawn: o => o.GetComponent<global::Character.MovementControl>()!.serverDriven = true);
        var inventory = shooter.GetComponent<global::Character.ItemManage>()!;
        Assert.True(inventory.AddItem(new Code.Items.Gun((Code.ItemTypes.GunType)global::GameLogic.ItemTypeManager.GetItemType("ak47", rig.Match.Server.World)!)));
        var gun = shooter.GetComponent<global::Character.GunFire>()!;
        rig.Match.StepUntil(() => gun.Enabled, what: "the rifle is ready");
        // Half a second more after the gun is enabled, before the single shot is fired.
        rig.Match.StepTicks(16);

        rig.Match.OnServer(() => gun.ServerFire(new Vector2(-1f, 0f)));
        // The ratio must lie strictly between whole and broken: the one shot has hit the boards
        // and they still stand, so they are what shields the character behind.
        Assert.InRange(wall.HealthRatio, 0.01f, 0.99f);
        Assert.Equal(100f, behind.GetComponent<global::Character.HealthStateManage>()!.CurrentHealth);
    }
}
