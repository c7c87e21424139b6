using System.Numerics;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI;

/// <summary>Sizes the cells of the grid on its object so that <see cref="columns"/> of them fill its width, each <see cref="aspectRatio"/> times as wide as high.</summary>
public sealed class AdaptiveGridLayout : Component
{
    public int columns = 3;
    public float aspectRatio = 1.5f;

    private RectTransform? _rect;
    private GridLayoutGroup? _grid;
    private Vector2 _sizedFor = new(-1f);

    /// <summary>The cell size for a width: the width left by the padding and spacing, shared by the columns.</summary>
    public static Vector2 CellSize(float width, RectOffset padding, float spacing, int columns, float aspectRatio)
    {
        var cellWidth = MathF.Max(1f, (width - padding.Left - padding.Right - spacing * (columns - 1)) / columns);
        return new Vector2(cellWidth, cellWidth / aspectRatio);
    }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _grid = GetComponent<GridLayoutGroup>();
    }

    protected override void OnEnable()
    {
        _sizedFor = new Vector2(-1f);
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_rect == null || _grid == null || columns <= 0) return;
        var size = _rect.Size;
        if (size == _sizedFor) return;
        _sizedFor = size;
        _grid.CellSize = CellSize(size.X, _grid.Padding, _grid.Spacing.X, columns, aspectRatio);
        LayoutRebuilder.ForceRebuildLayoutImmediate(_rect);
    }
}
