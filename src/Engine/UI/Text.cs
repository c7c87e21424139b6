using System.Numerics;
using QEX.Engine.Rendering;

namespace QEX.Engine.UI;

/// <summary>
/// A text label. With <see cref="RichText"/> on, colour, bold and size tags style parts of it; runs
/// without a colour tag take <see cref="Graphic.Color"/>. Font sizes are canvas units. <see cref="Font"/>
/// picks the faces it is drawn with (the backend's default faces when null), <see cref="FontMaterial"/> its
/// outline. Its draw commands are made
/// again only when the text, its look or its place changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int _fontSize = 14;
    private bool _bold;
    private bool _richText = true;
    private FontAsset? _font;
    private List<TextRun>? _runs;
    private Color _runsColor;
    private readonly List<UiDrawCommand> _commands = new();
    private DrawKey _drawnFor;
    private bool _drawn;
    private (ITextMeasurer? Measurer, Vector2 Size) _preferred;

    public string Value { get => _value; set { if (_value != (value ?? "")) { _value = value ?? ""; Invalidate(); } } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); Invalidate(); } }
    public bool Bold { get => _bold; set { _bold = value; Invalidate(); } }
    public bool RichText { get => _richText; set { _richText = value; Invalidate(); } }
    public FontAsset? Font { get => _font; set { _font = value; Invalidate(); } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>This text's own font material: its outline.</summary>
    public FontMaterial FontMaterial { get; } = new();
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The styled runs of <see cref="Value"/>, line breaks included.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs == null || _runsColor != Color)
            {
                _runsColor = Color;
                _runs = _richText
                    ? RichTextParser.Parse(_value, Color, _fontSize, _bold)
                    : RichTextParser.Plain(_value, Color, _fontSize, _bold);
                _drawn = false;
                _preferred = default;
            }
            return _runs;
        }
    }

    /// <summary>The width of the widest line and the height of all lines, in canvas units.</summary>
    public Vector2 PreferredSize(ITextMeasurer measurer)
    {
        var runs = Runs;
        if (_preferred.Measurer != measurer) _preferred = (measurer, TextLayout.Measure(runs, LineSpacing, _fontSize, measurer, _font));
        return _preferred.Size;
    }

    public override void AppendDrawCommands(List<UiDrawCommand> commands, UiDrawContext context)
    {
        if (_value.Length == 0 || context.Alpha <= 0f) return;
        var runs = Runs;
        var key = new DrawKey(context.ScreenRect, context.Scale, context.Alpha, StateTint, Alignment, LineSpacing, context.Measurer, FontMaterial.Version);
        if (!_drawn || key != _drawnFor)
        {
            _commands.Clear();
            var outline = FontMaterial.Outline is { } band ? band with { Color = band.Color.WithAlpha(band.Color.A * context.Alpha) } : (TextOutline?)null;
            foreach (var command in TextLayout.Layout(runs, context.ScreenRect, context.Scale, Alignment, LineSpacing, _fontSize, context.Alpha, context.Measurer, _font, StateTint))
                if (command.Color.A > 0f) _commands.Add(outline == null ? command : command with { Outline = outline });
            _drawnFor = key;
            _drawn = true;
        }
        commands.AddRange(_commands);
    }

    private void Invalidate()
    {
        _runs = null;
        _drawn = false;
        _preferred = default;
    }

    private readonly record struct DrawKey(Rect Rect, float Scale, float Alpha, Color Tint, TextAnchor Alignment, float LineSpacing, ITextMeasurer Measurer, int MaterialVersion);
}
