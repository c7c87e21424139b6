namespace QEX.Engine.UI;

/// <summary>
/// The look a text's font is drawn with beyond its colour: the outline's colour, width (0 to 1, see
/// <see cref="TextOutline"/>), softness (0 to 1) and whether it is switched on. A width of 0 draws no outline
/// even when switched on. Each text has its own, so changing one text's outline leaves the others alone.
/// </summary>
public sealed class FontMaterial
{
    private Color _outlineColor = Color.Black;
    private float _outlineWidth;
    private float _outlineSoftness;
    private bool _outlineEnabled;

    public Color OutlineColor { get => _outlineColor; set => Change(ref _outlineColor, value); }
    public float OutlineWidth { get => _outlineWidth; set => Change(ref _outlineWidth, Clamp01(value)); }
    public float OutlineSoftness { get => _outlineSoftness; set => Change(ref _outlineSoftness, Clamp01(value)); }
    public bool OutlineEnabled { get => _outlineEnabled; set => Change(ref _outlineEnabled, value); }

    /// <summary>Bumped by every change, so the text lays itself out again.</summary>
    public int Version { get; private set; }

    /// <summary>The outline to draw, or null when it is off or has no width.</summary>
    public TextOutline? Outline => _outlineEnabled && _outlineWidth > 0f ? new TextOutline(_outlineColor, _outlineWidth, _outlineSoftness) : null;

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Version++;
    }
}
