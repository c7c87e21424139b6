/*
 * Checks that destroyed colliders and their objects can be garbage collected after the physics has
 * stepped, queried and, in one case, been left with unsynced moves for them. BuildQueryAndDestroy
 * does all work with strong references in a frame of its own, which is not inlined, and hands back
 * only names and weak references. The test then steps once more, collects, and lists by name
 * whatever is still alive.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Xunit;

namespace QEX.Engine.Tests.Physics;

public class PhysicsRetentionTests
{
    /// <param name="movedLast">moved by hand just before they go, so the physics still has them to sync</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyedCollidersAndTheirObjectsAreLeftToTheCollector(bool movedLast)
    {
        var f = new PhysicsFixture();
        var gone = BuildQueryAndDestroy(f, movedLast);
        f.Loop.Step(1f / 60f);

        // The second collection takes objects that the first one kept only because their
        // finalizers had yet to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.Empty(gone.Where(w => w.Reference.IsAlive).Select(w => w.Name));
    }

    /// <summary>Colliders of every kind, found by queries and touching each other, then destroyed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string Name, WeakReference Reference)> BuildQueryAndDestroy(PhysicsFixture f, bool movedLast)
    {
        var colliders = new Collider2D[]
        {
            f.Box("box", new Vector2(2f, 0f), Vector2.One),
            f.Edge("edge", Vector2.Zero, new Vector2(4f, -1f), new Vector2(4f, 1f)),
            f.Circle("trigger", new Vector2(2f, 0f), 1f, trigger: true),
            f.Body("body", new Vector2(2.5f, 0f), 0.5f).GetComponent<Collider2D>()!,
        };
        f.Loop.Step(1f / 60f, 3);
        Assert.NotEmpty(f.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, Physics2D.AllLayers));
        Assert.NotNull(f.Physics.OverlapCircle(new Vector2(2f, 0f), 2f, Physics2D.AllLayers));
        // Names are read now, while the objects exist, so that a failure can say which one was
        // kept.
        var references = colliders.Select(c => (c.GameObject.Name, new WeakReference(c.GameObject))).ToList();
        if (movedLast)
            foreach (var c in colliders) c.Transform.Position2D += Vector2.UnitY;
        foreach (var c in colliders) EngineObject.Destroy(c.GameObject);
        return references;
    }
}
