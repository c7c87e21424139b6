/*
 * Checks that MonoSingleton keeps one instance per world, refuses a second one, and carries
 * persistent instances across scene loads. SceneService opts out of persistence and records its
 * callbacks, while LastingService keeps the defaults. InstanceIn looks in the world it is given,
 * whereas Instance depends on the world made current.
 */
using Code.Framework.Singleton;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.CommonUtil;

public class MonoSingletonTests
{
    public sealed class SceneService : MonoSingleton<SceneService>
    {
        /// <summary>
        /// The list is static and outlives a test, so it must be cleared before use.
        /// </summary>
        public static List<string> Events { get; } = new();
        protected override bool IsPersistent => false;
        protected override void OnAwake() => Events.Add("awake:" + GameObject.Name);
        protected override void OnSingletonDestroy() => Events.Add("destroy:" + GameObject.Name);
    }

    public sealed class LastingService : MonoSingleton<LastingService>;

    [Fact]
    public void SecondInstanceIsRefusedAndFirstStaysUntilDestroyed()
    {
        var loop = new EngineLoop(new EngineWorld());
        using var _ = loop.World.MakeCurrent();
        using var log = new LogCapture();
        SceneService.Events.Clear();

        var first = new GameObject("first").AddComponent<SceneService>();
        var second = new GameObject("second");
        second.AddComponent<SceneService>();
        // The duplicate is checked only after a step, which gives its destruction time to happen.
        loop.Step(0.01f);

        Assert.Same(first, SceneService.InstanceIn(loop.World));
        Assert.False(second.IsAlive);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning &&
            l.Text.EndsWith("[MonoSingleton] Duplicate instance of SceneService detected. Destroying new instance."));
        // The refused instance gets no OnAwake but does get OnSingletonDestroy. An override must
        // therefore cope with being called on an object that was never set up.
        Assert.Equal(new[] { "awake:first", "destroy:second" }, SceneService.Events);

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(SceneService.InstanceIn(loop.World));
    }

    [Fact]
    public void EveryWorldHasItsOwnInstance()
    {
        var server = new EngineWorld("server");
        var client = new EngineWorld("client");
        var onServer = new GameObject("service", server).AddComponent<LastingService>();
        var onClient = new GameObject("service", client).AddComponent<LastingService>();

        Assert.Same(onServer, LastingService.InstanceIn(server));
        Assert.Same(onClient, LastingService.InstanceIn(client));
        using (client.MakeCurrent()) Assert.Same(onClient, LastingService.Instance);
        // No world is current once the using block ends, so there is no instance to find, although
        // both still exist.
        Assert.Null(LastingService.Instance);
        EngineObject.DestroyImmediate(onServer.GameObject);
        Assert.Null(LastingService.InstanceIn(server));
        Assert.Same(onClient, LastingService.InstanceIn(client));
    }

    [Fact]
    public void PersistentSingletonMovesToRootAndSurvivesSceneLoads()
    {
        var loop = new EngineLoop(new EngineWorld());
        var world = loop.World;
        world.Scenes.Register("Other", _ => { });
        using var _ = world.MakeCurrent();
        var parent = new GameObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(3, 4, 0);
        var holder = new GameObject("holder");
        // Without keeping its world position the holder takes the parent's place at (3, 4, 0).
        // Moving it to the root must preserve that position instead of falling back to the local
        // zero.
        holder.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var service = holder.AddComponent<LastingService>();

        Assert.Null(holder.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), holder.Transform.Position);
        world.Scenes.LoadScene("Other");
        Assert.True(service.IsAlive);
        Assert.Same(service, LastingService.InstanceIn(world));
        // The parent's destruction shows that the load did clear the scene, so the service
        // survived because it had been detached.
        Assert.False(parent.IsAlive);
        EngineObject.DestroyImmediate(holder);
    }
}
