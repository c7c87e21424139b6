/*
 * Builds a scene of 2,000 objects, destroys a third of them, then loads an empty scene, checking
 * sibling order, hook counts, physics and allocation on the way. The stages must run in that
 * order, since each one checks what the stage before it left alive.
 */
using System.Numerics;
using Xunit;

namespace QEX.Engine.Tests.Core;

public class DestroyAtScaleTests
{
    private sealed class Prop : Component
    {
        /// <summary>
        /// Static, so one count covers the instances; the test zeroes it after the first wave so
        /// that only the unload is counted.
        /// </summary>
        public static int Destroyed;

        public void Nothing() { }

        protected override void OnDestroy() => Destroyed++;
    }

    private static IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(1000f);
    }

    [Fact]
    public void DestroyingPartOfALargeSceneKeepsTheOrderOfWhatIsLeftAndUnloadingWorkGrowsWithTheScene()
    {
        const int objects = 2000;
        var loop = new EngineLoop(new EngineWorld("scale"));
        var world = loop.World;
        var room = new GameObject("room", world);
        var made = new List<GameObject>();
        for (var i = 0; i < objects; i++)
        {
            var obj = new GameObject("prop" + i, world);
            if (i % 2 == 1) obj.Transform.SetParent(room.Transform);
            var prop = obj.AddComponent<Prop>();
            prop.StartCoroutine(Wait());
            // The coroutine and this call wait 1,000 s while the test steps 0.04 s, so both are
            // still pending when their object dies.
            prop.Invoke(prop.Nothing, 1000f);
            if (i % 10 == 0) obj.AddComponent<BoxCollider2D>().Size = Vector2.One;
            if (i % 100 == 3)
            {
                obj.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
                obj.AddComponent<CircleCollider2D>().Radius = 0.4f;
            }
            made.Add(obj);
        }
        loop.Step(0.02f);

        // Takes 0, 3, 6 up to 1998: 667 objects, both roots and children of the room, leaving
        // 1,333.
        for (var i = 0; i < objects; i += 3) EngineObject.Destroy(made[i]);
        loop.Step(0.02f);
        var kept = made.Where((_, i) => i % 3 != 0).ToList();
        Assert.Equal(kept.Where((_, i) => kept[i].Transform.Parent == null).Prepend(room), world.Scenes.ActiveScene.RootObjects);
        Assert.Equal(kept.Where(o => o.Transform.Parent != null).Select(o => o.Transform), room.Transform.Children);
        Assert.Equal(kept.Count(o => o.Transform.Parent != null) - 1, kept.Last(o => o.Transform.Parent != null).Transform.GetSiblingIndex());
        Assert.Equal(kept.Count, world.FindComponents<Prop>().Length);

        Prop.Destroyed = 0;
        world.Scenes.Register("empty", _ => { });
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Scenes.LoadScene("empty");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(kept.Count, Prop.Destroyed);
        Assert.Empty(world.FindComponents<Component>(includeInactive: true));
        Assert.Null(world.Physics.OverlapPoint(Vector2.Zero, ~0));
        // The limit is 2,048,000 bytes. Copying a list of 1,333 eight-byte references once per
        // object would take about 14 MB and fail.
        Assert.True(allocated < objects * 1024L, $"{allocated} bytes allocated to unload {kept.Count} objects");
    }
}
