using System.Numerics;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class ScrollRectTests
{
    private readonly UiFixture _ui = new();

    /// <summary>A 200 x 300 viewport at (100, 100) with a mask, holding a column of ten 60-high rows (600 units).</summary>
    private (ScrollRect Scroll, RectTransform Content, List<Image> Rows) List()
    {
        var view = _ui.Element("View", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, anchoredPosition: new(100f, 100f), sizeDelta: new(200f, 300f));
        view.GameObject.AddComponent<Image>().Color = Color.Clear;
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        var content = _ui.Element("Content", view.Transform, anchorMin: new(0f, 1f), anchorMax: new(1f, 1f), pivot: new(0.5f, 1f), sizeDelta: Vector2.Zero);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 10).Select(i => _ui.Image("Row" + i, Vector2.Zero, new(0f, 60f), content.Transform)).ToList();
        scroll.Content = content;
        _ui.Loop.Step(1f / 60f);
        return (scroll, content, rows);
    }

    [Fact]
    public void Dragging_moves_the_content_inside_the_viewport_and_never_past_its_ends()
    {
        var (scroll, content, rows) = List();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // Drag up 150 pixels: the list shows rows further down.
        _ui.Pointer(new(200f, 200f), true);
        for (var y = 220f; y <= 350f; y += 10f) _ui.Pointer(new(200f, y), true);
        _ui.Pointer(new(200f, 350f), false);
        Assert.Equal(150f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);

        // Past the bottom it stops with the last row on the viewport's bottom edge.
        _ui.Pointer(new(200f, 150f), true);
        for (var y = 200f; y <= 900f; y += 50f) _ui.Pointer(new(200f, y), true);
        _ui.Pointer(new(200f, 900f), false);
        Assert.Equal(100f, rows[^1].RectTransform.GetScreenRect().Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        // The wheel scrolls back up, and the top stops the content too.
        _ui.Pointer(new(200f, 250f), false);
        for (var i = 0; i < 20; i++)
        {
            _ui.Ui.Events.Scroll(EventSystem.MousePointerId, new(0f, 1f));
            _ui.Loop.Step(1f / 60f);
        }
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_mask_clips_what_lies_under_it_and_rows_outside_draw_nothing_and_take_no_pointer()
    {
        var (_, _, rows) = List();
        rows[5].GameObject.AddComponent<Button>();

        var commands = _ui.Ui.BuildDrawCommands();

        var clip = Assert.IsType<UiClipCommand>(commands.First(c => c is UiClipCommand));
        Assert.Equal(new QEX.Engine.Rendering.Rect(100f, 100f, 200f, 300f), clip.Rect);
        // The clip, the five rows in view, and the clip lifted (the viewport's clear image draws nothing).
        Assert.Equal(1 + 5 + 1, commands.Count);
        Assert.Same(UiClipCommand.None, commands[^1]);
        // Row 5 lies just below the viewport (at y 40 to 100): a press there is outside the list.
        Assert.Null(_ui.Ui.Events.Raycast(new(200f, 70f)));
        Assert.Same(rows[4].GameObject, _ui.Ui.Events.Raycast(new(200f, 130f)));
    }
}
