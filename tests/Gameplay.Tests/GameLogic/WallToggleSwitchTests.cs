/*
 * Checks how a WallToggleSwitch sets itself up from its surroundings: under a wall it takes that
 * wall as its target, and its colliders become triggers. Alone it warns about what is missing and
 * refuses every use asked of it here.
 */
using Boot;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class WallToggleSwitchTests
{
    [Fact]
    public void ASwitchUnderAWallBindsItAsToggleableOnTheSwitchLayerWithTriggerRange()
    {
        GameStartup.EnsureStarted();
        var world = new EngineWorld("switch");
        var wall = new GameObject("Wall", world).AddComponent<DestructibleObject>();
        var button = new Prefab("Switch", o =>
        {
            o.AddComponent<CircleCollider2D>().Radius = 0.9f;
            o.AddComponent<BoxCollider2D>();
            o.AddComponent<WallToggleSwitch>();
        }).Instantiate(wall.Transform);

        // The builder never sets targetWall, so the wall can only have come from the parent given
        // to Instantiate.
        Assert.Same(wall, button.GetComponent<WallToggleSwitch>()!.targetWall);
        Assert.True(wall.IsToggleable);
        Assert.Equal(GameLayers.WallSwitch, button.Layer);
        Assert.All(button.GetComponents<Collider2D>(), c => Assert.True(c.IsTrigger));
    }

    [Fact]
    public void ASwitchWithoutRangeOrWallSaysSoAndCannotBeUsed()
    {
        // The capture has to start before the component is added, because both warnings are
        // expected straight afterwards, with no frame run.
        using var log = new LogCapture();
        var button = new GameObject("Switch", new EngineWorld("lonely")).AddComponent<WallToggleSwitch>();
        Assert.True(log.HasLineEnding(LogLevel.Warning, "WallToggleSwitch 需要一个 CircleCollider2D 作为交互范围。"));
        Assert.True(log.HasLineEnding(LogLevel.Warning, "WallToggleSwitch 未绑定 targetWall（也不是墙体子物体），无法交互。"));
        Assert.False(button.CanInteract);
        Assert.False(button.TryStartToggle());
        Assert.False(button.IsPlayerInRange(System.Numerics.Vector2.Zero));
    }
}
