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
        SortingLayers.Add("OrderTests.Ground");
        SortingLayers.Add("OrderTests.Top");

        var top = Sprite("top", "OrderTests.Top", order: -100, z: 0f);
        var groundHigh = Sprite("ground high", "OrderTests.Ground", order: 10, z: 0f);
        var groundFar = Sprite("ground far", "OrderTests.Ground", order: 0, z: 5f);
        var groundNear = Sprite("ground near", "OrderTests.Ground", order: 0, z: -5f);
        var firstTwin = Sprite("twin 1", "OrderTests.Ground", order: 0, z: 0f);
        var secondTwin = Sprite("twin 2", "OrderTests.Ground", order: 0, z: 0f);
        var unknownLayer = Sprite("unknown", "NoSuchLayer", order: 0, z: 0f);

        var sorted = RenderOrder.Sort([secondTwin, top, groundNear, unknownLayer, groundHigh, firstTwin, groundFar],
            new Vector3(0f, 0f, -10f), Vector3.UnitZ);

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
        hidden.GameObject.SetActive(false);

        Assert.Equal([shown], RenderOrder.Sort([shown, disabled, hidden], Vector3.Zero, Vector3.UnitZ));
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
