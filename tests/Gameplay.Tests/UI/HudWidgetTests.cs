/*
 * Exercises an item list and a camera-aligned object in small engine worlds, without the panel
 * set-up. Each test makes its world current before creating objects, because components are built
 * against that world. The list test drives highlighting, removal and clicks through direct calls,
 * while the alignment test needs an engine loop, since its result builds up frame by frame.
 */
using System.Numerics;
using Code.ItemTypes;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public sealed class HudWidgetTests
{
    [Fact]
    public void The_grenade_list_highlights_one_item_reports_clicks_by_the_index_at_click_time_and_clears()
    {
        var world = new EngineWorld("item-list");
        using var current = world.MakeCurrent();
        var list = new GameObject("Nades", world).AddComponent<ItemList>();
        list.itemUiPrefab = new Prefab("Nade", o =>
        {
            o.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 1f);
            o.AddComponent<Button>();
        });
        var (he, smoke, flash) = (new NadeType { typeId = "he" }, new NadeType { typeId = "smoke" }, new NadeType { typeId = "flash" });
        foreach (var type in new[] { he, smoke, flash }) list.AddItem(type);
        var clicked = new List<int>();
        list.onItemClicked.AddListener(clicked.Add);
        Color ColorOf(int i) => list.Items[i].GetComponent<Image>()!.Color;

        // Indices 3 and -1 lie outside the three items, so both calls must leave the highlight on
        // item 1 instead of clearing it or throwing.
        list.HighLightItem(1);
        list.HighLightItem(3);
        list.HighLightItem(-1);
        Assert.Equal((new Color(0.2f, 0.2f, 0.2f, 1f), list.highLightColor), (ColorOf(0), ColorOf(1)));
        list.HighLightItem(0);
        Assert.Equal((list.highLightColor, new Color(0.2f, 0.2f, 0.2f, 1f)), (ColorOf(0), ColorOf(1)));

        // The third item is held across the removal because its index drops from 2 to 1. Its click
        // must then report 1, so the index has to be looked up at click time and not fixed when
        // the item was added.
        var last = list.Items[2];
        list.RemoveItem(he);
        Assert.True(Alive(last) && list.Items.Count == 2);
        last.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([1], clicked);

        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Aligning_with_the_camera_follows_it_on_aligned_axes_and_adds_the_offset_every_frame()
    {
        var world = new EngineWorld("align");
        var loop = new EngineLoop(world);
        using var current = world.MakeCurrent();
        var camera = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Rotation = EngineMath.ZRotation(30f);
        var aligned = new GameObject("Aligned", world).AddComponent<AlignWithCamera>();
        var turning = new GameObject("Turning", world).AddComponent<AlignWithCamera>();
        (turning.alignZ, turning.offset) = (false, new Vector3(0f, 0f, 10f));
        // Two frames tell a repeated offset from a single one: with Z alignment off, 10 degrees
        // per frame gives 20, while the aligned object stays at the camera's 30.
        loop.Step(1f / 60f);
        loop.Step(1f / 60f);
        Assert.Equal(30f, EngineMath.ZDegrees(aligned.Transform.Rotation), 2);
        Assert.Equal(20f, EngineMath.ZDegrees(turning.Transform.Rotation), 2);
    }

    private static bool Alive(EngineObject obj) => EngineObject.Alive(obj);
}
