/*
 * Checks row, column and grid layout groups by the screen rectangles they give their children.
 * Each test builds a 400 x 300 panel at the screen origin, sets up a group, adds children and
 * forces a rebuild before reading positions. Since y grows upwards, distances from the top are
 * measured from 300. The column test also covers sizing from content and the automatic rebuild
 * after a text change.
 */
using System.Numerics;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using Xunit;

namespace QEX.Engine.Tests.UI;

public class LayoutGroupTests
{
    private readonly UiFixture _ui = new();

    /// <summary>A 400 x 300 panel with its lower-left corner at the screen's origin.</summary>
    private RectTransform Panel() => _ui.Element("Panel", anchorMin: Vector2.Zero, anchorMax: Vector2.Zero, pivot: Vector2.Zero, sizeDelta: new(400f, 300f));

    private RectTransform Child(RectTransform parent, string name, Vector2 size) => _ui.Element(name, parent.Transform, sizeDelta: size);

    /// <summary>
    /// The room inside the padding is 400 - 20 - 10 = 370. Three children and two gaps use 170,
    /// leaving 200: centring starts at 20 + 100 = 120 and right alignment at 20 + 200 = 220. When
    /// expanded, each slot is (370 - 20) / 3 = 116.67 wide, so the slots start at 20, 146.67 and
    /// 273.33.
    /// </summary>
    [Theory]
    // alignment, control width, expand width -> x of the three 50-wide children (spacing 10, padding left 20 right 10)
    [InlineData(TextAnchor.UpperLeft, false, false, "20 80 140")]
    [InlineData(TextAnchor.UpperCenter, false, false, "120 180 240")]
    [InlineData(TextAnchor.UpperRight, false, false, "220 280 340")]
    // Expanding without control widens the slots, not the children: each sits at its slot's left edge.
    [InlineData(TextAnchor.UpperLeft, false, true, "20 146.67 273.33")]
    // Controlled and expanded, children that ask for nothing share the room left after spacing and padding.
    [InlineData(TextAnchor.UpperLeft, true, true, "20 146.67 273.33")]
    public void A_row_places_its_children_by_padding_spacing_and_alignment(TextAnchor alignment, bool control, bool expand, string xs)
    {
        var panel = Panel();
        var row = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new RectOffset(20f, 10f, 5f, 5f);
        row.Spacing = 10f;
        row.ChildAlignment = alignment;
        row.ChildControlWidth = control;
        row.ChildForceExpandWidth = expand;
        var children = new[] { Child(panel, "A", new(50f, 40f)), Child(panel, "B", new(50f, 40f)), Child(panel, "C", new(50f, 40f)) };

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // The invariant culture keeps the decimal point a dot, so the text matches on machines
        // with other number formats.
        Assert.Equal(xs, string.Join(' ', children.Select(c => MathF.Round(c.GetScreenRect().X, 2).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        // Top-aligned rows hang from the top padding.
        Assert.All(children, c => Assert.Equal(300f - 5f, c.GetScreenRect().Max.Y, 3));
        // Only a controlled child takes the slot width; an expanded but uncontrolled one keeps its
        // 50.
        Assert.Equal(control ? 116.67f : 50f, children[0].GetScreenRect().Width, 2);
    }

    [Fact]
    public void A_column_sized_by_its_texts_grows_with_a_fitter_and_leaves_out_inactive_and_ignored_children()
    {
        var panel = Panel();
        // Anchored and pivoted at the top left, the column keeps its upper edge at y 300 and grows
        // right and down when the fitter resizes it.
        var column = _ui.Element("Column", panel.Transform, anchorMin: new(0f, 1f), anchorMax: new(0f, 1f), pivot: new(0f, 1f), sizeDelta: new(10f, 10f));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.Padding = new RectOffset(2f, 2f, 3f, 3f);
        // The texts start at zero size, so the group must control both axes to give them their
        // preferred size.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        var fitter = column.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var lines = new List<Text>();
        foreach (var value in new[] { "ab", "abcd", "中文" })
        {
            var text = Child(column, value, Vector2.Zero).GameObject.AddComponent<Text>();
            text.FontSize = 20;
            text.Value = value;
            lines.Add(text);
        }
        // Both left-out children are 500 x 500, so counting either would plainly break the
        // expected size.
        Child(column, "Hidden", new(500f, 500f)).GameObject.SetActive(false);
        Child(column, "Ignored", new(500f, 500f)).GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var fixedRow = Child(column, "Fixed", Vector2.Zero).GameObject.AddComponent<LayoutElement>();
        // An element without text takes part through its preferred height alone. With it there are
        // four children and three gaps: 3 + 60 + 30 + 12 + 3 = 108.
        fixedRow.PreferredHeight = 30f;

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // The headless measurer makes "abcd" 4 x 0.55 x 20 = 44 wide and "中文" 40; each line is 20 high.
        var rect = column.GetScreenRect();
        Assert.Equal(44f + 4f, rect.Width, 2);
        Assert.Equal(3f + 20f * 3 + 30f + 4f * 3 + 3f, rect.Height, 2);
        // "ab" is 2 x 11 = 22 wide and is not stretched to the widest line's 44.
        Assert.Equal(new Rect(2f, 300f - 3f - 20f, 22f, 20f), Rounded(lines[0].RectTransform.GetScreenRect()));
        Assert.Equal(300f - 3f - 20f - 4f - 20f - 4f - 20f, lines[2].RectTransform.GetScreenRect().Y, 2);

        // No forced rebuild here: changing the text must by itself cause a new layout in the next
        // step. Eight letters give 88, plus 4 of padding.
        lines[1].Value = "abcdefgh";
        _ui.Loop.Step(1f / 60f);
        Assert.Equal(88f + 4f, column.GetScreenRect().Width, 2);
    }

    /// <summary>
    /// Flexible takes three columns, as 3 x 100 + 2 x 20 = 340 fits in 400 and a fourth would need
    /// 460; it ignores ConstraintCount. Two fixed rows filled vertically give 0,0 0,1 1,0. Two
    /// fixed columns need three rows, so a lower-left start begins in row 2.
    /// </summary>
    [Theory]
    // corner, axis, constraint -> the cells of five children as "column,row"
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, "0,0 1,0 2,0 0,1 1,1")]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.Flexible, "2,0 1,0 0,0 2,1 1,1")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, "0,0 0,1 1,0 1,1 2,0")]
    [InlineData(GridCorner.LowerLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, "0,2 1,2 0,1 1,1 0,0")]
    public void A_grid_fills_its_cells_from_its_start_corner(GridCorner corner, GridAxis axis, GridConstraint constraint, string cells)
    {
        var panel = Panel();
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new(100f, 50f);
        grid.Spacing = new(20f, 10f);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        grid.ConstraintCount = 2;
        var children = Enumerable.Range(0, 5).Select(i => Child(panel, "Cell" + i, new(10f, 10f))).ToList();

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        // Three 100-wide cells fit across 400 units; cells are counted from the top-left corner.
        var placed = children.Select(c =>
        {
            // Turns the rectangle back into a cell by the pitch: 100 + 20 across and 50 + 10 down.
            // The query is lazy, so this size check runs only when the Join below reads it.
            var r = c.GetScreenRect();
            Assert.Equal(new Vector2(100f, 50f), r.Size);
            return $"{(int)MathF.Round(r.X / 120f)},{(int)MathF.Round((300f - r.Max.Y) / 60f)}";
        });
        Assert.Equal(cells, string.Join(' ', placed));
    }

    /// <summary>
    /// Rounds to two decimals because Assert.Equal on a whole Rect allows no tolerance.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
