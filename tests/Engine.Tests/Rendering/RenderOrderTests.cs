/*
 * Checks the order in which RenderQueue returns renderers and which ones it leaves out. Each test
 * places sprites along z with the Sprite helper, then passes the world's renderer set, a camera
 * position and a view direction to Update. Sorting goes by layer, then by order within the layer,
 * then from far to near, and ties keep the order of creation. One test keeps a single queue
 * through several updates, so an order left over from an earlier call would show up.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Tests.Rendering;

public sealed class RenderOrderTests
{
    private readonly EngineWorld _world = new("order");

    [Fact]
    public void Layer_then_order_then_distance_then_creation_decide_the_draw_order()
    {
        // Ground is added before Top, and this sequence puts Top above it whatever the sorting
        // orders are: "top" has order -100 and is still drawn last.
        SortingLayers.Add("OrderTests.Ground");
        SortingLayers.Add("OrderTests.Top");

        var top = Sprite("top", "OrderTests.Top", order: -100, z: 0f);
        var groundHigh = Sprite("ground high", "OrderTests.Ground", order: 10, z: 0f);
        var groundFar = Sprite("ground far", "OrderTests.Ground", order: 0, z: 5f);
        var groundNear = Sprite("ground near", "OrderTests.Ground", order: 0, z: -5f);
        var firstTwin = Sprite("twin 1", "OrderTests.Ground", order: 0, z: 0f);
        var secondTwin = Sprite("twin 2", "OrderTests.Ground", order: 0, z: 0f);
        var unknownLayer = Sprite("unknown", "NoSuchLayer", order: 0, z: 0f);

        // From z = -10 looking along +z, the sprites at z = 5, 0 and -5 are 15, 10 and 5 units
        // away, so "ground far" comes first among those of order 0.
        var sorted = new RenderQueue().Update(ComponentSet<Renderer>.Of(_world), new Vector3(0f, 0f, -10f), Vector3.UnitZ);

        // "unknown" was created last but is drawn first, so a layer name that was not registered
        // sorts below both added layers.
        Assert.Equal(new[] { "unknown", "ground far", "twin 1", "twin 2", "ground near", "ground high", "top" },
            sorted.Select(r => r.GameObject.Name));
    }

    [Fact]
    public void Inactive_and_disabled_renderers_are_not_drawn()
    {
        var shown = Sprite("shown", SortingLayers.Default, 0, 0f);
        var disabled = Sprite("disabled", SortingLayers.Default, 0, 0f);
        disabled.Enabled = false;
        var hidden = Sprite("hidden", SortingLayers.Default, 0, 0f);
        // This switches off the whole object, while the sprite above has just its renderer
        // disabled. Both have to be missing from the result.
        hidden.GameObject.SetActive(false);

        Assert.Equal([shown], new RenderQueue().Update(ComponentSet<Renderer>.Of(_world), Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void The_kept_order_follows_moves_order_changes_and_renderers_that_come_and_go()
    {
        var a = Sprite("a", SortingLayers.Default, 0, 0f);
        var b = Sprite("b", SortingLayers.Default, 0, 0f);
        var queue = new RenderQueue();
        // Each call updates the same queue, and ToArray copies the names at once, so a later
        // update cannot change a result already taken.
        string[] Drawn() => queue.Update(ComponentSet<Renderer>.Of(_world), new Vector3(0f, 0f, -10f), Vector3.UnitZ)
            .Select(r => r.GameObject.Name).ToArray();

        Assert.Equal(["a", "b"], Drawn());
        a.SortingOrder = 1;
        Assert.Equal(["b", "a"], Drawn());
        // The orders are equal again, so distance decides: a is now 5 units from the camera and b
        // is 10, and the farther b is drawn first.
        a.SortingOrder = 0;
        a.Transform.Position = new Vector3(0f, 0f, -5f);
        Assert.Equal(["b", "a"], Drawn());
        var c = Sprite("c", SortingLayers.Default, 0, 5f);
        Assert.Equal(["c", "b", "a"], Drawn());
        // DestroyImmediate takes effect without a frame step, which matters because no loop runs
        // here. The next update has to drop one destroyed and one disabled renderer together.
        EngineObject.DestroyImmediate(b.GameObject);
        c.Enabled = false;
        Assert.Equal(["a"], Drawn());
    }

    private SpriteRenderer Sprite(string name, string layer, int order, float z)
    {
        var obj = new GameObject(name, _world);
        obj.Transform.Position = new Vector3(0f, 0f, z);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        return renderer;
    }
}
