namespace QEX.Engine.UI;

/// <summary>
/// A text label. With <see cref="RichText"/> on, colour, bold and size tags style parts of it; runs
/// without a colour tag take <see cref="Graphic.Color"/>. Font sizes are canvas units.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int _fontSize = 14;
    private bool _bold;
    private bool _richText = true;
    private List<TextRun>? _runs;
    private Color _runsColor;

    public string Value { get => _value; set { _value = value ?? ""; _runs = null; } }
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); _runs = null; } }
    public bool Bold { get => _bold; set { _bold = value; _runs = null; } }
    public bool RichText { get => _richText; set { _richText = value; _runs = null; } }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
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
            }
            return _runs;
        }
    }

    public override void AppendDrawCommands(List<UiDrawCommand> commands, UiDrawContext context)
    {
        if (_value.Length == 0 || context.Alpha <= 0f) return;
        var runs = Runs;
        if (StateTint != Color.White)
        {
            var tinted = new List<TextRun>(runs.Count);
            foreach (var run in runs) tinted.Add(run with { Color = run.Color * StateTint });
            runs = tinted;
        }
        foreach (var command in TextLayout.Layout(runs, context.ScreenRect, context.Scale, Alignment, LineSpacing, _fontSize, context.Alpha, context.Measurer))
            if (command.Color.A > 0f) commands.Add(command);
    }
}
