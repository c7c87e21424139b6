/*
 * Guards the UI against allocating memory in steady use. Both tests follow the same order: build
 * the tree, run the work a few times so that first-use allocations are over, read this thread's
 * allocation counter, repeat the work and demand a difference of exactly zero. Setup moved after
 * the first reading would be counted.
 */
using System.Numerics;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class UiFrameAllocationTests
{
    [Fact]
    public void A_frame_in_which_nothing_changes_allocates_nothing_in_layout_events_or_draw_commands()
    {
        var ui = new UiFixture();
        var list = ui.Element("List", sizeDelta: new(400f, 300f));
        list.GameObject.AddComponent<Image>();
        list.GameObject.AddComponent<RectMask2D>();
        var column = list.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        for (var i = 0; i < 20; i++)
        {
            var row = ui.Element("Row" + i, list.Transform);
            row.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.8f);
            var label = ui.Element("Label", row.Transform, Vector2.Zero, Vector2.One, sizeDelta: Vector2.Zero).GameObject.AddComponent<Text>();
            label.Value = "<color=#ff0000>玩家</color> " + i;
            row.GameObject.AddComponent<Button>();
        }
        // The pointer rests over the middle of the list without pressing, so the event system has
        // something under it in each measured frame.
        ui.Pointer(new(960f, 540f), pressed: false);
        // Lets layout, text runs and reused buffers settle before measuring.
        for (var i = 0; i < 5; i++)
        {
            ui.Loop.Step(1f / 60f);
            ui.Ui.BuildDrawCommands();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            ui.Loop.Step(1f / 60f);
            ui.Ui.BuildDrawCommands();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Switching_a_row_with_children_off_and_on_again_allocates_nothing()
    {
        var ui = new UiFixture();
        var row = ui.Element("Row", sizeDelta: new(400f, 100f));
        row.GameObject.AddComponent<Image>();
        row.GameObject.AddComponent<Button>();
        for (var i = 0; i < 4; i++) ui.Element("Label" + i, row.Transform).GameObject.AddComponent<Text>().Value = "行" + i;
        ui.Loop.Step(1f / 60f);
        // One full cycle beforehand takes the cost of the first switch out of the measurement.
        row.GameObject.SetActive(false);
        row.GameObject.SetActive(true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            row.GameObject.SetActive(false);
            row.GameObject.SetActive(true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the last switch really left the row's button active.
        Assert.True(row.GameObject.GetComponent<Button>()!.IsActiveAndEnabled);
    }
}
